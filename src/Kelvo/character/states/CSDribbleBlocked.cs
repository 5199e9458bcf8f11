/*
 * Backs a stopped dribbler off his blocker: StartDribbleBlocked stores the blocker before the
 * transition because OnEnable reads it to set facing and velocity, then Update picks the next
 * state.
 */
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"dribble_blocked": a dribbler stopped by a defender backs away from him for two thirds of a second.</summary>
public class CSDribbleBlocked : CharacterState
{
    public override string id => "dribble_blocked";

    public const float DURATION = 0.6666667f;
    public const float VELOCITY = 1.0f;

    public Character? blocker;

    /// <summary>Remembers the blocker and switches to "dribble_blocked".</summary>
    public void StartDribbleBlocked(Character? blocker)
    {
        this.blocker = blocker;
        fsm.Transition(id);
    }

    protected override void OnEnable()
    {
        if (!ownBall)
        {
            Go("move");
            return;
        }
        character.GetState<CSDribble>("dribble")?.PutBallOnDribblingHand();
        CrossFade(ownBallRHand ? "dribble_blocked" : "dribble_blocked_lhand", 0.25f);
        var m = motor;
        // Without a blocker or motor, the clip, sound and timing still run.
        if (Component.Exists(blocker) && Component.Exists(m))
        {
            var away = character.pos - blocker!.pos;
            away.Y = 0f;
            m.LookAt(blocker.pos);
            // An offset of (3, 0, 4) gives (0.6, 0, 0.8); nearly coincident players get zero, as
            // normalizing a zero vector yields NaN.
            m.targetVelocity = away.LengthSquared() > 1e-8f ? System.Numerics.Vector3.Normalize(away) * VELOCITY : System.Numerics.Vector3.Zero;
        }
        Sound.Play("ouch");
    }

    protected override void Update()
    {
        // Checked before the timer, so losing the ball never leads to "dribble".
        if (!ownBall) Go("move");
        else if (elapsedTime > DURATION) Go("dribble");
    }
}
