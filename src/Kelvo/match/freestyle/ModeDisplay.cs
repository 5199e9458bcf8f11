using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// What the in-match scoreboard shows while a mode's machine runs (it sits on the machine's object, so it is on
/// exactly while the mode is selected): practice shows no scoreboard at all, the one-on-one game its scores and
/// shot clock but no game clock or quarter. Leaving the mode shows everything again for the tournament.
/// </summary>
public sealed class ModeDisplay : Component
{
    public bool showScoreboard = true;
    public bool showGameClock = true;

    UIScoreboard? board;

    protected override void OnEnable()
    {
        board = UIScoreboard.Instance;
        Apply(showScoreboard, showGameClock);
    }

    protected override void OnDisable() => Apply(true, true);

    void Apply(bool scoreboard, bool gameClock)
    {
        var b = Component.Exists(board) ? board : UIScoreboard.Instance;
        if (!Component.Exists(b)) return;
        b!.sceneObject.SetActive(scoreboard);
        // The shot clock hangs below the bar on a panel of its own.
        var shotClock = b.attackTime != null ? b.attackTime.transform.parent : null;
        if (shotClock != null && shotClock != b.transform) shotClock.sceneObject.SetActive(scoreboard);
        if (b.time != null) b.time.sceneObject.SetActive(gameClock);
        if (b.quaterNum != null) b.quaterNum.sceneObject.SetActive(gameClock);
        if (b.quaterText != null) b.quaterText.sceneObject.SetActive(gameClock);
    }
}
