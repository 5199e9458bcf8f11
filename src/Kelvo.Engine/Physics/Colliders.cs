using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A volume on a scene object. Trigger volumes report the other colliders they overlap (enter, stay, exit)
/// to the components of both objects, once per fixed step. A trigger only sees colliders whose object's
/// layer is in its <see cref="layerMask"/>.
/// </summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    /// <summary>Layers (bit per object layer) a trigger reacts to; all by default.</summary>
    public int layerMask = -1;
    internal int physicsId = -1;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>Axis-aligned world bounds of the volume.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The point of the volume nearest to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    public bool Contains(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p) < 1e-10f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal Vector3 WorldHalf => size * 0.5f * Abs(transform.lossyScale);
    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    internal Vector3 WorldCenter => transform.TransformPoint(center);

    // most boxes never move (the court's): their bounds are kept until the transform, the centre or the size changes
    int boundsVersion = -1;
    Vector3 boundsCenter, boundsSize;
    Bounds cachedBounds;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            if (t.version == boundsVersion && SameBits(center, boundsCenter) && SameBits(size, boundsSize)) return cachedBounds;
            var rot = t.rotation;
            var h = WorldHalf;
            var ax = Vector3.Abs(rot.Mul(new Vector3(h.X, 0, 0)));
            var ay = Vector3.Abs(rot.Mul(new Vector3(0, h.Y, 0)));
            var az = Vector3.Abs(rot.Mul(new Vector3(0, 0, h.Z)));
            cachedBounds = new Bounds(WorldCenter, (ax + ay + az) * 2f);
            boundsVersion = t.version;
            boundsCenter = center;
            boundsSize = size;
            return cachedBounds;
        }
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var rot = transform.rotation;
        var inv = Quaternion.Inverse(rot);
        var c = WorldCenter;
        var local = inv.Mul(p - c);
        var h = WorldHalf;
        local = Vector3.Clamp(local, -h, h);
        return c + rot.Mul(local);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal Vector3 WorldCenter { get { Fresh(); return worldCenter; } }
    internal void WorldSphere(out Vector3 c, out float r) { Fresh(); c = worldCenter; r = worldRadius; }
    internal float WorldRadius { get { Fresh(); return worldRadius; } }

    // The world centre and radius are kept until the transform (or an ancestor), the centre or the radius changes:
    // the trigger pass reads them many times a step. They are worked out from a refreshed transform, so any later
    // move above it bumps its version.
    int worldVersion = -1;
    Vector3 worldFrom;
    float radiusFrom;
    Vector3 worldCenter;
    float worldRadius;

    void Fresh()
    {
        var t = transform;
        if (t.version == worldVersion && SameBits(center, worldFrom)
            && BitConverter.SingleToInt32Bits(radius) == BitConverter.SingleToInt32Bits(radiusFrom)) return;
        worldCenter = t.TransformPoint(center);
        var s = Vector3.Abs(t.lossyScale);
        worldRadius = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        worldVersion = t.version;
        worldFrom = center;
        radiusFrom = radius;
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public override Bounds bounds { get { Fresh(); return new(worldCenter, new Vector3(worldRadius * 2f)); } }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        Fresh();
        var c = worldCenter;
        var d = p - c;
        float r = worldRadius;
        float m = d.Length();
        return m <= r ? p : c + d / m * r;
    }
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal void WorldSegment(out Vector3 a, out Vector3 b, out float r)
    {
        var s = Vector3.Abs(transform.lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float radialScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = radius * radialScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var c = transform.TransformPoint(center);
        var dir = transform.rotation.Mul(axis);
        a = c - dir * half;
        b = c + dir * half;
    }

    public override Bounds bounds
    {
        get
        {
            WorldSegment(out var a, out var b, out var r);
            var lo = Vector3.Min(a, b) - new Vector3(r);
            var hi = Vector3.Max(a, b) + new Vector3(r);
            return Bounds.FromMinMax(lo, hi);
        }
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        WorldSegment(out var a, out var b, out var r);
        var q = Geometry.ClosestPointOnSegment(p, a, b);
        var d = p - q;
        float m = d.Length();
        return m <= r ? p : q + d / m * r;
    }
}

/// <summary>Marks an object as a physical body (the ball, players); kinematic here, it only carries a velocity.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public bool isKinematic = true;
    public bool useGravity;
}
