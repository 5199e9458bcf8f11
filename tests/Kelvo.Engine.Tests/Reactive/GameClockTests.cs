/*
 * Checks that reactive streams run on game time: each test subscribes, advances the world by hand
 * and counts what arrived, with Time.timeScale set to 0 to show that a stopped game stops them.
 */
using Kelvo.Engine;
using R3;

namespace Kelvo.Engine.Tests;

public class GameClockTests
{
    public GameClockTests() => World.Reset();

    [Fact]
    public void TheFixedStepStreamTicksOncePerFixedStep()
    {
        int ticks = 0;
        using var sub = GameClock.EveryFixedStep().Subscribe(_ => ticks++);
        World.Step(0.1f);
        Assert.Equal(5, ticks);
        Time.timeScale = 0f;
        World.Step(0.1f);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void TimersAndTimeWindowsFollowScaledGameTime()
    {
        bool fired = false;
        // No time provider is passed, so the timer uses R3's default one, which has to follow the
        // scaled clock. It fires between 0.9 and 1.1 scaled seconds.
        using var timer = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired = true);
        Time.timeScale = 0f;
        World.Run(5f);
        Assert.False(fired);
        Time.timeScale = 1f;
        World.Run(0.9f);
        Assert.False(fired);
        World.Run(0.2f);
        Assert.True(fired);

        // A half-second window over the fixed-step stream holds 25 steps.
        var sizes = new List<int>();
        using var chunks = GameClock.EveryFixedStep().Chunk(TimeSpan.FromSeconds(0.5)).Subscribe(c => sizes.Add(c.Length));
        World.Run(1.05f);
        Assert.True(sizes.Count >= 2);
        // One tick either way is allowed, since a window's edge may fall on either side of a step.
        Assert.All(sizes, n => Assert.InRange(n, 24, 26));
    }

    [Fact]
    public void ObservableValuesSuppressRepeats()
    {
        var value = new ReactiveProperty<int>(0);
        var seen = new List<int>();
        using var sub = value.Subscribe(seen.Add);
        value.Value = 1; value.Value = 1; value.Value = 2;
        Assert.Equal(new[] { 0, 1, 2 }, seen);
    }
}
