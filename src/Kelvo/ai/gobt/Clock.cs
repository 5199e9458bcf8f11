using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// A small timer service advanced by its owner (a blackboard advances its clock once per frame). Callbacks are
/// keys: a callback has at most one pending timer, and the same method on the same object is the same key.
/// Changes requested while the clock updates take effect at the end of that update.
/// </summary>
public sealed class Clock
{
    public sealed class Timer
    {
        public double absoluteTime;
        public int repeat;
        public bool used;
    }

    readonly List<Action> updateObservers = new();
    readonly Dictionary<Action, Timer> timers = new();
    readonly HashSet<Action> removeObservers = new();
    readonly HashSet<Action> addObservers = new();
    readonly HashSet<Action> removeTimers = new();
    readonly Dictionary<Action, Timer> addTimers = new();
    bool isInUpdate;
    double elapsedTime;
    readonly List<Timer> timerPool = new();
    int currentTimerPoolIndex;
    // Snapshot of the due actions of one update, so timers can be iterated while their records change.
    readonly List<Action> dueScratch = new();

    // A one-shot timer due at once, kept aside while it is the clock's only business (a blackboard's delivery, set
    // every step): it is moved into the timer map, in its place in the order, as soon as anything else is added.
    Action? dueNow;
    double dueNowAt;
    // Set when a callback of the running update asked for a change that waits for the update's end, so an update
    // whose callbacks asked for none skips the pending sets.
    bool deferred;

    public int NumUpdateObservers => updateObservers.Count;
    public int NumTimers => timers.Count + (dueNow != null ? 1 : 0);
    public double ElapsedTime => elapsedTime;
    public int DebugPoolSize => timerPool.Count;

    // ---- timers ----

    public void AddTimer(float time, int repeat, Action action) => AddTimer(time, 0f, repeat, action);

    /// <summary>Calls <paramref name="action"/> once <paramref name="time"/> ± half the variance has passed, then <paramref name="repeat"/> more times (negative: for ever).</summary>
    public void AddTimer(float time, float randomVariance, int repeat, Action action)
    {
        MoveDueNow();
        double delay = time - 0.5 * randomVariance + (randomVariance != 0f ? Rand.Value * randomVariance : 0f);
        double due = elapsedTime + delay;
        if (!isInUpdate)
        {
            if (timers.TryGetValue(action, out var t)) { t.absoluteTime = due; t.repeat = repeat; }
            else timers[action] = TakeTimer(due, repeat);
        }
        else
        {
            deferred = true;
            if (addTimers.TryGetValue(action, out var t)) { t.absoluteTime = due; t.repeat = repeat; }
            else addTimers[action] = TakeTimer(due, repeat);
            removeTimers.Remove(action);
        }
    }

    public void RemoveTimer(Action action)
    {
        if (dueNow == action) { dueNow = null; return; }
        if (!isInUpdate)
        {
            if (timers.Remove(action, out var t)) t.used = false;
        }
        else
        {
            deferred = true;
            if (timers.ContainsKey(action)) removeTimers.Add(action);
            if (addTimers.Remove(action, out var t)) t.used = false;
        }
    }

    public bool HasTimer(Action action) => dueNow == action ||
        addTimers.ContainsKey(action) || (timers.ContainsKey(action) && !removeTimers.Contains(action));

    /// <summary>
    /// The same as <c>AddTimer(0f, 0f, 0, action)</c>: <paramref name="action"/> runs once at the next update.
    /// </summary>
    public void AddTimerNow(Action action)
    {
        if (dueNow == action) { dueNowAt = elapsedTime; return; }
        if (dueNow == null && !isInUpdate && timers.Count == 0 && updateObservers.Count == 0)
        {
            dueNow = action;
            dueNowAt = elapsedTime;
            return;
        }
        AddTimer(0f, 0f, 0, action);
    }

    void MoveDueNow()
    {
        if (dueNow == null) return;
        var a = dueNow;
        dueNow = null;
        timers[a] = TakeTimer(dueNowAt, 0);
    }

    Timer TakeTimer(double due, int repeat)
    {
        int n = timerPool.Count;
        Timer? rec = null;
        for (int i = 0; i < n; i++)
        {
            int at = (currentTimerPoolIndex + i) % n;
            if (!timerPool[at].used) { rec = timerPool[at]; currentTimerPoolIndex = at; break; }
        }
        if (rec == null)
        {
            rec = new Timer();
            timerPool.Add(rec);
            currentTimerPoolIndex = 0;
        }
        rec.absoluteTime = due;
        rec.repeat = repeat;
        rec.used = true;
        return rec;
    }

    // ---- update observers ----

    public void AddUpdateObserver(Action action)
    {
        MoveDueNow();
        if (!isInUpdate)
        {
            if (!updateObservers.Contains(action)) updateObservers.Add(action);
        }
        else
        {
            deferred = true;
            addObservers.Add(action);
            removeObservers.Remove(action);
        }
    }

    public void RemoveUpdateObserver(Action action)
    {
        if (!isInUpdate) updateObservers.Remove(action);
        else
        {
            deferred = true;
            removeObservers.Add(action);
            addObservers.Remove(action);
        }
    }

    public bool HasUpdateObserver(Action action) =>
        addObservers.Contains(action) || (updateObservers.Contains(action) && !removeObservers.Contains(action));

    // ---- update ----

    public void Update(float deltaTime)
    {
        if (isInUpdate) return; // a callback advancing its own clock would corrupt the pending sets
        elapsedTime += deltaTime;
        isInUpdate = true;
        try
        {
            // Alone on the clock (nothing else was added since, or it would have joined the map): run it as
            // the map would have, taken off before it is called.
            if (dueNow != null && dueNowAt <= elapsedTime)
            {
                var a = dueNow;
                dueNow = null;
                Call(a);
            }
            for (int i = 0; i < updateObservers.Count; i++)
            {
                var obs = updateObservers[i];
                if (!deferred || !removeObservers.Contains(obs)) Call(obs);
            }

            // Collect the due actions first: calling them may change the records (never the map itself).
            // (Each pass over a set is skipped when the set is empty: a blackboard's clock is usually idle.)
            if (timers.Count > 0)
            {
                dueScratch.Clear();
                foreach (var kv in timers)
                    if (kv.Value.absoluteTime <= elapsedTime && (!deferred || !removeTimers.Contains(kv.Key))) dueScratch.Add(kv.Key);
                for (int i = 0; i < dueScratch.Count; i++)
                {
                    var action = dueScratch[i];
                    if ((deferred && removeTimers.Contains(action)) || !timers.TryGetValue(action, out var t)) continue;
                    if (t.repeat == 0) RemoveTimer(action);
                    else if (t.repeat > 0) t.repeat--;
                    Call(action);
                }
                dueScratch.Clear();
            }

            if (deferred) ApplyDeferred();
        }
        finally
        {
            if (deferred)
            {
                deferred = false;
                if (addObservers.Count > 0) addObservers.Clear();
                if (removeObservers.Count > 0) removeObservers.Clear();
                if (addTimers.Count > 0) addTimers.Clear();
                if (removeTimers.Count > 0) removeTimers.Clear();
            }
            isInUpdate = false;
        }
    }

    // The changes asked for during an update, made once it is over.
    void ApplyDeferred()
    {
        if (addObservers.Count > 0)
            foreach (var a in addObservers)
                if (!updateObservers.Contains(a)) updateObservers.Add(a);
        if (removeObservers.Count > 0)
            foreach (var a in removeObservers) updateObservers.Remove(a);
        if (addTimers.Count > 0)
            foreach (var kv in addTimers)
            {
                if (timers.TryGetValue(kv.Key, out var old) && old != kv.Value) old.used = false;
                timers[kv.Key] = kv.Value;
            }
        if (removeTimers.Count > 0)
            foreach (var a in removeTimers)
                if (timers.Remove(a, out var t)) t.used = false;
    }

    static void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("{0} in a clock callback ({1}): {2}", e.GetType().Name, action.Method.Name, e.Message); }
    }
}
