using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "catch": reaching up for a loose ball that will be between hip and head height. For 0.3 s the arms follow the
/// ball (the overlay's weight grows as it nears) and take it once it is inside the catch cylinder; 0.3 s later
/// the player stands with the ball, or runs on without it.
/// </summary>
public class CSCatch : CharacterState
{
    public override string id => "catch";

    public const float BALLIN_TIME = 0.3f;
    public const float POST_TIME = 0.3f;
    public const float cylinderRadius = 0.5f;

    static readonly WaitForSeconds postWait = new(POST_TIME);

    float scale => Component.Exists(model) ? model.scale : 1f;

    /// <summary>Whether <paramref name="p"/> lies in the catch cylinder: from the model scale above the floor up to twice it, radius 0.5.</summary>
    public bool InCylinder(Vector3 p)
    {
        var c = character.pos;
        float s = scale;
        return p.Y >= c.Y + s && p.Y <= c.Y + 2f * s && VectorEx.HorDist(p, c) <= cylinderRadius;
    }

    /// <summary>Distance from <paramref name="p"/> to the cylinder's axis segment.</summary>
    public float DistanceToAxis(Vector3 p)
    {
        var c = character.pos;
        float s = scale;
        var a = c + new Vector3(0f, s, 0f);
        var b = c + new Vector3(0f, 2f * s, 0f);
        return Vector3.Distance(p, Geometry.ClosestPointOnSegment(p, a, b));
    }

    /// <summary>Switches to "catch" when the loose ball, 0.3 s from now, lies in the catch cylinder.</summary>
    public bool ProcessCatch()
    {
        var b = ball;
        if (b == null || !b.looseball || !InCylinder(b.PredictPosition(BALLIN_TIME))) return false;
        return Go(id);
    }

    public override IEnumerator OnEnterRoutine()
    {
        var c = character;
        var b = ball;
        if (Component.Exists(motor))
        {
            motor.targetVelocity = Vector3.Zero;
            if (b != null) motor.LookAt(b.PredictPosition(BALLIN_TIME));
        }
        CrossFade("move", 0.1f);
        Play("catch", 1);
        if (b != null) SetTarget(b.pos);
        while (elapsedTime < BALLIN_TIME && !c.ownBall && b != null)
        {
            var p = b.pos;
            SetLayerTargetWeight(1, Mathf.InverseLerp(3f, 0.5f, DistanceToAxis(p)));
            SetTarget(p);
            if (b.looseball && InCylinder(p))
            {
                b.StartOwn(c, Ball.ParentID.RHAND);
                CrossFade("keep", 0.1f);
            }
            yield return null;
        }
        SetLayerTargetWeight(1, 0f);
        yield return postWait;
        Go(c.ownBall ? "keep" : "move");
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) SetLayerTargetWeight(1, 0f);
    }
}
