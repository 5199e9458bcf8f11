using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "jumpball": a centre's jump at the tip-off. He jumps at the tossed ball and, when it touches his hand within
/// the action window, tips it with a chest pass to his own point guard (a team without one does not tip).
/// </summary>
public class CSJumpball : CSJump
{
    public override string id => "jumpball";

    /// <summary>Kept for the record; the tip is a pass, not a throw at this velocity.</summary>
    public Vector3 ballVelocity = new(-1f, 3f, -3f);
    public bool end;

    protected override void OnEnable()
    {
        end = false;
        StartJumpToBall();
    }

    protected override void Update()
    {
        var c = character;
        var b = ball;
        if (!end && inActionTime && b != null && b.looseball && Component.Exists(model) && model.HasTouchBall(true))
        {
            var pg = Character.Find(c.matchTeam, Position.PG);
            if (Component.Exists(pg) && pg != c)
            {
                motor.LookAt(pg!.pos);
                PlayAction("block_action", "jump_landing");
                if (UserData.sfx) b.PlayCatch();
                b.StartPass(c, pg, BSPass.Type.CHEST_PASS);
                end = true;
            }
        }
        UpdateJump();
        if (jumpState == JumpState.AFTER_LANDING && !Component.Exists(animator)) Go(ownBall ? "keep" : "move");
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == landingAnim && jumpState == JumpState.AFTER_LANDING) Go(ownBall ? "keep" : "move");
    }
}
