using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Shots;

/// <summary>
/// The shot recorder of the authoring court. Its own position and facing are the launch point and direction:
/// <see cref="Shoot"/> launches the physics ball along the forward axis at <see cref="velocity"/> with
/// <see cref="angularVelocity"/> (local axes) and samples its position and orientation <see cref="fps"/> times a
/// second into a new <see cref="ShootBallAnimation"/>, with an extra sample at every contact; the sensors' handlers
/// add the named events. The recording stops a second after the ball has slowed below 0.5 m/s.
/// <see cref="Play"/> shows a recording again on the kinematic ball; <see cref="Load"/> puts the simulator back
/// at a recording's launch so the same shot can be varied.
/// </summary>
public sealed class BallSimulator : Component
{
    public enum Mode { NONE = 0, RECORD = 1, PLAY = 2 }

    /// <summary>Below this speed (m/s) the ball counts as at rest.</summary>
    public const float SLOW_VELOCITY = 0.5f;
    /// <summary>Seconds at rest that end a recording.</summary>
    public const float REST_DURATION = 1f;

    public ShotPhysics? ball;
    public float velocity = 10f;
    public Vector3 angularVelocity;
    public BallAnimation? animation;
    public ShootBallAnimation.Type type;
    public float fps = 10f;
    /// <summary>
    /// Samples per second once the ball is away on the floor (after its first floor contact, out of reach of the
    /// basket): its bounces there are plain arcs, each contact sampled exactly, so fewer samples keep the files small.
    /// 0 keeps <see cref="fps"/> throughout.
    /// </summary>
    public float floorFps;
    /// <summary>Where the basket is, and how far from it the floor rate applies.</summary>
    public Vector3 hoop;
    public float hoopReach = 1.5f;
    bool touchedFloor;
    public float elapsedTime;
    public float horizontalVelocity;
    public float startTime;
    public Mode mode = Mode.NONE;
    public float lastFrameTime;
    public float slowDuration;
    // The clock read in double precision: an authoring run records for hours of scene time.
    double startTimeD;

    /// <summary>Starts a recording from the simulator's place and facing.</summary>
    public void Shoot()
    {
        if (ball == null) { Log.Warning("ball null"); return; }
        mode = Mode.RECORD;
        startTime = Time.time;
        startTimeD = Time.timeAsDouble;
        elapsedTime = 0f;
        slowDuration = 0f;
        lastFrameTime = 0f;
        touchedFloor = false;
        var rot = transform.rotation;
        ball.Place(transform.position, Quaternion.Identity, simulated: true);
        ball.Launch(transform.forward * velocity, Vector3.Transform(angularVelocity, rot));
        animation = new ShootBallAnimation
        {
            name = "ballanim",
            simulatorRotation = rot,
            simulatorVelocity = velocity,
            simulatorAngularVelocity = angularVelocity,
            type = type,
        };
        AddKey();
    }

    /// <summary>Ends a recording (a last sample, smoothed curves, the ball held) or a play-back.</summary>
    public void Stop()
    {
        if (mode == Mode.RECORD && animation != null && ball != null)
        {
            AddKey();
            animation.SmoothTangents();
            var first = animation.startPos;
            var last = ball.ballPosition;
            horizontalVelocity = elapsedTime > 0f ? VectorEx.HorDist(first, last) / elapsedTime : 0f;
            ball.MakeKinematic();
        }
        mode = Mode.NONE;
    }

    /// <summary>Puts the simulator back at the recording's launch, with its speed and spin.</summary>
    public void Load()
    {
        if (animation == null) { Log.Warning("animation null"); return; }
        transform.position = animation.startPos;
        transform.rotation = animation.simulatorRotation;
        velocity = animation.simulatorVelocity;
        angularVelocity = animation.simulatorAngularVelocity;
    }

    /// <summary>Plays the recording back on the held ball.</summary>
    public void Play()
    {
        if (animation == null) { Log.Warning("animation null"); return; }
        mode = Mode.PLAY;
        startTime = Time.time;
        startTimeD = Time.timeAsDouble;
        elapsedTime = 0f;
        if (ball != null)
        {
            ball.MakeKinematic();
            ball.Pose(animation.startPos, animation.GetRotation(0f));
        }
    }

    /// <summary>One sample of the ball at the current recording time.</summary>
    public void AddKey()
    {
        if (animation == null || ball == null) return;
        // A contact right on a regular sample adds nothing new (two samples closer than a millisecond read as one).
        if (animation.posCurve.NumKeys() > 0 && elapsedTime - animation.posCurve.duration < 0.001f && elapsedTime > 0f) { lastFrameTime = elapsedTime; return; }
        animation.AddKey(elapsedTime, ball.ballPosition, ball.ballRotation);
        lastFrameTime = elapsedTime;
    }

    protected override void Update()
    {
        if (ball == null) return;
        switch (mode)
        {
            case Mode.RECORD:
                elapsedTime = (float)(Time.timeAsDouble - startTimeD);
                // The physics moves first, so the contacts it reports belong to this moment.
                ball.Step(Time.deltaTime);
                if (mode != Mode.RECORD) return;
                if (ball.ballVelocity.Length() < SLOW_VELOCITY)
                {
                    slowDuration += Time.deltaTime;
                    if (slowDuration > REST_DURATION) { Stop(); return; }
                }
                else slowDuration = 0f;
                bool away = floorFps > 0f && touchedFloor && Vector3.Distance(ball.ballPosition, hoop) > hoopReach;
                if (elapsedTime - lastFrameTime >= 1f / (away ? floorFps : fps) - 1e-5f) AddKey();
                break;
            case Mode.PLAY:
                elapsedTime = (float)(Time.timeAsDouble - startTimeD);
                if (animation == null || elapsedTime > animation.duration) { Stop(); return; }
                ball.Pose(animation.GetPosition(elapsedTime), Quaternion.Normalize(animation.GetRotation(elapsedTime)));
                break;
        }
    }

    // ---- the sensors' handlers (wired to their ColliderEventHandler events) ----

    public void OnRimCollision() => Contact(BallAnimation.RIM_COLLISION);
    public void OnBackboardCollision() => Contact(BallAnimation.BACKBOARD_COLLISION);
    public void OnGroundCollision()
    {
        Contact(BallAnimation.GROUND_COLLISION);
        if (mode == Mode.RECORD) touchedFloor = true;
    }
    public void OnPostCollision() => Contact(BallAnimation.POST_COLLISION);

    public void OnGoalIn()
    {
        if (mode != Mode.RECORD || animation is not ShootBallAnimation a) return;
        a.goalIn = true;
        a.AddEvent(elapsedTime, BallAnimation.GOALIN);
    }

    void Contact(string eventName)
    {
        if (mode != Mode.RECORD || animation == null) return;
        AddKey();
        animation.AddEvent(elapsedTime, eventName);
    }
}
