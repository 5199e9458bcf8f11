using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Base of the one-on-one stoppages: the check ball. The attacker gives the ball up and goes to the top of the
/// key, the defender fetches it and stands between him and the basket, a whistle, and the defender passes it
/// to the attacker. The spots are authored for an attack on the far basket; an attack on the near one uses
/// their mirror.
/// </summary>
public abstract class GSChangeTurn_1on1 : GameState
{
    public const float START_WAIT = 1f, WHISTLE_WAIT = 0.5f;

    public Transform? attackerReadyPosition, defenderReadyPosition;
    public bool attackReady, defenceReady;
    public Character? attacker, defender;

    void FindSpots()
    {
        var s = stage;
        if (s == null) return;
        if (!Component.Exists(attackerReadyPosition)) attackerReadyPosition = s.OneOnOneSpot("attackerReadyPosition");
        if (!Component.Exists(defenderReadyPosition)) defenderReadyPosition = s.OneOnOneSpot("defenderReadyPosition");
    }

    /// <summary>A spot for an attack of <paramref name="team"/>: the authored one for HOME, its mirror for AWAY.</summary>
    public static Vector3 ForTeam(Vector3 p, MatchTeam team) => team == MatchTeam.AWAY ? new Vector3(p.X, p.Y, -p.Z) : p;

    static Vector3 FacingForTeam(Vector3 forward, MatchTeam team) => team == MatchTeam.AWAY ? new Vector3(forward.X, forward.Y, -forward.Z) : forward;

    /// <summary>The check ball for <paramref name="attackTeam"/>; it ends when the attacker holds the ball.</summary>
    public IEnumerator DoAttackReady(MatchTeam attackTeam)
    {
        FindSpots();
        attackReady = defenceReady = false;
        attacker = Character.FindByTeam(attackTeam);
        defender = Character.FindByTeam(MatchTeamManager.Invert(attackTeam));
        if (!Component.Exists(attacker) || !Component.Exists(defender))
        {
            Log.Warning("check ball for {0} without both players", attackTeam);
            yield break;
        }
        var a = attacker!;
        var d = defender!;
        a.controlType = Character.ControlType.NONE;
        d.controlType = Character.ControlType.NONE;
        a.autoCatch = false;
        d.autoCatch = true;
        // They cross the court to the check spot, the ball with them: the halves do not hold them back.
        a.motor.boundInStage = false;
        d.motor.boundInStage = false;
        yield return new WaitForSeconds(START_WAIT);

        var aSpot = Component.Exists(attackerReadyPosition) ? ForTeam(attackerReadyPosition!.position, attackTeam) : a.pos;
        var dSpot = Component.Exists(defenderReadyPosition) ? ForTeam(defenderReadyPosition!.position, attackTeam) : d.pos;
        var aFacing = Component.Exists(attackerReadyPosition) ? FacingForTeam(attackerReadyPosition!.forward, attackTeam) : a.transform.forward;
        var dFacing = Component.Exists(defenderReadyPosition) ? FacingForTeam(defenderReadyPosition!.forward, attackTeam) : d.transform.forward;
        StartRoutine(AttackerReady(a, d, aSpot, aFacing));
        StartRoutine(DefenderReady(d, dSpot, dFacing));
        while (!(attackReady && defenceReady)) yield return null;

        Sound.Play("whistle");
        yield return new WaitForSeconds(WHISTLE_WAIT);
        var b = ball;
        while (b != null && !a.ownBall)
        {
            // The pass starts once the defender can throw; a ball that got away is fetched again.
            if (CanPass(d)) d.Pass(a);
            else if (b.looseball && !MatchControl.BallIn("pass")) d.moveInput = b.pos - d.pos;
            yield return null;
        }
        d.moveInput = Vector3.Zero;
        a.motor.boundInStage = true;
        d.motor.boundInStage = true;
    }

    /// <summary>Whether <paramref name="c"/> holds the ball in a state a pass starts from.</summary>
    static bool CanPass(Character c)
    {
        if (!c.ownBall) return false;
        var s = AIRules.StateOf(c);
        return s == "keep" || s == "dribble" || s == "hesitation";
    }

    IEnumerator AttackerReady(Character a, Character d, Vector3 spot, Vector3 facing)
    {
        // Hands the ball to the defender first (the pass waits until he can throw).
        while (a.ownBall)
        {
            if (CanPass(a)) a.Pass(d);
            yield return null;
        }
        yield return GSJumpball.WalkTo(a, spot, null);
        a.motor.direction = facing;
        attackReady = true;
    }

    IEnumerator DefenderReady(Character d, Vector3 spot, Vector3 facing)
    {
        var b = ball;
        d.autoCatch = true;
        while (b != null && !d.ownBall)
        {
            d.moveInput = b.pos - d.pos;
            yield return null;
        }
        yield return GSJumpball.WalkTo(d, spot, null);
        d.motor.direction = facing;
        defenceReady = true;
    }
}

/// <summary>"goalin" of the one-on-one game: the side that did not score checks the ball in.</summary>
public sealed class GSGoalin_1on1 : GSChangeTurn_1on1
{
    public override string id => "goalin";

    public override IEnumerator OnEnterRoutine()
    {
        var sb = scoreboard;
        var scorer = sb != null ? sb.lastScorer : null;
        var team = scorer is not null ? MatchTeamManager.Invert(scorer.matchTeam) : MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
        if (team == MatchTeam.NONE) team = MatchTeam.HOME;
        yield return DoAttackReady(team);
        fsm.Transition("play");
    }
}

/// <summary>"shotclockviolation" of the one-on-one game: the message, the buzzer, and the other side checks the ball in.</summary>
public sealed class GSShotclockviolation_1on1 : GSChangeTurn_1on1
{
    public override string id => "shotclockviolation";

    /// <summary>Shown as it is, in every language.</summary>
    public const string MESSAGE = "SHOTCLOCK VIOLATION";

    public override IEnumerator OnEnterRoutine()
    {
        UINotification.ScreenInform(MESSAGE, 2f);
        Sound.Play("buzzer");
        var b = ball;
        var touch = b != null ? b.lastTouch : null;
        var team = Component.Exists(touch) ? MatchTeamManager.Invert(touch!.matchTeam) : MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
        if (team == MatchTeam.NONE) team = MatchTeam.HOME;
        yield return DoAttackReady(team);
        fsm.Transition("play");
    }
}
