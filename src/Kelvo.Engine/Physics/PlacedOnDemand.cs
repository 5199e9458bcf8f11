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
    /// A smaller sphere the volume is sure to lie in now, dearer to work out than the reach before it: stage 0 is
    /// asked for once, when the first reach may touch something, stage 1 when stage 0's may too, and so on. False
    /// when there is none (no more).
    /// </summary>
    bool TighterReach(int stage, out Vector3 center, out float radius) { center = default; radius = 0f; return false; }
}

public abstract partial class Collider
{
    internal IPlacedOnDemand? placer;
    internal Vector3 reachCenter;
    internal float reachRadius;
    internal bool notedForPlacing;
    int tighterStage;
    bool tightest;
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
        placer = owner;
        this.reachCenter = reachCenter;
        this.reachRadius = reachRadius;
        tighterStage = 0;
        tightest = false;
        // the watch stays on the transforms from one step to the next: it is set again only when they are other
        // transforms, or when some volume took one of any volume's transforms since
        if (watchedAt != steals || !Watching(from)) Watch(from);
        Physics.NotePlacing(this);
    }

    // bumped whenever a volume takes a transform another volume was watching
    static int steals;
    int watchedAt = -1;

    bool Watching(ReadOnlySpan<Transform> from)
    {
        if (from.Length != placedFromCount) return false;
        for (int i = 0; i < from.Length; i++) if (!ReferenceEquals(placedFrom[i], from[i])) return false;
        return true;
    }

    void Watch(ReadOnlySpan<Transform> from)
    {
        Unwatch();
        if (placedFrom.Length < from.Length) placedFrom = new Transform[Math.Max(from.Length, placedFrom.Length * 2)];
        placedFromCount = from.Length;
        for (int i = 0; i < from.Length; i++)
        {
            var t = from[i];
            placedFrom[i] = t;
            var was = t.placeBefore;
            if (was != null && !ReferenceEquals(was, this))
            {
                // the other volume no longer hears of this transform's changes: one still waiting is placed now,
                // where it belongs (nothing it is placed from has changed since its step, or it would be placed)
                steals++;
                was.PlaceNow();
            }
            t.placeBefore = this;
        }
        watchedAt = steals;
    }

    /// <summary>
    /// Whether this volume, waiting to be placed, may touch <paramref name="other"/>: its reach against the other's
    /// reach, against a sphere's own shape, or against the other's bounds (which hold its shape).
    /// </summary>
    internal bool MayTouch(Collider other)
    {
        if (!Reaches(other)) return false;
        while (!tightest && placer != null)
        {
            if (!placer.TighterReach(tighterStage++, out var c, out float r)) { tightest = true; break; }
            reachCenter = c;
            reachRadius = r;
            if (!Reaches(other)) return false;
        }
        return true;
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

    /// <summary>Forgets a placement nobody needed (the watch on its transforms stays, for the next one).</summary>
    internal void Drop() => placer = null;

    /// <summary>Takes the watch off the transforms (the volume is switched off).</summary>
    internal void Unwatch()
    {
        for (int i = 0; i < placedFromCount; i++)
        {
            if (ReferenceEquals(placedFrom[i].placeBefore, this)) placedFrom[i].placeBefore = null;
            placedFrom[i] = null!;
        }
        placedFromCount = 0;
    }
}
