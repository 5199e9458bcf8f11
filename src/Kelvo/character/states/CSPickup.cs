using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "pickup": bending down for a loose ball that will be within reach of the feet. The hand follows the ball; once
/// the animation's reach curves pass 0.8 while the ball is inside the pickup cylinder, the ball is taken in the
/// right hand.
/// </summary>
public class CSPickup : CharacterState
{
    public override string id => "pickup";

    public const float BALLIN_TIME = 0.2f;
    public const float cylinderRadius = 0.61f;
    public const float OWN_IK_WEIGHT = 0.8f;

    /// <summary>The cylinder's height: the body's scale (1 m for a 190 cm player).</summary>
    public float cylinderHeight => Component.Exists(model) ? model.scale : 1f;

    /// <summary>Whether <paramref name="p"/> lies in the pickup cylinder standing on the character (borders included).</summary>
    public bool InCylinder(Vector3 p)
    {
        var c = character.pos;
        return p.Y >= c.Y && p.Y <= c.Y + cylinderHeight && VectorEx.HorDist(p, c) <= cylinderRadius;
    }

    /// <summary>Switches to "pickup" when the loose ball, 0.2 s from now, lies in the pickup cylinder.</summary>
    public bool ProcessPickup()
    {
        var b = ball;
        if (b == null || !b.looseball || !InCylinder(b.PredictPosition(BALLIN_TIME))) return false;
        return Go(id);
    }

    protected override void OnEnable()
    {
        var b = ball;
        var p = b != null ? b.PredictPosition(BALLIN_TIME) : character.pos;
        if (Component.Exists(motor))
        {
            motor.LookAt(p);
            motor.targetVelocity = Vector3.Zero;
        }
        CrossFade("pickup", 0.1f);
        SetTarget(p);
    }

    protected override void Update()
    {
        var c = character;
        var b = ball;
        if (b == null || c.ownBall) return;
        float t = elapsedTime;
        if (t < BALLIN_TIME) SetTarget(b.PredictPosition(BALLIN_TIME - t));
        var a = animator;
        float w = Component.Exists(a) ? MathF.Max(a.GetFloat("ik"), MathF.Max(a.GetFloat("ik.l"), a.GetFloat("ik.r"))) : 0f;
        if (w > OWN_IK_WEIGHT && b.looseball && InCylinder(b.pos)) b.StartOwn(c, Ball.ParentID.RHAND);
    }

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer == 0 && animState == "pickup") Go(ownBall ? "keep" : "move");
    }
}
