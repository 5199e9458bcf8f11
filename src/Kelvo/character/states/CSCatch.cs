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

    // Made with the state (a static one would be made at the first catch of the program, in the middle of play).
    readonly WaitForSeconds postWait = new(POST_TIME);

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

    public override IEnumerator OnEnterRoutine() => run.Begin();

    // The catch, kept and reused from one catch to the next (the state's routines end when it is left).
    readonly Run run;

    public CSCatch() { run = new Run(this); }

    sealed class Run(CSCatch s) : IEnumerator
    {
        int step;
        Character c = null!;
        Ball? b;

        public Run Begin()
        {
            step = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            Current = null;
            switch (step)
            {
                case 0:
                    c = s.character;
                    b = s.ball;
                    var motor = s.motor;
                    if (Component.Exists(motor))
                    {
                        motor.targetVelocity = Vector3.Zero;
                        if (b != null) motor.LookAt(b.PredictPosition(BALLIN_TIME));
                    }
                    s.CrossFade("move", 0.1f);
                    s.Play("catch", 1);
                    if (b != null) s.SetTarget(b.pos);
                    step = 1;
                    goto case 1;
                case 1:
                    if (s.elapsedTime < BALLIN_TIME && !c.ownBall && b != null)
                    {
                        var p = b.pos;
                        s.SetLayerTargetWeight(1, Mathf.InverseLerp(3f, 0.5f, s.DistanceToAxis(p)));
                        s.SetTarget(p);
                        if (b.looseball && s.InCylinder(p))
                        {
                            b.StartOwn(c, Ball.ParentID.RHAND);
                            s.CrossFade("keep", 0.1f);
                        }
                        return true;
                    }
                    s.SetLayerTargetWeight(1, 0f);
                    Current = s.postWait;
                    step = 2;
                    return true;
                case 2:
                    step = 3;
                    s.Go(c.ownBall ? "keep" : "move");
                    return false;
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) SetLayerTargetWeight(1, 0f);
    }
}
