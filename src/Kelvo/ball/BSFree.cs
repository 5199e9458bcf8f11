using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "free": the loose ball flies ballistic arcs from where it was let go and bounces three times on the floor,
/// each rebound at half the impact speed, then lies still. A free ball that is on court stays on court.
/// </summary>
public sealed class BSFree : BallState
{
    public const int NUM_BOUNCES = 3;
    public const float BOUNCINESS = 0.5f;

    public override string id => "free";

    /// <summary>Launch velocity, written by the ball's StartFree before the state is entered.</summary>
    public Vector3 velocity;
    /// <summary>Kept for the authored data; the free flight does not spin the ball.</summary>
    public Vector3 angularVelocity;
    public Vector3Curve curve = new(1 + 2 * NUM_BOUNCES);

    public override bool looseball => true;

    protected override void OnEnable()
    {
        var b = ball;
        b.SetTrail(b.trail, true);
        PhysicsCurve.FillBounceCurve(curve, b.transform.position, velocity, Ball.RADIUS, NUM_BOUNCES, BOUNCINESS);
    }

    protected override void Update()
    {
        var t = ball.transform;
        t.position = Bound(curve.Evaluate(elapsedTime), t.position);
    }

    public override Vector3 PredictPosition(float deltaTime) =>
        Bound(curve.Evaluate(elapsedTime + deltaTime), ball.transform.position);

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) ball.SetTrail(ball.trail, false);
    }
}
