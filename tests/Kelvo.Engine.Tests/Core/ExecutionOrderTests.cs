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
