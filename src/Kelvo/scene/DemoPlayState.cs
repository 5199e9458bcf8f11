using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Live play as far as a demo scene needs it: a match machine beneath the match manager whose one state is "play",
/// so that shots at the baskets move the net, make the crowd cheer and groan and count on the scoreboard. It notes
/// every trajectory event in the log (seen with --verbose).
/// </summary>
public sealed class DemoPlayState : GameState
{
    public override string id => "play";

    public override void OnBallAnimEvent(BallAnimation.Event evt) => Log.Info("frame {0}: {1}", Time.frameCount, evt.name);

    /// <summary>
    /// Readies a showcase scene on the court in live play: the texts, the match manager (not opening its start
    /// page) with a machine in "play", and the court. Returns the court, or null when there is none.
    /// </summary>
    public static Stage? PrepareCourt()
    {
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        Install(gm);
        return Stage.Instance;
    }

    /// <summary>Gives <paramref name="gm"/> a machine in "play" (it replaces the selected mode's machine).</summary>
    public static void Install(GameManager? gm)
    {
        if (gm == null) return;
        SceneObject.Build("Demo Match States", o =>
        {
            gm.fsm = o.AddComponent<FSM>();
            o.AddComponent<DemoPlayState>();
            gm.fsm.SetInitialState("play");
        }, gm.transform);
    }
}
