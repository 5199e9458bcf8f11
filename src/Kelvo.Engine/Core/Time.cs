namespace Kelvo.Engine;

/// <summary>The game clock. Scaled time drives the game; unscaled time follows the wall clock of frames.</summary>
public static class Time
{
    /// <summary>The fixed physics step, seconds of scaled time.</summary>
    public const float FIXED_STEP = 0.02f;

    internal static double timeD, fixedTimeD, unscaledTimeD;
    internal static float deltaTime_, unscaledDeltaTime_;
    internal static bool inFixedStep;

    /// <summary>Scaled game time in seconds; inside a fixed step it is the time of that step.</summary>
    public static float time => (float)(inFixedStep ? fixedTimeD : timeD);
    public static double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : deltaTime_;
    public static float fixedDeltaTime { get; set; } = FIXED_STEP;
    public static float fixedTime => (float)fixedTimeD;
    public static float unscaledTime => (float)unscaledTimeD;
    public static float unscaledDeltaTime => unscaledDeltaTime_;
    public static float timeScale { get; set; } = 1f;
    /// <summary>Longest scaled frame the loop accepts (a stall does not run dozens of fixed steps).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }
    public static float realtimeSinceStartup => (float)unscaledTimeD;

    internal static void Reset()
    {
        timeD = fixedTimeD = unscaledTimeD = 0;
        deltaTime_ = unscaledDeltaTime_ = 0;
        inFixedStep = false;
        fixedDeltaTime = FIXED_STEP;
        timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
