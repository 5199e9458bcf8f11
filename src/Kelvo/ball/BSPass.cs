using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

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

    public override string id => "pass";

    public Character? passer, receiver;
    public Vector3 startPos, endPos;
    public float duration;
    public AnimationCurve heightCurve = PhysicsCurve.NewArc();
    public Type type;

    /// <summary>Pass speed for a horizontal distance: 8 m/s below 5 m, 15 m/s from 5 m on.</summary>
    public static float GetPassVelocity(float distance) => distance < 5f ? VELOCITY_2M : VELOCITY_5M;

    /// <summary>The speed the ball covers its line at (the camera follows a pass at it).</summary>
    public float GetPassVelocity() => duration > 0f ? Vector3.Distance(startPos, endPos) / duration : 0f;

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
        PhysicsCurve.FillHeightCurve(heightCurve, duration);
    }

    void AimAlleyoop(Character? r, float maxLength)
    {
        UINotification.PopupInform("ALLEYOOP!", transform.position);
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
        var w = V3.ClampMagnitude(new Vector3(tv.X, 0f, tv.Z), r.receiveSpeed);
        var target = new Vector3(rp.X + w.X * duration, 0f, rp.Z + w.Z * duration);
        endPos = Bound(target, rp);
        endPos.Y = MathF.Min(r.ballHeightMax, startPos.Y);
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
            if (!IsIn(r!, "alleyoop_receive")) r!.ProcessAlleyoopReceive(arrival, endPos);
        }
        else if (!IsIn(r!, "receive")) r!.ProcessReceive(arrival, endPos);
    }

    static bool IsIn(Character c, string stateID) => Component.Exists(c.fsm) && c.fsm!.IsCurrentState(stateID);

    public override Vector3 PredictPosition(float deltaTime) => PositionAt(elapsedTime + deltaTime);

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) ball.SetTrail(ball.trail, false);
    }
}
