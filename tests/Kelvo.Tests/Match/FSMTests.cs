/*
 * Checks how a state machine switches states: the order of exit hook, enter hook, routine and
 * event, the cancelling of routines, and the lookup of states by id. The constructor builds a
 * machine with the states a, b and c and starts from an empty world for each test. Two records are
 * compared with the expected order: the static log, written by the states' own hooks, and events,
 * written by a listener of the machine. Tests clear them after their preparation, so that they
 * hold just the switch under test.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Tests.Match;

public class FSMTests
{
    static readonly List<string> log = new();

    /// <summary>
    /// Writes each hook to the log under the state's id. The enter line includes startTime as the
    /// hook sees it, and the routine waits 10 s before its last line, so a test can tell a
    /// cancelled routine from one that finished.
    /// </summary>
    abstract class Rec : FSMState
    {
        protected override void OnEnable() => log.Add(id + ".enter(startTime=" + startTime + ")");
        protected override void OnDisable() => log.Add(id + ".exit");
        public override IEnumerator OnEnterRoutine()
        {
            log.Add(id + ".routine");
            yield return new WaitForSeconds(10f);
            log.Add(id + ".routine-done");
        }
    }
    sealed class A : Rec { public override string id => "a"; }
    sealed class B : Rec { public override string id => "b"; }
    /// <summary>
    /// Asks for a from inside its own enter hook, after logging the entry, to make a switch begin
    /// while another is still under way.
    /// </summary>
    sealed class C : Rec
    {
        public override string id => "c";
        protected override void OnEnable() { base.OnEnable(); fsm.Transition("a"); }
    }

    /// <summary>
    /// Shares the id "a" with A, so that replacing by id can be told from adding.
    /// </summary>
    sealed class A2 : Rec { public override string id => "a"; }
    sealed class D : Rec { public override string id => "d"; }

    FSM machine = null!;
    readonly List<string?> events = new();

    public FSMTests()
    {
        World.Reset();
        log.Clear();
        var obj = SceneObject.Build("machine", o =>
        {
            machine = o.AddComponent<FSM>();
            o.AddComponent<A>();
            o.AddComponent<B>();
            o.AddComponent<C>();
        });
        // A null entry stands for the machine having stopped without a current state.
        machine.stateChanged.AddListener(s => events.Add(s?.id));
    }

    [Fact]
    public void FirstUseOfStatesDisablesEveryStateIncludingEnabledOnes()
    {
        World.Reset();
        FSM fsm = null!;
        // The object is created inactive, so no activation touches the states before the test
        // reads them.
        var o = new SceneObject("m", null, false);
        fsm = o.AddComponent<FSM>();
        var a = o.AddComponent<A>();
        Assert.True(a.enabled);
        // This first read of states is what disables a: it was enabled one line above and is
        // disabled one line below.
        Assert.Single(fsm.states);
        Assert.False(a.enabled);
    }

    [Fact]
    public void TransitionRunsExitThenEnterThenRoutineThenEvent()
    {
        machine.Transition("a");
        // Moves the clock off 0, so that a start time of 0 in the log differs from the current
        // time.
        World.Run(1f);
        log.Clear();
        machine.Transition("b");
        // b's enter hook still sees startTime 0 although the clock is at about 1 s; the time is
        // set by the end of the call, as the check against Time.time shows. Code in an enter hook
        // can't rely on it.
        Assert.Equal(new[] { "a.exit", "b.enter(startTime=0)", "b.routine" }, log);
        Assert.Equal(new[] { "a", "b" }, events);
        Assert.Equal("b", machine.currentStateID);
        Assert.Equal(Time.time, machine.currentState!.startTime);
        Assert.Equal(0f, machine.currentState.elapsedTime);
    }

    [Fact]
    public void SameStateWithoutForceDoesNothingAndWithForceRestarts()
    {
        var a = machine.Transition("a");
        World.Run(0.5f);
        log.Clear(); events.Clear();
        Assert.Same(a, machine.Transition("a"));
        Assert.Empty(log); Assert.Empty(events);

        Assert.Same(a, machine.Transition("a", forceRestart: true));
        Assert.Equal(new[] { "a.exit", "a.enter(startTime=0)", "a.routine" }, log);
        Assert.Equal(new[] { "a" }, events);
        Assert.Equal(0f, a!.elapsedTime);
        // The old routine was cancelled: only the restarted one finishes, once.
        World.Run(10.1f);
        // Restarted at 0.5 s, the new routine is due at 10.5 s and the run ends at 10.6 s. The old
        // one was due at 10 s and would have added a second line.
        Assert.Single(log, l => l == "a.routine-done");
    }

    [Fact]
    public void LeavingAStateCancelsItsRoutines()
    {
        machine.Transition("a");
        machine.Transition("b");
        World.Run(10.2f);
        Assert.DoesNotContain("a.routine-done", log);
        Assert.Contains("b.routine-done", log);
    }

    [Fact]
    public void UnknownAndEmptyIdsStopTheMachine()
    {
        machine.Transition("a");
        using var cap = Log.Capture();
        // An unknown id leaves the current state, warns and raises the event with null; the null
        // id further down does the same without a warning.
        Assert.Null(machine.Transition("nope"));
        Assert.Contains("can't find FSM State: nope", cap.Warnings);
        Assert.Equal(new string?[] { "a", null }, events);
        Assert.True(machine.IsCurrentState(""));
        Assert.True(machine.IsCurrentState(null));
        Assert.False(machine.IsCurrentState("a"));
        Assert.Equal("", machine.currentStateID);
        machine.Transition("a");
        cap.Clear();
        Assert.Null(machine.Transition(null));
        Assert.Empty(cap.Warnings);
        Assert.Null(events[^1]);
    }

    [Fact]
    public void InactiveMachineOnlyRecordsAndActivationEntersWithoutEvent()
    {
        machine.sceneObject.SetActive(false);
        log.Clear(); events.Clear();
        machine.Transition("b");
        Assert.Empty(log);
        Assert.Empty(events);
        Assert.Equal("b", machine.currentStateID);
        // Activation enters the recorded state and starts its routine, but listeners hear nothing,
        // so they can't count on the event for a state chosen while inactive.
        machine.sceneObject.SetActive(true);
        Assert.Equal(new[] { "b.enter(startTime=0)", "b.routine" }, log);
        Assert.Empty(events);
        Assert.True(machine.currentState!.enabled);
        Assert.All(machine.states.Values.Where(s => s.id != "b"), s => Assert.False(s.isLive));
    }

    [Fact]
    public void ReentrantTransitionsCompleteBeforeTheOuterCallReturns()
    {
        // From a listener.
        bool once = true;
        // The constructor's listener was added first and notes "a" before this one moves on to b.
        // The once flag matters in the second half, where a is entered again and must stay
        // current.
        machine.stateChanged.AddListener(s => { if (s?.id == "a" && once) { once = false; machine.Transition("b"); } });
        var result = machine.Transition("a");
        Assert.Equal("b", machine.currentStateID);
        // The outer call asked for a but returns b, the state that is current when it ends.
        Assert.Same(machine.currentState, result);
        Assert.Equal(new[] { "a", "b" }, events);

        // From an enter hook: c switches to a while being entered; a's routine runs once and c's never.
        log.Clear(); events.Clear();
        machine.Transition("c");
        Assert.Equal("a", machine.currentStateID);
        // c is left before its entry is complete, so it gets an exit but neither a routine nor an
        // event.
        Assert.Equal(new[] { "b.exit", "c.enter(startTime=0)", "c.exit", "a.enter(startTime=0)", "a.routine" }, log);
        Assert.Equal(new[] { "a" }, events);
    }

    [Fact]
    public void LookupsFollowTheRegistryWhateverStringObjectAsks()
    {
        var a = machine.Find("a");
        Assert.IsType<A>(a);
        // An equal string that is another object finds the same state.
        Assert.Same(a, machine.Find(new string("a".AsSpan())));
        // This miss comes before D is added on purpose: a remembered miss must not hide the new
        // state.
        Assert.Null(machine.Find("d"));

        // A state added or replaced after a lookup (a miss included) is what the next lookup finds.
        var d = machine.AddState<D>();
        Assert.Same(d, machine.Find("d"));
        var a2 = machine.ReplaceState<A2>();
        Assert.Same(a2, machine.Find("a"));
        Assert.Same(a2, machine.Transition("a"));

        // More identifiers than are kept: the early ones are still found right.
        for (int i = 0; i < 40; i++) Assert.Null(machine.Find("none" + i));
        Assert.Same(a2, machine.Find("a"));
        Assert.IsType<B>(machine.Find("b"));
    }
}
