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
    public Vector3Curve curve = new();

    public override bool looseball => true;

    protected override void OnEnable()
    {
        var b = ball;
        b.SetTrail(b.trail, true);
        curve = PhysicsCurve.CreateBounceCurve(b.transform.position, velocity, Ball.RADIUS, NUM_BOUNCES, BOUNCINESS);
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

/// <summary>"owned": the ball hangs on an anchor of its holder's body (a hand or a dribbling point).</summary>
public sealed class BSOwned : BallState
{
    public override string id => "owned";

    public Character? owner;
    public Ball.ParentID parentID = Ball.ParentID.RHAND;

    /// <summary>Lets a new holder dribble again (installed by the dribble action, which keeps the flag).</summary>
    public static Action<Character>? ClearDribbled;

    protected override void OnEnable()
    {
        var b = ball;
        var o = Component.Exists(owner) ? owner : null;
        if (o != null)
        {
            // A new holder flashes: while it plays he cannot be stripped.
            Ball.Flash?.Invoke(o.sceneObject);
            ClearDribbled?.Invoke(o);
        }
        if (UserData.sfx) b.PlayCatch();
        b.AttachTo(Anchor(parentID));
        if (o != null) b.lastTouch = o;
    }

    /// <summary>Moves the ball to another anchor of the holder.</summary>
    public void SetParent(Ball.ParentID id)
    {
        parentID = id;
        ball.AttachTo(Anchor(id));
    }

    /// <summary>The anchor for <paramref name="id"/> on the holder's body; none without a body or for NONE.</summary>
    Transform? Anchor(Ball.ParentID id)
    {
        if (!Component.Exists(owner)) return null;
        var m = owner!.model;
        if (!Component.Exists(m)) return null;
        var t = id switch
        {
            Ball.ParentID.RBALL => m.rball,
            Ball.ParentID.LBALL => m.lball,
            Ball.ParentID.RHAND => m.rhandSlot,
            Ball.ParentID.LHAND => m.lhandSlot,
            _ => null,
        };
        return Component.Exists(t) ? t : null;
    }

    public override Vector3 PredictPosition(float deltaTime)
    {
        var p = ball.transform.position;
        if (!Component.Exists(owner)) return p;
        return p + (owner!.PredictPosition(deltaTime) - owner.pos);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) ball.Detach();
    }
}

/// <summary>
/// "pass": the ball flies a straight line from the passer's hand to where the receiver will be, lifted by a
/// ballistic arc of the flight time, spinning backwards. The receiver is asked every frame to come and meet
/// it; his receive action takes the ball. A pass nobody catches goes free when its flight time is over.
/// </summary>
public sealed class BSPass : BallState
{
    public enum Type { CHEST_PASS = 0, LOB_PASS = 1, BOUNCE_PASS = 2, DUNK_PASS = 3, ALLEYOOP_PASS = 4 }

    public const float VELOCITY_2M = 8.0f;
    public const float VELOCITY_5M = 15.0f;
    public const float VELOCITY_10M = 15.0f;
    /// <summary>Spin about the ball's local X axis, degrees per second.</summary>
    public const float X_ROTATION = -360f;
    public const float MIN_ALLEYOOP_DURATION = 0.5f;
    public const float MAX_ALLEYOOP_BALL_TO_RIM = 1.0f;
    public const float ALLEYOOP_HEIGHT = 3.1f;
    /// <summary>Longest dunk pass (m); other passes are not limited in practice.</summary>
    public const float MAX_DUNK_PASS_LENGTH = 5f;
    public const float MAX_PASS_LENGTH = 100f;
    /// <summary>How far a pass thrown to nobody flies along the passer's facing (m).</summary>
    public const float NO_RECEIVER_LENGTH = 5f;

    // What the receive action stands for when it is not there to say it.
    const float RECEIVE_SPEED_SCALE = 0.75f;
    const float CATCH_HEIGHT_MAX = 2f;

    public override string id => "pass";

    public Character? passer, receiver;
    public Vector3 startPos, endPos;
    public float duration;
    public AnimationCurve heightCurve = new();
    public Type type;

    /// <summary>Asks the receiver to meet an ordinary pass: (receiver, arrival game time, end point) → accepted (installed by the receive action).</summary>
    public static Func<Character, float, Vector3, bool>? ProcessReceive;
    /// <summary>The same for an alley-oop (installed by the alley-oop receive action).</summary>
    public static Func<Character, float, Vector3, bool>? ProcessAlleyoopReceive;
    /// <summary>The speed the receiver runs to meet a pass (installed by the receive action); else 0.75 × his run speed.</summary>
    public static Func<Character, float>? ReceiveSpeed;
    /// <summary>The highest ball the receiver can catch (installed by the receive action); else 2 m × his body scale.</summary>
    public static Func<Character, float>? BallHeightMax;
    /// <summary>Shows a short text in the match display at a world position (installed by the in-match display).</summary>
    public static Action<string, Vector3>? PopupInform;

    /// <summary>Pass speed for a horizontal distance: 8 m/s below 5 m, 15 m/s from 5 m on.</summary>
    public static float GetPassVelocity(float distance) => distance < 5f ? VELOCITY_2M : VELOCITY_5M;

    /// <summary>The speed the ball covers its line at (the camera follows a pass at it).</summary>
    public float GetPassVelocity() => duration > 0f ? Vector3.Distance(startPos, endPos) / duration : 0f;

    static float ReceiverSpeed(Character c) =>
        ReceiveSpeed != null ? ReceiveSpeed(c) : c.stats.runVelocity * RECEIVE_SPEED_SCALE;

    static float ReceiverCatchHeight(Character c)
    {
        if (BallHeightMax != null) return BallHeightMax(c);
        return CATCH_HEIGHT_MAX * (Component.Exists(c.model) ? c.model.scale : 1f);
    }

    protected override void OnEnable()
    {
        var b = ball;
        b.SetTrail(b.trail, true);
        startPos = b.transform.position;
        float maxLength = type == Type.DUNK_PASS ? MAX_DUNK_PASS_LENGTH : MAX_PASS_LENGTH;
        var r = Component.Exists(receiver) ? receiver : null;

        if (type == Type.ALLEYOOP_PASS) AimAlleyoop(r, maxLength);
        else if (r != null) AimAtReceiver(r, maxLength);
        else AimAtNobody(maxLength);

        if (VectorEx.HorDist(startPos, endPos) > maxLength)
            endPos = startPos + Vector3.Normalize(endPos - startPos) * maxLength;

        var dir = endPos - startPos;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Quat.LookRotation(dir);
        heightCurve = PhysicsCurve.CreateHeightCurve(duration);
    }

    void AimAlleyoop(Character? r, float maxLength)
    {
        PopupInform?.Invoke("ALLEYOOP!", transform.position);
        var rim = r != null ? r.targetRim : Component.Exists(passer) ? passer!.targetRim : null;
        var rimPos = Component.Exists(rim) ? rim!.pos : r != null ? new Vector3(r.pos.X, ALLEYOOP_HEIGHT, r.pos.Z) : startPos;
        float d = MathF.Min(maxLength, VectorEx.HorDist(startPos, rimPos));
        duration = MathF.Max(d / GetPassVelocity(d), MIN_ALLEYOOP_DURATION);
        // The dunker is met between him and the rim, at most a metre in front of it.
        var m = r != null ? (rimPos + r.pos) * 0.5f : rimPos;
        var off = V3.ClampMagnitude(new Vector3(m.X - rimPos.X, 0f, m.Z - rimPos.Z), MAX_ALLEYOOP_BALL_TO_RIM);
        endPos = new Vector3(rimPos.X + off.X, ALLEYOOP_HEIGHT, rimPos.Z + off.Z);
    }

    void AimAtReceiver(Character r, float maxLength)
    {
        var rp = r.pos;
        float d = MathF.Min(maxLength, VectorEx.HorDist(startPos, rp));
        duration = d / GetPassVelocity(d);
        // Lead the receiver by where his run takes him during the flight.
        var tv = Component.Exists(r.motor) ? r.motor.targetVelocity : Vector3.Zero;
        var w = V3.ClampMagnitude(new Vector3(tv.X, 0f, tv.Z), ReceiverSpeed(r));
        var target = new Vector3(rp.X + w.X * duration, 0f, rp.Z + w.Z * duration);
        endPos = Bound(target, rp);
        endPos.Y = MathF.Min(ReceiverCatchHeight(r), startPos.Y);
    }

    // Thrown to nobody: along the passer's facing (or the ball's), at the height it left the hand.
    void AimAtNobody(float maxLength)
    {
        var f = Component.Exists(passer) ? passer!.transform.forward : ball.transform.forward;
        var dir = new Vector3(f.X, 0f, f.Z);
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        float d = MathF.Min(maxLength, NO_RECEIVER_LENGTH);
        duration = d / GetPassVelocity(d);
        endPos = Bound(startPos + dir * d, startPos);
        endPos.Y = startPos.Y;
    }

    Vector3 PositionAt(float t)
    {
        float k = duration > 0f ? Mathf.Clamp(t / duration, 0f, 1f) : 1f;
        return Vector3.Lerp(startPos, endPos, k) + new Vector3(0f, heightCurve.Evaluate(t), 0f);
    }

    protected override void Update()
    {
        float t = elapsedTime;
        var b = ball;
        if (t > duration)
        {
            // Nobody caught it: it flies on freely with the speed it has.
            b.StartFree();
            return;
        }
        var bt = b.transform;
        bt.position = PositionAt(t);
        bt.localRotation = Quaternion.Normalize(bt.localRotation * Quat.AngleAxis(X_ROTATION * Time.deltaTime, Vector3.UnitX));

        var r = receiver;
        if (!Component.Exists(r)) return;
        float arrival = Time.time + duration - t;
        if (type == Type.ALLEYOOP_PASS)
        {
            if (!IsIn(r!, "alleyoop_receive")) ProcessAlleyoopReceive?.Invoke(r!, arrival, endPos);
        }
        else if (!IsIn(r!, "receive")) ProcessReceive?.Invoke(r!, arrival, endPos);
    }

    static bool IsIn(Character c, string stateID) => Component.Exists(c.fsm) && c.fsm!.IsCurrentState(stateID);

    public override Vector3 PredictPosition(float deltaTime) => PositionAt(elapsedTime + deltaTime);

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) ball.SetTrail(ball.trail, false);
    }
}
