using System.Collections;
using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>A jump shot: the shoot button held for 0.5 to 0.9 s, then the shot waited out.</summary>
public class BTJumpshot : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    Character? shooter;

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                shooter = character;
                if (shooter == null) return Done(Result.FAILED);
                shooter.moveInput = Vector3.Zero;
                float hold = Rand.Range(0.5f, 0.9f);
                character!.ShootInputAndWait(hold);
                at = 1;
                return Seconds(hold);
            case 1:
                return EnteredThenLeft(ref at, "jumpshot", "Jumpshot", shooter!);
            case 2:
                return UntilLeft("jumpshot");
        }
        return End;
    }
}

/// <summary>A dunk or lay-up: a step toward the basket and a tap of shoot.</summary>
public class BTDunk : BTTask
{
    public const float MIN_DISTANCE = 1.5f;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                var c = character;
                var r = targetRim;
                if (c == null || !Component.Exists(r) || VectorEx.HorDist(c.pos, r!.pos) < MIN_DISTANCE) return Done(Result.FAILED);
                MoveTowardBasket();
                at = 1;
                return Seconds(0.2f);
            case 1:
                character!.shootInput = true;
                at = 2;
                return Seconds(0.1f);
            case 2:
                character!.shootInput = false;
                if (InState("dribble_blocked")) return Done(Result.FAILED);
                if (!InState("dunk")) { LogWarning("AI Dunk failed"); return Done(Result.FAILED); }
                at = 3;
                goto case 3;
            case 3:
                if (InState("dunk")) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>
/// A move made out of a dunk: from a drive he takes off for the dunk first (a step to the basket, shoot pressed
/// for 0.1 s), then the move's button is pressed 0.1 s into the dunk and the task waits while the move lasts.
/// </summary>
public abstract class BTDunkMove : BTTask
{
    protected Character? dunker;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    /// <summary>Warns that he is not dunking when the move's button is due.</summary>
    protected abstract void WarnNotDunking();

    /// <summary>Holds or lets go the move's button.</summary>
    protected abstract void SetInput(bool down);

    /// <summary>Whether the dunk took the move (its reservation, or the move's state already).</summary>
    protected abstract bool Taken(CSDunk? dunk);

    /// <summary>Warns that the dunk did not take the move.</summary>
    protected abstract void WarnNotTaken();

    /// <summary>The move's own state.</summary>
    protected abstract string MoveState { get; }

    protected sealed override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                dunker = character;
                if (dunker == null) return Done(Result.FAILED);
                if (InState("dunk")) goto case 3;
                MoveTowardBasket();
                at = 1;
                return Seconds(0.2f);
            case 1:
                character!.shootInput = true;
                at = 2;
                return Seconds(0.1f);
            case 2:
                character!.shootInput = false;
                goto case 3;
            case 3:
                if (InState("dribble_blocked")) return Done(Result.FAILED);
                if (!InState("dunk"))
                {
                    WarnNotDunking();
                    return Done(Result.FAILED);
                }
                at = 4;
                return Seconds(0.1f);
            case 4:
                SetInput(true);
                at = 5;
                return Seconds(0.1f);
            case 5:
                SetInput(false);
                if (!Taken(dunker!.GetState<CSDunk>("dunk")) && !InState(MoveState))
                {
                    WarnNotTaken();
                    return Done(Result.FAILED);
                }
                at = 6;
                goto case 6;
            case 6:
                if (InState("dunk") || InState(MoveState)) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>A dunk turned into a lay-up in the air (a second shoot press).</summary>
public class BTDoubleClutch : BTDunkMove
{
    protected override string MoveState => "double_clutch";
    protected override void SetInput(bool down) => character!.shootInput = down;
    protected override bool Taken(CSDunk? dunk) => dunk != null && dunk.reserveDoubleclutch;
    protected override void WarnNotDunking() => Log.Warning("{0}: AI DoubleClutch(Dunk) failed. current={1}", dunker!.name, stateID);
    protected override void WarnNotTaken() => Log.Warning("{0}: AI DoubleClutch failed", dunker!.name);
}

/// <summary>A dunk turned into a pass in the air (a pass press during the dunk).</summary>
public class BTDunkPass : BTDunkMove
{
    protected override string MoveState => "dunkpass";
    protected override void SetInput(bool down) => character!.passInput = down;
    protected override bool Taken(CSDunk? dunk) => dunk != null && dunk.reservePass;
    protected override void WarnNotDunking() =>
        Log.Warning("AI DunkPass(Dunk) failed: character={0}, fsm={1}, path={2}", dunker!.name, stateID, GetPath());
    protected override void WarnNotTaken() =>
        Log.Warning("AI DunkPass failed: character={0}, fsm={1}, path={2}", dunker!.name, stateID, GetPath());
}

/// <summary>
/// A pass to the team-mate of an authored position (or the one in the stick direction), or an alley-oop lob
/// when that is allowed and a team-mate is right at the basket.
/// </summary>
public class BTPass : BTTask
{
    public const float ALLEYOOP_DUNKER_TO_RIM = 2.5f;

    public Position receiverPosition;
    public bool allowAlleyoop;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    /// <summary>The team-mate an alley-oop would go to, or null when none is close enough to the basket.</summary>
    public Character? AlleyoopTarget()
    {
        var c = character;
        var r = targetRim;
        if (c == null || !Component.Exists(r)) return null;
        var nearest = Character.FindClosest(r!.pos, c.matchTeam, null);
        if (nearest == null || nearest == c) return null;
        return VectorEx.HorDist(nearest.pos, r.pos) < ALLEYOOP_DUNKER_TO_RIM ? nearest : null;
    }

    Character? passer;

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                passer = character;
                if (passer == null || !passer.ownBall) return Done(Result.FAILED);
                at = 1;
                goto case 1;
            case 1:
                if (!IsReady()) return null;
                var c = passer!;
                if (allowAlleyoop && AlleyoopTarget() != null)
                {
                    c.fsm!.Transition("alleyoop_pass");
                }
                else
                {
                    var receiver = Character.Find(c.matchTeam, receiverPosition);
                    if (receiver == c) receiver = null;
                    c.Pass(receiver);
                }
                if (!InState("pass")) return Done(Result.FAILED);
                at = 2;
                goto case 2;
            case 2:
                if (InState("pass")) return null;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>A shot fake: shoot tapped and released before the jump, then back to holding the ball.</summary>
public class BTPumpFake : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                var c = character;
                if (c == null) return Done(Result.FAILED);
                c.moveInput = Vector3.Zero;
                const float hold = 0.1f;
                character!.ShootInputAndWait(hold);
                at = 1;
                return Seconds(hold);
            case 1:
                at = 2;
                return Seconds(0.5f);
            case 2:
                if (InState("keep")) return Done(Result.SUCCEEDED);
                LogWarning("AI PumpFake failed");
                return Done(Result.FAILED);
        }
        return End;
    }
}

/// <summary>Shared start of the dribble moves: from a stand the player starts dribbling toward the basket.</summary>
public abstract class BTDribbleMove : BTTask
{
    /// <summary>Whether a player in "keep" has used up his dribble (he may not start a dribble move then).</summary>
    protected bool DribbleUsed()
    {
        var d = character?.GetState<CSDribble>("dribble");
        return d != null && d.dribbled;
    }

    /// <summary>The first opponent in the shot-interference sectors, or null.</summary>
    protected Character? Interferer()
    {
        var c = character;
        var radar = Radar.Instance;
        return c == null || radar == null ? null : radar.PlayerInShootInterfere(Character.Opposite(c.matchTeam));
    }

    protected Character? mover;

    /// <summary>The warning when he is not dribbling at the press ("{0}: AI Spinmove(dribble) failed. current={1}").</summary>
    protected abstract string NotDribblingWarning { get; }

    /// <summary>Presses the move's input, 0.1 s into a dribble.</summary>
    protected abstract void Press(Character mover);

    /// <summary>From step 2 on (0.1 s after the press): the move's own steps.</summary>
    protected abstract object? MoveStep(ref int at);

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    // A player holding the ball ("keep") starts dribbling first (unless his dribble is used up); the move's input
    // is pressed while he dribbles.
    protected sealed override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                mover = character;
                if (mover == null) return Done(Result.FAILED);
                if (!InState("keep")) goto case 1;
                if (DribbleUsed()) return Done(Result.FAILED);
                MoveTowardBasket(); // he starts dribbling
                at = 1;
                return Seconds(0.1f);
            case 1:
                if (InState("dribble_blocked")) return Done(Result.FAILED);
                if (!InState("dribble", "hesitation"))
                {
                    Log.Warning(NotDribblingWarning, mover!.name, stateID);
                    return Done(Result.FAILED);
                }
                Press(mover!);
                at = 2;
                return Seconds(0.1f);
        }
        return MoveStep(ref at);
    }
}

/// <summary>A spin move away from the defender in the shooter's face.</summary>
public class BTSpinmove : BTDribbleMove
{
    /// <summary>Clockwise unless the defender lies counter-clockwise of the way to the basket (or right on it).</summary>
    public bool ChooseClockwise()
    {
        var c = character;
        var r = targetRim;
        var d = Interferer();
        if (c == null || d == null || !Component.Exists(r)) return true;
        var toRim = AIRules.HorDir(c.pos, r!.pos);
        var toDef = AIRules.HorDir(c.pos, d.pos);
        return VectorEx.SignedAngle(toRim, toDef) > 0f;
    }

    protected override string NotDribblingWarning => "{0}: AI Spinmove(dribble) failed. current={1}";

    protected override void Press(Character mover) => mover.OnSpinInput(ChooseClockwise());

    protected override object? MoveStep(ref int at)
    {
        switch (at)
        {
            case 2:
                return EnteredThenLeft(ref at, "spinmove", "Spinmove", mover!);
            case 3:
                return UntilLeft("spinmove");
        }
        return End;
    }
}

/// <summary>A double-tap attack (hesitation, dash, drive or crossover), steered away from the defender in front.</summary>
public class BTHesitationAttack : BTDribbleMove
{
    public const float MAX_TURN = 0.7853982f;

    /// <summary>The facing, or the way to the basket turned by up to 45 degrees away from the defender in front.</summary>
    public Vector3 ChooseDirection()
    {
        var c = character;
        if (c == null) return Vector3.Zero;
        var fwd = c.transform.forward;
        fwd.Y = 0f;
        var d = Interferer();
        var r = targetRim;
        if (d == null || !Component.Exists(r)) return fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : fwd;
        var toRim = AIRules.HorDir(c.pos, r!.pos);
        var away = AIRules.HorDir(d.pos, c.pos);
        if (away == Vector3.Zero) return toRim;
        return V3.RotateTowards(toRim, away, MAX_TURN, 0f);
    }

    protected override string NotDribblingWarning => "{0}: AI HesitationAttack failed. current={1}";

    protected override void Press(Character mover)
    {
        var dir = ChooseDirection();
        mover.OnDoubleTabInput(dir);
        mover.moveInput = dir;
    }

    protected override object? MoveStep(ref int at)
    {
        switch (at)
        {
            case 2:
                if (InState("hesitation") || InState("dash") || InState("drive") || InState("crossover"))
                {
                    at = 3;
                    return null;
                }
                Log.Warning("{0}: AI HesitationAttack failed. current={1}", mover!.name, stateID);
                return Done(Result.FAILED);
            case 3:
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>From a rebound jump, keeps shoot held so the rebound can become a put-back dunk.</summary>
public class BTPutbackDunk : BTTask
{
    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => RunSteps(res);

    Character? jumper;

    protected override object? Step(ref int at)
    {
        switch (at)
        {
            case 0:
                jumper = character;
                if (jumper == null || !InState("rebound")) { LogWarning("PutbackDunk failed"); return Done(Result.FAILED); }
                jumper.shootInput = true;
                at = 1;
                goto case 1;
            case 1:
                if (InState("rebound") || InState("putback_dunk")) return null;
                jumper!.shootInput = false;
                return Done(Result.SUCCEEDED);
        }
        return End;
    }
}

/// <summary>Walks to a point; succeeds within <see cref="closeEnough"/> of it.</summary>
public class BTMoveTo : BTTask
{
    public BlackboardVector3 target = new();
    public float closeEnough = 1f;

    protected override Result OnEnableNode()
    {
        base.OnEnableNode();
        return Check();
    }

    protected override Result UpdateNode(float deltaTime) => Check();

    Result Check()
    {
        var c = character;
        if (c == null) return Result.FAILED;
        if (InState("keep"))
        {
            var d = c.GetState<CSDribble>("dribble");
            if (d != null && d.dribbled) return Result.FAILED;
        }
        return VectorEx.HorDist(c.pos, target.value) < closeEnough ? Result.SUCCEEDED : Result.RUNNING;
    }

    protected override void FixedUpdate()
    {
        var c = character;
        if (c == null) return;
        var t = target.value;
        c.moveInput = VectorEx.HorDist(c.pos, t) < closeEnough ? Vector3.Zero : t - c.pos;
    }
}
