using System.Numerics;

namespace Kelvo;

/// <summary>
/// When a centre's tip-off jump reaches the ball: the moment of the jump's top (seconds after the jump starts)
/// and the height of the raised hand there. The AI presses shoot so that the tossed ball comes down to that
/// height at that moment.
/// </summary>
public static class CSJumpballTiming
{
    /// <summary>Height of the raised hand above the floor, standing, per metre of body height.</summary>
    public const float STANDING_REACH_PER_HEIGHT = 1.10f;

    /// <summary>Seconds from the start of the jump to its top.</summary>
    public static float TopTime(Character c)
    {
        var j = c.GetState<CSJumpball>("jumpball");
        float takeoff = j != null ? j.takeoffTime : 0.24f;
        return takeoff + MathF.Sqrt(2f * c.stats.jumpHeight / PhysicsCurve.GRAVITY);
    }

    /// <summary>Height of the raised hand at the top of the jump.</summary>
    public static float ReachHeight(Character c) => c.height * STANDING_REACH_PER_HEIGHT + c.stats.jumpHeight;

    /// <summary>
    /// True when a jump started now meets <paramref name="b"/> at its top: the ball is coming down and will be
    /// no higher than the hand plus <paramref name="above"/> then (a late jump still meets it on its way down).
    /// </summary>
    public static bool JumpNow(Character c, Ball b, float latency, float above = 0.15f)
    {
        float t = TopTime(c) + latency;
        var now = b.pos;
        var then = b.PredictPosition(t);
        if (then.Y >= now.Y && b.PredictPosition(t + 0.05f).Y >= then.Y) return false; // still rising at the top
        return then.Y <= ReachHeight(c) + above;
    }
}
