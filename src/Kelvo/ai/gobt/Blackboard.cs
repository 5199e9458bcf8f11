using System.Numerics;
using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// Shared memory of behaviour trees: named values with a parent chain. A read that misses here asks the parent;
/// a write of a key an ancestor holds goes to that ancestor. Changes are announced to observers at the next
/// update of this blackboard's clock, and passed on to the child blackboards, which announce them at their own next update.
/// </summary>
public sealed class Blackboard : Component
{
    public override int executionOrder => Kelvo.ExecutionOrder.CONTROL;

    public enum Type { ADD = 0, REMOVE = 1, CHANGE = 2 }

    public readonly record struct Notification(string key, Type type, object? value);

    readonly Clock _clock = new();
    // Each key's value lives in an entry of its own, so a resolved Key reads and writes it without a lookup.
    internal sealed class Entry
    {
        public object? value;
        /// <summary>Counts the entry's changes, so a reader can tell that the value is the one it saw.</summary>
        public int version;
        public Entry(object? value) { this.value = value; }
    }

    readonly Dictionary<string, Entry> data = new();
    readonly Dictionary<string, List<Action<Type, object?>>> observers = new();
    bool isNotifiyng;
    readonly Dictionary<string, List<Action<Type, object?>>> addObservers = new();
    readonly Dictionary<string, List<Action<Type, object?>>> removeObservers = new();
    readonly List<Notification> notifications = new();
    readonly List<Notification> notificationsDispatch = new();
    Blackboard? parentBlackboard;
    readonly HashSet<Blackboard> children = new();
    readonly Action notifyAction;
    // A delivery timer is pending on the clock (set with the timer, cleared when it fires), so queueing more
    // changes before it fires does not touch the clock's timer map again.
    bool deliveryDue;

    public Blackboard()
    {
        notifyAction = NotifiyObservers; // one delegate for the clock's key; no allocation per Set
    }

    public Clock clock => _clock;
    public Blackboard? parent => parentBlackboard;
    /// <summary>Child blackboards registered with this one (for tools and tests).</summary>
    public IReadOnlyCollection<Blackboard> Children => children;
    public bool IsNotifying => isNotifiyng;
    /// <summary>Number of changes waiting for delivery.</summary>
    public int PendingNotifications => notifications.Count;

    // ---- lifecycle ----

    protected override void OnEnable() => Enable();

    protected override void Update() => _clock.Update(Time.deltaTime);

    protected override void OnDisable() => parentBlackboard?.children.Remove(this);

    protected override void OnDestroy() => parentBlackboard?.children.Remove(this);

    /// <summary>Registers with the current parent again (after the component was disabled).</summary>
    public void Enable()
    {
        if (parentBlackboard != null && isActiveAndEnabled) parentBlackboard.children.Add(this);
    }

    public void SetParent(Blackboard? newParent)
    {
        if (newParent == this) { Log.Warning("Blackboard {0} cannot be its own parent", name); return; }
        for (var p = newParent; p != null; p = p.parentBlackboard)
            if (p == this) { Log.Warning("Blackboard {0}: parent {1} would make a loop", name, newParent!.name); return; }
        parentBlackboard?.children.Remove(this);
        parentBlackboard = newParent;
        LayoutChanged();
        if (newParent != null && isActiveAndEnabled) newParent.children.Add(this);
    }

    // ---- reading ----

    public object? Get(string key) => TryGet(key, out var v) ? v : null;

    public bool Isset(string key)
    {
        for (var b = this; b != null; b = b.parentBlackboard)
            if (b.data.ContainsKey(key)) return true;
        return false;
    }

    /// <summary>The value of the nearest blackboard up the chain that holds <paramref name="key"/>.</summary>
    public bool TryGet(string key, out object? value)
    {
        for (var b = this; b != null; b = b.parentBlackboard)
            if (b.data.TryGetValue(key, out var e)) { value = e.value; return true; }
        value = null;
        return false;
    }

    public bool GetBool(string key) => Get(key) is bool v && v;
    public int GetInt(string key) => Get(key) is int v ? v : 0;
    public float GetFloat(string key) => Get(key) is float v ? v : 0f;
    public Vector3 GetVector3(string key) => Get(key) is Vector3 v ? v : Vector3.Zero;

    // ---- writing ----

    /// <summary>Sets a value; the write lands on the highest ancestor that already holds the key.</summary>
    public void Set(string key, object? value)
    {
        var target = Target(key);
        if (target.data.TryGetValue(key, out var e)) target.Change(key, e, value);
        else
        {
            target.data[key] = new Entry(value);
            LayoutChanged();
            target.Queue(new Notification(key, Type.ADD, value));
        }
    }

    /// <summary>A held key's new value: stored and announced unless it equals the old one.</summary>
    void Change(string key, Entry e, object? value)
    {
        var old = e.value;
        if (old == null ? value == null : old.Equals(value)) return;
        e.value = value;
        e.version++;
        Queue(new Notification(key, Type.CHANGE, value));
    }

    /// <summary>Typed form of <see cref="Set(string, object)"/>: a value equal to the stored one is not boxed at all.</summary>
    public void Set<T>(string key, T value)
    {
        if (value is null) { Set(key, (object?)null); return; }
        var target = Target(key);
        if (target.data.TryGetValue(key, out var e) && e.value is T o && EqualityComparer<T>.Default.Equals(o, value)) return;
        target.Set(key, (object?)value);
    }

    /// <summary>
    /// Typed form for values written every step (positions): when the key already holds a value of type
    /// <typeparamref name="T"/>, that stored box is overwritten in place, so a changing value allocates nothing.
    /// Observers are told as for <see cref="Set(string, object)"/>; a notification still waiting carries the newest value.
    /// </summary>
    public void SetValue<T>(string key, T value) where T : struct
    {
        var target = Target(key);
        if (target.data.TryGetValue(key, out var e) && e.value is T)
        {
            target.ChangeInPlace(key, e, value);
            return;
        }
        target.Set(key, (object?)value);
    }

    /// <summary>A held key whose box is of type T: the box is overwritten in place and announced unless the value is equal.</summary>
    void ChangeInPlace<T>(string key, Entry e, T value) where T : struct
    {
        var box = e.value!;
        if (EqualityComparer<T>.Default.Equals((T)box, value)) return;
        System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = value;
        e.version++;
        // Like any change, the notification carries the new value: the box now holds it.
        Queue(new Notification(key, Type.CHANGE, box));
    }

    /// <summary>Sets an empty value when no blackboard up the chain holds the key.</summary>
    public void Set(string key)
    {
        if (!Isset(key)) Set(key, (object?)null);
    }

    /// <summary>Removes a key held by this blackboard itself (a parent's key is left alone).</summary>
    public void Unset(string key)
    {
        if (!data.Remove(key)) return;
        LayoutChanged();
        Queue(new Notification(key, Type.REMOVE, null));
    }

    Blackboard Target(string key)
    {
        // The highest ancestor holding the key; this blackboard when none does.
        Blackboard target = this;
        for (var b = parentBlackboard; b != null; b = b.parentBlackboard)
            if (b.data.ContainsKey(key)) target = b;
        return target;
    }

    void Queue(Notification n)
    {
        notifications.Add(n);
        ScheduleDelivery();
    }

    void ScheduleDelivery()
    {
        // While a delivery is pending its timer is already due at this clock's current time: setting it again
        // would change nothing.
        if (deliveryDue) return;
        deliveryDue = true;
        _clock.AddTimerNow(notifyAction);
    }

    // ---- keys resolved once ----
    // Which blackboard of a chain holds a key only changes when a key is added or removed somewhere or a parent
    // changes: all of those count up one layout number, and a Key remembers what it found under which number.

    static int layout;

    static void LayoutChanged() => Interlocked.Increment(ref layout);

    /// <summary>The layout number: it moves whenever a key is added or removed anywhere or a parent changes.</summary>
    internal static int LayoutStamp => Volatile.Read(ref layout);

    /// <summary>
    /// A key for a caller that reads or writes it often: it remembers, for the blackboard it was last used on,
    /// which blackboard up the chain holds it and which a write lands on, until the layout of any blackboard changes.
    /// </summary>
    public sealed class Key
    {
        string _name;
        Blackboard? from;
        int seen = -1;
        Blackboard? holder, target;
        Entry? holderEntry, targetEntry; // the key's entry in each (null where it is not held)

        public Key(string name) { _name = name; }

        /// <summary>The key's name; setting a different one forgets what was found.</summary>
        public string name
        {
            get => _name;
            set { if (!string.Equals(_name, value, StringComparison.Ordinal)) { _name = value; seen = -1; } }
        }

        void Resolve(Blackboard bb)
        {
            int now = Volatile.Read(ref layout);
            if (from == bb && seen == now) return;
            from = bb;
            seen = now;
            holder = null;
            holderEntry = null;
            for (var b = bb; b != null; b = b.parentBlackboard)
                if (b.data.TryGetValue(_name, out holderEntry)) { holder = b; break; }
            target = bb.Target(_name);
            target.data.TryGetValue(_name, out targetEntry);
        }

        /// <summary>The entry read from <paramref name="bb"/>, or null when no blackboard up the chain holds the key.</summary>
        internal Entry? HeldFrom(Blackboard bb) { Resolve(bb); return holderEntry; }

        /// <summary>Where a write from <paramref name="bb"/> lands, with the key's entry there (null: not held yet).</summary>
        internal Blackboard TargetFrom(Blackboard bb, out Entry? entry) { Resolve(bb); entry = targetEntry; return target!; }

        /// <summary>The nearest blackboard from <paramref name="bb"/> up that holds the key, or null.</summary>
        public Blackboard? HolderFrom(Blackboard bb) { Resolve(bb); return holder; }

        /// <summary>Where a write from <paramref name="bb"/> lands (the highest holder, else <paramref name="bb"/>).</summary>
        public Blackboard TargetFrom(Blackboard bb) { Resolve(bb); return target!; }
    }

    public bool Isset(Key key) => key.HolderFrom(this) != null;

    public bool TryGet(Key key, out object? value)
    {
        var e = key.HeldFrom(this);
        if (e != null) { value = e.value; return true; }
        value = null;
        return false;
    }

    public object? Get(Key key) => TryGet(key, out var v) ? v : null;

    /// <summary><see cref="Set{T}(string, T)"/> through a resolved key.</summary>
    public void Set<T>(Key key, T value)
    {
        if (value is null) { Set(key.name, (object?)null); return; }
        var target = key.TargetFrom(this, out var e);
        if (e != null)
        {
            if (e.value is T o && EqualityComparer<T>.Default.Equals(o, value)) return;
            target.Change(key.name, e, value);
            return;
        }
        target.Set(key.name, (object?)value);
    }

    /// <summary>
    /// <see cref="Set{T}(Key, T)"/> for a text (the situation, written every step) without the shared generic code's
    /// type lookups: a value equal to the stored one (ordinal) changes nothing.
    /// </summary>
    public void Set(Key key, string? value)
    {
        if (value is null) { Set(key.name, (object?)null); return; }
        var target = key.TargetFrom(this, out var e);
        if (e != null)
        {
            if (e.value is string o && string.Equals(o, value)) return;
            target.Change(key.name, e, value);
            return;
        }
        target.Set(key.name, (object?)value);
    }

    /// <summary>
    /// <see cref="Set{T}(Key, T)"/> for a reference held as an object (a player written every step): the stored value's
    /// own equality decides, as it does for the typed form, without the shared generic code's type lookups.
    /// </summary>
    public void Set(Key key, object? value)
    {
        if (value is null) { Set(key.name, (object?)null); return; }
        var target = key.TargetFrom(this, out var e);
        if (e != null)
        {
            target.Change(key.name, e, value);
            return;
        }
        target.Set(key.name, value);
    }

    /// <summary><see cref="SetValue{T}(string, T)"/> through a resolved key.</summary>
    public void SetValue<T>(Key key, T value) where T : struct
    {
        var target = key.TargetFrom(this, out var e);
        if (e != null && e.value is T)
        {
            target.ChangeInPlace(key.name, e, value);
            return;
        }
        target.Set(key.name, (object?)value);
    }

    // ---- observers ----

    public void AddObserver(string key, Action<Type, object?> observer)
    {
        if (!isNotifiyng)
        {
            var list = ListOf(observers, key);
            if (!list.Contains(observer)) list.Add(observer);
            return;
        }
        bool registered = observers.TryGetValue(key, out var current) && current.Contains(observer);
        if (!registered && !Has(addObservers, key, observer)) ListOf(addObservers, key).Add(observer);
        if (removeObservers.TryGetValue(key, out var pendingRemove)) pendingRemove.Remove(observer);
    }

    public void RemoveObserver(string key, Action<Type, object?> observer)
    {
        if (!isNotifiyng)
        {
            if (observers.TryGetValue(key, out var list)) list.Remove(observer);
            return;
        }
        bool registered = observers.TryGetValue(key, out var current) && current.Contains(observer);
        if (registered && !Has(removeObservers, key, observer)) ListOf(removeObservers, key).Add(observer);
        if (addObservers.TryGetValue(key, out var pendingAdd)) pendingAdd.Remove(observer);
    }

    static List<Action<Type, object?>> ListOf(Dictionary<string, List<Action<Type, object?>>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Action<Type, object?>>();
        return list;
    }

    static bool Has(Dictionary<string, List<Action<Type, object?>>> map, string key, Action<Type, object?> obs) =>
        map.TryGetValue(key, out var list) && list.Contains(obs);

    // ---- delivery (run by the clock one update after the change) ----

    void NotifiyObservers()
    {
        deliveryDue = false;
        if (notifications.Count == 0) return;
        if (children.Count > 0)
            foreach (var child in children)
            {
                child.notifications.AddRange(notifications);
                // The child announces them at its own next clock update (it may have no changes of its own to trigger one).
                child.ScheduleDelivery();
            }
        // Without any observer registered here there is nobody to tell (and no call could change the observers).
        if (observers.Count == 0)
        {
            notifications.Clear();
            return;
        }
        notificationsDispatch.Clear();
        notificationsDispatch.AddRange(notifications);
        notifications.Clear();
        isNotifiyng = true;
        try
        {
            for (int i = 0; i < notificationsDispatch.Count; i++)
            {
                var n = notificationsDispatch[i];
                if (!observers.TryGetValue(n.key, out var list)) continue;
                for (int j = 0; j < list.Count; j++)
                {
                    var obs = list[j];
                    // Looked up for each observer: an earlier one may have stopped a later one just now.
                    if (removeObservers.TryGetValue(n.key, out var removed) && removed.Contains(obs)) continue;
                    try { obs(n.type, n.value); }
                    catch (Exception e) { Log.Error("{0} in a blackboard observer of {1} ({2}): {3}", e.GetType().Name, n.key, name, e.Message); }
                }
            }
        }
        finally
        {
            if (addObservers.Count > 0 || removeObservers.Count > 0) ApplyPendingObserverChanges();
            isNotifiyng = false;
        }
    }

    // Observers added or removed during a delivery join or leave once it is over.
    void ApplyPendingObserverChanges()
    {
        foreach (var kv in addObservers)
        {
            if (kv.Value.Count == 0) continue;
            var list = ListOf(observers, kv.Key);
            for (int i = 0; i < kv.Value.Count; i++)
                if (!list.Contains(kv.Value[i])) list.Add(kv.Value[i]);
            kv.Value.Clear();
        }
        foreach (var kv in removeObservers)
        {
            if (kv.Value.Count == 0) continue;
            if (observers.TryGetValue(kv.Key, out var list))
                for (int i = 0; i < kv.Value.Count; i++) list.Remove(kv.Value[i]);
            kv.Value.Clear();
        }
    }
}
