using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "play": the running match. Advances the game clock and the 24-second clock each fixed step, follows which
/// side is on offence, ends the period or calls a shot-clock violation (never while a shot is in the air), and
/// keeps the user and the pass target on sensible players.
/// </summary>
public sealed class GSPlay : GameState
{
    public override string id => "play";

    public const float NEXT_USER_ANGLE = 15.0f;

    protected override void OnEnable()
    {
        GameTime.attackElapsed = 0f;
        var b = ball;
        var owner = b != null ? b.owner : null;
        if (Component.Exists(owner) && owner!.matchTeam == MatchTeam.HOME)
            Character.ChangeUser(owner, Character.ControlType.USER, Character.ControlType.AI);
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (Component.Exists(c)) c.controlType = c.isUser ? Character.ControlType.USER : Character.ControlType.AI;
        }
    }

    /// <summary>Where the clocks send the match after a step, or null to play on (quarters 4 and later end the match on different scores).</summary>
    public static string? ClockOutcome(float remain, float attackRemain, bool shotInAir, int quater, int homeScore, int awayScore)
    {
        if (shotInAir) return null;
        if (remain <= 0f)
            return quater <= 3 || homeScore == awayScore ? "endofquater" : "endofmatch";
        if (attackRemain <= 0f) return "shotclockviolation";
        return null;
    }

    /// <summary>
    /// A shot still on its way: the ball in "shoot" and not yet loose. Once the flight has let it go loose (off
    /// the rim, or through the net and down) it is a live ball, and the clocks may end the period or the attack.
    /// </summary>
    public static bool ShotInAir(Ball? b) => b != null && MatchControl.BallIn("shoot") && !b.looseball;

    protected override void FixedUpdate()
    {
        var b = ball;
        var touch = b != null ? b.lastTouch : null;
        if (Component.Exists(touch) && MatchTeamManager.offenseTeam != touch!.matchTeam && touch.matchTeam != MatchTeam.NONE)
        {
            GameTime.attackElapsed = 0f;
            MatchTeamManager.offenseTeam = touch.matchTeam;
        }
        float dt = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : Time.FIXED_STEP;
        GameTime.elapsed += dt;
        if (MatchTeamManager.offenseTeam != MatchTeam.NONE) GameTime.attackElapsed += dt;

        var sb = scoreboard;
        string? next = ClockOutcome(GameTime.remain, GameTime.attackRemain, ShotInAir(b), GameTime.quater,
            sb != null ? sb.homeScore : 0, sb != null ? sb.awayScore : 0);
        if (next != null)
        {
            fsm.Transition(next);
            return;
        }

        var user = Character.user;
        if (UserData.autoSelectPass && Component.Exists(user) && user!.ownBall)
        {
            var input = user.moveInput;
            var d = input.LengthSquared() > 0.1f ? input : user.transform.forward;
            var next2 = Character.nextUser;
            bool far = true;
            if (Component.Exists(next2))
            {
                var to = next2!.pos - user.pos;
                to.Y = 0f;
                far = V3.Angle(d, to) > NEXT_USER_ANGLE;
            }
            if (far) Character.nextUser = user.AllyInMinAngle(null);
        }
    }

    protected override void Update()
    {
        if (TouchButton.GetDown("select")) MatchControl.Select(ball);
    }

    public override void OnBallAnimEvent(BallAnimation.Event evt)
    {
        switch (evt.name)
        {
            case "rim_collision":
            case "backboard_collision":
                GameTime.attackElapsed = 0f;
                break;
            case "goalin":
                fsm.Transition("goalin");
                break;
        }
    }

    public override void OnBallStateChanged(BallState? state) => MatchControl.FollowBall(state);
}
