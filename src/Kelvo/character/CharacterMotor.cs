using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Where an action animation lays out its root motion: the root position over time, in the animation's own
/// space. Action animations implement it so the motor can follow them.
/// </summary>
public interface IRootMotion
{
    /// <summary>The root position curve (null or empty: the animation has no root motion).</summary>
    Vector3Curve? rootMotionCurve { get; }
}

/// <summary>
/// Moves a character over the floor: turns it towards <see cref="targetYaw"/>, accelerates towards
/// <see cref="targetVelocity"/> or follows a root animation, corrects the step against nearby players by
/// collision type, limits the step and keeps the body on court. The action states only set targets; the motor
/// never changes the character's height.
/// </summary>
public sealed class CharacterMotor : Component
{
    public override int executionOrder => ExecutionOrder.MOTOR;

    public enum CollisionType { NONE = 0, CLAMP_MOVE = 1, PUSH = 2, RESOLVE_AFTER = 3 }

    public const float ACCELERATION = 40f;
    public const float YAW_VELOCITY = 800f;
    public const float SAMPLE_VELOCITY_INTERVAL = 0.1f;
    public const float MAX_VELOCITY = 6f;


    // A court of an earlier world must not bound the players of the next one.

    /// <summary>Keep the character inside the court; cleared while players walk to places outside the lines.</summary>
    public bool boundInStage = true;

    Vector3 _targetVelocity;
    Vector3 _velocity;

    /// <summary>Wanted heading, degrees about the up axis, in -180..180.</summary>
    public float targetYaw;
    /// <summary>Measured turning speed of the last frame, degrees per second.</summary>
    public float yawVelocity;

    public IRootMotion? rootAnim;
    public Vector3 rootAnimScale = Vector3.One;
    public float rootAnimStartTime;
    public Vector3 rootAnimStartPos;
    public bool rootAnimMirror;
    public float rootAnimSpeedScale = 1f;
    public Vector3 lastSamplePos;
    public float lastSampleTime;

    /// <summary>The players close to this one, rebuilt every frame by the character manager.</summary>
    public readonly List<Character> nearbyList = new(10);

    public CollisionType collision = CollisionType.CLAMP_MOVE;

    Character? _character;

    public Character character => _character != null && !_character.IsDestroyed ? _character : (_character = GetComponent<Character>()!);

    protected override void Awake() => _character = GetComponent<Character>();

    public Vector3 targetVelocity
    {
        get => _targetVelocity;
        set => _targetVelocity = new Vector3(value.X, 0f, value.Z);
    }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The unit vector of heading <see cref="targetYaw"/>; setting a horizontal part longer than 0.1 turns the target heading to it.</summary>
    public Vector3 direction
    {
        get => HeadingVector(targetYaw);
        set
        {
            float lenSq = value.X * value.X + value.Z * value.Z;
            if (lenSq > 0.1f * 0.1f) targetYaw = HeadingOfDirection(value);
        }
    }

    public void LookAt(Vector3 point) => direction = point - transform.position;

    public void LookAt(Component target)
    {
        if (Component.Exists(target)) LookAt(target.transform.position);
    }

    public void PlayRootAnimation(IRootMotion canim, Vector3 posScale, bool mirror, float speedScale)
    {
        rootAnim = canim;
        rootAnimScale = posScale;
        rootAnimMirror = mirror;
        rootAnimSpeedScale = speedScale;
        float now = Time.time;
        var here = Horizontal(transform.position);
        rootAnimStartTime = now;
        rootAnimStartPos = here;
        lastSampleTime = now;
        lastSamplePos = here;
    }

    public void PlayRootAnimation(IRootMotion canim) => PlayRootAnimation(canim, Vector3.One, false, 1f);

    /// <summary>Stops following the root motion; the velocity keeps its last sample and then eases to the target velocity.</summary>
    public void StopRootAnimation() => rootAnim = null;

    public void SetPosition(Transform t)
    {
        if (!Component.Exists(t)) return;
        transform.SetPositionAndRotation(t.position, t.rotation);
        direction = t.forward;
        _velocity = Vector3.Zero;
    }

    public void SetPosition(Vector3 p)
    {
        transform.position = p;
        _velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return; // paused
        var t = transform;
        var pos = t.position;

        // 1. Turn towards the target heading along the shorter arc.
        float h0 = HeadingOf(t.rotation);
        float h1 = WrapYaw(Mathf.MoveTowardsAngle(h0, targetYaw, YAW_VELOCITY * dt));
        t.rotation = RotationOf(h1);
        // Measured along the arc actually turned, so crossing the ±180 seam reads as a small turn.
        yawVelocity = Mathf.DeltaAngle(h0, h1) / dt;

        // 2. The wanted step.
        Vector3 s;
        float now = Time.time;
        bool rooted = rootAnim != null;
        if (rooted)
        {
            s = RootMotionStep(pos, now);
        }
        else
        {
            _velocity = V3.MoveTowards(_velocity, _targetVelocity, ACCELERATION * dt);
            _velocity.Y = 0f;
            s = _velocity * dt;
        }

        // 3. Correct the step by this character's own collision type.
        switch (collision)
        {
            case CollisionType.CLAMP_MOVE:
                s = Clamp(pos, s);
                s = Push(pos, s, dt);
                break;
            case CollisionType.RESOLVE_AFTER:
                s = Push(pos, s, dt);
                s = Resolve(pos, s);
                break;
        }

        // 4. Limit the step.
        float maxStep = MAX_VELOCITY * dt;
        float len = s.Length();
        if (len > maxStep) s *= maxStep / len;

        // 5. Place, kept on court.
        var p = pos + s;
        if (boundInStage) p = Stage.BoundOnCourt(p, pos, character.ownBall);
        p.Y = pos.Y;
        t.position = p;

        // While root motion plays, the velocity is sampled every 0.1 s: the average over the time that
        // actually passed since the last sample (frames rarely land on 0.1 s exactly), taken after the step so
        // the position and the time belong together.
        if (rooted && now - lastSampleTime > SAMPLE_VELOCITY_INTERVAL)
        {
            var here = Horizontal(p);
            _velocity = (here - lastSamplePos) / (now - lastSampleTime);
            lastSamplePos = here;
            lastSampleTime = now;
        }
    }

    // The heading of the last rotation read and the rotation of the last heading set, kept while they stay the
    // same to the bit (a player who is not turning is read and set the same values every frame).
    Kept<Quaternion, float> headingOfRotation;
    Kept<float, Quaternion> rotationOfHeading;
    // The same for the last direction given (a stick or a brain keeps its input for many frames).
    Kept<Vector3, float> headingOfDirection;

    float HeadingOf(Quaternion q) =>
        headingOfRotation.Holds(q, out var h) ? h : headingOfRotation.Keep(q, Heading(q.Mul(Vector3.UnitZ)));

    float HeadingOfDirection(Vector3 v) =>
        headingOfDirection.Holds(v, out var h) ? h : headingOfDirection.Keep(v, Heading(v));

    Quaternion RotationOf(float yaw) =>
        rotationOfHeading.Holds(yaw, out var q) ? q : rotationOfHeading.Keep(yaw, Quat.Euler(0f, yaw, 0f));

    Vector3 RootMotionStep(Vector3 pos, float now)
    {
        var curve = rootAnim!.rootMotionCurve;
        Vector3 p = Vector3.Zero;
        if (curve != null && curve.NumKeys() > 0)
        {
            float time = (now - rootAnimStartTime) * rootAnimSpeedScale * 30f / 24f;
            p = curve.Evaluate(time) - curve.GetKey(0);
        }
        if (rootAnimMirror) p.X = -p.X;
        var local = new Vector3(p.X * rootAnimScale.X, p.Y, p.Z * rootAnimScale.Z);
        var goal = Quat.Euler(0f, targetYaw, 0f).Mul(local) + rootAnimStartPos;
        return Horizontal(goal - pos);
    }

    // Removes the part of the step that goes into an overlapping player.
    Vector3 Clamp(Vector3 pos, Vector3 s)
    {
        float r = character.radius;
        var list = nearbyList;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!Component.Exists(o)) continue;
            var om = o.motor;
            if (om == null || om.collision == CollisionType.NONE) continue;
            var op = o.transform.position;
            if (VectorEx.HorDist(pos, op) - r - o.radius >= 0f) continue;
            var n = Horizontal(op - pos);
            var c = VectorEx.SignedProject(s, n);
            s -= c;
            if (rootAnim != null) rootAnimStartPos -= c;
        }
        return s;
    }

    // Adds the motion of pushing players that this step runs into.
    Vector3 Push(Vector3 pos, Vector3 s, float dt)
    {
        float r = character.radius;
        var list = nearbyList;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!Component.Exists(o)) continue;
            var om = o.motor;
            if (om == null || om.collision != CollisionType.PUSH) continue;
            var ov = om._velocity;
            if (ov.LengthSquared() <= 0.1f) continue;
            var op = o.transform.position;
            if (VectorEx.HorDist(op, pos + s) - r - o.radius >= 0f) continue;
            var m = Horizontal(ov) * dt;
            float w = Mathf.InverseLerp(90f, 0f, V3.Angle(Horizontal(pos - op), m));
            s += m * w;
            if (rootAnim != null) rootAnimStartPos += m * w;
        }
        return s;
    }

    // Moves the would-be position out of any remaining overlap.
    Vector3 Resolve(Vector3 pos, Vector3 s)
    {
        float r = character.radius;
        var list = nearbyList;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!Component.Exists(o)) continue;
            var om = o.motor;
            if (om == null || om.collision == CollisionType.NONE) continue;
            var op = o.transform.position;
            var g = pos + s;
            float d = VectorEx.HorDist(op, g) - r - o.radius;
            if (d < 0f) s += Horizontal(op - g).Normalized() * d;
        }
        return s;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The heading of a vector, degrees about the up axis (0 = +z, 90 = +x), in -180..180.</summary>
    public static float Heading(Vector3 v) => WrapYaw(MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg);

    /// <summary>The horizontal unit vector of a heading.</summary>
    public static Vector3 HeadingVector(float yaw)
    {
        float r = yaw * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>An angle expressed in -180..180 (half turns read as +180).</summary>
    public static float WrapYaw(float a)
    {
        a = Mathf.Repeat(a + 180f, 360f) - 180f;
        return a <= -180f ? 180f : a;
    }
}
