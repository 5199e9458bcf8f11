/*
 * Checks how routines started on a component advance, wait and stop. Each test writes small
 * iterator bodies that bump counters or append to a log, starts them on a fresh Host and drives
 * them with World.Step. StartRoutine itself runs a body to its first wait, so counters already
 * stand at 1 before any step, and the expected numbers include that run.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    public RoutineTests() => World.Reset();

    static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void StartRunsSynchronouslyToTheFirstWaitThenOncePerFrame()
    {
        var h = NewHost();
        var log = new List<int>();
        IEnumerator Body() { log.Add(1); yield return null; log.Add(2); yield return null; log.Add(3); }
        // The handle is nullable because starting on an inactive object returns null.
        var r = h.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, log);
        World.Step(0.016f);
        Assert.Equal(new[] { 1, 2 }, log);
        World.Step(0.016f);
        Assert.Equal(new[] { 1, 2, 3 }, log);
        Assert.True(r!.IsDone);
    }

    [Fact]
    public void WaitsOfSecondsUseScaledTimeAndFrameWaitsRunWhilePaused()
    {
        var h = NewHost();
        bool secondsDone = false; int frames = 0;
        IEnumerator Seconds() { yield return new WaitForSeconds(0.5f); secondsDone = true; }
        IEnumerator Frames() { while (true) { frames++; yield return null; } }
        h.StartRoutine(Seconds());
        h.StartRoutine(Frames());
        Time.timeScale = 0f;
        for (int i = 0; i < 100; i++) World.Step(0.1f);
        Assert.False(secondsDone);
        // One run at the start plus one for each of the 100 paused steps.
        Assert.Equal(101, frames);
        Time.timeScale = 0.5f;
        for (int i = 0; i < 9; i++) World.Step(0.1f); // 0.45 s of game time
        Assert.False(secondsDone);
        // The tenth step brings game time to 10 × 0.1 × 0.5 = 0.5 s, ending the wait; the paused
        // steps added nothing.
        World.Step(0.1f);
        Assert.True(secondsDone);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndHandlesCanBeAwaited()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        World.Step(0.016f);
        // The inner body's end and the outer body's continuation fall in the same step, so nesting
        // costs no extra frame.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log);

        bool waited = false;
        // The wait lasts three frames: the waiter must still be held after two steps and be
        // through after four. Which of the last two steps frees it is left open.
        var other = h.StartRoutine(WaitFor(3));
        IEnumerator Waiter() { yield return other; waited = true; }
        h.StartRoutine(Waiter());
        World.Step(0.016f); World.Step(0.016f);
        Assert.False(waited);
        World.Step(0.016f); World.Step(0.016f);
        Assert.True(waited);
    }

    static IEnumerator WaitFor(int frames) { yield return new WaitFrames(frames); }

    [Fact]
    public void RoutinesStopWithTheirObjectButNotWithTheirComponent()
    {
        var h = NewHost();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Tick());
        // Disabling the component leaves the routine running, so ticks goes from 1 to 2.
        h.enabled = false;
        World.Step(0.016f);
        Assert.Equal(2, ticks);
        h.sceneObject.SetActive(false);
        World.Step(0.016f);
        Assert.Equal(2, ticks);
        // Deactivation ended the routine rather than pausing it, so ticks stays at 2 after
        // reactivation.
        h.sceneObject.SetActive(true);
        World.Step(0.016f);
        Assert.Equal(2, ticks);

        using var log = Log.Capture();
        h.sceneObject.SetActive(false);
        Assert.Null(h.StartRoutine(Tick()));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void StopByHandleStopAllAndWaitUntil()
    {
        var h = NewHost();
        int a = 0, b = 0; bool flag = false, after = false;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        IEnumerator C() { yield return new WaitUntil(() => flag); after = true; }
        var ra = h.StartRoutine(A());
        h.StartRoutine(B());
        h.StartRoutine(C());
        h.StopRoutine(ra);
        World.Step(0.016f);
        // A ran only at its start, as it was stopped before the step; B ran at its start and once
        // in the step.
        Assert.Equal((1, 2), (a, b));
        flag = true;
        World.Step(0.016f);
        Assert.True(after);
        h.StopAllRoutines();
        World.Step(0.016f);
        Assert.Equal(3, b);
    }

    [Fact]
    public void FixedStepWaitsResumeAfterEachFixedUpdate()
    {
        var h = NewHost();
        int steps = 0;
        IEnumerator Body() { while (true) { yield return WaitForFixedUpdate.Instance; steps++; } }
        h.StartRoutine(Body());
        // The wait is already pending before the step, so the first of the five counts too.
        // Resuming once per frame would give 1.
        World.Step(0.1f); // five fixed steps
        Assert.Equal(5, steps);
    }
}
