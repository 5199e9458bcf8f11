using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "rebound": a jump for a loose ball (or an alley-oop lob). The ball is grabbed in the action window when it is
/// inside the grab capsule from the feet to the right hand; a grab counts as a rebound on the scoreboard and,
/// with shoot held, may turn into a putback dunk. Two rebounders colliding before either grabbed: the strictly
/// weaker one is thrown down.
/// </summary>
public class CSRebound : CSJump
{
    public override string id => "rebound";

    /// <summary>The grab capsule's radius: the player's radius and a hand's breadth.</summary>
    public float grabRadius => character.radius + 0.1f;

    /// <summary>Where the right hand is (for a body-less player, at full reach above him).</summary>
    Vector3 HandPoint()
    {
        var m = model;
        if (Component.Exists(m) && m.rhandSlot != null) return m.rhandSlot.position;
        return character.pos + new Vector3(0f, BlockTrigger.BARE_HEIGHT, 0f);
    }

    /// <summary>Whether <paramref name="p"/> is in the grab capsule (floor position to right hand, caps included).</summary>
    public bool InGrabCapsule(Vector3 p)
    {
        var a = character.pos;
        var h = HandPoint();
        float r = grabRadius;
        var axis = h - a;
        float len = axis.Length();
        // The capsule's segment is the floor-to-hand line shortened by the radius at each end.
        Vector3 s0 = a, s1 = h;
        if (len > 2f * r)
        {
            var u = axis / len;
            s0 = a + u * r;
            s1 = h - u * r;
        }
        else s0 = s1 = (a + h) * 0.5f;
        return Vector3.DistanceSquared(p, Geometry.ClosestPointOnSegment(p, s0, s1)) <= r * r;
    }

    protected override void OnEnable() => StartJumpToBall();

    protected override void Update()
    {
        UpdateJump();
        var b = ball;
        var c = character;
        if (b != null && !c.ownBall && !actionPerformed && inActionTime
            && (b.looseball || (BallIn(b, "pass") && b.fsm!.currentState is BSPass { type: BSPass.Type.ALLEYOOP_PASS }))
            && InGrabCapsule(b.pos))
        {
            PlayAction("rebound_action", "jump_landing");
            b.StartOwn(c, Ball.ParentID.RHAND);
            landingAnim = "rebound_landing";
            Scoreboard.Instance?.OnRebound(c);
            Log.Info("{0} rebounds", c.name);
        }
        if (c.shootInput && c.ownBall && jumpState != JumpState.AFTER_LANDING)
        {
            var putback = c.GetState<CSPutbackDunk>("putback_dunk");
            if (putback != null && putback.ProcessPutbackDunk(airCurve, airCurveTime)) return;
        }
        if (jumpState == JumpState.AFTER_LANDING && !Component.Exists(animator)) Go(ownBall ? "keep" : "move");
    }

    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other) || c.matchTeam == MatchTeam.NONE || other.matchTeam != Character.Opposite(c.matchTeam)) return;
        if (actionPerformed || !InState(other, "rebound")) return;
        if (other.stats.normalizedPower > c.stats.normalizedPower) c.GetState<CSFalldown>("falldown")?.StartFalldown(other);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == landingAnim && jumpState == JumpState.AFTER_LANDING) Go(ownBall ? "keep" : "move");
    }
}
