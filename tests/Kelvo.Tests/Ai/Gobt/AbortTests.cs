/*
 * Runs small behavior trees one update at a time and checks which branch has control after a
 * condition changes. Typically a test builds a tree, starts it, flips a Flag by hand and calls
 * World.Step, since the change is only acted on in that update. The outcome is read from the
 * nodes: enabled shows what is running, result how a node ended, and the start counters whether it
 * was entered again. Fixture supplies a two-branch selector tree, while tests needing another
 * shape build their own.
 */
using GOBT;
using Kelvo.Engine;
using static GOBT.Node;
using static Kelvo.Tests.Gobt.Tree;

namespace Kelvo.Tests.Gobt;

public class AbortTests
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each theory row also starts from its
    /// own reset of the shared World.
    /// </summary>
    public AbortTests() => World.Reset();

    // Root > Selector; child "High" = [Flag(aborts), Probe]; child "Low" = [Sequence] > "LowLeaf" = [RoutineProbe].
    sealed class Fixture
    {
        public readonly Root root;
        public readonly Selector selector;
        public readonly Flag flag;
        public readonly Probe high;
        public readonly Sequence low;
        public readonly RoutineProbe lowLeaf;

        /// <summary>
        /// High is added before Low, which makes it child 0 and the higher priority; the index
        /// assertions depend on this order.
        /// </summary>
        public Fixture(Aborts aborts, bool flagAtStart, Func<SceneObject, Composite>? composite = null)
        {
            var (top, r) = Brain();
            root = r;
            selector = Add<Selector>(top);
            var h = Child(top, "High");
            flag = Add<Flag>(h, f => { f.aborts = aborts; f.value = flagAtStart; });
            high = Add<Probe>(h);
            var l = Child(top, "Low");
            low = Add<Sequence>(l);
            // 100 is far beyond the time any test here simulates (under one second), so the leaf
            // is still running when a flag changes.
            lowLeaf = Add<RoutineProbe>(Child(l, "LowLeaf"), p => p.reportAfter = 100f);
        }
    }

    public enum Expect { HIGH_RUNS, LOW_RUNS }

    [Theory]
    // aborts, flag at start, flag later, who runs after the change
    [InlineData(Aborts.NONE, false, true, Expect.LOW_RUNS)]
    [InlineData(Aborts.SELF, false, true, Expect.LOW_RUNS)]
    [InlineData(Aborts.LOWER_PRIORITY, false, true, Expect.HIGH_RUNS)]
    [InlineData(Aborts.BOTH, false, true, Expect.HIGH_RUNS)]
    [InlineData(Aborts.NONE, true, false, Expect.HIGH_RUNS)]
    [InlineData(Aborts.SELF, true, false, Expect.LOW_RUNS)]
    [InlineData(Aborts.LOWER_PRIORITY, true, false, Expect.HIGH_RUNS)]
    [InlineData(Aborts.BOTH, true, false, Expect.LOW_RUNS)]
    public void Abort_modes_interrupt_the_right_branch_at_the_next_update(Aborts aborts, bool atStart, bool later, Expect expect)
    {
        var f = new Fixture(aborts, atStart);
        f.root.StartBehaviorTree();
        World.Step(0.1f);
        World.Step(0.1f);
        // With the flag false at start, High fails and the selector falls through to Low, so the
        // starting branch follows directly from the flag.
        bool highAtStart = atStart;
        Assert.Equal(highAtStart, f.high.enabled);
        Assert.Equal(!highAtStart, f.lowLeaf.enabled);

        f.flag.value = later;
        // Taken before the step, so it names the frame about to run: after two steps the count is
        // 2 and the switch must happen in frame 3.
        int changeFrame = Time.frameCount + 1;
        int routineSteps = f.lowLeaf.steps;
        World.Step(0.1f);

        bool highRuns = expect == Expect.HIGH_RUNS;
        Assert.Equal(highRuns, f.high.enabled);
        Assert.Equal(!highRuns, f.lowLeaf.enabled);
        Assert.Equal(highRuns ? 0 : 1, f.selector.currentChildIndex);

        // Four rows switch: LOWER_PRIORITY and BOTH when the flag turns true, SELF and BOTH when
        // it turns false. In the other four the running branch must keep control.
        if (highRuns != highAtStart)
        {
            // The switch happened in this very update, and the branch that lost was aborted (or failed) with its subtree.
            if (highRuns)
            {
                Assert.Equal(Result.ABORTED, f.low.result);
                Assert.Equal(Result.ABORTED, f.lowLeaf.result);
                Assert.Equal(1, f.high.startCount);
                World.Run(0.5f, 0.1f);
                Assert.Equal(routineSteps, f.lowLeaf.steps); // its routine stopped
            }
            else
            {
                // A self abort ends in two different results: the conditional itself fails, which
                // sends the selector on to Low, while the probe it was guarding is aborted.
                Assert.Equal(Result.FAILED, f.flag.result);
                Assert.Equal(Result.ABORTED, f.high.result);
                Assert.Equal(changeFrame, f.high.stoppedFrame);
                Assert.Equal(1, f.lowLeaf.startCount);
            }
        }
        else
        {
            // Five more updates rule out a switch that merely comes late.
            World.Run(0.5f, 0.1f);
            Assert.Equal(highRuns, f.high.enabled);
            Assert.Equal(!highRuns, f.lowLeaf.enabled);
        }
    }

    public enum MidRunChange { ABORTS_SWITCHED_ON, ABORTING_CONDITIONAL_ADDED, ABORTS_SWITCHED_OFF, ABORTING_CONDITIONAL_DESTROYED }

    [Theory]
    // what changes while the lower child runs (the upper child's conditions holding from then on), who runs after it
    [InlineData(MidRunChange.ABORTS_SWITCHED_ON, Expect.HIGH_RUNS)]
    [InlineData(MidRunChange.ABORTING_CONDITIONAL_ADDED, Expect.HIGH_RUNS)]
    [InlineData(MidRunChange.ABORTS_SWITCHED_OFF, Expect.LOW_RUNS)]
    [InlineData(MidRunChange.ABORTING_CONDITIONAL_DESTROYED, Expect.LOW_RUNS)]
    public void A_change_of_who_aborts_lower_priorities_counts_from_the_next_update(MidRunChange change, Expect expect)
    {
        // The two rows that take the abort away must begin with one that works; the other two
        // begin without any.
        bool abortingAtStart = change is MidRunChange.ABORTS_SWITCHED_OFF or MidRunChange.ABORTING_CONDITIONAL_DESTROYED;
        var f = new Fixture(abortingAtStart ? Aborts.BOTH : Aborts.NONE, false);
        f.root.StartBehaviorTree();
        World.Step(0.1f);
        Assert.True(f.lowLeaf.enabled);

        f.flag.value = true;
        World.Step(0.1f);
        Assert.Equal(abortingAtStart, f.high.enabled); // before the change, the flag decides as it was authored
        if (abortingAtStart)
        {
            // Back to the lower child (the flag fails its own branch), so the change below is what is tested.
            f.flag.value = false;
            // BOTH covers this way back too: its self half ends High once the flag is false.
            World.Step(0.1f);
            World.Step(0.1f);
            Assert.True(f.lowLeaf.enabled);
            f.flag.value = true;
        }
        // In every row the flag is true by now and Low is running, so only the ability to abort
        // differs when the next update comes.
        switch (change)
        {
            case MidRunChange.ABORTS_SWITCHED_ON: f.flag.aborts = Aborts.LOWER_PRIORITY; break;
            // The first flag stays at NONE but holds, so the added one can interrupt Low with all
            // of High's conditions met.
            case MidRunChange.ABORTING_CONDITIONAL_ADDED: Add<Flag>(f.high.sceneObject, c => { c.aborts = Aborts.LOWER_PRIORITY; c.value = true; }); break;
            // SELF only guards High while it runs, so a true flag no longer pulls control away
            // from Low.
            case MidRunChange.ABORTS_SWITCHED_OFF: f.flag.aborts = Aborts.SELF; break;
            case MidRunChange.ABORTING_CONDITIONAL_DESTROYED: SceneObject.Destroy(f.flag); break;
        }
        World.Step(0.1f);
        Assert.Equal(expect == Expect.HIGH_RUNS, f.high.enabled);
        Assert.Equal(expect == Expect.LOW_RUNS, f.lowLeaf.enabled);
    }

    /// <summary>
    /// The NONE flag cannot trigger an abort itself, yet while false it blocks the one its sibling
    /// would cause.
    /// </summary>
    [Fact]
    public void Lower_priority_abort_needs_every_conditional_of_the_upper_child_to_hold()
    {
        var (top, root) = Brain();
        var sel = Add<Selector>(top);
        var h = Child(top, "High");
        var watcher = Add<Flag>(h, f => { f.aborts = Aborts.LOWER_PRIORITY; f.value = false; });
        var plain = Add<Flag>(h, f => { f.aborts = Aborts.NONE; f.value = false; });
        var high = Add<Probe>(h);
        var low = Add<Probe>(Child(top, "Low"));

        root.StartBehaviorTree();
        watcher.value = true;
        World.Step(0.1f);
        Assert.True(low.enabled);
        Assert.False(high.enabled);

        // The watcher has been true since the previous update, so an abort must depend on the
        // current state of both flags, not on the watcher changing.
        plain.value = true;
        World.Step(0.1f);
        Assert.True(high.enabled);
        Assert.Equal(Result.ABORTED, low.result);
        Assert.Equal(0, sel.currentChildIndex);
    }

    [Fact]
    public void Lower_priority_abort_reruns_an_earlier_child_of_a_sequence()
    {
        var (top, root) = Brain();
        var seq = Add<Sequence>(top);
        var first = Child(top, "First");
        var watch = Add<Flag>(first, f => { f.aborts = Aborts.LOWER_PRIORITY; f.value = true; });
        // Succeeding on start lets the sequence reach Second within the StartBehaviorTree call,
        // before any update.
        var firstLeaf = Add<Probe>(first, p => p.onStart = Result.SUCCEEDED);
        var second = Add<Probe>(Child(top, "Second"));

        root.StartBehaviorTree(); // first succeeds at once, second runs
        Assert.True(second.enabled);
        Assert.Equal(1, firstLeaf.startCount);
        World.Step(0.1f); // conditions of First hold: Second is aborted, First runs again and succeeds, Second restarts
        Assert.Equal(2, firstLeaf.startCount);
        Assert.Equal(2, second.startCount);
        Assert.Equal(1, seq.currentChildIndex);
        // Three evaluations are the least this path needs: at the start, in the check that aborts
        // Second, and when First runs again.
        Assert.True(watch.evaluations >= 3);
    }

    [Fact]
    public void Aborting_the_root_stops_every_running_node()
    {
        var f = new Fixture(Aborts.NONE, false);
        f.root.StartBehaviorTree();
        f.root.Abort();
        // High's probe is left out because the false flag kept it from ever starting.
        foreach (Node n in new Node[] { f.root, f.selector, f.low, f.lowLeaf })
        {
            Assert.False(n.enabled);
            Assert.Equal(Result.ABORTED, n.result);
        }
        Assert.Equal(Result.FAILED, f.flag.result); // had finished before: untouched
        f.root.StartBehaviorTree(); // starts afresh
        // The flag is still false, so the restart enters Low again, without needing an update in
        // between.
        Assert.Equal(2, f.lowLeaf.startCount);
    }
}
