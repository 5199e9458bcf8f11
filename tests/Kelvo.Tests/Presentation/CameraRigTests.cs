/*
 * Checks the camera rig in an otherwise empty world, then the settings file behind it.
 * CameraControl is the outer layer with delayed zooms and the shake; the TargetCameraControl it
 * builds follows weighted targets and blends between named settings. Tests start a transition,
 * zoom or shake, step time in fixed slices and read the pivot's position and rotation and the
 * boom's local z. Several of them turn smoothing off so that the pivot reaches its goal within one
 * step.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Camera;

/// <summary>The rig on its own: weighted targets, blends between settings, zooms, the shake and the camera file.</summary>
public class CameraRigTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so 0.5 s is 25 steps. Waits that end close to a zoom or fade limit rely on
    /// it.
    /// </summary>
    const float STEP = 0.02f;
    readonly CameraControl control;
    readonly TargetCameraControl rig;

    public CameraRigTests()
    {
        // The reset comes before the build because the rig's objects live in the world it
        // replaces.
        World.Reset(1);
        var parent = new SceneObject("GameManager");
        control = CameraControl.Build(parent, CameraRigData.Load());
        rig = control.cam!;
    }

    public void Dispose() => World.Reset();

    static void Steps(int n) => Sim.Frames(n, STEP);

    static void StepsFor(float seconds) => Sim.For(seconds, STEP);

    Transform pivot => rig.pivot!;
    /// <summary>
    /// Negative, because the camera sits behind the pivot: a distance of 12 reads as -12, and
    /// zooming in moves it towards 0.
    /// </summary>
    float boomZ => rig.zoomTransform!.localPosition.Z;
    TargetCameraControl.Setting Setting(string name) => rig.FindSetting(name)!;

    static void Near(Vector3 expected, Vector3 actual, float tolerance) => Sim.Near(expected, actual, tolerance);

    static Transform Node(Vector3 at)
    {
        var t = new SceneObject("target").transform;
        t.position = at;
        return t;
    }

    [Fact]
    public void The_weighted_centre_ignores_missing_nodes_and_zero_weights()
    {
        var a = Node(new Vector3(2f, 0f, 0f));
        var b = Node(new Vector3(0f, 0f, 6f));
        var gone = Node(new Vector3(100f, 100f, 100f));
        // The variable still refers to the destroyed node, so the case below shows that such a
        // node is skipped like a null one, despite its weight of 5.
        SceneObject.Destroy(gone.sceneObject);
        // The sum of position times weight is divided by the weights that count: 3 and 1 give x 6
        // / 4 = 1.5 and z 6 / 4 = 1.5. If no weight counts the result is zero rather than a
        // division by zero.
        var cases = new (TargetCameraControl.Target[] targets, Vector3 expected)[]
        {
            (new[] { T(a, 1f), T(b, 1f) }, new Vector3(1f, 0f, 3f)),
            (new[] { T(a, 3f), T(b, 1f) }, new Vector3(1.5f, 0f, 1.5f)),
            (new[] { T(a, 1f), T(b, 0f) }, new Vector3(2f, 0f, 0f)),
            (new[] { T(a, 1f), T(gone, 5f), T(null, 5f) }, new Vector3(2f, 0f, 0f)),
            (new[] { T(b, 0f), T(null, 1f) }, Vector3.Zero),
            (Array.Empty<TargetCameraControl.Target>(), Vector3.Zero),
        };
        foreach (var (targets, expected) in cases)
            Near(expected, TargetCameraControl.CalcWeightedTargetPos(targets.ToList()), 1e-5f);

        static TargetCameraControl.Target T(Transform? t, float w) => new() { transform = t, weight = w };
    }

    [Fact]
    public void SetTarget_keeps_an_authored_weight_and_appends_a_new_name_with_weight_1()
    {
        Assert.Equal(1.5f, rig.targets.Single(t => t.name == "ball").weight);
        var n = Node(Vector3.One);
        var added = rig.SetTarget("extra", n);
        Assert.Equal(1f, added.weight);
        // A known name returns the same entry with its transform replaced, and null is accepted to
        // clear it.
        Assert.Same(added, rig.SetTarget("extra", null));
        Assert.Null(added.transform);
        // Three authored targets plus the one added; the second call must not append another.
        Assert.Equal(4, rig.targets.Count);
    }

    [Fact]
    public void A_weightless_target_does_not_move_the_camera_and_the_pivot_stays_in_the_box()
    {
        rig.smoothDamp = false;
        // Silences the authored targets so that the nodes added below alone decide the pivot.
        foreach (var t in rig.targets) t.weight = 0f;
        var far = rig.SetTarget("far", Node(new Vector3(50f, 2f, 50f)));
        // A new name starts with weight 1, so it has to be zeroed explicitly.
        far.weight = 0f;
        var near = rig.SetTarget("near", Node(new Vector3(1f, 2f, -1f)));
        rig.Transition("TOP", 0f);
        Steps(1);
        Near(new Vector3(1f, 2f, -1f), pivot.position, 1e-4f);
        far.weight = 1f;
        Steps(1);
        var top = Setting("TOP");
        // Halfway to (50, 2, 50) is clamped into the box; the height is never clamped.
        Near(new Vector3(top.maxX, 2f, top.maxZ), pivot.position, 1e-4f);
    }

    [Fact]
    public void A_transition_blends_the_angles_component_wise_and_the_distance_in_the_same_time()
    {
        rig.Transition("TOP", 0f);
        Steps(1);
        var top = Setting("TOP");
        var side = Setting("SIDE");
        Near(top.rotation, pivot.rotation.EulerAngles(), 0.01f);
        Assert.Equal(-top.distance, boomZ, 3);

        rig.Transition("SIDE", 1f);
        StepsFor(0.5f);
        // Half a second into a one-second blend each Euler angle is the plain average of the two
        // settings, so the blend is linear and not a rotation along the shortest arc.
        Near((top.rotation + side.rotation) * 0.5f, pivot.rotation.EulerAngles(), 0.05f);
        Assert.Equal(-(top.distance + side.distance) * 0.5f, boomZ, 2);
        StepsFor(0.5f);
        Near(side.rotation, pivot.rotation.EulerAngles(), 0.01f);
        Assert.Equal(-side.distance, boomZ, 3);
        // Both flags must clear at the end, since angles and distance are tracked as separate
        // blends.
        Assert.False(rig.isTransition);
        Assert.False(rig.isZooming);
    }

    [Fact]
    public void An_instant_transition_lands_on_the_setting_at_once_and_switches_the_projection()
    {
        rig.Transition("RETRO", 0f);
        var retro = Setting("RETRO");
        // Read before any frame is stepped: the projection and its size change inside the call,
        // while the pivot's rotation is read one step later.
        Assert.True(rig.cam!.orthographic);
        Assert.Equal(retro.orthoSize, rig.cam.orthographicSize, 4);
        Steps(1);
        Near(retro.rotation, pivot.rotation.EulerAngles(), 0.01f);
        rig.Transition("ACTION", 0f);
        Assert.False(rig.cam.orthographic);
        Assert.Equal(-Setting("ACTION").distance, boomZ, 4);
    }

    [Fact]
    public void A_curved_zoom_in_is_cut_off_by_a_delayed_zoom_out()
    {
        rig.Transition("TOP", 0f);
        Steps(1);
        var top = Setting("TOP");
        // The ratio scales the boom's distance, and the start check further down needs this value
        // to lie nearer to 0 than -top.distance.
        float zoomedIn = -top.distance * rig.zoomDistanceRatio;

        control.BeginZoom(0.6f, true);
        Assert.Equal(zoomedIn, rig.zoomEndDistance, 4);
        // Only the pitch is scaled; yaw and roll keep the setting's values.
        Near(new Vector3(top.rotation.X * rig.zoomPitchRatio, top.rotation.Y, top.rotation.Z), rig.zoomEndRotation.EulerAngles(), 0.01f);
        // Waits 0.5 s and then zooms out over 0.2 s, which cuts off the last 0.1 s of the 0.6 s
        // zoom-in.
        control.DelayedEndZoom(0.5f, 0.2f);

        // 0.3 of 0.6 s is half the time, so the curve is read at 0.5.
        StepsFor(0.3f);
        float eased = rig.zoomDistanceCurve.Evaluate(0.5f);
        Assert.NotEqual(0.5f, eased, 2);   // the authored curve, not a straight line
        Assert.Equal(Mathf.LerpUnclamped(-top.distance, zoomedIn, eased), boomZ, 2);

        StepsFor(0.24f);                    // just past the delay: the zoom-out has begun from where the zoom-in was
        Assert.Equal(-top.distance, rig.zoomEndDistance, 4);
        Assert.False(rig.zoomUseCurve);
        // These values are negative: the start must lie between the setting's distance and the
        // full zoom, which shows the zoom-in was interrupted on its way.
        Assert.True(rig.zoomStartDistance < zoomedIn - 0.01f && rig.zoomStartDistance > -top.distance,
            $"zoom-out started at {rig.zoomStartDistance}");
        float endsAt = rig.zoomEndTime - rig.zoomStartTime;
        Assert.Equal(0.2f, endsAt, 3);

        // 0.74 s in all, past the 0.7 s at which the zoom-out ends.
        StepsFor(0.2f);
        Assert.Equal(-top.distance, boomZ, 3);
        Near(top.rotation, pivot.localRotation.EulerAngles(), 0.01f);
    }

    [Fact]
    public void An_unknown_setting_is_logged_and_the_rig_stops_following_until_a_known_one()
    {
        rig.smoothDamp = false;
        var n = Node(new Vector3(1f, 1f, 1f));
        foreach (var t in rig.targets) t.weight = 0f;
        rig.SetTarget("only", n);
        rig.Transition("TOP", 0f);
        Steps(1);
        using (var cap = Log.Capture())
        {
            rig.Transition("NOPE", 1f);
            Assert.True(cap.Has(LogLevel.Warning, "can't find NOPE camera."));
        }
        Assert.Null(rig.currentSetting);
        // The target moves while no setting is active, so the pivot has to stay where it last was.
        n.position = new Vector3(2f, 1f, 2f);
        Steps(5);
        Near(new Vector3(1f, 1f, 1f), pivot.position, 1e-4f);
        rig.BeginZoom(0.5f, false);         // nothing to zoom without a setting
        Assert.False(rig.isZooming);
        // Following resumes with the target's current position, including the move made in the
        // meantime.
        rig.Transition("TOP", 0f);
        Steps(1);
        Near(new Vector3(2f, 1f, 2f), pivot.position, 1e-4f);
    }

    [Fact]
    public void A_shake_moves_only_the_scaled_axes_dies_away_to_rest_and_replays_with_the_seed()
    {
        control.shakeMagnitude = 2f;
        control.shakeRoughness = 10f;
        control.shakeFadein = 0.1f;
        control.shakeFadeout = 0.3f;
        // Zero switches an axis off. With magnitude 2 the position can reach 2 x 0.5 = 1 in y, and
        // the rotation 2 x 1 = 2 about x.
        control.shakePosMultiply = new Vector3(0f, 0.5f, 0f);
        control.shakeRotMultiply = new Vector3(1f, 0f, 0f);
        var camNode = control.shaker!.transform;

        List<Vector3> Run()
        {
            // Seeding inside the run gives both runs the same random draws, which the final
            // comparison depends on.
            Rand.Seed(42);
            control.Shake();
            var seen = new List<Vector3>();
            for (int i = 0; i < 25; i++)
            {
                World.Step(STEP);
                var p = control.shaker.shakePosition;
                var r = control.shaker.shakeRotation;
                Assert.Equal(0f, p.X);
                Assert.Equal(0f, p.Z);
                Assert.Equal(0f, r.Y);
                Assert.Equal(0f, r.Z);
                Assert.True(MathF.Abs(p.Y) <= 1f + 1e-5f && MathF.Abs(r.X) <= 2f + 1e-5f);
                // Packs the two moving axes into one vector: X holds the position's y and Y the
                // rotation's x, as the checks below read them.
                seen.Add(new Vector3(p.Y, r.X, 0f));
            }
            return seen;
        }

        var first = Run();
        Assert.Contains(first, v => MathF.Abs(v.X) > 0.01f);
        Assert.Contains(first, v => MathF.Abs(v.Y) > 0.01f);
        // 0.5 s is past fade-in and fade-out: at rest again.
        Assert.Equal(0, control.shaker.activeCount);
        Assert.Equal(Vector3.Zero, camNode.localPosition);
        Assert.Equal(Quaternion.Identity, camNode.localRotation);
        // The second run starts from rest, so an equal list also shows that nothing carried over
        // from the first.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ShakeAndEndZoom_cancels_a_pending_zoom_out_and_zooms_out_after_its_interval()
    {
        rig.Transition("TOP", 0f);
        Steps(1);
        control.BeginZoom(0.2f, false);
        control.DelayedEndZoom(0.1f, 0.5f);
        // Replaces the zoom-out pending at 0.1 s with one that starts at 0.4 s and lasts 0.1 s.
        control.ShakeAndEndZoom(0.4f, 0.1f);
        Assert.Equal(1, control.shaker!.activeCount);
        // The zoom-in ends at 0.2 s and the new zoom-out starts at 0.4 s, so 0.3 s falls on the
        // full zoom between them.
        StepsFor(0.3f);
        // The cancelled 0.1 s zoom-out never came: the zoom-in finished.
        Assert.Equal(-Setting("TOP").distance * rig.zoomDistanceRatio, boomZ, 3);
        StepsFor(0.2f);
        // At 0.5 s the running zoom lasts 0.1 s, which tells it apart from the 0.2 s zoom-in and
        // the cancelled 0.5 s zoom-out.
        Assert.Equal(0.1f, rig.zoomEndTime - rig.zoomStartTime, 3);
        StepsFor(0.1f);
        Assert.Equal(-Setting("TOP").distance, boomZ, 3);
    }
}

/// <summary>
/// Checks how camera settings are read: Load takes a file and falls back when it is missing, while
/// Parse takes JSON text and returns null with a reason when the whole document is unusable. A
/// single bad entry costs just that entry and a warning, as long as a usable setting remains. Log
/// output is captured before each call because warnings are part of the result.
/// </summary>
public class CameraDataTests
{
    [Fact]
    public void The_shipped_file_has_every_named_setting_and_loads_cleanly()
    {
        using var cap = Log.Capture();
        var d = CameraRigData.Load();
        Assert.Empty(cap.Warnings);
        foreach (var name in CameraRigData.NAMES)
            Assert.Single(d.settings, s => s.name == name);
        Assert.False(d.settings.Single(s => s.name == "TOP").orthographic);
        Assert.True(d.settings.Single(s => s.name == "RETRO").orthographic);
        // The order is compared too, not just which names are present.
        Assert.Equal(new[] { "ball", "user", "court" }, d.targets.Select(t => t.name));
        Assert.True(d.zoomDistanceCurve.Count >= 2 && d.zoomPitchCurve.Count >= 2);
    }

    /// <summary>
    /// The negative distance spoils the only setting, so nothing usable is left. A bad fieldOfView
    /// or shake refuses the document even though its setting is fine.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "")]
    [InlineData("null", "empty document")]
    [InlineData("{ \"settings\": [] }", "no usable setting")]
    [InlineData("{ \"settings\": [ { \"name\": \"TOP\", \"distance\": -1 } ] }", "no usable setting")]
    [InlineData("{ \"fieldOfView\": 0, \"settings\": [ { \"name\": \"TOP\" } ] }", "fieldOfView")]
    [InlineData("{ \"settings\": [ { \"name\": \"TOP\" } ], \"shake\": { \"fadeOut\": -1 } }", "shake")]
    public void A_broken_file_is_refused_with_its_reason(string json, string reason)
    {
        using var cap = Log.Capture();
        Assert.Null(CameraRigData.Parse(json, out var problem));
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_bad_entry_is_dropped_with_a_warning_and_the_rest_is_kept()
    {
        using var cap = Log.Capture();
        // SIDE has its minimum x above its maximum, and RETRO is orthographic with a size of 0.
        // The comma after the last entry must be tolerated by the parser.
        var d = CameraRigData.Parse("""
            { "settings": [
              { "name": "TOP", "distance": 12, "rotation": [40, 0, 0] },
              { "name": "SIDE", "minX": 3, "maxX": -3 },
              { "name": "RETRO", "orthographic": true, "orthoSize": 0 },
            ] }
            """, out var problem);
        // Dropped entries are reported through the log alone; the problem text is reserved for a
        // refused document.
        Assert.Null(problem);
        Assert.Equal(new[] { "TOP" }, d!.settings.Select(s => s.name));
        Assert.True(cap.Has(LogLevel.Warning, "camera setting SIDE dropped"));
        Assert.True(cap.Has(LogLevel.Warning, "camera setting RETRO dropped"));
    }

    [Fact]
    public void A_missing_file_gives_every_name_a_plain_framing()
    {
        using var cap = Log.Capture();
        var d = CameraRigData.Load("Camera/no-such-file.json");
        Assert.True(cap.Has(LogLevel.Warning, "camera settings Camera/no-such-file.json are missing"));
        // Code that looks a setting up by name still finds one, even with no file at all.
        foreach (var name in CameraRigData.NAMES)
            Assert.Contains(d.settings, s => s.name == name);
    }
}
