using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A recorded ball motion as it is stored: the sample times and the samples as flat arrays (<see cref="p"/>: x, y, z
/// per sample; <see cref="q"/>: x, y, z, w per sample), read between samples exactly as the keyframe curves would
/// be with smoothed slopes (each sample's slope the mean of the secants to its neighbours, the one secant at either
/// end; cubic Hermite between samples; the end values held outside). The slopes are worked out when they are needed,
/// so a sample costs 32 bytes instead of the seven keys (112 bytes) of the curves. The arrays are not copied: whoever
/// hands them over gives them up.
/// </summary>
public sealed class BallSamples
{
    public readonly float[] t, p, q;

    /// <summary>Takes the arrays (<paramref name="p"/> 3 and <paramref name="q"/> 4 floats per time; times rising, at least one).</summary>
    public BallSamples(float[] t, float[] p, float[] q)
    {
        if (t.Length == 0 || p.Length != 3 * t.Length || q.Length != 4 * t.Length)
            throw new ArgumentException($"{t.Length} times with {p.Length} position and {q.Length} rotation numbers");
        this.t = t;
        this.p = p;
        this.q = q;
    }

    public int count => t.Length;
    public float duration => t[^1];

    public Vector3 Position(int i) => new(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
    public Quaternion Rotation(int i) => new(q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3]);

    public Vector3 EvaluatePosition(float time)
    {
        int n = t.Length;
        if (n == 1 || time <= t[0]) return Position(0);
        if (time >= t[n - 1]) return Position(n - 1);
        int lo = Segment(time);
        return new Vector3(Channel(p, 3, 0, lo, time), Channel(p, 3, 1, lo, time), Channel(p, 3, 2, lo, time));
    }

    public Quaternion EvaluateRotation(float time)
    {
        int n = t.Length;
        if (n == 1 || time <= t[0]) return Rotation(0);
        if (time >= t[n - 1]) return Rotation(n - 1);
        int lo = Segment(time);
        return new Quaternion(Channel(q, 4, 0, lo, time), Channel(q, 4, 1, lo, time), Channel(q, 4, 2, lo, time), Channel(q, 4, 3, lo, time));
    }

    /// <summary>The sample starting the segment that holds <paramref name="time"/> (strictly inside the samples' range).</summary>
    int Segment(float time)
    {
        int lo = 0, hi = t.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>One channel between samples <paramref name="a"/> and a + 1, as <see cref="AnimationCurve.Evaluate"/> reads it.</summary>
    float Channel(float[] v, int stride, int c, int a, float time)
    {
        int b = a + 1;
        float va = v[stride * a + c], vb = v[stride * b + c];
        float dt = t[b] - t[a];
        if (dt <= 0f) return va;
        float m0 = Slope(v, stride, c, a), m1 = Slope(v, stride, c, b);
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return va; // stepped key
        float s = (time - t[a]) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * va + h10 * dt * m0 + h01 * vb + h11 * dt * m1;
    }

    /// <summary>The smoothed slope of one channel at sample <paramref name="i"/>, as <see cref="AnimationCurve.SmoothTangents"/> sets it.</summary>
    float Slope(float[] v, int stride, int c, int i)
    {
        int n = t.Length;
        bool hasPrev = i > 0, hasNext = i < n - 1;
        float k = v[stride * i + c];
        if (hasPrev && hasNext)
        {
            float s1 = (k - v[stride * (i - 1) + c]) / (t[i] - t[i - 1]);
            float s2 = (v[stride * (i + 1) + c] - k) / (t[i + 1] - t[i]);
            return (s1 + s2) * 0.5f;
        }
        if (hasPrev) return (k - v[stride * (i - 1) + c]) / (t[i] - t[i - 1]);
        if (hasNext) return (v[stride * (i + 1) + c] - k) / (t[i + 1] - t[i]);
        return 0f;
    }

    /// <summary>The same motion as keyframe curves with smoothed slopes (for tools that edit or write a recording).</summary>
    public void ToCurves(out Vector3Curve position, out QuaternionCurve rotation)
    {
        position = new Vector3Curve();
        rotation = new QuaternionCurve();
        int n = t.Length;
        foreach (var c in new[] { position.x, position.y, position.z, rotation.x, rotation.y, rotation.z, rotation.w }) c.Reserve(n);
        for (int i = 0; i < n; i++)
        {
            float ti = t[i];
            position.x.AddKey(new Keyframe(ti, p[3 * i]));
            position.y.AddKey(new Keyframe(ti, p[3 * i + 1]));
            position.z.AddKey(new Keyframe(ti, p[3 * i + 2]));
            rotation.x.AddKey(new Keyframe(ti, q[4 * i]));
            rotation.y.AddKey(new Keyframe(ti, q[4 * i + 1]));
            rotation.z.AddKey(new Keyframe(ti, q[4 * i + 2]));
            rotation.w.AddKey(new Keyframe(ti, q[4 * i + 3]));
        }
        position.SmoothTangents();
        rotation.SmoothTangents();
    }
}
