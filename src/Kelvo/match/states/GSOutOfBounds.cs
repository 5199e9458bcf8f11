using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Base of the stoppages (a goal, a shot-clock violation, a quarter break): the inbound that restarts play from
/// the new offence's inbound spot, with the point guard receiving. A user passer waits for the user: the inbound
/// has no time limit.
/// </summary>
public abstract class GSOutOfBounds : GameState, IInboundStoppage
{
    /// <summary>True once the inbound pass has left the passer's hands.</summary>
    public bool passed;

    bool IInboundStoppage.passed => passed;

    public Character? passer, receiver;
    public Vector3 passerPos, receiverPos;
    bool arrived;

    static readonly WaitForSeconds pause = new(0.3f);

    /// <summary>Where the receiver stands: 4 m from the passer's spot towards the half line.</summary>
    public static Vector3 ReceiverSpot(Vector3 passerSpot) =>
        passerSpot + new Vector3(0f, 0f, passerSpot.Z > 0f ? -4f : 4f);

    /// <summary>The inbound of <paramref name="offenseTeam"/>; run it on the state and wait for its end.</summary>
    public IEnumerator StartOutOfBounds(MatchTeam offenseTeam)
    {
        passed = false;
        MatchTeamManager.offenseTeam = offenseTeam;
        var s = stage;
        passerPos = s != null ? s.OutOfBoundsPasserPos(offenseTeam) : Vector3.Zero;
        receiverPos = ReceiverSpot(passerPos);
        var b = ball;
        receiver = Character.Find(offenseTeam, Position.PG);
        passer = Character.FindClosest(b != null ? b.pos : Vector3.Zero, offenseTeam, receiver);
        if (!Component.Exists(passer)) passer = receiver;
        if (!Component.Exists(passer))
        {
            Log.Warning("inbound of {0}: the side has no players", offenseTeam);
            yield break;
        }
        var bb = MatchControl.blackboard;
        bb?.Set("receiver", receiver);
        bb?.Set("receiverPos", receiverPos);

        if (offenseTeam == MatchTeam.HOME)
        {
            Character.ChangeUser(passer, Character.ControlType.NONE, Character.ControlType.AI);
            Character.nextUser = receiver;
        }
        else passer!.controlType = Character.ControlType.NONE;

        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            if (!c.isUser && c != passer) c.controlType = Character.ControlType.AI;
            c.passInputEnable = false;
            c.shootInputEnable = false;
            c.autoCatch = c == passer;
            c.motor.boundInStage = true;
            c.motor.collision = CharacterMotor.CollisionType.NONE;
        }
        var p = passer!;
        p.motor.boundInStage = false;
        var chase = StartRoutine(Chase(p));

        while (Component.Exists(p) && !p.ownBall)
        {
            KnockLoose(p);
            yield return null;
        }
        if (chase != null) StopRoutine(chase);

        arrived = false;
        StartRoutine(GSJumpball.WalkTo(p, passerPos, ok => arrived = ok));
        while (!arrived && Component.Exists(p))
        {
            KnockLoose(p);
            yield return null;
        }
        if (!Component.Exists(p)) yield break;
        p.motor.LookAt(Vector3.Zero);
        yield return pause;

        Sound.Play("whistle");
        p.passInputEnable = true;
        p.moveInputEnable = false;
        if (offenseTeam != MatchTeam.HOME || UserData.autoUser)
        {
            yield return pause;
            // A passer still finishing his pickup cannot throw yet: the pass is tried again each frame until it
            // starts (a single try that failed would leave the inbound waiting for ever).
            while (Component.Exists(p) && p.ownBall && !passing(p))
            {
                if (CanPass(p)) p.Pass(receiver);
                yield return null;
            }
        }
        else
        {
            Character.ChangeUser(p, Character.ControlType.USER, Character.ControlType.AI);
            Character.nextUser = receiver;
            while (Component.Exists(p) && p.ownBall)
            {
                if (UserData.autoUser && CanPass(p) && !passing(p)) p.Pass(Character.nextUser);
                yield return null;
            }
        }

        while (Component.Exists(p) && p.ownBall) yield return null;
        passed = true;
        bb?.Set("receiver", null);
        if (offenseTeam == MatchTeam.HOME && Component.Exists(receiver))
            Character.ChangeUser(receiver, Character.ControlType.USER, Character.ControlType.AI);
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            c.autoCatch = true;
            c.controlType = c.isUser ? Character.ControlType.USER : Character.ControlType.AI;
            c.motor.boundInStage = true;
            c.moveInputEnable = true;
            c.shootInputEnable = true;
            c.passInputEnable = true;
            c.motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
        }
        // Somebody takes the inbound pass; a pass nobody took that went loose is a live ball: play goes on.
        while (b != null && b.lastTouch == p && !b.looseball) yield return null;
    }

    static bool InState(Character c, string stateID) => CharacterState.InState(c, stateID);

    /// <summary>The passer stands in an action a pass starts from.</summary>
    static bool CanPass(Character c) => InState(c, "keep") || InState(c, "dribble") || InState(c, "hesitation");

    /// <summary>The pass action has started (the ball leaves at its release moment).</summary>
    static bool passing(Character c) => InState(c, "pass");

    IEnumerator Chase(Character p)
    {
        yield return p.ChaseBall();
    }

    // Anybody else holding the ball drops it, so the passer can take it.
    static void KnockLoose(Character passer)
    {
        var b = Ball.Instance;
        if (b == null) return;
        var o = b.owner;
        if (Component.Exists(o) && o != passer) b.StartFree();
    }

    protected override void Update()
    {
        if (!TouchButton.GetDown("select")) return;
        if (MatchTeamManager.offenseTeam == MatchTeam.HOME)
        {
            var user = Character.user;
            if (Component.Exists(user)) Character.nextUser = user!.AllyInMinAngle(Character.nextUser);
        }
        else
        {
            var b = ball;
            if (b != null) MatchControl.SelectNearest(b.pos);
        }
    }

    public override void OnBallStateChanged(BallState? state)
    {
        if (state is BSPass pass && Component.Exists(pass.receiver) && pass.receiver!.matchTeam == MatchTeam.HOME)
        {
            Character.ChangeUser(pass.receiver, Character.ControlType.USER, Character.ControlType.AI);
            Character.nextUser = pass.receiver.AllyInMinAngle(Character.nextUser);
        }
    }
}
