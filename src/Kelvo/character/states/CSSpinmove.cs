using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "spinmove": a spin past the defender, the ball carried round from one hand to the other (clockwise: right to
/// left). The spinner slides off the players he touches instead of stopping at them.
/// </summary>
public class CSSpinmove : CSDribbleMove
{
    public override string id => "spinmove";

    public CharacterAnimation? canim;
    /// <summary>Whether the spin carries the ball from the right hand to the left.</summary>
    public bool r2l = true;

    /// <summary>Remembers the direction (a clockwise spin goes right to left) and switches to "spinmove".</summary>
    public void StartSpinmove(bool r2l)
    {
        this.r2l = r2l;
        fsm.Transition(id);
    }

    // The record is read when the player is made, not at his first spin move in the middle of play.
    protected override void Awake() => canim ??= CharacterAnimation.Load("spinmove_r2l");

    protected override void OnEnable()
    {
        var c = character;
        if (!c.ownBall)
        {
            Go("move");
            return;
        }
        ball!.SetParent(r2l ? Ball.ParentID.RBALL : Ball.ParentID.LBALL);
        float rate = stats.handlingAnimScale;
        var rim = c.targetRim;
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            if (Component.Exists(rim)) motor.LookAt(rim!.pos);
            motor.collision = CharacterMotor.CollisionType.RESOLVE_AFTER;
        }
        canim ??= CharacterAnimation.Load("spinmove_r2l");
        FollowRoot(canim, !r2l, rate);
        CrossFade(r2l ? "spinmove_r2l" : "spinmove_l2r", 0.1f);
        SetSpeedScale(rate);
    }

    protected override void OnDisable() => Restore();

    protected override void Update()
    {
        if (HandleBall()) return;
        if (!hasAnimator && elapsedTime >= Duration(canim, stats.handlingAnimScale)) Finish();
    }

    void Finish()
    {
        if (ownBall)
        {
            ownBallRHand = !r2l;
            Go("dribble");
        }
        else Go("move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (animState.StartsWith("spinmove", System.StringComparison.Ordinal)) Finish();
    }
}
