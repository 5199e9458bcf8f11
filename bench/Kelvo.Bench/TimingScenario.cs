namespace Kelvo.Bench;

/// <summary>
/// The timing scene's logic: ten players and the referee wandering the court, the ball passed round. The frames the
/// window's `--perf` counts, without the drawing; `--allocs` says what they allocate.
/// </summary>
public sealed class TimingScenario : SceneScenario
{
    public override string Name => "Timing scene logic (court, 10 players and referee wandering, ball passed round)";
    protected override string Scene => TimingScene.NAME;
    protected override int WarmUpFrames => 1200;
}
