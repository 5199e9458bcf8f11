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
        AimAtTip();
    }

    /// <summary>How far the raised right hand is to the side of the body (m).</summary>
    public const float HAND_SIDE_OFFSET = 0.22f;

    /// <summary>
    /// The take-off carries him to where the ball will be at the top of his jump (not when the reach starts, which
    /// would carry him past it and into the other centre), with the ball over his raised right hand.
    /// </summary>
    void AimAtTip()
    {
        var m = motor;
        var b = ball;
        if (!Component.Exists(m) || b == null) return;
        float t = CSJumpballTiming.TopTime(character);
        var at = b.PredictPosition(t);
        var off = at - character.pos;
        off.Y = 0f;
        if (off.LengthSquared() < 1e-8f) return;
        var d = Vector3.Normalize(off);
        var right = new Vector3(d.Z, 0f, -d.X);
        var v = V3.ClampMagnitude((off - right * HAND_SIDE_OFFSET) / t, HORIZONTAL_VELOCITY);
        m.velocity = v;
        m.targetVelocity = v;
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
