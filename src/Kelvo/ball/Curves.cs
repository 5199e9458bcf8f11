using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Ballistic height arcs and bouncing flights under the game's gravity.</summary>
public static class PhysicsCurve
{
    public const float GRAVITY = 9.8f;
    public static float g = 9.8f;

    /// <summary>Keys of the longest height arc (rise, top, fall).</summary>
    public const int ARC_KEYS = 3;

    /// <summary>
    /// An empty height curve with room for an arc's keys: states make theirs with themselves, so the first jump
    /// or flight in the middle of a match fills it without allocating.
    /// </summary>
    public static AnimationCurve NewArc()
    {
        var c = new AnimationCurve();
        c.Reserve(ARC_KEYS);
        return c;
    }

    /// <summary>A symmetric arc from 0 back to 0 after <paramref name="airDuration"/> seconds (top g·T²/8).</summary>
    public static AnimationCurve CreateHeightCurve(float airDuration) => FillHeightCurve(new AnimationCurve(), airDuration);

    /// <summary>The same arc written into <paramref name="c"/> (its keys replaced), so a flight reuses its curve.</summary>
    public static AnimationCurve FillHeightCurve(AnimationCurve c, float airDuration)
    {
        float t = airDuration;
        float v = g * t / 2f;
        c.ClearKeys();
        c.AddKey(new Keyframe(0f, 0f, 0f, v));
        c.AddKey(new Keyframe(t / 2f, v * v / (2f * g), 0f, 0f));
        c.AddKey(new Keyframe(t, 0f, -v, 0f));
        return c;
    }

    /// <summary>An arc from height h0 at time t0 whose top is maxHeight.</summary>
    public static AnimationCurve CreateHeightCurveByMaxHeight(float maxHeight, float h0, float t0) =>
        CreateHeightCurve(h0, MathF.Sqrt(MathF.Max(0f, maxHeight - h0) * 2f * g), t0);

    /// <summary>An arc from height h0 launched upwards at v0 at time t0, down to height 0.</summary>
    public static AnimationCurve CreateHeightCurve(float h0, float v0, float t0) => FillHeightCurve(new AnimationCurve(), h0, v0, t0);

    /// <summary><see cref="CreateHeightCurveByMaxHeight"/> written into <paramref name="c"/> (its keys replaced), so a flight reuses its curve.</summary>
    public static AnimationCurve FillHeightCurveByMaxHeight(AnimationCurve c, float maxHeight, float h0, float t0) =>
        FillHeightCurve(c, h0, MathF.Sqrt(MathF.Max(0f, maxHeight - h0) * 2f * g), t0);

    /// <summary><see cref="CreateHeightCurve(float, float, float)"/> written into <paramref name="c"/> (its keys replaced).</summary>
    public static AnimationCurve FillHeightCurve(AnimationCurve c, float h0, float v0, float t0)
    {
        c.ClearKeys();
        float s = v0;
        c.AddKey(new Keyframe(t0, h0, s, s));
        float t = t0, h = h0;
        if (s > 0f)
        {
            t = t0 + s / g;
            h = h0 + s * s / (2f * g);
            c.AddKey(new Keyframe(t, h, 0f, 0f));
            s = 0f;
        }
        float fall = MathF.Sqrt(2f * MathF.Max(0f, h) / g);
        c.AddKey(new Keyframe(t + fall, 0f, s - g * fall, 0f));
        return c;
    }

    /// <summary>A flight from <paramref name="position"/> with <paramref name="velocity"/> bouncing n times on the height minHeight.</summary>
    public static Vector3Curve CreateBounceCurve(Vector3 position, Vector3 velocity, float minHeight, int numBounces, float bounciness) =>
        FillBounceCurve(new Vector3Curve(), position, velocity, minHeight, numBounces, bounciness);

    /// <summary>The same flight written into <paramref name="curve"/> (its keys replaced), so a free ball reuses its curve.</summary>
    public static Vector3Curve FillBounceCurve(Vector3Curve curve, Vector3 position, Vector3 velocity, float minHeight, int numBounces, float bounciness)
    {
        curve.x.ClearKeys(); curve.y.ClearKeys(); curve.z.ClearKeys();
        curve.x.AddKey(new Keyframe(0f, position.X, velocity.X, velocity.X));
        curve.y.AddKey(new Keyframe(0f, position.Y, velocity.Y, velocity.Y));
        curve.z.AddKey(new Keyframe(0f, position.Z, velocity.Z, velocity.Z));
        float y = position.Y, m = velocity.Y, time = 0f;
        float px = position.X, pz = position.Z;
        var v = velocity;
        float b = bounciness;
        for (int i = 0; i < numBounces; i++)
        {
            float outSlope;
            if (m < 0f)
            {
                // Falling from on or below the floor height means touching it now (never a contact in the past).
                float T = MathF.Max(0f, (m + MathF.Sqrt(MathF.Max(0f, m * m + 2f * g * (y - minHeight)))) / g);
                px += v.X * T; pz += v.Z * T; time += T;
                float inSlope = m - g * T;
                outSlope = -inSlope * b;
                if (curve.y.AddKey(new Keyframe(time, minHeight, inSlope, outSlope)) >= 0)
                {
                    curve.x.AddKey(new Keyframe(time, px, v.X, v.X * b));
                    curve.z.AddKey(new Keyframe(time, pz, v.Z, v.Z * b));
                }
                else
                {
                    // Contact at the start: the starting key leaves with the rebound instead of dipping under the floor.
                    Rebound(curve.y, time, inSlope, outSlope);
                    Rebound(curve.x, time, v.X, v.X * b);
                    Rebound(curve.z, time, v.Z, v.Z * b);
                }
            }
            else
            {
                float U = m / g;
                px += v.X * U; pz += v.Z * U; time += U;
                float apex = y + m * m / (2f * g);
                bool added = curve.y.AddKey(new Keyframe(time, apex, 0f, 0f)) >= 0;
                if (added)
                {
                    curve.x.AddKey(new Keyframe(time, px, v.X, v.X));
                    curve.z.AddKey(new Keyframe(time, pz, v.Z, v.Z));
                }
                float E = MathF.Sqrt(2f * MathF.Max(0f, apex - minHeight) / g);
                px += v.X * E; pz += v.Z * E; time += E;
                outSlope = g * E * b;
                // At rest exactly on the floor nothing moves: the single starting key stays alone.
                if (curve.y.AddKey(new Keyframe(time, minHeight, -g * E, outSlope)) < 0) break;
                curve.x.AddKey(new Keyframe(time, px, v.X, v.X * b));
                curve.z.AddKey(new Keyframe(time, pz, v.Z, v.Z * b));
            }
            v *= b;
            y = minHeight;
            m = outSlope;
        }
        return curve;
    }

    static void Rebound(AnimationCurve c, float time, float inSlope, float outSlope)
    {
        int i = AnimationCurveEx.GetKeyIndexByTime(c, time);
        if (i >= 0) c.MoveKey(i, new Keyframe(time, c[i].value, inSlope, outSlope));
    }
}

/// <summary>A position over time: three scalar curves with keys at the same times.</summary>
public sealed class Vector3Curve
{
    public AnimationCurve x = new(), y = new(), z = new();

    public Vector3Curve() { }

    /// <summary>An empty curve with room for <paramref name="keys"/> keys on each axis.</summary>
    public Vector3Curve(int keys)
    {
        x.Reserve(keys); y.Reserve(keys); z.Reserve(keys);
    }

    public float duration => AnimationCurveEx.Duration(x);

    public void Clear() { x = new AnimationCurve(); y = new AnimationCurve(); z = new AnimationCurve(); }

    public void AddKey(float time, Vector3 value)
    {
        x.AddKey(time, value.X);
        y.AddKey(time, value.Y);
        z.AddKey(time, value.Z);
    }

    public int NumKeys() => x.length;

    public Vector3 GetKey(int index)
    {
        if (index < 0 || index >= x.length || index >= y.length || index >= z.length)
        {
            Log.Warning("Vector3Curve.GetKey({0}) failed. length={1}", index, x.length);
            return Vector3.Zero;
        }
        return new Vector3(x[index].value, y[index].value, z[index].value);
    }

    public Vector3 Evaluate(float time)
    {
        if (x.length == 0)
        {
            Log.Warning("Vector3Curve.Evaluate({0}) failed. length={1}", time, x.length);
            return Vector3.Zero;
        }
        return new Vector3(x.Evaluate(time), y.Evaluate(time), z.Evaluate(time));
    }

    public void SmoothTangents()
    {
        AnimationCurveEx.SmoothTangents(x);
        AnimationCurveEx.SmoothTangents(y);
        AnimationCurveEx.SmoothTangents(z);
    }
}

/// <summary>An orientation over time: four scalar curves evaluated independently (not re-normalised).</summary>
public sealed class QuaternionCurve
{
    public AnimationCurve x = new(), y = new(), z = new(), w = new();

    public float duration => AnimationCurveEx.Duration(x);

    public void AddKey(float time, Quaternion value)
    {
        x.AddKey(time, value.X);
        y.AddKey(time, value.Y);
        z.AddKey(time, value.Z);
        w.AddKey(time, value.W);
    }

    public int NumKeys() => x.length;

    public Quaternion GetKey(int index)
    {
        if (index < 0 || index >= x.length || index >= y.length || index >= z.length || index >= w.length)
        {
            Log.Warning("QuaternionCurve.GetKey({0}) failed. length={1}", index, x.length);
            return Quaternion.Identity;
        }
        return new Quaternion(x[index].value, y[index].value, z[index].value, w[index].value);
    }

    public Quaternion Evaluate(float time)
    {
        if (x.length == 0)
        {
            Log.Warning("QuaternionCurve.Evaluate({0}) failed. length={1}", time, x.length);
            return Quaternion.Identity;
        }
        return new Quaternion(x.Evaluate(time), y.Evaluate(time), z.Evaluate(time), w.Evaluate(time));
    }

    public void SmoothTangents()
    {
        AnimationCurveEx.SmoothTangents(x);
        AnimationCurveEx.SmoothTangents(y);
        AnimationCurveEx.SmoothTangents(z);
        AnimationCurveEx.SmoothTangents(w);
    }

    /// <summary>Euler angles of the evaluated orientation at every key time of each of the four curves in turn (an authoring aid).</summary>
    public Vector3Curve GetAnglesCurve()
    {
        var result = new Vector3Curve();
        foreach (var c in new[] { x, y, z, w })
            for (int i = 0; i < c.length; i++)
            {
                float t = c[i].time;
                result.AddKey(t, Evaluate(t).EulerAngles());
            }
        return result;
    }
}

/// <summary>Tools on scalar keyframe curves.</summary>
public static class AnimationCurveEx
{
    public static float Duration(AnimationCurve curve) => curve.length == 0 ? 0f : curve[curve.length - 1].time;

    public static int GetKeyIndexByTime(AnimationCurve curve, float time)
    {
        for (int i = 0; i < curve.length; i++)
            if (curve[i].time == time) return i;
        return -1;
    }

    public static void SmoothTangents(AnimationCurve curve)
    {
        for (int i = 0; i < curve.length; i++) curve.SmoothTangents(i, 0f);
    }

    public static void LinearTangents(AnimationCurve curve)
    {
        for (int i = 0; i < curve.length; i++) LinearTangents(curve, i);
    }

    public static void LinearTangents(AnimationCurve curve, int i)
    {
        if (i < 0 || i >= curve.length) return;
        var k = curve[i];
        float inSlope = 0f, outSlope = 0f;
        if (i > 0) { var p = curve[i - 1]; inSlope = (k.value - p.value) / (k.time - p.time); }
        if (i < curve.length - 1) { var n = curve[i + 1]; outSlope = (n.value - k.value) / (n.time - k.time); }
        curve.MoveKey(i, new Keyframe(k.time, k.value, inSlope, outSlope));
    }
}
