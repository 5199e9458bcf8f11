namespace Kelvo.Bench;

/// <summary>
/// The "Handling" scene: ten players in their bodies and action states, the ball in play (dribbled, passed,
/// caught, shot, lobbed and picked up), the court awareness asked at every release. One frame of it; the events
/// of the sequence (passes, shots, catches) fall into the measured frames now and then.
/// </summary>
public sealed class HandlingScenario : SceneScenario
{
    public override string Name => "handling (court, 10 players in action states, ball in play)";
    protected override string Scene => HandlingScene.NAME;
    // One whole round of the sequence, so every action has run once.
    protected override int WarmUpFrames => 1200;
}
