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

    // Made with the state: the inbound after a basket, even the first of the program, allocates nothing.
    readonly WaitForSeconds pause = new(0.3f);
    readonly Inbound inbound;
    readonly Walk walk;

    protected GSOutOfBounds()
    {
        inbound = new Inbound(this);
        walk = new Walk(this);
    }

    /// <summary>Where the receiver stands: 4 m from the passer's spot towards the half line.</summary>
    public static Vector3 ReceiverSpot(Vector3 passerSpot) =>
        passerSpot + new Vector3(0f, 0f, passerSpot.Z > 0f ? -4f : 4f);

    /// <summary>The inbound of <paramref name="offenseTeam"/>; run it on the state and wait for its end.</summary>
    public IEnumerator StartOutOfBounds(MatchTeam offenseTeam) => inbound.Begin(offenseTeam, entry: false);

    /// <summary>
    /// The entry routine of a stoppage that restarts with an inbound: <see cref="InboundTeam"/> says (and announces)
    /// who inbounds, the inbound runs, then play goes on.
    /// </summary>
    protected IEnumerator InboundThenPlay() => inbound.Begin(MatchTeam.NONE, entry: true);

    /// <summary>The side that inbounds, asked when the entry routine starts (it may announce the stoppage).</summary>
    protected virtual MatchTeam InboundTeam() => MatchTeamManager.Invert(MatchTeamManager.offenseTeam);

    /// <summary>
    /// The inbound as numbered steps on one object the state keeps: the passer fetches the ball, walks to the line,
    /// waits for the whistle and throws in (or the user does), then the side waits for the pass to be taken.
    /// </summary>
    sealed class Inbound(GSOutOfBounds s) : IEnumerator
    {
        int step;
        bool entry;
        MatchTeam offenseTeam;
        Character p = null!;
        Ball? b;
        GOBT.Blackboard? bb;
        IReadOnlyList<Character> players = null!;

        public object? Current { get; private set; }

        public Inbound Begin(MatchTeam team, bool entry)
        {
            offenseTeam = team;
            this.entry = entry;
            step = 0;
            Current = null;
            return this;
        }

        public void Reset() => step = 0;

        public bool MoveNext()
        {
            Current = null;
            switch (step)
            {
                case 0:
                    if (entry) offenseTeam = s.InboundTeam();
                    if (!Prologue()) return Finish();
                    step = 1;
                    goto case 1;
                case 1:
                    if (Component.Exists(p) && !p.ownBall)
                    {
                        KnockLoose(p);
                        return true;
                    }
                    s.arrived = false;
                    s.walk.Begin(p, s.passerPos);
                    s.StartPooledRoutine(s.walk);
                    step = 2;
                    goto case 2;
                case 2:
                    if (!s.arrived && Component.Exists(p))
                    {
                        KnockLoose(p);
                        return true;
                    }
                    if (!Component.Exists(p)) return Finish();
                    p.motor.LookAt(Vector3.Zero);
                    step = 3;
                    Current = s.pause;
                    return true;
                case 3:
                    Sound.Play("whistle");
                    p.passInputEnable = true;
                    p.moveInputEnable = false;
                    if (offenseTeam != MatchTeam.HOME || UserData.autoUser)
                    {
                        step = 4;
                        Current = s.pause;
                        return true;
                    }
                    Character.ChangeUser(p, Character.ControlType.USER, Character.ControlType.AI);
                    Character.nextUser = s.receiver;
                    step = 5;
                    goto case 5;
                case 4:
                    // A passer still finishing his pickup cannot throw yet: the pass is tried again each frame until it
                    // starts (a single try that failed would leave the inbound waiting for ever).
                    if (Component.Exists(p) && p.ownBall && !passing(p))
                    {
                        if (CanPass(p)) p.Pass(s.receiver);
                        return true;
                    }
                    step = 6;
                    goto case 6;
                case 5:
                    if (Component.Exists(p) && p.ownBall)
                    {
                        if (UserData.autoUser && CanPass(p) && !passing(p)) p.Pass(Character.nextUser);
                        return true;
                    }
                    step = 6;
                    goto case 6;
                case 6:
                    if (Component.Exists(p) && p.ownBall) return true;
                    Epilogue();
                    step = 7;
                    goto case 7;
                case 7:
                    // Somebody takes the inbound pass; a pass nobody took that went loose is a live ball: play goes on.
                    if (b != null && b.lastTouch == p && !b.looseball) return true;
                    return Finish();
            }
            return false;
        }

        /// <summary>The end of the inbound; an entry routine goes on with play.</summary>
        bool Finish()
        {
            step = 8;
            if (entry) s.fsm.Transition("play");
            return false;
        }

        /// <summary>Picks the passer and the receiver and sets everybody up; false when the side has nobody.</summary>
        bool Prologue()
        {
            s.passed = false;
            MatchTeamManager.offenseTeam = offenseTeam;
            var st = s.stage;
            s.passerPos = st != null ? st.OutOfBoundsPasserPos(offenseTeam) : Vector3.Zero;
            s.receiverPos = ReceiverSpot(s.passerPos);
            b = s.ball;
            s.receiver = Character.Find(offenseTeam, Position.PG);
            s.passer = Character.FindClosest(b != null ? b.pos : Vector3.Zero, offenseTeam, s.receiver);
            if (!Component.Exists(s.passer)) s.passer = s.receiver;
            if (!Component.Exists(s.passer))
            {
                Log.Warning("inbound of {0}: the side has no players", offenseTeam);
                return false;
            }
            bb = MatchControl.blackboard;
            bb?.Set("receiver", s.receiver);
            bb?.SetValue("receiverPos", s.receiverPos); // the kept box is overwritten at later inbounds

            if (offenseTeam == MatchTeam.HOME)
            {
                Character.ChangeUser(s.passer, Character.ControlType.NONE, Character.ControlType.AI);
                Character.nextUser = s.receiver;
            }
            else s.passer!.controlType = Character.ControlType.NONE;

            players = Character.players;
            for (int i = 0; i < players.Count; i++)
            {
                var c = players[i];
                if (!Component.Exists(c)) continue;
                if (!c.isUser && c != s.passer) c.controlType = Character.ControlType.AI;
                c.passInputEnable = false;
                c.shootInputEnable = false;
                c.autoCatch = c == s.passer;
                c.motor.boundInStage = true;
                c.motor.collision = CharacterMotor.CollisionType.NONE;
            }
            p = s.passer!;
            p.motor.boundInStage = false;
            // The passer runs for the ball on his own routine; the inbound only watches for the ball in his hands.
            p.StartChasingBall();
            return true;
        }

        void Epilogue()
        {
            s.passed = true;
            bb?.Set("receiver", null);
            if (offenseTeam == MatchTeam.HOME && Component.Exists(s.receiver))
                Character.ChangeUser(s.receiver, Character.ControlType.USER, Character.ControlType.AI);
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
        }
    }

    /// <summary>The passer's walk to the line (<see cref="GSJumpball.WalkTo(Character, Vector3, Action{bool}?)"/> on a kept object).</summary>
    sealed class Walk(GSOutOfBounds s) : IEnumerator
    {
        Character c = null!;
        Vector3 target;
        bool begun;

        public void Begin(Character walker, Vector3 to)
        {
            c = walker;
            target = to;
            begun = false;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                s.arrived = false;
            }
            if (!Component.Exists(c)) return false;
            var offset = target - c.pos;
            offset.Y = 0f;
            if (offset.Length() < Character.CLOSE_ENOUGH)
            {
                c.moveInput = Vector3.Zero;
                s.arrived = true;
                return false;
            }
            c.moveInput = offset;
            return true;
        }

        public void Reset() => begun = false;
    }

    static bool InState(Character c, string stateID) => CharacterState.InState(c, stateID);

    /// <summary>The passer stands in an action a pass starts from.</summary>
    static bool CanPass(Character c) => InState(c, "keep") || InState(c, "dribble") || InState(c, "hesitation");

    /// <summary>The pass action has started (the ball leaves at its release moment).</summary>
    static bool passing(Character c) => InState(c, "pass");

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
