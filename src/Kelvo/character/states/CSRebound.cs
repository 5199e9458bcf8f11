using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "rebound": a jump for a loose ball or a lob. Until the rebound's own rules are built (box-outs, putbacks,
/// statistics) it is a jump towards the ball that takes a loose or passed ball touching the hand within the
/// action window, and lands into "keep" with it or "move" without.
/// </summary>
public class CSRebound : CSJump
{
    public override string id => "rebound";

    protected override void OnEnable() => StartJumpToBall();

    protected override void Update()
    {
        UpdateJump();
        var b = ball;
        var c = character;
        if (b != null && !c.ownBall && inActionTime && (b.looseball || BallIn(b, "pass")) && Component.Exists(model) && model.HasTouchBall(true))
        {
            b.StartOwn(c, Ball.ParentID.RHAND);
            PlayAction("rebound_action", "rebound_landing");
        }
        if (jumpState == JumpState.AFTER_LANDING && !Component.Exists(animator)) Go(ownBall ? "keep" : "move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == landingAnim && jumpState == JumpState.AFTER_LANDING) Go(ownBall ? "keep" : "move");
    }
}
