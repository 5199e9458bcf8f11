using System.Collections;
using System.Numerics;
using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>What the camera asks a flying shot: is the ball still on its way to the basket?</summary>
public interface IShotProgress
{
    bool isBeforeRim { get; }
}

/// <summary>
/// The match camera (a manager beneath the match manager): three target nodes "ball", "user" and "court" that
/// it moves every frame after the ball and the user's player, so the rig's weighted centre follows the play;
/// it passes setting changes and zooms on to the rig and shakes the camera.
/// </summary>
public sealed class CameraControl : GMSingleton<CameraControl>
{
    public override int executionOrder => ExecutionOrder.CAMERA;

    public const string OBJECT_NAME = "CameraControl";
    public const float SMOOTH_TIME = 0.1f;

    /// <summary>
    /// Whether the rig follows the play each frame (its target nodes and pivot). A headless run nobody plays switches it
    /// off: nothing in play reads where the camera is (the stick reads its heading only while somebody steers, and a
    /// shake draws its random numbers when it starts, not as the rig moves). Settings, zooms and shakes are still taken.
    /// </summary>
    public static bool Follows = true;

    public TargetCameraControl? cam;
    public Transform? ball, user, court;
    public Vector3 ballVelocity, userVelocity, courtVelocity;
    public CameraShaker? shaker;
    public float shakeMagnitude = 1f, shakeRoughness = 8f, shakeFadein = 0.05f, shakeFadeout = 0.5f;
    public Vector3 shakePosMultiply = Vector3.One;
    public Vector3 shakeRotMultiply = Vector3.One;

    // The delayed zoom-out of a dunk: one game-clock timer, armed again for each dunk (a dunk allocates nothing).
    ITimer? endZoomTimer;
    TimeProvider? endZoomClock;
    float endZoomDuration;

    protected override void Start()
    {
        // The delayed zoom-out's timer is made with the camera, not at the first dunk mid-play.
        EndZoomTimer();
        if (cam == null) return;
        cam.SetTarget("ball", ball);
        cam.SetTarget("user", user);
        cam.SetTarget("court", court);
    }

    public void Transition(string? setting, float duration) => cam?.Transition(setting, duration);

    public void BeginZoom(float duration, bool useCurve)
    {
        CancelDelayedEndZoom();
        cam?.BeginZoom(duration, useCurve);
    }

    public void EndZoom(float duration)
    {
        CancelDelayedEndZoom();
        cam?.EndZoom(duration);
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, zooms back out over <paramref name="duration"/>. A newer zoom request replaces it.</summary>
    public void DelayedEndZoom(float delay, float duration)
    {
        CancelDelayedEndZoom();
        endZoomDuration = duration;
        EndZoomTimer().Change(TimeSpan.FromSeconds(MathF.Max(0f, delay)), Timeout.InfiniteTimeSpan);
    }

    /// <summary>The timer of the delayed zoom-out on the game clock, made again when the clock is a new one.</summary>
    ITimer EndZoomTimer()
    {
        var clock = GameClock.GameTime;
        if (endZoomTimer == null || endZoomClock != clock)
        {
            endZoomTimer = clock.CreateTimer(static s => ((CameraControl)s!).OnDelayedEndZoom(), this,
                Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            endZoomClock = clock;
        }
        return endZoomTimer;
    }

    void OnDelayedEndZoom()
    {
        if (Component.Exists(this)) cam?.EndZoom(endZoomDuration);
    }

    void CancelDelayedEndZoom() => endZoomTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    /// <summary>One shake with the authored strength and influences.</summary>
    public void Shake()
    {
        if (!Component.Exists(shaker)) return;
        var s = shaker!.ShakeOnce(shakeMagnitude, shakeRoughness, shakeFadein, shakeFadeout);
        s.positionInfluence = shakePosMultiply;
        s.rotationInfluence = shakeRotMultiply;
    }

    /// <summary>Cancels the camera's pending timed work, shakes, and zooms back out <paramref name="interval"/> seconds later.</summary>
    public void ShakeAndEndZoom(float interval, float endZoomDuration)
    {
        StopAllRoutines();
        CancelDelayedEndZoom();
        StartRoutine(ShakeThenEndZoom(interval, endZoomDuration));
    }

    IEnumerator ShakeThenEndZoom(float interval, float endZoomDuration)
    {
        Shake();
        yield return new WaitForSeconds(interval);
        cam?.EndZoom(endZoomDuration);
    }

    protected override void OnDestroy() => CancelDelayedEndZoom();

    protected override void LateUpdate()
    {
        if (Follows) MoveTargets(Time.deltaTime);
    }

    /// <summary>Moves the three target nodes for one frame of <paramref name="dt"/> seconds.</summary>
    public void MoveTargets(float dt)
    {
        // The user point: his chest, pulled halfway to the far basket while he dunks.
        var u = Vector3.Zero;
        var who = Character.user;
        if (Component.Exists(who))
        {
            u = who!.pos + Vector3.UnitY;
            if (who.fsm != null && who.fsm.IsCurrentState("dunk"))
            {
                var far = Rim.Get(Court.FAR);
                if (Component.Exists(far)) u = (u + far!.pos) * 0.5f;
            }
        }

        var b = Ball.Instance;
        if (b == null) return;
        var bp = b.pos;
        float z = bp.Z;
        var state = b.fsm != null ? b.fsm.currentState : null;
        switch (state != null ? state.id : "")
        {
            case "owned":
            {
                var owner = b.owner;
                var at = owner != null ? owner.pos + Vector3.UnitY : bp;
                z = at.Z;
                Smooth(ball, at, ref ballVelocity, dt);
                Smooth(user, u, ref userVelocity, dt);
                break;
            }
            case "pass":
            {
                Smooth(ball, new Vector3(bp.X, MathF.Max(bp.Y, 1f), bp.Z), ref ballVelocity, dt);
                if (user != null)
                {
                    float speed = state is BSPass pass ? pass.GetPassVelocity() : 0f;
                    user.position = V3.MoveTowards(user.position, u, speed * dt);
                }
                break;
            }
            case "shoot":
            {
                bool beforeRim = state is not IShotProgress shot || shot.isBeforeRim;
                var at = new Vector3(bp.X, Mathf.Clamp(bp.Y, 1f, beforeRim ? 5f : 3f), bp.Z);
                if (beforeRim) u = new Vector3(bp.X, u.Y, bp.Z);
                Smooth(ball, at, ref ballVelocity, dt);
                Smooth(user, u, ref userVelocity, dt);
                break;
            }
            case "free":
                Smooth(ball, new Vector3(bp.X, Mathf.Clamp(bp.Y, 1f, 5f), bp.Z), ref ballVelocity, dt);
                Smooth(user, u, ref userVelocity, dt);
                break;
        }

        // The court point: over the ball at the half line, over the attacked basket 3 m or more into its half.
        bool nearBasket = Component.Exists(b.lastTouch) && b.lastTouch!.matchTeam == MatchTeam.AWAY;
        var rim = Rim.Get(nearBasket ? Court.NEAR : Court.FAR);
        float cz = z;
        if (Component.Exists(rim))
        {
            float t = Mathf.InverseLerp(0f, nearBasket ? -3f : 3f, z);
            cz = Mathf.Lerp(z, rim!.pos.Z, t);
        }
        Smooth(court, new Vector3(0f, 3f, cz), ref courtVelocity, dt);
    }

    static void Smooth(Transform? node, Vector3 to, ref Vector3 velocity, float dt)
    {
        if (node == null) return;
        node.position = V3.SmoothDamp(node.position, to, ref velocity, SMOOTH_TIME, dt);
    }

    // ---- the rig ----

    /// <summary>
    /// Builds the camera control beneath <paramref name="parent"/> (the match manager): the three target nodes
    /// and the rig "Camera Rig" (pivot) → "Boom" → "Main Camera" with its shaker, filled from the authored data.
    /// </summary>
    public static CameraControl Build(SceneObject parent) => Build(parent, CameraRigData.Load());

    public static CameraControl Build(SceneObject parent, CameraRigData data)
    {
        CameraControl control = null!;
        SceneObject.Build(OBJECT_NAME, o =>
        {
            control = o.AddComponent<CameraControl>();
            control.ball = new SceneObject("ball", o.transform).transform;
            control.user = new SceneObject("user", o.transform).transform;
            control.court = new SceneObject("court", o.transform).transform;

            var pivot = new SceneObject("Camera Rig", o.transform);
            var rig = pivot.AddComponent<TargetCameraControl>();
            rig.pivot = pivot.transform;
            var boom = new SceneObject("Boom", pivot.transform);
            rig.zoomTransform = boom.transform;
            var camObj = new SceneObject("Main Camera", boom.transform);
            var camera = camObj.AddComponent<Camera>();
            camera.backgroundColor = new Color(0.04f, 0.04f, 0.06f);
            rig.cam = camera;
            control.shaker = camObj.AddComponent<CameraShaker>();
            control.cam = rig;
            data.ApplyTo(rig);
            rig.Reset(Vector3.Zero, data.settings.Count > 0 ? data.settings[0].distance : 15f);

            var k = data.shake;
            control.shakeMagnitude = k.magnitude;
            control.shakeRoughness = k.roughness;
            control.shakeFadein = k.fadeIn;
            control.shakeFadeout = k.fadeOut;
            control.shakePosMultiply = CameraRigData.V(k.posMultiply);
            control.shakeRotMultiply = CameraRigData.V(k.rotMultiply);
        }, parent.transform);
        return control;
    }
}
