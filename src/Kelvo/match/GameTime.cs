/*
 * Keeps the match clocks as static counters of elapsed seconds; the remaining times are worked out
 * on each read and stop at zero.
 */
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The match clock and the 24-second attack clock.</summary>
public static class GameTime
{
    public const float ATTACK_DURATION = 24.0f;
    public static float elapsed;
    public static float attackElapsed;
    public static int quater = 1;

    /// <summary>
    /// Minutes become seconds: a periodTime of 2 gives 120.
    /// </summary>
    public static float quaterDuration => UserData.periodTime * 60f;
    public static float remain => MathF.Max(0f, UserData.periodTime * 60f - elapsed);
    public static float attackRemain => MathF.Max(0f, ATTACK_DURATION - attackElapsed);

    static GameTime() => World.Resetting += Reset;

    public static void Reset()
    {
        elapsed = 0; attackElapsed = 0; quater = 1;
    }
}
