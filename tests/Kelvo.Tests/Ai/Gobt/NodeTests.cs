/*
 * Runs small trees step by step and checks the results, child order and lifetime of selectors,
 * sequences, decorators, timed nodes and routine nodes. A tree is laid out in the scene: nodes on
 * one object form a chain in which a decorator runs the node after it, and a composite runs the
 * nodes on its child objects. StartBehaviorTree executes the tree once straight away, and each
 * World.Step executes it again while the root is enabled. Probe leaves finish with the result they
 * are given and count their calls. The last two tests check that these lookups follow changes to
 * the scene.
 */
using GOBT;
using Kelvo.Engine;
using static GOBT.Node;
using static Kelvo.Tests.Gobt.Tree;

namespace Kelvo.Tests.Gobt;

public class NodeTests
{
    /// <summary>
    /// The reset also puts the clock back to 0, which the tests that count seconds from their start
    /// depend on.
    /// </summary>
    public NodeTests() => World.Reset();

    [Fact]
    public void Selector_runs_past_a_failing_child_in_the_same_update_and_then_only_the_running_one()
    {
        var (top, root) = Brain();
        var sel = Add<Selector>(top);
        var a = Add<Probe>(Child(top, "A"), p => p.onStart = Result.FAILED);
        Child(top, "NoNode"); // skipped: holds no node
        var b = Add<Probe>(Child(top, "B"));

        root.StartBehaviorTree();
        Assert.Equal(Result.RUNNING, root.result);
        // B has index 1 although it is the third child object: an object without a node takes up
        // no index.
        Assert.Equal(1, sel.currentChildIndex);
        Assert.Equal((1, 1), (a.startCount, b.startCount));
        Assert.True(b.enabled);
        Assert.False(a.enabled);
        Assert.Same(b, Root.GetCurrentNode(root));

        World.Step(0.1f);
        // B was executed once by the start and once by the step. A stays at 1, because the
        // selector does not go back to children that have already failed.
        Assert.Equal((1, 2), (a.executeCount, b.executeCount));
        // One update for two executions: the first Execute only starts the node.
        Assert.Equal(1, b.updates);

        b.onUpdate = Result.SUCCEEDED;
        World.Step(0.1f);
        Assert.Equal(Result.SUCCEEDED, root.result);
        // Finishing disables the nodes of the chain, and a disabled root is no longer executed by
        // World.Step.
        Assert.False(root.enabled);
        Assert.False(sel.enabled);

        World.Step(0.1f); // a finished root stays stopped
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void Selector_fails_when_every_child_fails_and_sequence_fails_with_the_first_failure()
    {
        var (top, root) = Brain();
        var sel = Add<Selector>(top);
        for (int i = 0; i < 3; i++) Add<Probe>(Child(top, "C" + i), p => p.onStart = Result.FAILED);
        root.StartBehaviorTree();
        Assert.Equal(Result.FAILED, root.result);
        // When all children have failed, the index stands one past the last child, here 3.
        Assert.Equal(3, sel.currentChildIndex);

        var (top2, root2) = Brain("Seq");
        var seq = Add<Sequence>(top2);
        var s0 = Add<Probe>(Child(top2, "S0"), p => p.onStart = Result.SUCCEEDED);
        var s1 = Add<Probe>(Child(top2, "S1"), p => p.onStart = Result.FAILED);
        var s2 = Add<Probe>(Child(top2, "S2"), p => p.onStart = Result.SUCCEEDED);
        root2.StartBehaviorTree();
        Assert.Equal(Result.FAILED, root2.result);
        // On a failure the index stays at the child that failed, and S2 is never started.
        Assert.Equal(1, seq.currentChildIndex);
        Assert.Equal((1, 1, 0), (s0.startCount, s1.startCount, s2.startCount));
    }

    [Fact]
    public void Sequence_of_eleven_instant_successes_takes_two_updates()
    {
        var (top, root) = Brain();
        var seq = Add<Sequence>(top);
        var kids = new List<Probe>();
        for (int i = 0; i < 11; i++) kids.Add(Add<Probe>(Child(top, "C" + i), p => p.onStart = Result.SUCCEEDED));

        root.StartBehaviorTree();
        Assert.Equal(Result.RUNNING, root.result);
        // Children 0 to 9 run within the start. A sequence moves on over at most ten children in
        // one execution, so the eleventh has to wait for the next update.
        Assert.Equal(10, seq.currentChildIndex);
        Assert.Equal(0, kids[10].startCount);

        World.Step(0.1f);
        Assert.Equal(Result.SUCCEEDED, root.result);
        Assert.Equal(11, seq.currentChildIndex);
        Assert.All(kids, k => Assert.Equal(1, k.startCount));
    }

    [Fact]
    public void Repeater_is_bounded_per_update_and_counts_only_finished_runs()
    {
        var (top, root) = Brain();
        var rep = Add<Repeater>(top);
        var leaf = Add<Probe>(top, p => p.onStart = Result.SUCCEEDED);

        root.StartBehaviorTree();
        Assert.Equal(Result.RUNNING, root.result);
        // The limit keeps a child that finishes at once from holding a single update in an endless
        // loop. The repeater stays RUNNING and carries on in the next update.
        Assert.Equal(MAX_REPEAT_PER_FRAME, leaf.startCount);
        World.Step(0.1f);
        Assert.Equal(2 * MAX_REPEAT_PER_FRAME, leaf.startCount);
        Assert.Equal(2 * MAX_REPEAT_PER_FRAME, rep.repeatIndex);

        // A child that produces ABORTED is run again at once without being counted.
        var (topA, rootA) = Brain("Aborting");
        var repA = Add<Repeater>(topA, r => r.repeatCount = 2);
        var leafA = Add<Probe>(topA, p => p.onUpdate = Result.ABORTED);
        rootA.StartBehaviorTree();
        World.Step(0.1f);
        // One start comes from StartBehaviorTree and one from the step, right after the child was
        // aborted. repeatIndex is still 0, so the abort used up none of the two repeats.
        Assert.Equal((0, 2, Result.RUNNING), (repA.repeatIndex, leafA.startCount, rootA.result));

        var (top3, root3) = Brain("Three");
        Add<Repeater>(top3, r => r.repeatCount = 3);
        var leaf3 = Add<Probe>(top3, p => p.onStart = Result.FAILED);
        root3.StartBehaviorTree();
        // The child fails all three times and the repeater still succeeds: its result says that
        // the repeats are done, not how they ended. Three runs also fit into a single update.
        Assert.Equal(Result.SUCCEEDED, root3.result);
        Assert.Equal(3, leaf3.startCount);
    }

    [Fact]
    public void Inverter_and_succeeder_map_results_and_an_aborted_child_counts_as_failure()
    {
        var (top, root) = Brain();
        var inv = Add<Inverter>(top);
        var leaf = Add<Probe>(top);
        root.StartBehaviorTree();
        // RUNNING is passed on unchanged; just finished results are inverted.
        Assert.Equal(Result.RUNNING, inv.result);

        leaf.onUpdate = Result.ABORTED; // a child whose update produces ABORTED
        World.Step(0.1f);
        // ABORTED is treated like a failure, and the inverter turns a failure into success.
        Assert.Equal(Result.SUCCEEDED, root.result);

        foreach (var (child, expected) in new[] { (Result.SUCCEEDED, Result.FAILED), (Result.FAILED, Result.SUCCEEDED) })
        {
            var (t, r) = Brain("Inv" + child);
            Add<Inverter>(t);
            Add<Probe>(t, p => p.onStart = child);
            r.StartBehaviorTree();
            Assert.Equal(expected, r.result);
        }
        var (ts, rs) = Brain("Succ");
        Add<Succeeder>(ts);
        Add<Probe>(ts, p => p.onStart = Result.FAILED);
        rs.StartBehaviorTree();
        Assert.Equal(Result.SUCCEEDED, rs.result);
    }

    [Fact]
    public void Wait_with_the_default_time_runs_until_aborted()
    {
        var (top, root) = Brain();
        var wait = Add<Wait>(top);
        root.StartBehaviorTree();
        World.Run(5f, 0.1f);
        Assert.True(wait.enabled);
        // Without a waitTime the node does not finish by itself, which makes it useful as a leaf
        // that just keeps a branch running.
        Assert.Equal(Result.RUNNING, root.result);

        root.Abort();
        Assert.Equal(Result.ABORTED, root.result);
        // Aborting the root goes down to the running leaf, which ends with ABORTED too and is
        // disabled.
        Assert.Equal(Result.ABORTED, wait.result);
        Assert.False(wait.enabled);
    }

    [Fact]
    public void Wait_finishes_after_its_time_with_the_chosen_result()
    {
        var (top, root) = Brain();
        var wait = Add<Wait>(top, w => { w.waitTime = 0.5f; w.resultOnFinished = false; });
        root.StartBehaviorTree();
        World.Run(0.5f, 0.1f);
        Assert.Equal(Result.RUNNING, root.result); // 0.5 < 0.5 does not hold yet
        World.Step(0.1f);
        Assert.Equal(Result.FAILED, root.result);
        // This is the time the node really waited for. No variation was set, so it equals
        // waitTime.
        Assert.Equal(0.5f, wait.variatedWaitTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_limit_ends_between_half_a_variation_below_and_above(bool resultOnTimeLimit)
    {
        var ends = new List<float>();
        // The limit is drawn at random for each run, so many seeds are needed to see its spread.
        for (int seed = 1; seed <= 25; seed++)
        {
            // Resetting with the seed removes the previous tree, puts the clock back to 0 and
            // makes the draw repeatable.
            World.Reset(seed);
            var (top, root) = Brain();
            var tl = Add<TimeLimit>(top, t => { t.timeLimit = 2f; t.timeLimitVariation = 1f; t.resultOnTimeLimit = resultOnTimeLimit; });
            var leaf = Add<Wait>(top);
            root.StartBehaviorTree();
            while (root.enabled && Time.time < 4f) World.Step(0.02f);
            Assert.Equal(resultOnTimeLimit ? Result.SUCCEEDED : Result.FAILED, root.result);
            // The wait under the limit has no end of its own, so it can only be stopped from
            // above, and that shows as ABORTED whatever the limit itself returns.
            Assert.Equal(Result.ABORTED, leaf.result);
            Assert.InRange(tl.variatedTimeLimit, 1.5f, 2.5f);
            // Time is checked once per step, so the end falls on the first step at or after the
            // limit, at most 0.02 later. The extra 0.0001 leaves room for rounding.
            Assert.InRange(Time.time, tl.variatedTimeLimit, tl.variatedTimeLimit + 0.0201f);
            ends.Add(Time.time);
        }
        // A limit fixed at 2 seconds would pass the range checks above. This one needs ends well
        // below and well above 2.
        Assert.True(ends.Min() < 1.8f && ends.Max() > 2.2f, $"the variation is used: {ends.Min()}..{ends.Max()}");
    }

    [Fact]
    public void Delay_reads_its_time_from_the_blackboard_on_every_update()
    {
        var (top, root) = Brain();
        var delay = Add<Delay>(top);
        var leaf = Add<Probe>(top);
        var bb = root.blackboard!;
        bb.Set("reaction", 0.5f);
        // The handle is bound to the blackboard by hand here, as the node was not loaded from a
        // template.
        delay.delay.blackboard = bb;
        delay.delay.key = "reaction";

        root.StartBehaviorTree(); // the first call never touches the node
        Assert.Equal(0, leaf.startCount);
        World.Run(0.3f, 0.1f);
        Assert.Equal(0, leaf.startCount);

        bb.Set("reaction", 1.0f); // lengthened while waiting
        World.Run(0.6f, 0.1f); // t = 0.9
        // At 0.9 seconds the first delay of 0.5 is long over, so a node that had read the time
        // just once would have started its leaf by now.
        Assert.Equal(0, leaf.startCount);
        World.Run(0.2f, 0.1f); // t = 1.1
        Assert.Equal(1, leaf.startCount);
        // The handle keeps the value it last read from the blackboard, so _value has moved on from
        // 0.5 to 1.0.
        Assert.Equal(1.0f, delay.delay._value);
    }

    [Fact]
    public void A_routine_result_finishes_the_node_at_once_or_on_the_next_execute()
    {
        var (top, root) = Brain();
        Add<RoutineProbe>(top, p => p.report = Result.SUCCEEDED);
        root.StartBehaviorTree();
        Assert.Equal(Result.SUCCEEDED, root.result); // reported before its first wait

        var (top2, root2) = Brain("Later");
        var leaf = Add<RoutineProbe>(top2, p => { p.reportAfter = 0.25f; p.report = Result.FAILED; });
        root2.StartBehaviorTree();
        Assert.Equal(Result.RUNNING, root2.result);
        World.Step(0.1f);
        World.Step(0.1f);
        World.Step(0.1f); // the routine reports after this frame's update pass
        // The report at 0.25 comes due in the step that reaches 0.3. It is already stored in the
        // leaf, but the root still says RUNNING, because parents learn of a result only when the
        // leaf is executed.
        Assert.Equal(Result.FAILED, leaf.result);
        Assert.True(leaf.enabled);
        Assert.Equal(Result.RUNNING, root2.result);
        World.Step(0.1f); // the next Execute finishes with the report
        Assert.Equal(Result.FAILED, root2.result);
        // Remembers how far the routine got, so that the run below can show it makes no more
        // steps.
        int steps = leaf.steps;
        World.Run(0.5f, 0.1f);
        Assert.Equal(steps, leaf.steps); // its routine was cancelled when it finished
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_fails_its_node_instead_of_leaving_it_running()
    {
        using var cap = Log.Capture();
        var (top, root) = Brain();
        var now = Add<ThrowingRoutineProbe>(top);
        root.StartBehaviorTree();
        Assert.Equal(Result.FAILED, now.result); // thrown before its first wait: fails within the same Execute
        Assert.False(now.enabled);
        Assert.Equal(Result.FAILED, root.result);
        // The exception does not leave StartBehaviorTree. Its text goes to the log and the tree
        // sees an ordinary failure.
        Assert.True(cap.Has(LogLevel.Error, "broken at once"));

        var (top2, root2) = Brain("Later");
        var later = Add<ThrowingRoutineProbe>(top2, p => p.afterWait = true);
        root2.StartBehaviorTree();
        Assert.Equal(Result.RUNNING, root2.result);
        World.Step(0.1f); // resumes into the nested routine
        Assert.True(later.nestedRan);
        World.Step(0.1f); // the nested routine throws after this frame's update pass
        World.Step(0.1f); // the next Execute finishes the node with the failure
        Assert.Equal(Result.FAILED, root2.result);
        Assert.False(later.enabled);
        Assert.True(cap.Has(LogLevel.Error, "broken later"));
    }

    [Fact]
    public void A_condition_false_at_start_fails_without_starting_its_node()
    {
        var (top, root) = Brain();
        // The flag is left at its default, which is false. It has to be added before the probe in
        // order to guard it.
        var flag = Add<Flag>(top);
        var leaf = Add<Probe>(top);
        root.StartBehaviorTree();
        Assert.Equal(Result.FAILED, root.result);
        Assert.Equal(0, leaf.startCount);
        // One failed start asks the condition a single time, so a costly condition is not worked
        // out twice.
        Assert.Equal(1, flag.evaluations);
    }

    [Fact]
    public void Addressing_reads_the_scene_live()
    {
        var (top, root) = Brain();
        var rep = Add<Repeater>(top);
        var sel = Add<Selector>(top);
        var a = Child(top, "A");
        var aCond = Add<Flag>(a);
        var aLeaf = Add<Probe>(a);
        var b = Child(top, "B");
        var bLeaf = Add<Probe>(b);

        // Root is 0, Repeater 1 and Selector 2. The Blackboard on the same object is not a node
        // and is not counted.
        Assert.Equal(2, Node.IndexOf(sel));
        Assert.True(Node.IsLast(sel));
        Assert.Same(sel, rep.node);
        Assert.Same(rep, sel.parent);
        // The first node on a child object has the last node of the parent object as its parent.
        // Any later one has the node before it on its own object, as the next assert shows.
        Assert.Same(sel, aCond.parent);
        Assert.Same(aCond, aLeaf.parent);
        Assert.Null(root.parent);
        Assert.Same(root, aLeaf.root);
        Assert.True(root.isRoot);
        Assert.False(sel.isRoot);
        // The list holds just the first node of each child object. For A that is the condition,
        // which in turn leads to the leaf.
        Assert.Equal(new Node[] { aCond, bLeaf }, sel.children);
        Assert.Equal("Brain/B", bLeaf.GetPath());
        Assert.Same(root.blackboard, aLeaf.blackboard);
        Assert.NotNull(top.GetComponent<Blackboard>());

        SceneObject.Destroy(a);
        // The destroyed object is gone from the list at once, without a World.Step in between.
        Assert.Equal(new Node[] { bLeaf }, sel.children);
    }

    [Fact]
    public void What_the_tree_keeps_of_the_scene_follows_every_change_to_it()
    {
        var (top, root) = Brain();
        var sel = Add<Selector>(top);
        var a = Child(top, "A");
        var empty = Child(top, "Empty");
        var b = Child(top, "B");
        var bCond = Add<Flag>(b);
        var bLeaf = Add<Probe>(b);
        Assert.Equal(new Node[] { bCond }, sel.children);
        Assert.Same(bLeaf, bCond.node);
        Assert.Same(root.blackboard, bLeaf.blackboard);

        // A node on a child object that had none, and on one that was empty before.
        var aLeaf = Add<Probe>(a);
        var eLeaf = Add<Probe>(empty);
        // Children are listed in the order of their objects, not in the order in which their nodes
        // were added: Empty lies between A and B, so its node does too.
        Assert.Equal(new Node[] { aLeaf, eLeaf, bCond }, sel.children);
        Assert.Equal(1, sel.IndexOfChild(eLeaf));

        // A decorator's node removed, then another one added after it.
        SceneObject.Destroy(bLeaf);
        // With its leaf destroyed the condition has nothing to run, and node is null until another
        // one is added after it.
        Assert.Null(bCond.node);
        var bLeaf2 = Add<Probe>(b);
        Assert.Same(bLeaf2, bCond.node);

        // A child moved to another brain: it leaves the selector, and its nodes find that brain's root and blackboard.
        var (other, otherRoot) = Brain("Other");
        // Moving the object changes only its parent. No tree is told about it, yet both must
        // answer correctly right away.
        empty.transform.SetParent(other.transform);
        Assert.Equal(new Node[] { aLeaf, bCond }, sel.children);
        Assert.Same(otherRoot, eLeaf.root);
        Assert.Same(otherRoot.blackboard, eLeaf.blackboard);
        Assert.NotSame(root.blackboard, eLeaf.blackboard);

        // A conditional that aborts lower priorities, added to the upper child while the lower one runs.
        var ran = Child(top, "Runs");
        var runner = Add<Probe>(ran);
        aLeaf.onStart = Result.FAILED;
        // A and B both have to fail at the start so that the selector gets down to the lowest
        // child and keeps it running.
        bCond.value = false;
        root.StartBehaviorTree();
        Assert.True(runner.enabled);
        Add<Flag>(b, f => { f.aborts = Aborts.LOWER_PRIORITY; f.value = true; });
        // The new flag asks for the interruption, but bCond still guards the leaf. It has to be
        // true as well, or B would fail again and the runner would get its turn back.
        bCond.value = true;
        World.Step(0.1f);
        Assert.False(runner.enabled);
        Assert.True(bLeaf2.enabled);

        // The children put in another order.
        ran.transform.SetAsFirstSibling();
        // Only the order of the objects changed and no node was added or removed, so the list has
        // to follow sibling moves as well.
        Assert.Equal(new Node[] { runner, aLeaf, bCond }, sel.children);
    }
}
