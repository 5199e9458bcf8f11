using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The "Freestyle" scene: the user's five players practising with the freestyle brain, nobody at the controls
/// (the user stands), the ball lying where the practice put it. One frame of logic.
/// </summary>
public sealed class FreestyleScenario : SceneScenario
{
    public override string Name => "Freestyle (court, 5 players with the practice brain)";
    protected override string Scene => PracticeScenes.FREESTYLE;
    protected override int WarmUpFrames => 1800;

    protected override void Check()
    {
        if (Character.players.Count != 5 || !GameState.IsCurrent("freestyle")) throw new InvalidOperationException("the practice is not set up");
    }
}

/// <summary>
/// The "OneOnOne" scene with both players run by the AI (the automatic user on): possessions, shots, goals and
/// check balls fall into the measured frames as they come.
/// </summary>
public sealed class OneOnOneScenario : SceneScenario
{
    public override string Name => "1 on 1 (court, 2 players, AI on both, check balls)";
    protected override string Scene => PracticeScenes.ONE_ON_ONE;
    protected override int WarmUpFrames => 1800;

    protected override void Check()
    {
        UserData.autoUser = true;
        var u = Character.user;
        if (Component.Exists(u)) u!.controlType = Character.ControlType.USER;
        if (Character.players.Count != 2 || GameManager.Instance?.GetMode() != GameManager.Mode.ONE_ON_ONE) throw new InvalidOperationException("the one-on-one game is not running");
    }
}
