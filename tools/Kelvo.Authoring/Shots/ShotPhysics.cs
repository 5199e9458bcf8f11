using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kelvo.Authoring.Shots;

/// <summary>
/// The rigid-body world of the shot recorder: a basketball (0.12 m, 0.62 kg, a hollow shell) and the far basket
/// of the court file as static colliders (floor, backboard, the ring as capsule segments with its bracket, the
/// post and its arm) plus the goal sensor below the ring. Stepped on the calling thread at a small step with
/// substeps, deterministic solving. Contacts are found by the narrow phase and reported once per step through
/// the colliders' <see cref="ColliderEventHandler"/>s (a touch that pauses for less than <see cref="DEBOUNCE"/>
/// seconds is one contact). The sensor is a narrow-phase filter: it notes the overlap and never pushes.
/// </summary>
public sealed class ShotPhysics : INarrowPhaseFilter, IDisposable
{
    public const float BALL_RADIUS = 0.12f;
    public const float BALL_MASS = 0.62f;
    /// <summary>Seconds a contact may pause and still count as the same contact.</summary>
    public const float DEBOUNCE = 0.025f;
    /// <summary>Depth of the goal sensor's centre below the ring and its radius: only a ball that went through fires it.</summary>
    public const float SENSOR_DEPTH = 0.25f, SENSOR_RADIUS = 0.06f;
    /// <summary>Restitution and friction of the surfaces (the ball's own are 0: the surface decides).</summary>
    public const float FLOOR_RESTITUTION = 0.7f, FLOOR_FRICTION = 0.6f;
    public const float RIM_RESTITUTION = 0.55f, RIM_FRICTION = 0.5f;
    public const float BOARD_RESTITUTION = 0.65f, BOARD_FRICTION = 0.35f;
    public const float POST_RESTITUTION = 0.4f, POST_FRICTION = 0.5f;
    /// <summary>How fast a ball rolling on the floor slows, m/s².</summary>
    public const float ROLLING_DECELERATION = 2.5f;
    const int SEGMENTS = 36;

    readonly World world;
    public readonly RigidBody ball;
    readonly RigidBodyShape ballShape;
    readonly Dictionary<RigidBodyShape, Collider> byShape = new(ReferenceEqualityComparer.Instance);
    readonly List<Collider> colliders = new();
    public readonly Vector3 rimCentre;
    public readonly float ringRadius, tubeRadius, boardFace;

    sealed class Collider
    {
        public ColliderEventHandler handler = null!;
        public bool touchedThisStep;
        public float sinceTouch = float.PositiveInfinity;
        public bool inContact;
        public Vector3 point;
    }

    /// <summary>The ball's handler side of every report (the "other" of a trigger report).</summary>
    public ColliderEventHandler? ballHandler;

    public ShotPhysics(CourtGeometry g, ColliderEventHandler floor, ColliderEventHandler board, ColliderEventHandler rim,
        ColliderEventHandler post, ColliderEventHandler goal, int substeps = 2)
    {
        world = new World
        {
            Gravity = new JVector(0f, -PhysicsCurve.GRAVITY, 0f),
            SubstepCount = substeps,
            SolverIterations = (10, 4),
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            NarrowPhaseFilter = this,
        };
        rimCentre = g.rimFarPosition;
        ringRadius = g.rimInnerRadius + g.rimTubeRadius;
        tubeRadius = MathF.Max(g.rimTubeRadius, 0.01f);
        float endLine = g.halfLength;
        boardFace = endLine - g.backboardToEndLine;
        var r = rimCentre;

        // The floor: its top at 0.
        Static(floor, new Vector3(0f, -0.5f, r.Z), FLOOR_RESTITUTION, FLOOR_FRICTION, new BoxShape(60f, 1f, 60f));

        // The backboard, its face towards the court.
        const float boardDepth = 0.04f;
        float boardY = g.backboardBottom + g.backboardHeight * 0.5f;
        Static(board, new Vector3(r.X, boardY, boardFace + boardDepth * 0.5f), BOARD_RESTITUTION, BOARD_FRICTION,
            new BoxShape(g.backboardWidth, g.backboardHeight, boardDepth));

        // The ring: capsule segments round the tube's centre line, and the bracket to the board.
        var ring = new List<RigidBodyShape>();
        float segment = 2f * MathF.PI * ringRadius / SEGMENTS;
        for (int i = 0; i < SEGMENTS; i++)
        {
            float a = (i + 0.5f) * 2f * MathF.PI / SEGMENTS;
            var centre = new JVector(MathF.Sin(a) * ringRadius, 0f, MathF.Cos(a) * ringRadius);
            // The capsule's axis (local y) along the ring's tangent.
            var tangent = new JVector(MathF.Cos(a), 0f, -MathF.Sin(a));
            var turn = JMatrix.CreateFromQuaternion(JQuaternion.CreateFromToRotation(JVector.UnitY, tangent));
            ring.Add(new TransformedShape(new CapsuleShape(tubeRadius, segment), centre, turn));
        }
        float ringBack = r.Z + ringRadius + tubeRadius;
        float gap = boardFace - ringBack;
        if (gap > 0.005f)
            ring.Add(new TransformedShape(new BoxShape(0.14f, 0.04f, gap), new JVector(0f, -0.01f, ringBack - r.Z + gap * 0.5f)));
        Static(rim, r, RIM_RESTITUTION, RIM_FRICTION, ring.ToArray());

        // The post behind the end line, with its padding and the arm that holds the board.
        float postZ = endLine + 1.35f;
        float armY = boardY + 0.1f;
        float armFrom = boardFace + boardDepth;
        Static(post, new Vector3(r.X, 0f, postZ), POST_RESTITUTION, POST_FRICTION,
            new TransformedShape(new BoxShape(0.42f, armY, 0.42f), new JVector(0f, armY * 0.5f, 0f)),
            new TransformedShape(new BoxShape(0.16f, 0.16f, postZ - armFrom), new JVector(0f, armY, (armFrom - postZ) * 0.5f)),
            new TransformedShape(new BoxShape(1.1f, 0.9f, 1.5f), new JVector(0f, 0.45f, endLine + 1.75f - postZ)));

        // The goal sensor below the ring.
        goal.isTrigger = true;
        Static(goal, r - new Vector3(0f, SENSOR_DEPTH, 0f), 0f, 0f, new SphereShape(SENSOR_RADIUS));

        // The ball: a hollow shell's inertia, no damping (the flight in the game has none either).
        ball = world.CreateRigidBody();
        ball.Position = new JVector(r.X, 5f, r.Z - 3f);
        ballShape = new SphereShape(BALL_RADIUS);
        ball.AddShape(ballShape);
        float shell = 2f / 3f * BALL_MASS * BALL_RADIUS * BALL_RADIUS;
        var inertia = new JSymmetricMatrix(shell, 0f, 0f, shell, 0f, shell);
        ball.SetMassInertia(in inertia, BALL_MASS, false);
        ball.Restitution = 0f;
        ball.Friction = 0f;
        ball.Damping = (0f, 0f);
        ball.MotionType = MotionType.Kinematic;
    }

    void Static(ColliderEventHandler handler, Vector3 position, float restitution, float friction, params RigidBodyShape[] shapes)
    {
        var body = world.CreateRigidBody();
        // Placed before its shapes go on, so the broad phase finds them where they are.
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Restitution = restitution;
        body.Friction = friction;
        var c = new Collider { handler = handler };
        colliders.Add(c);
        foreach (var s in shapes) byShape[s] = c;
    }

    public Vector3 ballPosition => V(ball.Position);
    public Quaternion ballRotation
    {
        get { var q = ball.Orientation; return new Quaternion(q.X, q.Y, q.Z, q.W); }
    }
    public Vector3 ballVelocity => V(ball.Velocity);

    /// <summary>Puts the ball at rest at <paramref name="position"/> and lets physics move it (or holds it, kinematic).</summary>
    public void Place(Vector3 position, Quaternion rotation, bool simulated)
    {
        ball.MotionType = simulated ? MotionType.Dynamic : MotionType.Kinematic;
        ball.Position = new JVector(position.X, position.Y, position.Z);
        ball.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        ball.Velocity = JVector.Zero;
        ball.AngularVelocity = JVector.Zero;
        ball.ClearContactCache();
        foreach (var c in colliders) { c.inContact = false; c.sinceTouch = float.PositiveInfinity; c.touchedThisStep = false; }
    }

    public void Launch(Vector3 velocity, Vector3 angularVelocity)
    {
        ball.Velocity = new JVector(velocity.X, velocity.Y, velocity.Z);
        ball.AngularVelocity = new JVector(angularVelocity.X, angularVelocity.Y, angularVelocity.Z);
    }

    /// <summary>Keeps the ball where it is, out of the simulation.</summary>
    public void MakeKinematic()
    {
        ball.Velocity = JVector.Zero;
        ball.AngularVelocity = JVector.Zero;
        ball.MotionType = MotionType.Kinematic;
    }

    /// <summary>Moves a kinematic ball (play-back).</summary>
    public void Pose(Vector3 position, Quaternion rotation)
    {
        ball.Position = new JVector(position.X, position.Y, position.Z);
        ball.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
    }

    /// <summary>Advances the world by <paramref name="dt"/> and then reports the contacts that began, went on or ended.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        foreach (var c in colliders) c.touchedThisStep = false;
        world.Step(dt, false);
        NetDrag(dt);
        RollingResistance(dt);
        var bp = ballPosition;
        foreach (var c in colliders)
        {
            if (c.touchedThisStep) c.sinceTouch = 0f; else c.sinceTouch += dt;
            var contact = new ShotContact(c.handler, c.point, bp);
            if (c.touchedThisStep && !c.inContact)
            {
                c.inContact = true;
                c.handler.Report(ContactPhase.ENTER, contact, ballHandler ?? c.handler);
            }
            else if (c.inContact && c.sinceTouch > DEBOUNCE)
            {
                c.inContact = false;
                c.handler.Report(ContactPhase.EXIT, contact, ballHandler ?? c.handler);
            }
            else if (c.inContact && c.touchedThisStep)
            {
                c.handler.Report(ContactPhase.STAY, contact, ballHandler ?? c.handler);
            }
        }
    }

    /// <summary>The net is not simulated, but it catches the ball: inside it the ball loses most of its sideways speed.</summary>
    void NetDrag(float dt)
    {
        if (ball.MotionType != MotionType.Dynamic) return;
        var p = ballPosition;
        float dy = rimCentre.Y - p.Y;
        float dx = p.X - rimCentre.X, dz = p.Z - rimCentre.Z;
        if (dy < 0.02f || dy > 0.45f || dx * dx + dz * dz > ringRadius * ringRadius) return;
        var v = ball.Velocity;
        float keep = MathF.Exp(-9f * dt), keepDown = MathF.Exp(-1.5f * dt);
        ball.Velocity = new JVector(v.X * keep, v.Y * keepDown, v.Z * keep);
    }

    /// <summary>Rolling on the floor the ball slows (the leather and the maple give a little), so a loose ball comes to rest.</summary>
    void RollingResistance(float dt)
    {
        if (ball.MotionType != MotionType.Dynamic) return;
        var p = ball.Position;
        var v = ball.Velocity;
        if (p.Y > BALL_RADIUS + 0.01f || MathF.Abs(v.Y) > 0.3f) return;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (speed < 1e-4f) return;
        float slower = MathF.Max(0f, speed - ROLLING_DECELERATION * dt) / speed;
        ball.Velocity = new JVector(v.X * slower, v.Y, v.Z * slower);
        var w = ball.AngularVelocity;
        ball.AngularVelocity = new JVector(w.X * slower, w.Y * slower, w.Z * slower);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        RigidBodyShape other;
        if (ReferenceEquals(shapeA, ballShape)) other = shapeB;
        else if (ReferenceEquals(shapeB, ballShape)) other = shapeA;
        else return true;
        if (!byShape.TryGetValue(other, out var c)) return true;
        if (c.handler.isTrigger)
        {
            if (penetration > 0f) { c.touchedThisStep = true; c.point = V(ReferenceEquals(shapeA, ballShape) ? pointB : pointA); }
            return false;
        }
        if (penetration > -0.002f)
        {
            c.touchedThisStep = true;
            c.point = V(ReferenceEquals(shapeA, ballShape) ? pointB : pointA);
        }
        return true;
    }

    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    public void Dispose() => world.Dispose();
}
