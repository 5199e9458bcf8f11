using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "double_clutch": a dunk turned into a lay-up in the air, the ball switched to the hand away from the defence.
/// The body keeps flying the dunk's arc; the lay-up goes up 0.7 s into the flight with the double-clutch chance,
/// or, if the feet touch the floor first, is forced out with an even 60 %.
/// </summary>
public class CSDoubleClutch : CharacterState
{
    public const string ID = "double_clutch";
    public override string id => ID;

    public float curveStartTime;
    public AnimationCurve? curve;
    public bool landed;
    public string anim = "double_clutch_rhand";
    public const float BALL_OUT_TIME = 0.7f;
    /// <summary>The chance of a lay-up forced out by landing with the ball, percent.</summary>
    public const float FORCED_LAYUP_PERCENT = 60f;

    /// <summary>Takes over a dunk's flight at <paramref name="curveStartTime"/> on its height curve.</summary>
    public void StartDoubleClutch(AnimationCurve? curve, float curveStartTime)
    {
        this.curve = curve;
        this.curveStartTime = curveStartTime;
        fsm.Transition(id);
    }

    /// <summary>Whether the lay-up goes up with the right hand, from where the player is and where he faces.</summary>
    public static bool RightHand(Vector3 forward, float x, float predictedX, bool farRim)
    {
        if (MathF.Abs(forward.X) > 0.5f) return (farRim && x < 0f) || (!farRim && x > 0f);
        bool left = (predictedX < 0f && farRim) || (predictedX > 0f && !farRim);
        return !left;
    }

    protected override void OnEnable()
    {
        var c = character;
        CameraControl.Instance?.BeginZoom(0.5f, false);
        var rim = c.targetRim;
        bool far = !Component.Exists(rim) || rim!.pos.Z > 0f;
        float px = c.PredictPosition(BALL_OUT_TIME - curveStartTime).X;
        bool right = RightHand(c.transform.forward, c.pos.X, px, far);
        anim = right ? "double_clutch_rhand" : "double_clutch_lhand";
        if (c.ownBall) ball!.SetParent(right ? Ball.ParentID.RHAND : Ball.ParentID.LHAND);
        if (Component.Exists(motor))
        {
            float yaw = motor.targetYaw;
            if (far) yaw = Math.Clamp(yaw, -45f, 45f);
            else yaw = yaw >= 0f ? Math.Clamp(yaw, 135f, 180f) : Math.Clamp(yaw, -180f, -135f);
            motor.targetYaw = yaw;
            motor.collision = CharacterMotor.CollisionType.NONE;
        }
        landed = false;
        if (Component.Exists(animator) && animator.animator is { isInitialized: true }) animator.CrossFadeInFixedTime(anim, 0.25f, 0, curveStartTime);
    }

    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) return;
        if (Component.Exists(motor)) motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
        CameraControl.Instance?.EndZoom(0.2f);
    }

    protected override void Update()
    {
        var c = character;
        if (landed) ActionHeight.FeetDown(c);
        else if (curve != null)
        {
            landed = ActionHeight.HipsTo(c, curve.Evaluate(curveStartTime + elapsedTime));
            if (landed)
            {
                if (elapsedTime > 0.2f)
                {
                    if (c.ownBall)
                        ball!.StartShoot(ShootBallAnimation.Type.LAYUP, RandomEx.Percent(FORCED_LAYUP_PERCENT), c.targetRim, c, 2);
                    Play(anim + "_landing");
                    ActionHeight.SetVelocity(c, Vector3.Zero);
                    if (!(Component.Exists(animator) && animator.animator is { isInitialized: true })) StartRoutine(BareEnd());
                }
                else landed = false;
                ActionHeight.FeetDown(c);
            }
        }
        if (c.ownBall && curveStartTime + elapsedTime >= BALL_OUT_TIME)
        {
            float p = Decisions.DoubleClutchPercent(c);
            bool goal = RandomEx.Percent(p);
            Log.Info("{0} double-clutches: {1:0.#}% {2}", c.name, p, goal ? "in" : "out");
            ball!.StartShoot(ShootBallAnimation.Type.LAYUP, goal, c.targetRim, c, 2);
            CameraControl.Instance?.EndZoom(0.4f);
        }
    }

    System.Collections.IEnumerator BareEnd()
    {
        yield return new WaitForSeconds(0.5f);
        Go("move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == anim + "_landing") Go("move");
    }
}
