using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "dash": out of a hesitation, a half-second burst straight at the basket at dash speed. A defender in his
/// stance who is at least as strong (and not out-muscled by more than 0.3) stops it with a push.
/// </summary>
public class CSDash : CSDribbleMove
{
    public override string id => "dash";

    public const float DURATION = 0.5f;
    /// <summary>How much stronger (normalised power) a dasher must be to carry on through a defender.</summary>
    public const float POWER_MARGIN = 0.3f;

    protected override void OnEnable()
    {
        if (!ownBall)
        {
            Go("move");
            return;
        }
        CrossFade(ownBallRHand ? "dribble_dash" : "dribble_dash_lhand", 0.1f);
        character.GetState<CSDribble>("dribble")?.PutBallOnDribblingHand();
        var m = motor;
        if (!Component.Exists(m)) return;
        m.StopRootAnimation();
        m.targetVelocity = m.direction * stats.dashVelocity;
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) FlattenHeight();
    }

    protected override void Update()
    {
        if (!ownBall)
        {
            Go("move");
            return;
        }
        if (elapsedTime > DURATION)
        {
            Go("dribble");
            return;
        }
        HandleBall();
    }

    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other) || c.matchTeam == MatchTeam.NONE || other.matchTeam != Character.Opposite(c.matchTeam)) return;
        if (!(ClosingSpeed(other) > c.stats.impactVelocity)) return;
        float own = c.stats.normalizedPower, theirs = other.stats.normalizedPower;
        if (own > theirs + POWER_MARGIN || !InState(other, "defstance")) return;
        if (theirs >= own)
        {
            other.fsm!.Transition("defpush");
            c.GetState<CSDribbleBlocked>("dribble_blocked")?.StartDribbleBlocked(other);
        }
    }
}
