using System.Numerics;

namespace Kelvo;

/// <summary>
/// The stick gestures, read off a window of stick samples (oldest first, one per fixed step). A sample is
/// centred when its squared length is below 0.1.
/// </summary>
public static class GestureDetectors
{
    public const float DEAD_ZONE_SQ = 0.1f;

    public static bool IsCentred(Vector2 v) => v.LengthSquared() < DEAD_ZONE_SQ;

    /// <summary>Centred, out (any number of samples), centred again: the first sample out; zero when there is none.</summary>
    public static Vector2 Tap(ReadOnlySpan<Vector2> samples)
    {
        int phase = 0;
        Vector2 dir = Vector2.Zero;
        foreach (var s in samples)
        {
            bool centred = IsCentred(s);
            switch (phase)
            {
                case 0: if (centred) phase = 1; break;
                case 1: if (!centred) { dir = s; phase = 2; } break;
                case 2: if (centred) return dir; break;
            }
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// Centred, out, centred, out again within <paramref name="maxAngle"/> degrees (strictly) of the first flick:
    /// the second flick's sample; zero when there is none. The second flick need not come back.
    /// </summary>
    public static Vector2 DoubleTap(ReadOnlySpan<Vector2> samples, float maxAngle = TouchJoystick.DOUBLE_TAB_ANGLE)
    {
        int phase = 0;
        Vector2 first = Vector2.Zero;
        foreach (var s in samples)
        {
            bool centred = IsCentred(s);
            switch (phase)
            {
                case 0: if (centred) phase = 1; break;
                case 1: if (!centred) { first = s; phase = 2; } break;
                case 2: if (centred) phase = 3; break;
                case 3: if (!centred && AngleBetween(first, s) < maxAngle) return s; break;
            }
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// At least <paramref name="spinAngle"/> degrees of rotation in one sense, never through the centre and never
    /// more than <paramref name="maxStep"/> degrees between two samples.
    /// </summary>
    public static TouchJoystick.SpinInput Spin(ReadOnlySpan<Vector2> samples,
        float spinAngle = TouchJoystick.SPIN_ANGLE, float maxStep = TouchJoystick.SPIN_ANGLE_STEP)
    {
        Vector2 prev = Vector2.Zero;
        float sum = 0f;
        foreach (var s in samples)
        {
            if (IsCentred(s) || IsCentred(prev)) { prev = s; sum = 0f; continue; }
            float a = SignedAngle(prev, s);
            if (a == 0f) continue;
            if (sum != 0f && MathF.Sign(a) != MathF.Sign(sum)) { prev = s; sum = 0f; continue; }
            prev = s;
            if (MathF.Abs(a) > maxStep) { sum = 0f; continue; }
            sum += a;
            if (sum > spinAngle) return TouchJoystick.SpinInput.COUNTER_CLOCKWISE;
            if (sum < -spinAngle) return TouchJoystick.SpinInput.CLOCKWISE;
        }
        return TouchJoystick.SpinInput.NONE;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive, in −180..180.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X, dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    public static float AngleBetween(Vector2 a, Vector2 b) => MathF.Abs(SignedAngle(a, b));
}
