/*
 * Drives R3 streams and timers from game time instead of the wall clock. Reset installs a fresh
 * pair of providers as R3's defaults; work left on the earlier pair is no longer advanced from
 * here. FixedTick then runs the registered frame work, and FrameTick fires the timers that have
 * come due. Callbacks may register work or change timers while a list is being walked, so both
 * providers put off removals until the walk ends. An exception from one callback is logged and the
 * rest still run.
 */
using R3;

namespace Kelvo.Engine;

/// <summary>
/// The event streams' clocks: a frame provider ticked once per fixed step and a time provider reading the
/// scaled game clock, so streams' time windows and timers follow game time (and pause with it).
/// </summary>
public static class GameClock
{
    public static FixedStepFrameProvider FixedFrames { get; private set; } = new();
    public static GameTimeProvider GameTime { get; private set; } = new();

    internal static void Reset()
    {
        FixedFrames = new FixedStepFrameProvider();
        GameTime = new GameTimeProvider();
        ObservableSystem.DefaultFrameProvider = FixedFrames;
        ObservableSystem.DefaultTimeProvider = GameTime;
    }

    internal static void FixedTick() => FixedFrames.Tick();
    internal static void FrameTick() => GameTime.Fire();

    /// <summary>A stream that emits once per fixed step (its value is the step's number).</summary>
    public static Observable<long> EveryFixedStep() => Observable.EveryUpdate(FixedFrames).Select(FixedFrames, static (_, p) => p.GetFrameCount());
}

/// <summary>Frame provider whose frames are the game's fixed steps.</summary>
public sealed class FixedStepFrameProvider : FrameProvider
{
    readonly List<IFrameRunnerWorkItem> items = new();
    readonly List<IFrameRunnerWorkItem> pending = new();
    long frame;
    bool ticking;

    public override long GetFrameCount() => frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // Work registered during a tick waits in pending, so it first runs on the next step and
        // the list being compacted does not grow.
        if (ticking) pending.Add(callback); else items.Add(callback);
    }

    internal void Tick()
    {
        // Raised before the items run, so a callback reading GetFrameCount sees the number passed
        // to MoveNext; the first step is 1.
        frame++;
        ticking = true;
        try
        {
            // Compacts in place, keeping order: if the second of three items finishes, the third
            // moves to slot 1, w ends at 2 and one entry is cut. An item that throws counts as
            // finished.
            int w = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e) { Log.Error("{0} in a fixed-step stream: {1}", e.GetType().Name, e.Message); keep = false; }
                if (keep) items[w++] = item;
            }
            items.RemoveRange(w, items.Count - w);
        }
        finally { ticking = false; }
        if (pending.Count > 0) { items.AddRange(pending); pending.Clear(); }
    }

    public int RegisteredCount => items.Count + pending.Count;
}

/// <summary>Time provider on the scaled game clock (microsecond timestamps); timers fire once per frame.</summary>
public sealed class GameTimeProvider : TimeProvider
{
    readonly List<GameTimer> timers = new();
    static readonly DateTimeOffset epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => 1_000_000;
    /// <summary>
    /// The factor must match TimestampFrequency: 1.5 s of game time gives 1,500,000.
    /// </summary>
    public override long GetTimestamp() => (long)(Time.timeAsDouble * 1_000_000.0);
    public override DateTimeOffset GetUtcNow() => epoch.AddTicks((long)(Time.timeAsDouble * TimeSpan.TicksPerSecond));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>
    /// A stopped timer stays listed until the next Fire, so one restarted before then must not be
    /// added twice.
    /// </summary>
    internal void Add(GameTimer t) { if (!timers.Contains(t)) timers.Add(t); }
    internal void Remove(GameTimer t) { } // dropped by the next Fire once inactive

    internal void Fire()
    {
        if (timers.Count == 0) return;
        double now = Time.timeAsDouble;
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.active && now >= t.dueAt)
            {
                // Rescheduled before the callback, so a Change or Dispose made inside it stands.
                // Missed periods collapse into one call: due at 10 with period 1, a frame at 12.5
                // fires once and moves dueAt to 13.
                if (t.period > 0) t.dueAt += Math.Max(t.period, 1e-6) * Math.Max(1, Math.Floor((now - t.dueAt) / t.period) + 1);
                else t.active = false;
                try { t.callback(t.state); }
                catch (Exception e) { Log.Error("{0} in a game timer: {1}", e.GetType().Name, e.Message); }
            }
        }
        timers.RemoveAll(t => !t.active);
    }

    internal sealed class GameTimer : ITimer
    {
        readonly GameTimeProvider owner;
        internal readonly TimerCallback callback;
        internal readonly object? state;
        internal double dueAt, period;
        internal bool active;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner; this.callback = callback; this.state = state;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan) { active = false; owner.Remove(this); return true; }
            dueAt = Time.timeAsDouble + Math.Max(0, dueTime.TotalSeconds);
            // Zero marks a one-shot timer, which Fire deactivates.
            this.period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            active = true;
            owner.Add(this);
            return true;
        }

        public void Dispose() { active = false; owner.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
