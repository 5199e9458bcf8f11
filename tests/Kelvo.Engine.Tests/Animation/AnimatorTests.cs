/*
 * Tests the animator by building small controllers with AnimFixture, stepping the world at 60
 * frames per second and reading back state info, bone yaws, parameters, events and root motion.
 * The fixture's 30-frame clips last 1 s, so 60 steps advance normalised time by 1 at normal speed,
 * and most expected numbers follow from that. Small components and a state behaviour defined here
 * record the callbacks. Calls such as Play or CrossFadeInFixedTime change state info at once,
 * while bones move only at the next step or Evaluate.
 */
using System.Numerics;
using static Kelvo.Engine.Tests.Animation.AnimFixture;

namespace Kelvo.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts from a reset world.
    /// </summary>
    public AnimatorTests() => World.Reset();

    /// <summary>The end rule the game applies on top of the animator: report a non-looping state once, when its
    /// normalised time reaches 1, unless the layer is cross-fading or plays another state.</summary>
    sealed class EndWatcher
    {
        readonly Animator anim;
        string name = "";
        /// <summary>
        /// Set once the end was reported and cleared by Play and CrossFade. Without it every frame
        /// past the end would add a report, since normalised time keeps growing.
        /// </summary>
        bool ended;
        public readonly List<(string name, int frame)> reports = new();
        public EndWatcher(Animator a) { anim = a; }
        public void Play(string s) { name = s; ended = false; anim.Play(s, 0, 0f); }
        public void CrossFade(string s, float d) { name = s; ended = false; anim.CrossFadeInFixedTime(s, d, 0); }
        /// <summary>
        /// Call it after each World.Step. During a fade the current state is still the one being
        /// left, so both the transition and the name are checked before the time counts. A fade
        /// that hides the end only delays the report, because normalised time stays above 1
        /// afterwards.
        /// </summary>
        public void Check()
        {
            if (ended) return;
            var info = anim.GetCurrentAnimatorStateInfo(0);
            if (anim.IsInTransition(0) || info.name != name) return;
            if (info.normalizedTime >= 1f && !info.loop) { reports.Add((name, Time.frameCount)); ended = true; }
        }
    }

    /// <summary>
    /// All three clips last 1 s and only "loop" repeats. It is also the default state, so a test
    /// must start "once" itself.
    /// </summary>
    static AnimatorController EndController() => Controller(
        new[] { Pose("once", "hips", 10, 30), Pose("loop", "hips", 20, 30, loop: true), Pose("other", "hips", 30, 30) },
        Layer("base", "loop", State("once", "once"), State("loop", "loop"), State("other", "other")));

    [Fact]
    public void NonLoopingStateEndsOnceAtNormalisedTimeOneAndAgainAfterReplay()
    {
        var anim = Make(EndController());
        var w = new EndWatcher(anim);
        w.Play("once");
        int start = Time.frameCount;
        // 150 steps are 2.5 s, long enough to show that one pass through the clip gives one report
        // although its time runs on to 2.5.
        for (int i = 0; i < 150; i++) { World.Step(DT); w.Check(); }
        Assert.Single(w.reports);
        Assert.Equal(start + 60, w.reports[0].frame); // 1 s clip at 60 frames per second: frame 60 reaches 1
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.normalizedTime > 2f && !info.loop); // keeps counting past its end, holding the last pose

        w.Play("once");
        // 70 steps pass the 1 s end again. The second report shows that Play rewinds the state and
        // rearms the watcher.
        for (int i = 0; i < 70; i++) { World.Step(DT); w.Check(); }
        Assert.Equal(2, w.reports.Count);
    }

    [Fact]
    public void LoopingStateAndRunningCrossFadeReportNoEnd()
    {
        var anim = Make(EndController());
        var w = new EndWatcher(anim);
        w.Play("loop");
        for (int i = 0; i < 200; i++) { World.Step(DT); w.Check(); }
        Assert.Empty(w.reports);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).loop);

        // a 1.5 s fade into a 1 s clip: the clip passes its end inside the fade, the report waits for the fade's end
        w.CrossFade("once", 1.5f);
        // 80 steps are 1.33 s: past the clip's end at 1 s but before the fade's end at 1.5 s.
        for (int i = 0; i < 80; i++) { World.Step(DT); w.Check(); }
        Assert.True(anim.IsInTransition(0));
        Assert.Empty(w.reports);
        // 100 steps in all are 1.67 s, so the fade is over and the report that was held back comes
        // through, once.
        for (int i = 0; i < 20; i++) { World.Step(DT); w.Check(); }
        Assert.False(anim.IsInTransition(0));
        Assert.Single(w.reports);
    }

    [Fact]
    public void CrossFadeBlendsLinearlyAndReportsCurrentAndNext()
    {
        var anim = Make(Controller(new[] { Pose("a", "head", 0), Pose("b", "head", 90) },
            Layer("base", "a", State("a", "a"), State("b", "b"))));
        var head = anim.GetBoneTransform(HumanBodyBones.Head)!;
        Steps(2);
        Assert.Equal(0f, YawOf(head), 3);
        anim.CrossFadeInFixedTime("b", 0.5f, 0);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("a", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("b", anim.GetNextAnimatorStateInfo(0).name);
        // Half of the 0.5 s fade has passed, so the head stands half-way between 0 and 90 degrees.
        Steps(15); // 0.25 s
        Assert.Equal(0.5f, anim.GetTransitionProgress(0), 3);
        Assert.Equal(45f, YawOf(head), 1);
        Steps(15);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("b", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(anim.GetNextAnimatorStateInfo(0).isEmpty);
        Assert.Equal(90f, YawOf(head), 1);

        // interrupting a fade continues from the pose on screen: no jump
        anim.CrossFadeInFixedTime("a", 0.5f, 0);
        Steps(15);
        // Half-way back from 90 to 0 the head is near 45 degrees. The next fade starts from there,
        // and its first step covers 1/30 of the remaining 45 degrees, about 1.5, which the 3
        // degree limit allows. A restart from a full pose would jump by about 45.
        float mid = YawOf(head);
        anim.CrossFadeInFixedTime("b", 0.5f, 0);
        World.Step(DT);
        Assert.InRange(YawOf(head) - mid, -3f, 3f);
        // The interrupted fade's target becomes the current state, even though it was never fully
        // reached.
        Assert.Equal("a", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("b", anim.GetNextAnimatorStateInfo(0).name);
        Steps(40);
        Assert.Equal(90f, YawOf(head), 1);
    }

    [Fact]
    public void PlayStartsAtTheGivenTimeAndCrossFadeAtTheGivenOffset()
    {
        var anim = Make(Controller(new[] { Yaw("turn", "head", 0, 60, 30), Pose("idle", "head", 0) },
            Layer("base", "idle", State("idle", "idle"), State("turn", "turn"))));
        var head = anim.GetBoneTransform(HumanBodyBones.Head)!;
        anim.Play("turn", 0, 0.5f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // Evaluating with no time passed poses the bones at the start time just set: half of the
        // turn from 0 to 60 is 30 degrees.
        anim.Evaluate(0f);
        Assert.Equal(30f, YawOf(head), 1);
        anim.Play("idle", 0);
        // The clip is 1 s long, so an offset of 0.25 is the same number in seconds and in
        // normalised time.
        anim.CrossFadeInFixedTime("turn", 0.0f, 0, 0.25f); // zero duration plays at once
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void DampedParameterApproachesWithoutOvershootAndPlainSetIsImmediate()
    {
        var data = new ControllerData
        {
            parameters = { new ParameterData { name = "speed" } },
            layers = { Layer("base", null) },
        };
        var c = AnimatorController.FromData(data, _ => null, "t")!;
        var anim = Make(c);
        float prev = 0f;
        var trace = new List<float>();
        // 60 steps make 1 s, ten times the damp time, which is enough to come within 0.001 of the
        // target. The value may never fall back or pass 1 on the way.
        for (int i = 0; i < 60; i++)
        {
            anim.SetFloat("speed", 1f, 0.1f, DT);
            float v = anim.GetFloat("speed");
            Assert.True(v >= prev && v <= 1f, $"step {i}: {v} after {prev}");
            prev = v;
            trace.Add(v);
        }
        Assert.InRange(trace[0], 0.01f, 0.3f);      // the first frame moves only part of the way
        // Index 5 is the sixth step, 6/60 = 0.1 s, exactly one damp time.
        Assert.InRange(trace[5], 0.4f, 0.85f);      // about the damp time in: well on the way
        Assert.True(trace[^1] > 0.999f);
        // The plain overload has no damping, so the new value can be read back at once, even
        // straight after a damped run.
        anim.SetFloat("speed", -2f);
        Assert.Equal(-2f, anim.GetFloat("speed"));
        anim.SetFloat("speed", 5f, 0.1f, 0f);       // no time passed, no change
        Assert.Equal(-2f, anim.GetFloat("speed"));

        using var cap = Log.Capture();
        anim.SetFloat("nope", 1f);
        anim.SetFloat("nope", 1f);
        Assert.Equal(0f, anim.GetFloat("nope"));
        Assert.Single(cap.Warnings); // an unknown name is reported once, not every frame
    }

    // (start, target, damp time, frame time): at rest on the target in its signed-zero, infinite and huge-step forms,
    // and plain approaches; a set through a slot must give what the damp itself gives, to the bit.
    public static readonly TheoryData<float, float, float, float> DampCases = new()
    {
        { 1f, 1f, 0.1f, DT }, { 0f, -0f, 0.1f, DT }, { -0f, 0f, 0.1f, DT }, { -0f, -0f, 0.1f, DT },
        { 2.5f, 2.5f, 0.1f, 1e30f }, { 2.5f, 2.5f, 1e-9f, DT }, { 2.5f, 2.5f, float.PositiveInfinity, DT },
        { 2.5f, 2.5f, float.NaN, DT }, { float.PositiveInfinity, float.PositiveInfinity, 0.1f, DT },
        { 2.5f, 2.5f, 0.1f, float.PositiveInfinity }, { 0f, 1f, 0.1f, DT }, { 1f, -3f, 0.25f, 0.5f },
    };

    /// <summary>
    /// Runs Mathf.SmoothDamp beside the animator with its own value and velocity and compares after
    /// each step. Repeated steps matter, as a wrong velocity kept for the parameter would only show
    /// from the second one on.
    /// </summary>
    [Theory]
    [MemberData(nameof(DampCases))]
    public void DampedSetThroughASlotMatchesTheDampToTheBit(float start, float target, float damp, float dt)
    {
        var data = new ControllerData
        {
            parameters = { new ParameterData { name = "other" }, new ParameterData { name = "speed" } },
            layers = { Layer("base", null) },
        };
        var anim = Make(AnimatorController.FromData(data, _ => null, "t")!);
        int slot = anim.ParameterSlot("speed");
        // Slots follow the order in which parameters are declared. The extra parameter in front
        // makes the expected slot 1, so code that wrote to slot 0 by mistake would be seen.
        Assert.Equal(1, slot);
        anim.SetFloatAt(slot, start); // at rest: no speed left
        float value = start, velocity = 0f;
        for (int i = 0; i < 3; i++) // the first set moves it, the later ones start from where it came to
        {
            anim.SetFloatAt(slot, target, damp, dt);
            value = Mathf.SmoothDamp(value, target, ref velocity, damp, dt);
            // Bits are compared because ordinary float equality treats 0 and -0 as equal, and the
            // cases contain both.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(anim.GetFloat("speed")));
        }
        // and it goes on from the same speed: one more step by name matches one more step of the damp
        anim.SetFloat("speed", target * 0.5f, 0.1f, DT);
        // The animator is set by name here after sets by slot, so a match shows that both ways
        // share one stored velocity.
        value = Mathf.SmoothDamp(value, target * 0.5f, ref velocity, 0.1f, DT);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(anim.GetFloat("speed")));
        Assert.Equal(0f, anim.GetFloat("other"));
    }

    [Fact]
    public void SlotsOfMissingParametersAreRefusedOnce()
    {
        var data = new ControllerData { parameters = { new ParameterData { name = "speed" } }, layers = { Layer("base", null) } };
        var anim = Make(AnimatorController.FromData(data, _ => null, "t")!);
        Assert.Equal(-1, anim.ParameterSlot("nope"));
        // Capture starts after the failed lookup, so only the sets are counted. With one parameter
        // the only valid slot is 0, which makes both -1 and 1 invalid; slot 1 is tried twice and
        // warns once.
        using var cap = Log.Capture();
        anim.SetFloatAt(-1, 3f);
        anim.SetFloatAt(1, 3f, 0.1f, DT);
        anim.SetFloatAt(1, 3f, 0.1f, DT);
        Assert.Equal(0f, anim.GetFloat("speed"));
        Assert.Equal(2, cap.Warnings.Count()); // one per slot, not one per frame
    }

    /// <summary>
    /// Takes events through the listener interface and notes each as function:parameter with the
    /// world time, so tests can check order and timing together.
    /// </summary>
    sealed class EventLog : Component, IAnimationEventListener
    {
        public readonly List<(string what, float time)> fired = new();
        public void OnAnimationEvent(AnimationEvent e) => fired.Add((e.functionName + ":" + e.stringParameter, Time.time));
    }

    [Fact]
    public void EventsFireOncePerLoopAtTheirTime()
    {
        var loop = Pose("loop", "hips", 0, 30, loop: true);
        loop.events = new() { new EventData { time = 0.5f, function = "OnAnimEvent", parameter = "mid" }, new EventData { time = 0f, function = "OnAnimSound", parameter = "start" } };
        var once = Pose("once", "hips", 0, 30);
        once.events = new() { new EventData { time = 1f, function = "OnAnimEvent", parameter = "end" } };
        var anim = Make(Controller(new[] { loop, once }, Layer("base", "loop", State("loop", "loop"), State("once", "once"))));
        var log = anim.sceneObject.AddComponent<EventLog>();
        // In 3.25 s the event at 0.5 is passed at 0.5, 1.5 and 2.5 s, and the one at 0 at the
        // start and after each of three wraps.
        Steps(195); // 3.25 s
        var mids = log.fired.Where(f => f.what == "OnAnimEvent:mid").Select(f => f.time).ToArray();
        Assert.Equal(3, mids.Length);
        // An event fires on the step that reaches or passes its time, so it may come up to one
        // frame late but not early.
        for (int i = 0; i < 3; i++) Assert.InRange(mids[i], 0.5f + i, 0.5f + i + DT + 1e-4f);
        var starts = log.fired.Where(f => f.what == "OnAnimSound:start").Select(f => f.time).ToArray();
        Assert.Equal(4, starts.Length); // the first frame, then at 1, 2 and 3 s
        Assert.InRange(starts[0], 0f, DT + 1e-4f);

        log.fired.Clear();
        anim.Play("once", 0);
        // Two seconds run well past the end of the 1 s clip. The event placed exactly at the end
        // must still fire, and must not repeat while the last pose is held.
        Steps(120);
        Assert.Equal(new[] { "OnAnimEvent:end" }, log.fired.Select(f => f.what).ToArray());
    }

    /// <summary>
    /// Does not implement the listener interface, so an event reaches it only because its method
    /// has the name given in the event's function; the event's parameter becomes the argument.
    /// </summary>
    sealed class MessageReceiver : Component
    {
        public readonly List<string> got = new();
        public void OnAnimEvent(string s) => got.Add(s);
    }

    [Fact]
    public void EventsWithoutListenerGoToNamedMethods()
    {
        var clip = Pose("c", "hips", 0, 30);
        clip.events = new() { new EventData { time = 0.2f, function = "OnAnimEvent", parameter = "ball_out" } };
        var anim = Make(Controller(new[] { clip }, Layer("base", "c", State("c", "c"))));
        var r = anim.sceneObject.AddComponent<MessageReceiver>();
        Steps(30);
        Assert.Equal(new[] { "ball_out" }, r.got);
    }

    [Fact]
    public void RootMotionDeltasSumToTheClipsDisplacement()
    {
        var anim = Make(Controller(new[] { Travel("walk", new Vector3(0, 0, 2), 0f, 30, loop: false), Travel("loop", new Vector3(0.5f, 0, 1), 0f, 30, loop: true), Travel("turn", Vector3.Zero, 90f, 30, loop: false) },
            Layer("base", "walk", State("walk", "walk"), State("loop", "loop"), State("turn", "turn"))));
        Vector3 sum = Vector3.Zero;
        // 90 steps are 1.5 s of a 1 s clip, so the sum also shows that the deltas stop at the end:
        // still 2 along z, not 3.
        for (int i = 0; i < 90; i++) { World.Step(DT); sum += anim.deltaPosition; }
        Assert.Equal(0f, Vector3.Distance(sum, new Vector3(0, 0, 2)), 3);
        Assert.Equal(Vector3.Zero, anim.transform.position); // not applied unless asked

        // looping, applied, on a body turned 90 degrees: 2.5 loops of (0.5, 0, 1) in its own frame
        anim.transform.rotation = Quat.Euler(0, 90, 0);
        anim.applyRootMotion = true;
        anim.Play("loop", 0);
        // 150 steps are 2.5 loops, so the clip wraps twice. Each wrap must add the rest of the
        // loop and not jump back to the root's start.
        Steps(150);
        var expected = Quat.Euler(0, 90, 0).Mul(new Vector3(0.5f, 0, 1) * 2.5f);
        Assert.Equal(0f, Vector3.Distance(anim.transform.position, expected), 2);

        anim.transform.position = Vector3.Zero;
        anim.transform.rotation = Quaternion.Identity;
        anim.Play("turn", 0);
        // Root motion is still applied here. The 90 degree turn takes 1 s and the remaining steps
        // must add nothing.
        Steps(80);
        Assert.Equal(90f, anim.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void LayersOverrideByMaskAndAddOnTop()
    {
        var clips = new[] { Pose("base", "head", 30), Pose("baseChest", "chest", 10), Pose("over", "head", -60), Pose("overChest", "chest", 50), Pose("add", "head", 20) };
        var baseLayer = Layer("base", "base", State("base", "base"));
        baseLayer.states.Add(new StateData { name = "both", motion = new MotionData { blend = "1d", x = "unused", children = new() { new ChildMotionData { motion = new MotionData { clip = "base" } } } } });
        var over = Layer("upper", "over", State("over", "over"), State("overChest", "overChest"));
        // The mask lets this layer move only the head. At weight 0.5 it takes the head half of the
        // way from the base pose to its own.
        over.mask = new() { "head" };
        over.weight = 0.5f;
        var add = Layer("look", "add", State("add", "add"));
        add.blending = "additive";
        var anim = Make(Controller(clips, baseLayer, over, add));
        var head = anim.GetBoneTransform(HumanBodyBones.Head)!;
        var chest = anim.GetBoneTransform(HumanBodyBones.Chest)!;
        World.Step(DT);
        // base 30, half-way to -60 = -15, plus 20
        Assert.Equal(5f, YawOf(head), 1);
        // The new state animates only the chest, which the mask excludes, so the layer has no
        // effect on either bone.
        anim.Play("overChest", 1);
        World.Step(DT);
        Assert.Equal(0f, YawOf(chest), 1);   // masked out
        Assert.Equal(50f, YawOf(head), 1);   // the upper layer animates nothing it may move: base 30 + 20
        // Without the additive layer's 20 degrees only the base pose of 30 is left.
        anim.SetLayerWeight(2, 0f);
        World.Step(DT);
        Assert.Equal(30f, YawOf(head), 1);
    }

    /// <summary>
    /// Gives an idle base and a masked upper layer that starts with no state and at weight 0. The
    /// lean state blends chest yaw from -30 at parameter 0 to 50 at 1, so 0.3 gives -30 + 0.3 * 80
    /// = -6 degrees. Two clips carry events, so a test can see time passing on a layer that is not
    /// shown.
    /// </summary>
    static AnimatorController OverlayController()
    {
        var sweep = Yaw("sweep", "head", 0, 90, 30);
        sweep.events = new() { new EventData { time = 0.25f, parameter = "sweep" } };
        var left = Pose("left", "chest", -30);
        left.events = new() { new EventData { time = 0.1f, parameter = "lean" } };
        var clips = new[] { Pose("idle", "hips", 0), sweep, Pose("low", "head", -40), Pose("high", "head", 60), left, Pose("right", "chest", 50) };
        var lean = new StateData
        {
            name = "lean",
            motion = new MotionData
            {
                blend = "1d", x = "lean",
                children = new()
                {
                    new ChildMotionData { motion = new MotionData { clip = "left" }, threshold = 0f },
                    new ChildMotionData { motion = new MotionData { clip = "right" }, threshold = 1f },
                },
            },
        };
        var upper = Layer("upper", null, State("sweep", "sweep"), State("low", "low"), State("high", "high"), lean);
        upper.mask = new() { "chest", "head" };
        upper.weight = 0f;
        return Controller(clips, Layer("base", "idle", State("idle", "idle")), upper);
    }

    [Fact]
    public void ALayerAtZeroWeightKeepsItsEventsAndTheStateItFadesFrom()
    {
        // One body keeps the overlay at weight 0 until the end, the other shows it all along. An interrupted
        // cross-fade fades out from the pose the layer had at its last evaluation, whether or not that pose was
        // shown, so once both show the layer they must agree bone for bone.
        var hidden = Make(OverlayController());
        var shown = Make(OverlayController());
        shown.SetLayerWeight(1, 1f);
        var logs = new[] { hidden.sceneObject.AddComponent<EventLog>(), shown.sceneObject.AddComponent<EventLog>() };
        // Each command goes to both bodies between the same steps, so the layer weight is the only
        // difference between them.
        void Both(Action<Animator> act) { act(hidden); act(shown); }

        Both(a => { a.SetFloat("lean", 0.3f); a.Play("lean", 1); });
        // Ten steps are 0.17 s, past the lean clip's event at 0.1 s.
        Steps(10);
        Both(a => a.CrossFadeInFixedTime("sweep", 0.5f, 1));
        // Twenty steps are 0.33 s: past the sweep's event at 0.25 s, and two thirds through the
        // 0.5 s fade, so the next fade interrupts it.
        Steps(20);
        // the parameter changes after the last evaluation; the frozen pose is still the one sampled with 0.3
        Both(a => { a.SetFloat("lean", 1f); a.CrossFadeInFixedTime("low", 0.5f, 1); });
        Steps(5);
        // a restart between evaluations, then two fades: the second freezes what was shown before the restart
        Both(a => { a.Play("high", 1); a.CrossFadeInFixedTime("lean", 0.4f, 1); a.CrossFadeInFixedTime("sweep", 0.4f, 1); });
        // Three steps plus the last one are 0.07 s of a 0.4 s fade, so the frozen pose still has
        // weight when the bodies are compared. The restarted sweep has not reached its event
        // again, which keeps the list at two.
        Steps(3);
        hidden.SetLayerWeight(1, 1f);
        World.Step(DT);

        Assert.Equal(new[] { "OnAnimEvent:lean", "OnAnimEvent:sweep" }, logs[0].fired.Select(f => f.what).ToArray());
        // Compares times as well as names, so an event on the hidden layer may not come late.
        Assert.Equal(logs[1].fired, logs[0].fired);
        var bones = new[] { HumanBodyBones.Head, HumanBodyBones.Chest, HumanBodyBones.Hips };
        foreach (var b in bones)
            Assert.Equal(shown.GetBoneTransform(b)!.localRotation, hidden.GetBoneTransform(b)!.localRotation);
        Assert.NotEqual(0f, YawOf(hidden.GetBoneTransform(HumanBodyBones.Chest)!), 1); // the frozen lean still shows
    }

    [Fact]
    public void AClipFirstPlayedLongAfterTheStartAllocatesNothing()
    {
        // A player meets most of his clips only in play (a dunk, a block): their frame tables are made when he is.
        var a = Make(OverlayController());
        a.SetLayerWeight(1, 1f);
        Steps(5);
        // The count starts after building and five warm-up steps, and covers only this thread.
        // Neither "low" nor "high" has been played yet, so their first use falls inside the
        // measured stretch, as do a fade and a direct Play that cuts it short.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.CrossFadeInFixedTime("low", 0.2f, 1);
        Steps(10);
        a.Play("high", 1);
        Steps(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CurvesDriveParametersOfTheirName()
    {
        var clip = Pose("pickup", "hips", 0, 30);
        // 31 values for 30 frames rise evenly from 0 to 1, so the curve's value equals the
        // normalised time. The controller declares no such parameter; the curve's name alone
        // creates it.
        clip.curves = new() { new CurveData { name = "ik", values = Enumerable.Range(0, 31).Select(i => i / 30f).ToArray() } };
        var anim = Make(Controller(new[] { clip, Pose("idle", "hips", 0) }, Layer("base", "idle", State("idle", "idle"), State("pickup", "pickup"))));
        Assert.True(anim.HasParameter("ik"));
        World.Step(DT);
        Assert.Equal(0f, anim.GetFloat("ik"));
        anim.Play("pickup", 0);
        Steps(15);
        Assert.Equal(0.25f, anim.GetFloat("ik"), 2);
        anim.CrossFadeInFixedTime("idle", 0.5f, 0); // fades out with the clip's weight
        // The clip plays on during the fade: at 0.5 s its curve gives 0.5, and half of the 0.5 s
        // fade leaves it a weight of 0.5, so 0.25 is read.
        Steps(15);
        Assert.Equal(0.5f * 0.5f, anim.GetFloat("ik"), 2);
        // Once the fade is over no playing clip has the curve, and the parameter must return to 0
        // and not keep its last value.
        Steps(30);
        Assert.Equal(0f, anim.GetFloat("ik"));
    }

    /// <summary>
    /// The controller creates the instances, and tag and hop are filled by field name from the
    /// strings in the behaviour data. Renaming a field therefore breaks the tests that set it. A
    /// hop of 0 means the state never fades away by itself.
    /// </summary>
    sealed class Recorder : StateMachineBehaviour
    {
        public static readonly List<string> calls = new();
        public string tag = "";
        public float hop = 0f;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => calls.Add($"{tag}.enter");
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => calls.Add($"{tag}.exit");
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l)
        {
            // like a look-around: after a while, fade to the other state, unless already fading
            if (hop > 0f && s.normalizedTime * s.length > hop && !a.IsInTransition(l)) a.CrossFade(tag == "a" ? "b" : "a", 0.25f, l);
        }
    }

    [Fact]
    public void StateBehavioursAreToldOfEnterUpdateAndExit()
    {
        // The list is static and shared by all instances, so calls from earlier use must be
        // cleared before the animator is made.
        Recorder.calls.Clear();
        var la = State("a", "a"); la.behaviours = new() { new BehaviourData { type = nameof(Recorder), fields = new() { ["tag"] = "a", ["hop"] = "0.5" } } };
        var lb = State("b", "b"); lb.behaviours = new() { new BehaviourData { type = nameof(Recorder), fields = new() { ["tag"] = "b" } } };
        var anim = Make(Controller(new[] { Pose("a", "head", 0, 30, true), Pose("b", "head", 40, 30, true) }, Layer("look", "a", la, lb)));
        // The default state is entered while the animator is being built, before any step.
        Assert.Equal(new[] { "a.enter" }, Recorder.calls);
        // The fade starts at about 0.5 s and is over at about 0.75 s, so 1 s covers it. "b" has no
        // hop and stays.
        Steps(60);
        // after 0.5 s "a" fades to "b" (0.25 of b's 1 s = 0.25 s), then "a" exits
        Assert.Equal(new[] { "a.enter", "b.enter", "a.exit" }, Recorder.calls);
        Assert.Equal("b", anim.GetCurrentAnimatorStateInfo(0).name);
        // GetBehaviours fills the list passed in and finds the behaviours of both states, not just
        // of the current one.
        Assert.Equal(2, new List<Recorder>().Also(l => anim.GetBehaviours(l)).Count);
    }

    [Fact]
    public void SpeedScalesTimeAndStateSpeedParameterToo()
    {
        var st = State("s", "s");
        // Nothing declares or sets "rate" before the first run, and the state still plays at the
        // animator's own speed, so an unset speed parameter counts as 1.
        st.speedParameter = "rate";
        var anim = Make(Controller(new[] { Pose("s", "hips", 0, 30, true) }, Layer("base", "s", st)));
        anim.speed = 1.25f;
        Steps(60);
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        // The factors multiply: 1.25 * 2 = 2.5 loops in the next second, added to the 1.25 already
        // played.
        anim.SetFloat("rate", 2f);
        Steps(60);
        Assert.Equal(1.25f + 2.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        anim.speed = 0f;
        Steps(10);
        Assert.Equal(3.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }

    [Fact]
    public void BrokenInputIsLoggedAndPlaysNothing()
    {
        using var cap = Log.Capture();
        // Seven floats are not a whole number of four-part rotations, and 10 frames need 11 of
        // them, so the clip is rejected with an error naming it.
        Assert.Null(AnimationClip.FromData(new ClipData { name = "bad", frames = 10, bones = { new BoneTrackData { bone = "hips", rotations = new float[7] } } }, "bad"));
        Assert.True(cap.Has(LogLevel.Error, "bad"));
        var data = new ControllerData { layers = { Layer("base", "walk", State("walk", "missing")) } };
        // A missing clip does not reject the controller. The state stays without motion and can be
        // stepped and queried.
        var c = AnimatorController.FromData(data, _ => null, "ctl")!;
        Assert.True(cap.Has(LogLevel.Error, "missing"));
        var anim = Make(c);
        Steps(3);
        anim.Play("nowhere", 0);
        // Both the state name and layer 5 are unknown here. Such a request must leave the current
        // state as it was and not throw.
        anim.CrossFadeInFixedTime("nowhere", 0.2f, 5);
        Assert.Equal("walk", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Null(AnimationJson.Parse("{ not json", "x.clip.json", AnimationJson.Default.ClipData));
        Assert.True(cap.Has(LogLevel.Error, "x.clip.json"));
        // The second bone names a parent that is not in the list, so no avatar is made.
        Assert.Null(Engine.Avatar.FromData(new SkeletonData { bones = { new BoneData { name = "a" }, new BoneData { name = "b", parent = "zz" } } }, "sk"));
        // an animator without controller answers neutrally
        var bare = Make(null);
        bare.Play("x");
        Assert.True(bare.GetCurrentAnimatorStateInfo(0).isEmpty);
        Assert.NotNull(bare.GetBoneTransform(HumanBodyBones.Head));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on the list and returns the same list, so a call that fills a list can stand
    /// inside an expression.
    /// </summary>
    public static List<T> Also<T>(this List<T> l, Action<List<T>> f) { f(l); return l; }
}
