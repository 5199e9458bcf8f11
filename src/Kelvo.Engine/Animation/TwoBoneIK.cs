using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Analytic two-bone inverse kinematics (thigh-shin-foot, upper arm-forearm-hand): bends the middle joint
/// so the chain spans the distance to the target, then swings the chain onto it. A target out of reach
/// straightens the chain towards it. The bending plane is the chain's current one, or the one through a hint.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves <paramref name="end"/> towards <paramref name="target"/> (world) by <paramref name="weight"/> (0..1).
    /// <paramref name="hint"/> (world, used when <paramref name="hintWeight"/> &gt; 0) is a point the middle joint should bend towards.
    /// <paramref name="straightAxis"/> is the bending axis in the middle bone's frame used when the chain is fully straight
    /// (the middle joint moves the way a turn of the upper bone about this axis would carry it): -x bends a knee forwards, +x an elbow backwards.
    /// </summary>
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target, float weight, Vector3 hint = default, float hintWeight = 0f, Vector3 straightAxis = default)
    {
        weight = Mathf.Clamp01(weight);
        if (weight <= 0f) return;
        Vector3 a = upper.position, b = mid.position, c = end.position;
        Vector3 t = Vector3.Lerp(c, target, weight);
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        if (lab < 1e-6f || lcb < 1e-6f) return;
        const float eps = 1e-4f;
        float lat = Mathf.Clamp(Vector3.Distance(a, t), eps, (lab + lcb) * (1f - eps));
        if (lat < MathF.Abs(lab - lcb) + eps) lat = MathF.Abs(lab - lcb) + eps;

        // a hint turns the chain about its own line (the end stays put) so the middle joint points towards it
        if (hintWeight > 0f)
        {
            var line = c - a;
            if (line.LengthSquared() > 1e-10f)
            {
                var n = Vector3.Normalize(line);
                var from = V3.ProjectOnPlane(b - a, n);
                var to = V3.ProjectOnPlane(hint - a, n);
                if (from.LengthSquared() > 1e-10f && to.LengthSquared() > 1e-10f)
                {
                    float ang = Angle(from, to) * Mathf.Clamp01(hintWeight);
                    var ax = Vector3.Cross(from, to);
                    if (ax.LengthSquared() > 1e-12f && ang > 1e-5f)
                    {
                        upper.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(ax), ang) * upper.rotation);
                        b = mid.position; c = end.position;
                    }
                }
            }
        }

        Vector3 ac = c - a, ab = b - a, at = t - a;
        float acAb0 = Angle(ac, ab);
        float baBc0 = Angle(a - b, c - b);
        float acAt0 = Angle(ac, at);
        float acAb1 = MathF.Acos(Mathf.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        float baBc1 = MathF.Acos(Mathf.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

        // the bending plane: the chain's own, or the given hinge when the chain is straight
        Vector3 axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-10f && hintWeight > 0f) axis0 = Vector3.Cross(ac, hint - a);
        if (axis0.LengthSquared() < 1e-10f) axis0 = mid.rotation.Mul(straightAxis == default ? -Vector3.UnitX : straightAxis);
        axis0 = Vector3.Normalize(axis0);

        var r1 = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);
        mid.rotation = Quaternion.Normalize(r1 * mid.rotation);
        var r0 = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        Vector3 axis1 = Vector3.Cross(ac, at);
        var r2 = axis1.LengthSquared() > 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis1), acAt0) : Quaternion.Identity;
        upper.rotation = Quaternion.Normalize(r2 * r0 * upper.rotation);
    }

    static float Angle(Vector3 u, Vector3 v)
    {
        float d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        return d < 1e-12f ? 0f : MathF.Acos(Mathf.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }
}
