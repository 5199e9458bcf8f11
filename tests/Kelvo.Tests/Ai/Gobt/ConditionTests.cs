/*
 * Exercises the conditions of the tree and the nodes that choose or block by them: collider
 * bounds, distance, blackboard comparisons, probability, cooldown and weighted choice. The
 * condition tests set up one component and ask CalculateCondition for its answer, without starting
 * a tree. The cooldown test and two of the weighted selector tests start the root and read its
 * result. Where a blackboard is needed, a Root is added first, because it brings the blackboard
 * along. Simulated time moves on through World.Step and World.Run, and random picks are either
 * seeded or checked against wide ranges.
 */
using System.Numerics;
using GOBT;
using Kelvo.Engine;
using static GOBT.Node;
using static Kelvo.Tests.Gobt.Tree;

namespace Kelvo.Tests.Gobt;

public class ConditionTests
{
    public ConditionTests() => World.Reset();

    /// <summary>Evaluates a condition once per fixed step and records the answers.</summary>
    sealed class EveryFixedStep : Component
    {
        /// <summary>
        /// Has to be set before the first fixed step, because FixedUpdate calls it without a null
        /// check.
        /// </summary>
        public Conditional? condition;
        public readonly List<(float time, bool value)> answers = new();
        protected override void FixedUpdate() => answers.Add((Time.time, condition!.CalculateCondition()));
    }

    /// <summary>
    /// Folds the answers into stretches of equal value, each with the times of its first and last
    /// sample. False at 0.02 and 0.04 and true at 0.06 become (false, 0.02, 0.04) and (true, 0.06,
    /// 0.06). An empty list gives no runs.
    /// </summary>
    static List<(bool value, float from, float to)> Runs(List<(float time, bool value)> answers)
    {
        var runs = new List<(bool, float, float)>();
        int start = 0;
        // i goes one past the last index so that the final stretch is closed too. The test for the
        // end has to come first, or answers[i] would be read out of range.
        for (int i = 1; i <= answers.Count; i++)
            if (i == answers.Count || answers[i].value != answers[start].value)
            {
                runs.Add((answers[start].value, answers[start].time, answers[i - 1].time));
                start = i;
            }
        return runs;
    }

    [Fact]
    public void Keep_point_in_collider_bounds_alternates_about_one_second_false_one_second_true()
    {
        var area = new SceneObject("Area");
        var box = area.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        var brain = new SceneObject("Brain");
        var keep = brain.AddComponent<KeepPointInColliderBounds>();
        keep.collider = box;
        keep.keepDuration = 1f;
        // Inside the box, which is 4 wide and so reaches 2 from its centre on each axis. The point
        // stays there for the whole first part of the test.
        keep.point._value = new Vector3(1, 0, 1);
        var probe = brain.AddComponent<EveryFixedStep>();
        probe.condition = keep;

        for (int i = 0; i < 250; i++) World.Step(0.02f); // 5 s, one fixed step per frame
        var runs = Runs(probe.answers);
        Assert.False(runs[0].value);
        // Five seconds hold five stretches of about one second. Just the first four are measured,
        // since the end of the loop may cut the last one short.
        Assert.True(runs.Count >= 5, string.Join(" | ", runs));
        for (int i = 0; i < 4; i++)
        {
            // Odd stretches are true. The point has to stay inside for keepDuration first, and
            // after about a second of true the answer drops back to false although the point never
            // left.
            Assert.Equal(i % 2 == 1, runs[i].value);
            // A stretch of n samples spans n - 1 steps, so one step is added: 50 samples lie 0.98
            // apart from first to last and stand for 1.00 second. The range below allows three
            // steps either way.
            float length = runs[i].to - runs[i].from + 0.02f;
            Assert.InRange(length, 0.94f, 1.06f);
        }

        // Leaving the bounds drops it at once and a full second is needed again.
        World.Run(0.5f, 0.02f); // somewhere in a run
        keep.point._value = new Vector3(10, 0, 0);
        probe.answers.Clear();
        // One evaluation outside the bounds is enough to lose the time gathered so far.
        World.Step(0.02f);
        keep.point._value = new Vector3(1, 0, 1);
        World.Run(0.9f, 0.02f);
        // Covers the step outside and the 0.9 seconds inside that follow, which is still short of
        // the full second.
        Assert.All(probe.answers, a => Assert.False(a.value));
        World.Run(0.3f, 0.02f);
        // 1.2 seconds after the return the full second has passed, and the true stretch, itself
        // about a second long, has not ended yet.
        Assert.True(probe.answers[^1].value);
    }

    [Fact]
    public void Point_in_collider_bounds_and_distance_check()
    {
        var area = new SceneObject("Area");
        area.transform.position = new Vector3(10, 0, 0);
        var sphere = area.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        var brain = new SceneObject("Brain");
        var bb = brain.AddComponent<Root>().blackboard!;
        var inside = brain.AddComponent<PointInColliderBounds>();
        inside.collider = sphere;
        inside.point.blackboard = bb;
        inside.point.key = "p";
        bb.Set("p", new Vector3(10.9f, 0.9f, 0.9f)); // in the box around the sphere, outside the sphere itself
        // The check uses the collider's bounds, here 9 to 11 on x and -1 to 1 on the other axes.
        // An offset of 0.9 on each axis lies within them, although it is about 1.56 from the
        // centre of a sphere of radius 1.
        Assert.True(inside.CalculateCondition());
        bb.Set("p", new Vector3(11.1f, 0, 0));
        Assert.False(inside.CalculateCondition());

        var near = brain.AddComponent<DistanceCheck>();
        near.point._value = new Vector3(0.6f, 5f, 0.6f);
        Assert.True(near.CalculateCondition()); // horizontal: height ignored, d = 0.85
        near.horizontal = false;
        // With the height counted, the distance is about 5.07 and the default check fails. The
        // same distance passes below once the operator is turned to GREATER.
        Assert.False(near.CalculateCondition());
        near.op = DistanceCheck.Operator.GREATER;
        Assert.True(near.CalculateCondition());
    }

    /// <summary>
    /// The value type chooses which of the int, float and string columns is compared. Equality also
    /// needs the stored type to match, while ordering works across number types: 2.5 is smaller
    /// than the int 3. Without a stored value even "at least 0" is false, and in these rows just
    /// IS_NOT_SET and ALWAYS_TRUE hold.
    /// </summary>
    [Theory]
    // stored value, value type, comparison int, float, string, query, expected
    [InlineData(5, BlackboardCondition.ValueType.INT, 5, 0f, "", Operator.IS_EQUAL, true)]
    [InlineData(5, BlackboardCondition.ValueType.FLOAT, 0, 5f, "", Operator.IS_EQUAL, false)] // int 5 is not float 5
    [InlineData(5, BlackboardCondition.ValueType.INT, 4, 0f, "", Operator.IS_GREATER, true)]
    [InlineData(5, BlackboardCondition.ValueType.INT, 5, 0f, "", Operator.IS_GREATER_OR_EQUAL, true)]
    [InlineData(2.5f, BlackboardCondition.ValueType.FLOAT, 0, 2.5f, "", Operator.IS_SMALLER_OR_EQUAL, true)]
    [InlineData(2.5f, BlackboardCondition.ValueType.FLOAT, 0, 2.5f, "", Operator.IS_SMALLER, false)]
    [InlineData(2.5f, BlackboardCondition.ValueType.INT, 3, 0f, "", Operator.IS_SMALLER, true)]
    [InlineData("OFFENSE", BlackboardCondition.ValueType.STRING, 0, 0f, "OFFENSE", Operator.IS_EQUAL, true)]
    [InlineData("OFFENSE", BlackboardCondition.ValueType.STRING, 0, 0f, "DEFENSE", Operator.IS_NOT_EQUAL, true)]
    [InlineData("OFFENSE", BlackboardCondition.ValueType.STRING, 0, 0f, "", Operator.IS_SET, true)]
    [InlineData("OFFENSE", BlackboardCondition.ValueType.STRING, 0, 0f, "", Operator.IS_NOT_SET, false)]
    [InlineData(null, BlackboardCondition.ValueType.INT, 0, 0f, "", Operator.IS_GREATER_OR_EQUAL, false)] // no value
    [InlineData(null, BlackboardCondition.ValueType.INT, 0, 0f, "", Operator.IS_NOT_SET, true)]
    [InlineData(null, BlackboardCondition.ValueType.STRING, 0, 0f, "", Operator.ALWAYS_TRUE, true)]
    public void Blackboard_condition_compares_the_stored_value(object? stored, BlackboardCondition.ValueType type, int i, float f, string s, Operator query, bool expected)
    {
        var brain = new SceneObject("Brain");
        var bb = brain.AddComponent<Root>().blackboard!;
        // A null in the row means that the key is left out of the blackboard, not that null is
        // stored under it.
        if (stored != null) bb.Set("k", stored);
        var cond = brain.AddComponent<BlackboardCondition>();
        (cond.key, cond.valueType, cond.intValue, cond.floatValue, cond.strValue, cond.query) = ("k", type, i, f, s, query);
        Assert.Equal(expected, cond.CalculateCondition());
    }

    [Fact]
    public void An_equality_asked_again_follows_every_change_of_the_value_and_of_what_it_compares_with()
    {
        var team = new SceneObject("Team").AddComponent<Blackboard>();
        var brain = new SceneObject("Brain");
        var bb = brain.AddComponent<Root>().blackboard!;
        // Keys that the brain's own blackboard lacks are read from the team's. A value of its own
        // takes precedence.
        bb.SetParent(team);
        bb.Set("state", "OFFENSE");
        // Numbers stored with SetValue are overwritten in place later on. The stored object then
        // stays the same while its number changes, so comparing references would not notice the
        // change.
        bb.SetValue("n", 3);
        // Another tree, whose blackboard holds other values, for the condition to be moved into.
        var other = new SceneObject("Other");
        var otherBb = other.AddComponent<Root>().blackboard!;
        otherBb.SetValue("n", 4);
        otherBb.Set("state", "OFFENSE");
        // The condition sits on a child object, so it can be moved to another tree without taking
        // the Root and blackboard along.
        var cond = new SceneObject("Check", brain.transform).AddComponent<BlackboardCondition>();
        (cond.key, cond.valueType, cond.strValue, cond.query) = ("state", BlackboardCondition.ValueType.STRING, "OFFENSE", Operator.IS_EQUAL);

        // Each step changes one thing and gives the answer expected after it; every answer is asked twice.
        var steps = new (string change, Action act, bool expected)[]
        {
            ("nothing", () => { }, true),
            ("value changed", () => bb.Set("state", "DEFENSE"), false),
            ("value changed back", () => bb.Set("state", "OFFENSE"), true),
            ("comparison value", () => cond.strValue = "DEFENSE", false),
            ("comparison operator", () => cond.query = Operator.IS_NOT_EQUAL, true),
            ("removed", () => { cond.query = Operator.IS_EQUAL; cond.strValue = "OFFENSE"; bb.Unset("state"); }, false),
            ("set on a parent", () => team.Set("state", "OFFENSE"), true),
            ("parent's value changed", () => team.Set("state", "LOOSEBALL"), false),
            ("own value hides the parent's", () => { bb.SetParent(null); bb.Set("state", "OFFENSE"); bb.SetParent(team); }, true),
            ("other key", () => cond.key = "n", false),
            ("as a number", () => { cond.valueType = BlackboardCondition.ValueType.INT; cond.intValue = 3; }, true),
            ("number overwritten in its box", () => bb.SetValue("n", 4), false),
            ("comparison number", () => cond.intValue = 4, true),
            ("as a float", () => cond.valueType = BlackboardCondition.ValueType.FLOAT, false),
            ("back to an int", () => cond.valueType = BlackboardCondition.ValueType.INT, true),
            ("moved into another tree", () => cond.transform.SetParent(other.transform), true),
            ("that tree's value changed", () => otherBb.SetValue("n", 5), false),
            ("moved back", () => cond.transform.SetParent(brain.transform), true),
            ("its tree's blackboard destroyed", () => SceneObject.Destroy(bb), false), // a new, empty one is added
        };
        // The steps build on each other, so their order matters. For example, n is 4 in both trees
        // when the condition moves, so the answer stays true. The other tree's n then becomes 5,
        // which gives false, and moving back finds the untouched 4 again.
        foreach (var (change, act, expected) in steps)
        {
            act();
            Assert.True(expected == cond.CalculateCondition(), change);
            // Nothing has changed since the call above, so an answer kept from one call to the
            // next has to agree with a freshly worked out one.
            Assert.True(expected == cond.CalculateCondition(), change + " (asked again)");
        }
    }

    [Fact]
    public void Ordering_values_that_cannot_be_ordered_is_an_error_and_false()
    {
        var brain = new SceneObject("Brain");
        var bb = brain.AddComponent<Root>().blackboard!;
        bb.Set("s", "text");
        bb.Set("v", Vector3.One);
        bb.Set("i", 3);
        bb.Set("f", 2.5f);
        var cond = brain.AddComponent<BlackboardCondition>();
        (cond.key, cond.valueType, cond.query) = ("s", BlackboardCondition.ValueType.INT, Operator.IS_GREATER);
        using var cap = Log.Capture();
        Assert.False(cond.CalculateCondition());
        // Compares the whole log line, including the name of the stored type, so a change of
        // wording in the condition has to be repeated here.
        Assert.Contains("Type not compareable: String", cap.Errors);

        var cmp = brain.AddComponent<CompareBlackboardEntries>();
        (cmp.keyA, cmp.keyB, cmp.query) = ("i", "f", Operator.IS_GREATER);
        Assert.True(cmp.CalculateCondition()); // 3 > 2.5
        (cmp.keyA, cmp.keyB, cmp.query) = ("v", "i", Operator.IS_SMALLER);
        Assert.False(cmp.CalculateCondition());
        Assert.Contains("Type not compareable: A=Vector3, B=Int32", cap.Errors);
        (cmp.keyA, cmp.keyB, cmp.query) = ("i", "missing", Operator.IS_SET);
        // IS_SET asks for both entries: "i" exists and "missing" does not, so the answer is false.
        Assert.False(cmp.CalculateCondition());
        (cmp.keyA, cmp.keyB, cmp.query) = ("i", "i", Operator.IS_EQUAL);
        Assert.True(cmp.CalculateCondition());
    }

    [Fact]
    public void Probability_zero_never_hundred_always()
    {
        var brain = new SceneObject("Brain");
        var p = brain.AddComponent<Probability>();
        p.percent._value = 0f;
        Assert.DoesNotContain(true, Enumerable.Range(0, 500).Select(_ => p.CalculateCondition()));
        p.percent._value = 100f;
        Assert.DoesNotContain(false, Enumerable.Range(0, 500).Select(_ => p.CalculateCondition()));
        p.percent._value = 30f;
        int hits = Enumerable.Range(0, 5000).Count(_ => p.CalculateCondition());
        // 30 percent of 5000 is 1500, with a standard deviation of about 32. The margin of 150 is
        // more than four of these, so chance alone hardly ever fails the test.
        Assert.InRange(hits, 1350, 1650);
    }

    [Fact]
    public void Cooldown_blocks_restarts_for_its_time()
    {
        var (top, root) = Brain();
        // The order of the Add calls matters: the cooldown guards the node that comes after it on
        // the same object.
        var cd = Add<Cooldown>(top, c => c.cooldownTime = 5f);
        var leaf = Add<Probe>(top, p => p.onStart = Result.SUCCEEDED);
        root.StartBehaviorTree();
        Assert.Equal(Result.FAILED, root.result); // the first cooldownTime seconds of the game count as cooling down

        World.Run(10f, 0.1f); // t = 10
        root.StartBehaviorTree();
        Assert.Equal(Result.SUCCEEDED, root.result);
        // lastTime is the moment the cooldown let its node start. The 3 is the number of decimals
        // compared, as the clock is a sum of many 0.1 steps.
        Assert.Equal(10f, cd.lastTime, 3);
        World.Run(4.9f, 0.1f);
        root.StartBehaviorTree();
        // At 14.9 seconds just 4.9 have passed. This blocked start must not move lastTime, or the
        // next one at 15.1 would be blocked as well.
        Assert.Equal(Result.FAILED, root.result);
        World.Run(0.2f, 0.1f);
        root.StartBehaviorTree();
        Assert.Equal(Result.SUCCEEDED, root.result);
        // The root was started four times, but the two blocked starts never reached the leaf.
        Assert.Equal(2, leaf.startCount);
    }

    /// <summary>
    /// Builds a brain with one probe for each weight. The weights are set inside the Build callback
    /// because they are normalised by the time Build returns; the callers read the normalised
    /// values straight away.
    /// </summary>
    static WeightedSelector ThreeChildren(float[] values, bool[] fixedFlags)
    {
        WeightedSelector ws = null!;
        SceneObject.Build("Brain", o =>
        {
            o.AddComponent<Root>();
            ws = o.AddComponent<WeightedSelector>();
            for (int i = 0; i < values.Length; i++)
            {
                // The child has to be added before its weight is set, because weights[i] exists
                // only once there is a child i.
                Add<Probe>(Child(o, "C" + i));
                ws.weights[i].value = values[i];
                ws.weights[i].isFixed = fixedFlags[i];
            }
        });
        return ws;
    }

    [Fact]
    public void Weighted_selector_normalises_once_and_picks_by_weight()
    {
        var ws = ThreeChildren(new[] { 2f, 0.5f, 2f }, new[] { false, true, false });
        // The fixed 0.5 keeps its value and leaves 0.5 for the others. They share it in their
        // ratio of 2 to 2, which makes 0.25 each.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.25f }, ws.weights.Select(w => w.value));

        Rand.Seed(42);
        var counts = new int[3];
        // SelectByWeights only returns an index and runs no child, so it can be called in a plain
        // loop. The expected counts are 5000, 10000 and 5000.
        for (int i = 0; i < 20000; i++) counts[ws.SelectByWeights()]++;
        Assert.InRange(counts[0], 4700, 5300);
        Assert.InRange(counts[1], 9700, 10300);
        Assert.InRange(counts[2], 4700, 5300);
    }

    [Fact]
    public void Weighted_selector_warns_about_fixed_weights_above_one_and_fails_without_a_pick()
    {
        using var cap = Log.Capture();
        var ws = ThreeChildren(new[] { 0.8f, 0.7f, 5f }, new[] { true, true, false });
        Assert.Contains("Brain WeightedSelector fixedTotal=1.5 > 1", cap.Warnings);
        // The fixed weights already add up to 1.5, so nothing is left for the free one and its 5
        // becomes 0.
        Assert.Equal(0f, ws.weights[2].value);

        var none = ThreeChildren(new[] { 0f, 0f, 0f }, new[] { true, true, true });
        var root = none.GetComponent<Root>()!;
        root.StartBehaviorTree();
        // With every weight at 0 no child can be picked. The selector then fails with a warning
        // instead of falling back to some child.
        Assert.Equal(Result.FAILED, root.result);
        Assert.Contains("Brain WeightedSelector fail.", cap.Warnings);
    }

    [Fact]
    public void Weighted_selector_picks_again_when_its_child_fails()
    {
        var ws = ThreeChildren(new[] { 1f, 1f, 1f }, new[] { false, false, false });
        var kids = ws.children.Cast<Probe>().ToArray();
        kids[0].onStart = Result.FAILED;
        kids[1].onStart = Result.FAILED;
        var root = ws.GetComponent<Root>()!;
        Rand.Seed(3);
        for (int i = 0; i < 30; i++)
        {
            root.StartBehaviorTree();
            Assert.True(kids[2].enabled);
            // Whichever children were tried first, the selector goes on picking within the same
            // start until it reaches the one that does not fail.
            Assert.Equal(2, ws.currentChildIndex);
            // The third child would run on for ever, so each round is aborted to let the next
            // start pick afresh.
            root.Abort();
        }
        // Without this the test would prove little: it shows that both failing children were
        // really picked at times and the selector went on from them.
        Assert.True(kids[0].startCount > 0 && kids[1].startCount > 0);
    }
}
