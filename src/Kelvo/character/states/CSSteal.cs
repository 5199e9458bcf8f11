using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "steal": a reach for the ball, standing when it is close and a lunge otherwise. The steal works when the hand
/// meets the ball in a short window around the reach: from a dribbling or standing holder who is not flashing (a
/// player who has just gained the ball is protected while he flashes), or out of an opponent's pass. The robbed
/// holder staggers back and the ball pops loose towards the stealer.
/// </summary>
public class CSSteal : CharacterState
{
    public override string id => "steal";

    /// <summary>How long the hand's meeting with the ball counts, seconds.</summary>
    public float BALL_IN_DURATION = 0.05f;
    /// <summary>The ball's velocity after a steal, in the stealer's frame.</summary>
    public Vector3 ballVelocity = new(0f, 1.5f, 2.0f);
    /// <summary>The lunge's root motion.</summary>
    public CharacterAnimation? canim;
    public bool end;
    public bool stand;

    /// <summary>A lunge covers its whole root motion from this far, metres.</summary>
    public const float FULL_LUNGE_DISTANCE = 1.5f;

    /// <summary>The forward scale of the lunge's root motion for a ball <paramref name="d"/> metres away.</summary>
    public static float LungeScale(float d) => Mathf.Clamp01(d / FULL_LUNGE_DISTANCE);

    public float duration => (stand ? 0.6f : 0.7f) / stats.stealAnimScale;
    public float BALL_IN_TIME => (stand ? 0.2f : 0.3f) / stats.stealAnimScale;
    public bool isBallInTime => BALL_IN_TIME - 0.5f * BALL_IN_DURATION < elapsedTime && elapsedTime < BALL_IN_TIME + 0.5f * BALL_IN_DURATION;
    public float standDistance => 0.8f * ActionHeight.Scale(character);
    public string anim => stand ? "steal_stand" : "steal";

    /// <summary>Switches to "steal" (always).</summary>
    public bool ProcessSteal()
    {
        fsm.Transition(id);
        return true;
    }

    // The record is read when the player is made, not at his first steal in the middle of play.
    protected override void Awake() => canim ??= CharacterAnimation.Load("steal");

    protected override void OnEnable()
    {
        var c = character;
        end = false;
        var b = ball;
        float d = b != null ? b.HorDist(c) : 0f;
        stand = d < standDistance;
        var m = motor;
        if (Component.Exists(m))
        {
            if (b != null) m.LookAt(b.pos);
            m.targetVelocity = Vector3.Zero;
            canim ??= CharacterAnimation.Load("steal");
            if (!stand && canim != null) m.PlayRootAnimation(canim, new Vector3(0f, 0f, LungeScale(d)), false, stats.stealAnimScale);
        }
        CrossFade(anim, 0.1f);
        if (b != null) SetTarget(b.pos);
        if (Component.Exists(animator)) animator.speedScale = stats.stealAnimScale;
    }

    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) return;
        if (Component.Exists(motor))
        {
            motor.StopRootAnimation();
            motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
        }
        if (Component.Exists(animator)) animator.speedScale = 1f;
    }

    /// <summary>Whether the hand (or body) touches the ball; without a body, whether the ball is within arm's reach.</summary>
    bool Touches(Ball b)
    {
        if (Component.Exists(model) && Component.Exists(animator)) return model.HasTouchBall(true);
        return Vector3.Distance(b.pos, character.pos + new Vector3(0f, 1.0f, 0f)) <= standDistance + 0.3f;
    }

    protected override void Update()
    {
        if (elapsedTime >= duration)
        {
            Go("move");
            return;
        }
        if (end || !isBallInTime) return;
        var c = character;
        var b = ball;
        if (b == null) return;
        var holder = b.owner;
        bool success;
        if (Component.Exists(holder))
        {
            success = holder!.matchTeam == Character.Opposite(c.matchTeam)
                && (InState(holder, "dribble") || InState(holder, "keep") || InState(holder, "spinmove") || InState(holder, "hesitation"))
                && Touches(b) && !FlashEffect.IsPlaying(holder.sceneObject);
        }
        else
        {
            var passer = b.lastTouch;
            success = BallIn(b, "pass") && Component.Exists(passer) && passer!.matchTeam == Character.Opposite(c.matchTeam) && Touches(b);
        }
        if (success) Succeed(b, holder);
    }

    void Succeed(Ball b, Character? holder)
    {
        var c = character;
        if (Component.Exists(holder)) holder!.GetState<CSFallback>("fallback")?.StartFallback(c);
        if (UserData.sfx) b.PlayCatch();
        b.StartFree(c.transform.rotation.Mul(ballVelocity));
        b.lastTouch = c;
        if (Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.NONE;
        Scoreboard.Instance?.OnSteal(c);
        Log.Info("{0} steals the ball", c.name);
        end = true;
    }
}
