using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "dribble": running with the ball bouncing from the carrying hand. Shoot starts a dunk when one fits or else a
/// jump shot, pass throws; the spin gesture spins, a double tap within half court hesitates; running hard into
/// an opponent knocks a weaker one back or is stopped by a strong defender in his stance.
/// </summary>
public class CSDribble : CharacterState
{
    public override string id => "dribble";

    /// <summary>Set when a dribble starts, cleared whenever the ball gets a holder: a stopped dribble may not restart.</summary>
    public bool dribbled;

    /// <summary>How much stronger (normalised power) a dribbler must be to knock a defender back.</summary>
    public const float KNOCK_POWER_MARGIN = 0.3f;

    protected override void OnEnable()
    {
        if (!ownBall)
        {
            Go("move");
            return;
        }
        PutBallOnDribblingHand();
        dribbled = true;
        LookAround(true);
        CrossFade(ownBallRHand ? "dribble" : "dribble_lhand", 0.1f);
    }

    /// <summary>Hangs the ball on the dribbling point of the carrying hand.</summary>
    internal void PutBallOnDribblingHand()
    {
        var b = ball;
        if (b != null) b.SetParent(ownBallRHand ? Ball.ParentID.RBALL : Ball.ParentID.LBALL);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) LookAround(false);
    }

    protected override void Update()
    {
        var c = character;
        if (!c.ownBall)
        {
            Go("move");
            return;
        }
        var m = c.motor;
        var input = c.moveInput;
        m.targetVelocity = input * c.stats.dribbleVelocity;
        m.direction = input;
        if (c.shootInput)
        {
            var dunk = c.GetState<CSDunk>("dunk");
            if (dunk == null || !dunk.ProcessDunk()) Go("jumpshot");
        }
        else if (c.passInput)
        {
            c.GetState<CSPass>("pass")?.ProcessPass();
        }
    }

    public override void OnSpinInput(bool clockwise) => character.GetState<CSSpinmove>("spinmove")?.StartSpinmove(clockwise);

    public override void OnDoubleTabInput(Vector3 dir)
    {
        if (GameState.IsCurrent("goalin") || GameState.IsCurrent("shotclockviolation")) return;
        var c = character;
        var rim = c.targetRim;
        if (!Component.Exists(rim) || VectorEx.HorDist(c.pos, rim!.pos) > Stage.HALFLINE) return;
        c.GetState<CSHesitation>("hesitation")?.StartHesitation(dir);
    }

    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other) || other.matchTeam != Character.Opposite(c.matchTeam) || c.matchTeam == MatchTeam.NONE) return;
        if (!(ClosingSpeed(other) > c.stats.impactVelocity)) return;
        float own = c.stats.normalizedPower, theirs = other.stats.normalizedPower;
        if (own > theirs + KNOCK_POWER_MARGIN)
        {
            other.GetState<CSFallback>("fallback")?.StartFallback(c);
        }
        else if (InState(other, "defstance") && theirs >= own)
        {
            other.fsm!.Transition("defpush");
            c.GetState<CSDribbleBlocked>("dribble_blocked")?.StartDribbleBlocked(other);
        }
    }
}
