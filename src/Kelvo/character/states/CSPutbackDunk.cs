using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "putback_dunk": an offensive rebound slammed straight back in from the air. The rebound offers it every frame
/// while shoot is held; it fits when the hand, carried on by the rebound's arc, would be within half a metre of
/// the rim at the release. The body is then steered so the ball meets the rim centre exactly, hangs on the rim
/// a moment and drops.
/// </summary>
public class CSPutbackDunk : CharacterState
{
    public const string ID = "putback_dunk";
    public override string id => ID;

    public enum State { AIR = 0, HANGING = 1, DOWN = 2, AFTER_LANDING = 3 }

    public const float MAX_OFFSET = 0.5f;
    public const float HANGING_TIME = 0.1f;
    public CharacterAnimation? canim;
    public State state;
    public Vector3 targetPos;
    public float targetYaw;
    public float targetHips;
    public float hipsOffset;
    public AnimationCurve airCurve = PhysicsCurve.NewArc();
    public float airCurveTime;
    // the fall after the dunk: our own curve, since airCurve may be the jump's that led here
    readonly AnimationCurve fallCurve = PhysicsCurve.NewArc();

    /// <summary>Speed towards the rim while hanging on it, m/s.</summary>
    const float HANG_VELOCITY = 2f;

    CharacterAnimation? record => canim ??= CharacterAnimation.Load("putback_dunk");

    // The record is read when the player is made, not at his first put-back in the middle of play.
    protected override void Awake() => _ = record;
    public float releaseTime => record?.ballOut is { } e ? e.time / CharacterAnimator.DEFAULT_SPEED : 0.2f;

    /// <summary>Switches to "putback_dunk" when the ball, held at or above the rim, would reach it; false otherwise.</summary>
    public bool ProcessPutbackDunk(AnimationCurve airCurve, float airCurveTime)
    {
        var c = character;
        var b = ball;
        var rim = c.targetRim;
        var e = record?.ballOut;
        if (b == null || !c.ownBall || !Component.Exists(rim) || e == null) return false;
        var rp = rim!.pos;
        if (b.pos.Y < rp.Y) return false;
        float s = ActionHeight.Scale(c);
        var h = e.hips * s;
        var bo = e.rball * s - h;
        var p = new Vector3(h.X, airCurve.Evaluate(airCurveTime + releaseTime), h.Z) + bo;
        // Face the end line, turned towards the rim by at most 90 degrees.
        var endLine = rp.Z >= 0f ? Vector3.UnitZ : -Vector3.UnitZ;
        var toRim = ActionHeight.HorDir(c.pos, rp);
        var facing = endLine;
        if (toRim.LengthSquared() > 0f)
        {
            float a = VectorEx.SignedAngle(endLine, toRim);
            facing = Quat.AngleAxis(Math.Clamp(a, -90f, 90f), Vector3.UnitY).Mul(endLine);
        }
        float yaw = CharacterMotor.Heading(facing);
        var q = Quat.AngleAxis(yaw, Vector3.UnitY);
        var floor = new Vector3(c.pos.X, 0f, c.pos.Z);
        var predicted = floor + q.Mul(p);
        if (Vector3.Distance(predicted, rp) > MAX_OFFSET) return false;
        targetPos = floor + (rp - predicted);
        targetYaw = yaw;
        targetHips = rp.Y - bo.Y;
        this.airCurve = airCurve;
        this.airCurveTime = airCurveTime;
        fsm.Transition(id);
        return true;
    }

    protected override void OnEnable()
    {
        var c = character;
        state = State.AIR;
        hipsOffset = targetHips - airCurve.Evaluate(airCurveTime + releaseTime);
        float t = releaseTime;
        var v = t > 0f ? (targetPos - c.pos) / t : Vector3.Zero;
        v.Y = 0f;
        ActionHeight.SetVelocity(c, v);
        if (Component.Exists(motor))
        {
            motor.targetYaw = targetYaw;
            motor.collision = CharacterMotor.CollisionType.PUSH;
        }
        CrossFade("putback_dunk", 0.1f);
        if (c.ownBall) ball!.SetParent(Ball.ParentID.RBALL);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy && Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
    }

    protected override void Update()
    {
        var c = character;
        float t = elapsedTime, rt = releaseTime;
        switch (state)
        {
            case State.AIR:
                ActionHeight.HipsTo(c, airCurve.Evaluate(airCurveTime) + (rt > 0f ? Mathf.Clamp01(t / rt) : 1f) * hipsOffset);
                airCurveTime += Time.deltaTime;
                if (t >= rt)
                {
                    ActionHeight.HipsTo(c, airCurve.Evaluate(airCurveTime) + hipsOffset);
                    var rim = c.targetRim;
                    if (Component.Exists(rim)) ActionHeight.SetVelocity(c, ActionHeight.HorDir(c.pos, rim!.pos) * HANG_VELOCITY);
                    if (c.ownBall)
                    {
                        ball!.StartShoot(ShootBallAnimation.Type.DUNK, true, rim, c, 2);
                        Sound.Play("dunk");
                        Log.Info("{0} puts it back", c.name);
                    }
                    state = State.HANGING;
                }
                break;
            case State.HANGING:
                if (t >= rt + HANGING_TIME)
                {
                    airCurve = PhysicsCurve.FillHeightCurve(fallCurve, ActionHeight.Hips(c), 0f, 0f);
                    airCurveTime = 0f;
                    state = State.DOWN;
                }
                break;
            case State.DOWN:
                bool down = ActionHeight.HipsTo(c, airCurve.Evaluate(airCurveTime));
                airCurveTime += Time.deltaTime;
                if (down)
                {
                    Play("putback_dunk_landing");
                    ActionHeight.FeetDown(c);
                    ActionHeight.SetVelocity(c, Vector3.Zero);
                    state = State.AFTER_LANDING;
                    if (!(Component.Exists(animator) && animator.animator is { isInitialized: true })) StartRoutine(BareEnd());
                }
                break;
            case State.AFTER_LANDING:
                ActionHeight.FeetDown(c);
                break;
        }
    }

    System.Collections.IEnumerator BareEnd()
    {
        yield return new WaitForSeconds(0.5f);
        Go("move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == "putback_dunk_landing") Go("move");
    }
}
