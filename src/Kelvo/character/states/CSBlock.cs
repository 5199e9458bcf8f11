using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "block": a jump at the ball with the arms up. Until the block's own action is built it is a plain jump
/// towards the ball that lands back into "move".
/// </summary>
public class CSBlock : CSJump
{
    public override string id => "block";

    protected override void OnEnable() => StartJumpToBall();

    protected override void Update()
    {
        UpdateJump();
        if (jumpState == JumpState.AFTER_LANDING && !Component.Exists(animator)) Go(ownBall ? "keep" : "move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == landingAnim && jumpState == JumpState.AFTER_LANDING) Go(ownBall ? "keep" : "move");
    }
}
