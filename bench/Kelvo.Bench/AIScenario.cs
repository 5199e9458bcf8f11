namespace Kelvo.Bench;

/// <summary>
/// The "AI" scene: ten players with the tournament brain playing each other, the ball, the awareness and the
/// small scrimmage referee. One frame of match logic; the decisions, shots, passes and restarts of the game fall
/// into the measured frames as they come.
/// </summary>
public sealed class AIScenario : SceneScenario
{
    public override string Name => "AI (court, 10 players with brains, ball, scrimmage referee)";
    protected override string Scene => AIScene.NAME;
    // A minute of play, so every branch of the brain has run.
    protected override int WarmUpFrames => 3600;
}
