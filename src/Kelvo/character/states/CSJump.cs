using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The common jump of the tip-off, the block and the rebound: takes off towards a target at the record's "jump"
/// moment, lifts the hips along a ballistic curve by the player's jump height, keeps an action window open from
/// "action_start" until a little after the peak, and lands when the toes touch the floor. Derived states call
/// <see cref="UpdateJump"/> once a frame.
/// </summary>
public abstract class CSJump : CharacterState
{
    public enum JumpState { BEFORE_JUMP = 0, UP = 1, DOWN = 2, AFTER_LANDING = 3 }

    public const float HORIZONTAL_VELOCITY = 3.0f;
    public const float ACTION_DURATION_AFTER_PEAK = 0.1333333f;

    /// <summary>Moments of the jump when the record is missing (game seconds): take-off, reach start, reach.</summary>
    const float FALLBACK_JUMP = 0.24f, FALLBACK_ACTION_START = 0.29f, FALLBACK_ACTION = 0.4f;

    /// <summary>The jump animation's record, with "jump", "action_start" and "action".</summary>
    public CharacterAnimation? canim;
    public JumpState jumpState = JumpState.BEFORE_JUMP;
    public AnimationCurve airCurve = PhysicsCurve.NewArc();
    public bool onActionTimeCalled;
    public bool actionPerformed;
    public string landingAnim = "jump_landing";

    /// <summary>The name of the jump's record (loaded on first use).</summary>
    protected virtual string canimName => "jump";

    CharacterAnimation? record => canim ??= CharacterAnimation.Load(canimName);

    // The record is read when the player is made, not at his first jump in the middle of play.
    protected override void Awake() => _ = record;

    /// <summary>A record moment in seconds of game time since the state was entered (the animator plays at its base rate).</summary>
    float EventTime(string evt, float fallback)
    {
        var e = record?.GetEvent(evt);
        return e != null ? e.time / CharacterAnimator.DEFAULT_SPEED : fallback;
    }

    public float takeoffTime => EventTime("jump", FALLBACK_JUMP);
    public float actionStartTime => EventTime("action_start", FALLBACK_ACTION_START);
    public float actionTime => EventTime("action", FALLBACK_ACTION);
    public float peakTime => takeoffTime + (airCurve.length > 1 ? airCurve[1].time : 0f);
    public float actionEndTime => peakTime + ACTION_DURATION_AFTER_PEAK;
    public bool inActionTime => actionStartTime < elapsedTime && elapsedTime < actionEndTime;
    public float airCurveTime => elapsedTime - takeoffTime;

    /// <summary>Starts a jump that arrives over <paramref name="target"/> when the action is due (at most 3 m/s sideways).</summary>
    public void StartJump(Vector3 target)
    {
        jumpState = JumpState.BEFORE_JUMP;
        onActionTimeCalled = false;
        actionPerformed = false;
        landingAnim = "jump_landing";
        PhysicsCurve.FillHeightCurveByMaxHeight(airCurve, stats.jumpHeight, 0f, 0f);
        CrossFade("jump", 0.1f);
        var m = motor;
        if (!Component.Exists(m)) return;
        var off = target - character.pos;
        off.Y = 0f;
        float t = actionTime;
        var v = V3.ClampMagnitude(t > 0f ? off / t : Vector3.Zero, HORIZONTAL_VELOCITY);
        m.velocity = v;
        m.targetVelocity = v;
        m.LookAt(target);
    }

    /// <summary>Jumps at where the ball will be when the action is due.</summary>
    public void StartJumpToBall()
    {
        var b = ball;
        StartJump(b != null ? b.PredictPosition(actionTime) : character.pos);
    }

    /// <summary>Called once per jump when the action is due.</summary>
    public virtual void OnActionTime() { }

    /// <summary>Plays the jump's action animation, once per jump; a second call only warns.</summary>
    public virtual void PlayAction(string actionAnim, string landingAnim)
    {
        if (actionPerformed)
        {
            Log.Warning("CSJump.PlayAction({0}) action performed!", actionAnim);
            return;
        }
        actionPerformed = true;
        this.landingAnim = landingAnim;
        CrossFade(actionAnim, 0.1f);
    }

    float HipHeight()
    {
        var a = animator;
        var hips = Component.Exists(a) ? a.GetBoneTransform(HumanBodyBones.Hips) : null;
        return hips != null ? hips.position.Y : character.pos.Y;
    }

    bool hasBody => Component.Exists(model) && Component.Exists(animator);

    void ApplyHeight()
    {
        if (!hasBody) return;
        if (jumpState == JumpState.BEFORE_JUMP || jumpState == JumpState.AFTER_LANDING) model.FeetToGround();
        else model.HipsToTarget(airCurve.Evaluate(airCurveTime));
    }

    bool Landed()
    {
        if (hasBody) return model.minToeHeight <= 0f;
        // Without a body the curve's end is the landing.
        return airCurve.length == 0 || airCurveTime >= airCurve[airCurve.length - 1].time;
    }

    /// <summary>The per-frame jump step: height, phase and the action moment.</summary>
    public void UpdateJump()
    {
        ApplyHeight();
        float t = elapsedTime;
        switch (jumpState)
        {
            case JumpState.BEFORE_JUMP when t > takeoffTime:
            {
                float h0 = HipHeight();
                PhysicsCurve.FillHeightCurveByMaxHeight(airCurve, h0 + stats.jumpHeight, h0, 0f);
                jumpState = JumpState.UP;
                ApplyHeight();
                break;
            }
            case JumpState.UP when t > peakTime:
                jumpState = JumpState.DOWN;
                if (!actionPerformed) CrossFade("jump_down", 0.1f);
                ApplyHeight();
                break;
            case JumpState.DOWN when Landed():
                jumpState = JumpState.AFTER_LANDING;
                Play(landingAnim);
                if (Component.Exists(motor))
                {
                    motor.velocity = Vector3.Zero;
                    motor.targetVelocity = Vector3.Zero;
                }
                ApplyHeight();
                break;
        }
        if (!onActionTimeCalled && t >= actionTime)
        {
            OnActionTime();
            onActionTimeCalled = true;
        }
    }
}
