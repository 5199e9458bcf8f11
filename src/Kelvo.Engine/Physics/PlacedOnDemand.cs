using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// The owner of a trigger volume that is costly to place exactly (a sphere between a body's hands) and only
/// matters when something may touch it. See <see cref="Collider.PlaceWhenNeeded"/>.
/// </summary>
public interface IPlacedOnDemand
{
    /// <summary>Puts the volume where it belongs, from the transforms it is placed from as they are now.</summary>
    void Place();

    /// <summary>
    /// A smaller sphere the volume is sure to lie in now, dearer to work out than the first reach: asked for once,
    /// when the first reach may touch something. False when there is none.
    /// </summary>
    bool TighterReach(out Vector3 center, out float radius) { center = default; radius = 0f; return false; }
}

public abstract partial class Collider
{
    internal IPlacedOnDemand? placer;
    internal Vector3 reachCenter;
    internal float reachRadius;
    internal bool notedForPlacing;
    bool tightened;
    Transform[] placedFrom = Array.Empty<Transform>();
    int placedFromCount;

    /// <summary>
    /// Leaves placing this volume until this fixed step's trigger pass needs it: the pass tests a collider against
    /// <paramref name="reach"/> (a sphere the volume is sure to lie in) first, and asks <paramref name="owner"/> to
    /// place the volume only when a collider comes within it. Should any of <paramref name="from"/> (the transforms
    /// the place is worked out from) be about to change before then, the volume is placed first, so it lands
    /// where it would have been placed now. A volume the pass did not need is left where it was last placed.
    /// </summary>
    public void PlaceWhenNeeded(IPlacedOnDemand owner, Vector3 reachCenter, float reachRadius, ReadOnlySpan<Transform> from)
    {
        Unwatch();
        placer = owner;
        this.reachCenter = reachCenter;
        this.reachRadius = reachRadius;
        tightened = false;
        if (placedFrom.Length < from.Length) placedFrom = new Transform[Math.Max(from.Length, placedFrom.Length * 2)];
        placedFromCount = from.Length;
        for (int i = 0; i < from.Length; i++)
        {
            placedFrom[i] = from[i];
            from[i].placeBefore = this;
        }
        Physics.NotePlacing(this);
    }

    /// <summary>
    /// Whether this volume, waiting to be placed, may touch <paramref name="other"/>: its reach against the other's
    /// reach, against a sphere's own shape, or against the other's bounds (which hold its shape).
    /// </summary>
    internal bool MayTouch(Collider other)
    {
        if (!Reaches(other)) return false;
        if (tightened || placer == null) return true;
        tightened = true;
        if (!placer.TighterReach(out var c, out float r)) return true;
        reachCenter = c;
        reachRadius = r;
        return Reaches(other);
    }

    bool Reaches(Collider other)
    {
        if (other.placer != null)
        {
            float r = reachRadius + other.reachRadius;
            return Vector3.DistanceSquared(reachCenter, other.reachCenter) <= r * r;
        }
        if (other is SphereCollider s)
        {
            float r = reachRadius + s.WorldRadius;
            return Vector3.DistanceSquared(s.WorldCenter, reachCenter) <= r * r;
        }
        var b = other.bounds;
        return Vector3.DistanceSquared(b.ClosestPoint(reachCenter), reachCenter) <= reachRadius * reachRadius;
    }

    /// <summary>Places the volume now if it still waits (the pass needs it, or what it is placed from changes).</summary>
    internal void PlaceNow()
    {
        var p = placer;
        if (p == null) return;
        Drop();
        p.Place();
    }

    /// <summary>Forgets a placement nobody needed.</summary>
    internal void Drop()
    {
        placer = null;
        Unwatch();
    }

    void Unwatch()
    {
        for (int i = 0; i < placedFromCount; i++)
        {
            if (ReferenceEquals(placedFrom[i].placeBefore, this)) placedFrom[i].placeBefore = null;
            placedFrom[i] = null!;
        }
        placedFromCount = 0;
    }
}
