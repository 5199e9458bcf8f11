/*
 * Decides whether two colliders overlap by comparing squared distances with squared radius sums,
 * or by separating axes for two boxes. Overlap is the entry point: a pair of spheres goes straight
 * to its own test, while other pairs must first pass a check of their world bounds and are then
 * sent on by shape. The segment helpers reduce a capsule to a line with a radius. Nothing is
 * stored between calls; positions and sizes are read from the colliders each time.
 */
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Distance and overlap tests between the collider shapes.</summary>
public static class Geometry
{
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with almost no length counts as the point a, which also avoids dividing by
        // zero below.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // The result is the squared distance, so callers compare it with a squared radius sum.
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t follows
                // from it.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // When t leaves the second segment it is pinned to that end and s is solved again
                // for it. For (0,0,0)-(1,0,0) and (3,1,0)-(3,2,0), t comes out as -1, so t = 0, s
                // = 1 and the squared distance is 5.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Whether two colliders overlap (touching counts).</summary>
    public static bool Overlap(Collider x, Collider y)
    {
        if (x is SphereCollider sx && y is SphereCollider sy) return SphereSphere(sx, sy);
        if (!x.bounds.Intersects(y.bounds)) return false;
        switch (x)
        {
            case SphereCollider s: return OverlapSphere(s.WorldCenter, s.WorldRadius, y);
            case CapsuleCollider c:
                c.WorldSegment(out var a, out var b, out var r);
                return OverlapCapsule(a, b, r, y);
            case BoxCollider bx:
                if (y is BoxCollider by) return BoxBox(bx, by);
                // Here y is not a box, so swapping the arguments reaches the sphere or capsule
                // case and cannot swap back again.
                return Overlap(y, x);
        }
        return false;
    }

    // The pass's commonest pair (a sensor and the ball): the same tests as for any pair, boxes first, each
    // sphere's world values read once.
    static bool SphereSphere(SphereCollider x, SphereCollider y)
    {
        x.WorldSphere(out var cx, out float rx);
        y.WorldSphere(out var cy, out float ry);
        // Doubling and halving repeats the arithmetic the sphere's bounds go through, so this
        // check agrees with Bounds.Intersects.
        float ex = rx * 2f * 0.5f, ey = ry * 2f * 0.5f;
        if (!(MathF.Abs(cx.X - cy.X) <= ex + ey && MathF.Abs(cx.Y - cy.Y) <= ex + ey && MathF.Abs(cx.Z - cy.Z) <= ex + ey)) return false;
        float rr = rx + ry;
        return Vector3.DistanceSquared(cx, cy) <= rr * rr;
    }

    static bool OverlapSphere(Vector3 c, float r, Collider y)
    {
        switch (y)
        {
            case SphereCollider s:
                float rr = r + s.WorldRadius;
                return Vector3.DistanceSquared(c, s.WorldCenter) <= rr * rr;
            case CapsuleCollider cap:
                cap.WorldSegment(out var a, out var b, out var cr);
                float sum = r + cr;
                return Vector3.DistanceSquared(ClosestPointOnSegment(c, a, b), c) <= sum * sum;
            case BoxCollider box:
                // A centre inside the box is its own closest point, so the distance is about 0 and
                // the test passes.
                return Vector3.DistanceSquared(box.ClosestPoint(c), c) <= r * r;
        }
        return false;
    }

    static bool OverlapCapsule(Vector3 a, Vector3 b, float r, Collider y)
    {
        switch (y)
        {
            case SphereCollider s:
                float sum = r + s.WorldRadius;
                var c = s.WorldCenter;
                return Vector3.DistanceSquared(ClosestPointOnSegment(c, a, b), c) <= sum * sum;
            case CapsuleCollider cap:
                cap.WorldSegment(out var a2, out var b2, out var r2);
                float s2 = r + r2;
                return SegmentSegmentDistanceSq(a, b, a2, b2) <= s2 * s2;
            case BoxCollider box:
                // Distance from the segment to a box is convex along the segment: ternary search.
                float lo = 0, hi = 1;
                // Each round drops a third of the range, so 24 rounds leave about 0.00006 of the
                // segment's length.
                for (int i = 0; i < 24; i++)
                {
                    float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                    if (BoxDistSq(box, Vector3.Lerp(a, b, m1)) < BoxDistSq(box, Vector3.Lerp(a, b, m2))) hi = m2; else lo = m1;
                }
                return BoxDistSq(box, Vector3.Lerp(a, b, (lo + hi) * 0.5f)) <= r * r;
        }
        return false;
    }

    static float BoxDistSq(BoxCollider box, Vector3 p) => Vector3.DistanceSquared(box.ClosestPoint(p), p);

    /// <summary>
    /// Separating axis test: the boxes are apart exactly when their projections leave a gap on one
    /// of 15 axes, namely three face directions from each box and the nine cross products of their
    /// edges.
    /// </summary>
    static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        var ra = a.transform.rotation; var rb = b.transform.rotation;
        Span<Vector3> axA = stackalloc Vector3[3] { ra.Mul(Vector3.UnitX), ra.Mul(Vector3.UnitY), ra.Mul(Vector3.UnitZ) };
        Span<Vector3> axB = stackalloc Vector3[3] { rb.Mul(Vector3.UnitX), rb.Mul(Vector3.UnitY), rb.Mul(Vector3.UnitZ) };
        var ha = a.WorldHalf; var hb = b.WorldHalf;
        var d = b.WorldCenter - a.WorldCenter;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = axA[i];
            else if (i < 6) axis = axB[i - 3];
            else axis = Vector3.Cross(axA[(i - 6) / 3], axB[(i - 6) % 3]);
            // Parallel edges give a cross product near zero, on which every projection vanishes
            // and nothing can be decided.
            if (axis.LengthSquared() < 1e-8f) continue;
            // Half the box's width along the axis. Cross products are not unit length, but pa, pb
            // and the centre distance all scale alike, so the comparison holds.
            float pa = ha.X * MathF.Abs(Vector3.Dot(axA[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(axA[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(axA[2], axis));
            float pb = hb.X * MathF.Abs(Vector3.Dot(axB[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(axB[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(axB[2], axis));
            // One gap settles it; the strict comparison keeps touching boxes overlapping.
            if (MathF.Abs(Vector3.Dot(d, axis)) > pa + pb) return false;
        }
        return true;
    }
}
