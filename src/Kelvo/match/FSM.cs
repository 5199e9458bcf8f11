using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The event a machine raises on every real switch, with the new current state (possibly null).</summary>
public sealed class FSMEvent
{
    readonly List<Action<FSMState?>> listeners = new();
    Action<FSMState?>[] snapshot = Array.Empty<Action<FSMState?>>();
    bool dirty;

    public void AddListener(Action<FSMState?> listener) { listeners.Add(listener); dirty = true; }
    public void RemoveListener(Action<FSMState?> listener) { if (listeners.Remove(listener)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }
    public int listenerCount => listeners.Count;

    public void Invoke(FSMState? state)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](state); }
            catch (Exception e) { Log.Error("{0} in a state-change listener: {1}\n{2}", e.GetType().Name, e.Message, e.StackTrace); }
        }
    }
}

/// <summary>
/// A state machine on a scene object. Its states are the <see cref="FSMState"/> components of the same object,
/// addressed by identifier; exactly the current one is enabled while the object is active.
/// </summary>
public sealed class FSM : Component
{
    public override int executionOrder => ExecutionOrder.STATE;

    Dictionary<string, FSMState>? _states;

    /// <summary>The current state (read by owners to forward notifications). Its initial value is set when the object is built.</summary>
    public FSMState? currentState;

    public readonly FSMEvent stateChanged = new();

    /// <summary>The registry of this machine's states, built on first use (every state is disabled then).</summary>
    public IReadOnlyDictionary<string, FSMState> states
    {
        get
        {
            if (_states == null)
            {
                _states = new Dictionary<string, FSMState>(StringComparer.Ordinal);
                var comps = sceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not FSMState s || s.IsDestroyed) continue;
                    s.enabled = false;
                    if (!_states.TryAdd(s.id, s))
                        Log.Warning("duplicate FSM State: {0}", s.id);
                }
            }
            return _states;
        }
    }

    public string currentStateID => currentState != null ? currentState.id : "";

    /// <summary>Adds a state to a built machine (tools and test rigs; a template lists its states when it builds them).</summary>
    public T AddState<T>() where T : FSMState, new()
    {
        var s = sceneObject.AddComponent<T>();
        ForgetRecent();
        if (_states != null)
        {
            s.enabled = false;
            if (!_states.TryAdd(s.id, s)) Log.Warning("duplicate FSM State: {0}", s.id);
        }
        return s;
    }

    /// <summary>Adds a state that takes the place of the one with the same identifier (test rigs standing in for a real state).</summary>
    public T ReplaceState<T>() where T : FSMState, new()
    {
        var s = sceneObject.AddComponent<T>();
        var registry = states;
        s.enabled = false;
        if (registry.TryGetValue(s.id, out var old) && old != s)
        {
            if (currentState == old) currentState = null;
            old.enabled = false;
        }
        _states![s.id] = s;
        ForgetRecent();
        return s;
    }

    public bool IsCurrentState(string? stateID) =>
        currentState != null ? string.Equals(currentState.id, stateID, StringComparison.Ordinal) : string.IsNullOrEmpty(stateID);

    /// <summary>Sets the starting state by identifier (scene building; no hooks).</summary>
    public void SetInitialState(string? stateID) => currentState = Lookup(stateID);

    FSMState? Lookup(string? stateID) => !string.IsNullOrEmpty(stateID) ? Find(stateID) : null;

    // Identifiers mostly come from literals, so the same string object asks for the same state again and again:
    // the last few answers are kept by the identifier's reference (a miss kept too), forgotten when the registry changes.
    const int RECENT = 16;
    readonly string?[] recentIds = new string?[RECENT];
    readonly FSMState?[] recentStates = new FSMState?[RECENT];
    int recentNext;

    /// <summary>The state registered under <paramref name="stateID"/>, or null.</summary>
    public FSMState? Find(string stateID)
    {
        var registry = states;
        var ids = recentIds;
        for (int i = 0; i < ids.Length; i++)
            if (ReferenceEquals(ids[i], stateID)) return recentStates[i];
        registry.TryGetValue(stateID, out var s);
        ids[recentNext] = stateID;
        recentStates[recentNext] = s;
        recentNext = (recentNext + 1) % RECENT;
        return s;
    }

    /// <summary>Counts the changes of the registry after it was built (a state added or replaced).</summary>
    public int registryVersion { get; private set; }

    void ForgetRecent()
    {
        registryVersion++;
        Array.Clear(recentIds);
        Array.Clear(recentStates);
        recentNext = 0;
    }

    /// <summary>Switches to the state <paramref name="stateID"/>; returns the current state afterwards.</summary>
    public FSMState? Transition(string? stateID, bool forceRestart = false)
    {
        if (!sceneObject.activeInHierarchy)
        {
            currentState = Lookup(stateID);
            return currentState;
        }
        if (!forceRestart && currentState != null && currentState.id == stateID) return currentState;

        var old = currentState;
        var next = Lookup(stateID);
        currentState = next;
        if (old != null)
        {
            old.StopAllRoutines();
            old.enabled = false;
            // An exit hook that switched again has finished that switch: its target is the one current state.
            if (currentState != next) return currentState;
        }
        if (next != null)
        {
            next.EnableNow();
            // An enter hook that switched again has already finished that switch (and told the listeners).
            if (currentState != next) return currentState;
            next.startTime = Time.time;
            next.StartPooledRoutine(next.OnEnterRoutine());
            if (currentState != next) return currentState;
        }
        else if (!string.IsNullOrEmpty(stateID))
        {
            Log.Warning("can't find FSM State: {0}", stateID);
        }
        stateChanged.Invoke(currentState);
        return currentState;
    }

    protected override void OnEnable()
    {
        var all = states;
        foreach (var s in all.Values)
            if (s != currentState) s.enabled = false;
        if (currentState != null && !currentState.IsDestroyed)
        {
            // Stale routines go first, so a routine the enter hook starts survives as on any transition.
            var s = currentState;
            s.StopAllRoutines();
            s.EnableNow();
            if (currentState != s) return; // the enter hook switched again
            s.StartPooledRoutine(s.OnEnterRoutine());
        }
    }
}

/// <summary>
/// Base of every state: enabled exactly while current. Enter hook = OnEnable, exit hook = OnDisable;
/// Update and FixedUpdate run only while current. Routines started on the state end when it is left.
/// </summary>
public abstract class FSMState : Component
{
    public override int executionOrder => ExecutionOrder.STATE;

    FSM? _fsm;

    /// <summary>Game time at which the state was last entered.</summary>
    public float startTime;

    /// <summary>The identifier this state answers.</summary>
    public abstract string id { get; }

    public FSM fsm => _fsm != null && !_fsm.IsDestroyed ? _fsm : (_fsm = GetComponent<FSM>()!);

    public float elapsedTime => Time.time - startTime;

    /// <summary>The state's entry routine, started each time it is entered; the base has none (null).</summary>
    public virtual IEnumerator? OnEnterRoutine() => null;
}
