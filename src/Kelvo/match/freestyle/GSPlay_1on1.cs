using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "play" of the one-on-one game: the 24-second clock runs for the side in possession and restarts with every
/// change of it; there is no end of period, and the game clock (hidden) stands, so the brains' clock checks see the
/// shot clock alone (a game clock run out would have them shoot at once on every possession). A goal counts on the scoreboard (the shot flight asks whether
/// "play" is current) and, with <see cref="checkBallAfterGoal"/>, hands the ball to the other side through a
/// check ball; an attack that runs out of time does too.
/// </summary>
public sealed class GSPlay_1on1 : GameState
{
    public override string id => "play";

    /// <summary>The side in possession.</summary>
    public MatchTeam attackTeam;
    /// <summary>Possessions alternate: after a basket the other side checks the ball in. Off, a goal plays on.</summary>
    public bool checkBallAfterGoal = true;

    protected override void OnEnable()
    {
        var home = Character.FindByTeam(MatchTeam.HOME);
        var away = Character.FindByTeam(MatchTeam.AWAY);
        if (Component.Exists(home))
        {
            home!.controlType = Character.ControlType.USER;
            home.autoCatch = true;
        }
        if (Component.Exists(away))
        {
            away!.controlType = Character.ControlType.AI;
            away.autoCatch = true;
        }
        // Every restart (the tip-off, a check ball) begins a fresh possession.
        attackTeam = GetAttackTeam(ball);
        GameTime.attackElapsed = 0f;
        if (attackTeam != MatchTeam.NONE) MatchTeamManager.offenseTeam = attackTeam;
    }

    /// <summary>
    /// Who has the ball: the holder's side; nobody while it is loose; the last toucher's side while it is passed
    /// or shot (or lies untouched after a touch); nobody before anyone touched it.
    /// </summary>
    public static MatchTeam GetAttackTeam(Ball? b)
    {
        if (b == null) return MatchTeam.NONE;
        var owner = b.owner;
        if (Component.Exists(owner)) return owner!.matchTeam;
        if (b.looseball) return MatchTeam.NONE;
        var touch = b.lastTouch;
        return Component.Exists(touch) ? touch!.matchTeam : MatchTeam.NONE;
    }

    protected override void FixedUpdate()
    {
        var b = ball;
        var team = GetAttackTeam(b);
        if (team != attackTeam)
        {
            GameTime.attackElapsed = 0f;
            attackTeam = team;
            // The players' AI reads the side on offence from the match.
            if (team != MatchTeam.NONE) MatchTeamManager.offenseTeam = team;
        }
        float dt = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : Time.FIXED_STEP;
        if (attackTeam != MatchTeam.NONE) GameTime.attackElapsed += dt;
        if (b != null && !b.looseball && !MatchControl.BallIn("shoot") && GameTime.attackRemain <= 0f)
            fsm.Transition("shotclockviolation");
    }

    public override void OnBallAnimEvent(BallAnimation.Event evt)
    {
        if (evt.name == "goalin" && checkBallAfterGoal) fsm.Transition("goalin");
    }

    public override void OnBallStateChanged(BallState? state) => MatchControl.FollowBall(state);
}
