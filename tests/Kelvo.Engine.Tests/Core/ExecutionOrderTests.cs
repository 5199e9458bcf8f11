using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class ExecutionOrderTests
{
    static readonly List<string> ran = new();

    class Probe : Component
    {
        public string tag = "";
        protected internal override void Update() => ran.Add("U:" + tag);
        protected internal override void FixedUpdate() => ran.Add("F:" + tag);
        protected internal override void LateUpdate() => ran.Add("L:" + tag);
    }
    sealed class Early : Probe { public override int executionOrder => -10; }
    sealed class Late : Probe { public override int executionOrder => 10; }
    sealed class Plain : Probe { }

    [Fact]
    public void Every_pass_runs_lower_orders_first_and_keeps_scene_order_among_equals()
    {
        World.Reset();
        ran.Clear();
        var root = new SceneObject("root");
        root.AddComponent<Late>().tag = "late1";
        root.AddComponent<Plain>().tag = "plain1";
        var child = new SceneObject("child", root.transform);
        child.AddComponent<Early>().tag = "early1";
        child.AddComponent<Plain>().tag = "plain2";
        var other = new SceneObject("other");
        other.AddComponent<Early>().tag = "early2";
        other.AddComponent<Late>().tag = "late2";

        World.Step(Time.FIXED_STEP);
        string[] order = { "early1", "early2", "plain1", "plain2", "late1", "late2" };
        Assert.Equal(order.Select(t => "F:" + t), ran.Where(r => r[0] == 'F'));
        Assert.Equal(order.Select(t => "U:" + t), ran.Where(r => r[0] == 'U'));
        Assert.Equal(order.Select(t => "L:" + t), ran.Where(r => r[0] == 'L'));

        // A new component of an early order joins ahead of the rest on the next frame.
        ran.Clear();
        new SceneObject("newcomer").AddComponent<Early>().tag = "early3";
        World.Step(Time.FIXED_STEP);
        Assert.Equal(new[] { "early1", "early2", "early3", "plain1", "plain2", "late1", "late2" },
            ran.Where(r => r[0] == 'U').Select(r => r[2..]));
    }

    sealed class Silent : Component { }

    [Fact]
    public void The_pass_lists_follow_re_parenting_sibling_moves_and_removals_between_roots()
    {
        World.Reset();
        ran.Clear();
        var a = new SceneObject("a");
        a.AddComponent<Plain>().tag = "a";
        var b = new SceneObject("b");
        b.AddComponent<Plain>().tag = "b";
        var ball = new SceneObject("ball");
        ball.AddComponent<Plain>().tag = "ball";
        var bChild = new SceneObject("bChild", b.transform);
        bChild.AddComponent<Plain>().tag = "bChild";
        string[] Frame()
        {
            ran.Clear();
            World.Step(Time.FIXED_STEP);
            return ran.Where(r => r[0] == 'U').Select(r => r[2..]).ToArray();
        }
        Assert.Equal(new[] { "a", "b", "bChild", "ball" }, Frame());

        ball.transform.SetParent(a.transform); // into a hand: the ball runs in its holder's place
        Assert.Equal(new[] { "a", "ball", "b", "bChild" }, Frame());
        ball.transform.SetParent(bChild.transform); // passed to another root's subtree
        Assert.Equal(new[] { "a", "b", "bChild", "ball" }, Frame());
        bChild.transform.SetAsFirstSibling();
        var bFirst = new SceneObject("bFirst", b.transform);
        bFirst.AddComponent<Plain>().tag = "bFirst";
        bFirst.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "a", "b", "bFirst", "bChild", "ball" }, Frame());
        ball.transform.SetParent(null); // back to a root of its own, last among the roots
        a.AddComponent<Silent>(); // no hooks: nothing changes
        SceneObject.Destroy(bChild.GetComponent<Plain>());
        Assert.Equal(new[] { "a", "b", "bFirst", "ball" }, Frame());
        SceneObject.Destroy(bFirst);
        a.AddComponent<Plain>().tag = "a2";
        Assert.Equal(new[] { "a", "a2", "b", "ball" }, Frame());
    }
}

public class PassListChangeTests
{
    class Hooked : Component
    {
        protected internal override void Update() { }
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }
    sealed class Early : Hooked { public override int executionOrder => -10; }
    sealed class Later : Hooked { public override int executionOrder => 10; }
    sealed class Plain : Hooked { }
    sealed class UpdateOnly : Component { protected internal override void Update() { } }

    /// <summary>What a rebuild from nothing gives: every hooked component depth first in scene order, stably sorted by order.</summary>
    static List<Component> Expected(HookMask hook)
    {
        var all = new List<Component>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.components) if ((c.hooks & hook) != 0) all.Add(c);
            foreach (var k in o.transform.children) Walk(k.sceneObject);
        }
        foreach (var r in World.Roots) Walk(r);
        return all.OrderBy(c => c.executionOrder).ToList(); // OrderBy is stable
    }

    static void AddSome(SceneObject o, Random rng)
    {
        // Several components of one order on one object, and orders shared across roots.
        for (int n = rng.Next(4); n > 0; n--)
        {
            switch (rng.Next(4))
            {
                case 0: o.AddComponent<Early>(); break;
                case 1: o.AddComponent<Later>(); break;
                case 2: o.AddComponent<Plain>(); break;
                default: o.AddComponent<UpdateOnly>(); break;
            }
        }
    }

    /// <summary>
    /// Re-parenting (a ball passed from hand to hand), objects made under a parent and destroyed (a notification) are
    /// taken into the pass lists in place: the lists must be exactly what a rebuild gives, in every pass.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 3, false)] // several changes between two passes, a moved object sometimes under another
    [InlineData(3, 2, true)] // objects also made and destroyed
    [InlineData(4, 12, true)] // more changes than are taken in place: the lists are rebuilt instead
    public void Changes_leave_the_pass_lists_as_a_rebuild_would_make_them(int seed, int changesPerFrame, bool makeAndDestroy)
    {
        World.Reset();
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        for (int r = 0; r < 4; r++)
        {
            var root = new SceneObject("r" + r);
            objects.Add(root);
            for (int k = 0; k < 6; k++)
                objects.Add(new SceneObject($"r{r}.{k}", objects[objects.Count - 1 - rng.Next(Math.Min(3, objects.Count))].transform));
        }
        foreach (var o in objects) AddSome(o, rng);
        var scene = World.scene;
        World.Step(Time.FIXED_STEP);
        int start = scene.rebuilds;
        for (int frame = 0; frame < 80; frame++)
        {
            int before = scene.rebuilds;
            for (int m = 0; m < changesPerFrame; m++)
            {
                var o = objects[rng.Next(objects.Count)];
                int what = makeAndDestroy ? rng.Next(3) : 0;
                if (what == 1)
                {
                    var made = new SceneObject("made", o.transform);
                    AddSome(made, rng);
                    var inner = SceneObject.Build("inner", x => AddSome(x, rng), made.transform);
                    objects.Add(made);
                    objects.Add(inner);
                    continue;
                }
                if (what == 2 && o.transform.parent != null && objects.Count > 12)
                {
                    SceneObject.Destroy(o);
                    objects.RemoveAll(x => x.IsDestroyed);
                    continue;
                }
                var to = rng.Next(6) == 0 ? null : objects[rng.Next(objects.Count)].transform;
                if (to != null && to.IsChildOf(o.transform)) continue;
                o.transform.SetParent(to);
                if (rng.Next(8) == 0) o.transform.SetParent(to?.parent); // moved again before the lists are read
            }
            World.Step(Time.FIXED_STEP);
            Assert.Equal(Expected(HookMask.Update), scene.updateList);
            Assert.Equal(Expected(HookMask.FixedUpdate), scene.fixedList);
            Assert.Equal(Expected(HookMask.LateUpdate), scene.lateList);
            if (changesPerFrame <= 3 && !makeAndDestroy) Assert.Equal(before, scene.rebuilds); // moved in place, not rebuilt
        }
        if (changesPerFrame <= 3) Assert.InRange(scene.rebuilds - start, 0, 20); // most frames were taken in place
        // A rebuild after many in-place changes (a component added to a standing object) walks the changed roots again.
        int rebuilt = scene.rebuilds;
        objects[0].AddComponent<Plain>();
        World.Step(Time.FIXED_STEP);
        Assert.Equal(rebuilt + 1, scene.rebuilds);
        Assert.Equal(Expected(HookMask.Update), scene.updateList);
        Assert.Equal(Expected(HookMask.LateUpdate), scene.lateList);
    }

    [Fact]
    public void A_notification_made_and_destroyed_under_a_standing_page_does_not_rebuild_the_lists()
    {
        World.Reset();
        var page = new SceneObject("page");
        page.AddComponent<Plain>();
        var before = new SceneObject("before", page.transform);
        before.AddComponent<Early>();
        var after = new SceneObject("other");
        after.AddComponent<Plain>();
        World.Step(Time.FIXED_STEP);
        var scene = World.scene;
        int rebuilds = scene.rebuilds;

        var note = SceneObject.Build("note", o => { o.AddComponent<Plain>(); new SceneObject("text", o.transform).AddComponent<Early>(); }, page.transform);
        World.Step(Time.FIXED_STEP);
        Assert.Equal(Expected(HookMask.Update), scene.updateList);
        Assert.Same(note, scene.updateList[3].owner); // after the page's own, before the other root's
        SceneObject.Destroy(note);
        World.Step(Time.FIXED_STEP);
        Assert.Equal(Expected(HookMask.Update), scene.updateList);
        Assert.Equal(3, scene.updateList.Count);
        Assert.Equal(rebuilds, scene.rebuilds);
    }
}

public class PassEnableTests
{
    static readonly List<int> ran = new();
    static Toggler[] all = Array.Empty<Toggler>();
    static int frame;

    /// <summary>What component <paramref name="k"/> switches when it runs in frame <paramref name="f"/>: up to two others, on or off.</summary>
    static (int target, bool on)[] Toggles(int f, int k)
    {
        var rng = new Random(f * 1000 + k);
        var t = new (int, bool)[rng.Next(3)];
        for (int i = 0; i < t.Length; i++) t[i] = (rng.Next(all.Length), rng.Next(2) == 0);
        return t;
    }

    class Toggler : Component
    {
        public int id;
        protected internal override void Update()
        {
            ran.Add(id);
            foreach (var (target, on) in Toggles(frame, id)) all[target].enabled = on;
        }
    }
    sealed class EarlyToggler : Toggler { public override int executionOrder => -10; }

    /// <summary>
    /// Components switched on and off by others in the middle of a pass (a tree starting and stopping its nodes) run
    /// exactly as when the pass looked at every component in turn: one switched on ahead of the running one runs in
    /// this pass, one behind it waits for the next, one switched off before its turn is skipped.
    /// </summary>
    [Fact]
    public void Components_switched_during_a_pass_run_as_if_every_component_were_looked_at_in_turn()
    {
        World.Reset();
        ran.Clear();
        var rng = new Random(7);
        var objects = new List<SceneObject> { new("a"), new("b") };
        for (int i = 0; i < 4; i++) objects.Add(new SceneObject("o" + i, objects[rng.Next(objects.Count)].transform));
        var list = new List<Toggler>();
        for (int i = 0; i < 14; i++)
        {
            var o = objects[rng.Next(objects.Count)];
            Toggler t = rng.Next(3) == 0 ? o.AddComponent<EarlyToggler>() : o.AddComponent<Toggler>();
            t.id = i;
            t.enabled = rng.Next(2) == 0;
            list.Add(t);
        }
        all = list.ToArray();
        var order = World.scene.updateList; // refreshed by the first step below
        var enabled = new bool[all.Length];
        for (frame = 0; frame < 200; frame++)
        {
            for (int i = 0; i < all.Length; i++) enabled[i] = all[i].enabled;
            ran.Clear();
            World.Step(Time.FIXED_STEP);
            // Walk every component in the pass order, looking at each in its turn.
            var expected = new List<int>();
            foreach (var c in order)
            {
                int k = ((Toggler)c).id;
                if (!enabled[k]) continue;
                expected.Add(k);
                foreach (var (target, on) in Toggles(frame, k)) enabled[target] = on;
            }
            Assert.Equal(expected, ran);
            // A component switched on elsewhere (by the test, between frames) runs in the next pass.
            if (frame % 10 == 0) all[frame % all.Length].enabled = true;
        }
    }
}
