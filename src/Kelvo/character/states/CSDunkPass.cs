using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "dunkpass": a pass thrown out of a dunk in the air. The hand and the throwing animation follow the side the
/// receiver is on; the body keeps flying the dunk's height curve until the toes touch the floor.
/// </summary>
public class CSDunkPass : CharacterState
{
    public override string id => "dunkpass";

    public AnimationCurve? curve;
    public float curveStartTime;
    public Character? receiver;
    public bool landed;
    public string anim = "dunkpass_rhand";
    public string animLanding = "dunkpass_rhand_landing";
    public const float BALL_OUT_TIME = 0.1f;
    public const float MAX_DISTANCE = 5.0f;

    /// <summary>Takes over the dunk's flight and switches to "dunkpass".</summary>
    public void StartDunkPass(AnimationCurve? curve, float curveStartTime)
    {
        this.curve = curve;
        this.curveStartTime = curveStartTime;
        fsm.Transition(id);
    }

    /// <summary>The animation, landing, hand and new heading for a receiver at <paramref name="a"/> degrees from the facing (positive to the right).</summary>
    public static (string anim, string landing, Ball.ParentID hand, float turn, bool away) Sector(float a)
    {
        if (a < -120f) return ("dunkpass_lhand_b", "dunkpass_lhand_landing", Ball.ParentID.LHAND, 0f, true);
        if (a < -60f) return ("dunkpass_lhand_l", "dunkpass_lhand_landing", Ball.ParentID.LHAND, 90f, false);
        if (a < 0f) return ("dunkpass_lhand_f", "dunkpass_lhand_landing", Ball.ParentID.LHAND, 0f, false);
        if (a < 60f) return ("dunkpass_rhand_f", "dunkpass_rhand_landing", Ball.ParentID.RHAND, 0f, false);
        if (a < 120f) return ("dunkpass_rhand_r", "dunkpass_rhand_landing", Ball.ParentID.RHAND, -90f, false);
        return ("dunkpass_rhand_b", "dunkpass_rhand_landing", Ball.ParentID.RHAND, 0f, true);
    }

    protected override void OnEnable()
    {
        var c = character;
        Sound.Play("swish_low");
        // The aimed team-mate for a home player; when none is aimed, the nearest one (else the ball flies ahead).
        receiver = c.matchTeam == MatchTeam.HOME && Component.Exists(Character.nextUser) ? Character.nextUser
            : Character.FindClosest(c.pos, c.matchTeam, c);
        var facing = c.transform.forward;
        facing.Y = 0f;
        var to = Component.Exists(receiver) ? receiver!.pos - c.pos : facing;
        to.Y = 0f;
        float a = VectorEx.SignedAngle(facing, to);
        var (animName, landing, hand, turn, away) = Sector(a);
        anim = animName;
        animLanding = landing;
        var heading = away ? -to : Quat.AngleAxis(turn, Vector3.UnitY).Mul(to);
        if (Component.Exists(motor)) motor.direction = heading;
        if (c.ownBall) ball!.SetParent(hand);
        landed = false;
        CrossFade(anim, 0.1f);
        if (Component.Exists(receiver)) SetTarget(receiver!.pos);
    }

    protected override void Update()
    {
        var c = character;
        bool body = Component.Exists(model) && Component.Exists(animator);
        if (landed)
        {
            if (body) model.FeetToGround();
        }
        else if (curve != null && body)
        {
            if (model.HipsToTarget(curve.Evaluate(curveStartTime + elapsedTime)))
            {
                landed = true;
                Play(animLanding);
                if (Component.Exists(motor))
                {
                    motor.velocity = Vector3.Zero;
                    motor.targetVelocity = Vector3.Zero;
                }
                model.FeetToGround();
            }
        }
        if (c.ownBall && elapsedTime >= BALL_OUT_TIME)
            ball!.StartPass(c, Component.Exists(receiver) ? receiver : null, BSPass.Type.DUNK_PASS);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == animLanding) Go("move");
    }
}
