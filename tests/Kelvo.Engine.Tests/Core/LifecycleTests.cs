/*
 * Checks when World calls component hooks, and how messages and finders walk the scene. Recorder
 * components append their tag and hook name to one static list, and the tests compare that list
 * with the expected order after building objects, switching them on or off, or calling World.Step.
 * Because the list is shared, the constructor resets the world and empties it before each test,
 * and a test clears it again between phases.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public static readonly List<string> calls = new();
        public string tag = "";
        protected internal override void Awake() => calls.Add(tag + ".Awake");
        protected internal override void OnEnable() => calls.Add(tag + ".OnEnable");
        protected internal override void Start() => calls.Add(tag + ".Start");
        protected internal override void Update() => calls.Add(tag + ".Update");
        protected internal override void FixedUpdate() => calls.Add(tag + ".FixedUpdate");
        protected internal override void LateUpdate() => calls.Add(tag + ".LateUpdate");
        /// <summary>
        /// Notes the object's state at the moment of the call: False in the expected lists shows
        /// that the object already counts as inactive when OnDisable runs.
        /// </summary>
        protected internal override void OnDisable() => calls.Add(tag + ".OnDisable(active=" + sceneObject.activeInHierarchy + ")");
        protected internal override void OnDestroy() => calls.Add(tag + ".OnDestroy");
    }

    public LifecycleTests() { World.Reset(); Recorder.calls.Clear(); }

    [Fact]
    public void HooksRunInLifecycleOrderAndSceneOrder()
    {
        // The tag is set inside the callback, which runs before Awake; otherwise the first entry
        // would lack its "p".
        var parent = SceneObject.Build("p", o => o.AddComponent<Recorder>().tag = "p");
        SceneObject.Build("c", o => o.AddComponent<Recorder>().tag = "c", parent.transform);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.calls);
        Recorder.calls.Clear();
        // 0.02 s yields exactly one fixed step. Each hook runs across the whole scene before the
        // next hook starts, parent before child.
        World.Step(0.02f);
        Assert.Equal(new[] { "p.Start", "c.Start", "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, Recorder.calls);

        Recorder.calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable(active=False)", "c.OnDisable(active=False)" }, Recorder.calls);
        Recorder.calls.Clear();
        World.Step(0.02f);
        Assert.Empty(Recorder.calls);

        // Waking the object again brings OnEnable but no second Awake. Destroy then acts at once,
        // without a step: both OnDisable calls come first, then both OnDestroy calls.
        parent.SetActive(true);
        SceneObject.Destroy(parent);
        Assert.True(parent.IsDestroyed);
        Assert.False(World.Exists(parent));
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.OnDisable(active=False)", "c.OnDisable(active=False)", "p.OnDestroy", "c.OnDestroy" }, Recorder.calls);
    }

    [Fact]
    public void AwakeWaitsForActivationAndDisabledComponentsGetNoHooks()
    {
        var o = new SceneObject("o", null, false);
        var r = o.AddComponent<Recorder>();
        r.tag = "r";
        // Disabled before the object is ever active, so activation brings Awake alone, and the
        // step that follows adds neither Start nor Update.
        r.enabled = false;
        Assert.Empty(Recorder.calls);
        o.SetActive(true);
        Assert.Equal(new[] { "r.Awake" }, Recorder.calls);
        World.Step(0.02f);
        Assert.Equal(new[] { "r.Awake" }, Recorder.calls);
        r.enabled = true;
        World.Step(0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.calls);
    }

    sealed class Thrower : Component
    {
        public int updates;
        protected internal override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AThrowingHookIsLoggedWithItsPathAndTheFrameGoesOn()
    {
        using var log = Log.Capture();
        var root = new SceneObject("root");
        var child = new SceneObject("kid", root.transform);
        var t = child.AddComponent<Thrower>();
        // Created after the thrower, so its Update comes later in the same pass and is recorded
        // only if the pass survives the exception.
        var r = new SceneObject("after").AddComponent<Recorder>();
        r.tag = "after";
        World.Step(0.01f);
        World.Step(0.01f);
        // Two steps give two calls: a component that threw is still run in the next frame.
        Assert.Equal(2, t.updates);
        Assert.Contains("after.Update", Recorder.calls);
        Assert.Contains(log.Errors, m => m.Contains("/root/kid") && m.Contains("boom"));
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        r.tag = "r";
        World.Step(0.05f); // 2 steps, 0.01 left over
        World.Step(0.01f); // 3rd step
        Assert.Equal(3, Recorder.calls.Count(c => c == "r.FixedUpdate"));
        Time.timeScale = 0f;
        // At scale 0 this frame adds no game time and hence no fixed step, so time stays at 0.05 +
        // 0.01 = 0.06, yet it still counts as the third frame.
        World.Step(0.5f);
        Assert.Equal(3, Recorder.calls.Count(c => c == "r.FixedUpdate"));
        Assert.Equal(0.06f, Time.time, 4);
        Assert.Equal(3, Time.frameCount);
    }

    sealed class Msg : Component
    {
        public static readonly List<string> got = new();
        public void Ping() => got.Add(name + ".Ping");
        public void Hit(string s) => got.Add(name + ".Hit " + s);
    }

    [Fact]
    public void MessagesReachTheObjectAndItsAncestors()
    {
        // The constructor clears only Recorder's list, so this one is emptied here.
        Msg.got.Clear();
        var a = new SceneObject("a"); a.AddComponent<Msg>();
        var b = new SceneObject("b", a.transform);
        var c = new SceneObject("c", b.transform); c.AddComponent<Msg>();
        // The message starts at c and climbs; b has no receiver and is passed over without ending
        // the climb.
        c.SendMessageUpwards("Hit", "x");
        c.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "c.Hit x", "a.Hit x", "c.Ping", "a.Ping" }, Msg.got);
        using var log = Log.Capture();
        b.SendMessage("Nope", null, requireReceiver: true);
        b.SendMessage("Nope", null, requireReceiver: false);
        // One error for two unanswered messages: only the call that requires a receiver logs.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void FindersSeeInactiveObjectsOnlyWhenAsked()
    {
        var a = new SceneObject("a");
        var deep = new SceneObject("deep", new SceneObject("mid", a.transform).transform);
        deep.AddComponent<Msg>();
        // Only deep itself is switched off; its ancestors stay active, and its path can still be
        // read.
        deep.SetActive(false);
        Assert.Null(World.FindObjectOfType<Msg>());
        Assert.NotNull(World.FindObjectOfType<Msg>(includeInactive: true));
        Assert.Null(World.Find("deep"));
        Assert.Same(deep, World.Find("deep", includeInactive: true));
        Assert.Equal("/a/mid/deep", deep.GetPath());
    }
}
