using System.Collections;
using Kelvo.Engine;

namespace GOBT;

/// <summary>How a conditional reacts to its condition changing while the tree runs.</summary>
public enum Aborts { NONE = 0, SELF = 1, LOWER_PRIORITY = 2, BOTH = 3 }

/// <summary>Marks a node field that the tree sets while it runs; brain templates cannot author it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>Marks a non-public field that brain templates may author (by its name, or without its leading underscore).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>
/// Base of every behaviour-tree node. A node is a component; the tree's shape is read live from the scene:
/// the node components of one object form a chain (each but the last decorates the next), a composite's
/// children are the first node components of its child objects, and a node is enabled exactly while it runs.
/// </summary>
public abstract class Node : Component
{
    public override int executionOrder => Kelvo.ExecutionOrder.CONTROL;

    public enum Result { RUNNING = 0, SUCCEEDED = 1, FAILED = 2, ABORTED = 3 }

    /// <summary>Upper bound on the child executions of one looping node inside one update.</summary>
    public const int MAX_REPEAT_PER_FRAME = 10;

    /// <summary>Game time at which the node last started.</summary>
    [RuntimeState] public float startTime;

    Result _result;
    int _startCount;
    int _executeCount;
    Action<Result>? resCallback;
    int routineRun; // changes at every start and stop, so a start routine knows when its run is over

    protected Node()
    {
        // Not running until a parent executes it. The owner is not set yet, so this only sets the flag.
        enabled = false;
        // Made with the node (when the tree is built), so that a node starting for the first time in the middle
        // of a match allocates nothing.
        resCallback = StoreResult;
        if (HasEnterRoutine(GetType())) guarded = new GuardedRoutine(this);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Type, bool> enterRoutineTypes = new();

    /// <summary>Whether nodes of <paramref name="type"/> override <see cref="OnEnterRoutine"/>.</summary>
    static bool HasEnterRoutine(System.Type type) => enterRoutineTypes.GetOrAdd(type, static t =>
        t.GetMethod(nameof(OnEnterRoutine), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic,
            [typeof(Action<Result>)])?.DeclaringType != typeof(Node));

    /// <summary>The object holding this node (null once the component is detached).</summary>
    SceneObject? Obj => sceneObject;

    public Result result => _result;
    public int startCount => _startCount;
    public int executeCount => _executeCount;
    public float elapsedTime => Time.time - startTime;

    // ---- virtual slots ----

    /// <summary>Called when the node starts; RUNNING keeps it running.</summary>
    protected virtual Result OnEnableNode() => Result.RUNNING;

    /// <summary>
    /// A routine started on the node when it starts and is still running. <paramref name="res"/> stores a result;
    /// the next Execute finishes the node with it (or the current one, when reported before the first wait).
    /// </summary>
    protected virtual IEnumerator? OnEnterRoutine(Action<Result> res) => null;

    /// <summary>Called on every Execute while the node runs.</summary>
    protected virtual Result UpdateNode(float deltaTime) => Result.RUNNING;

    /// <summary>Called when the node stops, by finishing or by Abort. Overrides must call the base.</summary>
    protected virtual void OnDisableNode() { }

    // ---- running ----

    /// <summary>Runs the node once: starts it when it is not running, otherwise updates it; finishes it when it produced a result.</summary>
    public Result Execute(float deltaTime)
    {
        if (IsDestroyed || Obj is null) return Result.FAILED;
        _executeCount++;
        if (!enabled)
        {
            _startCount++;
            _executeCount = 1;
            startTime = Time.time;
            _result = Result.RUNNING;
            enabled = true;
            _result = SafeEnable();
            if (_result == Result.RUNNING)
            {
                IEnumerator? body;
                try { body = OnEnterRoutine(resCallback ??= StoreResult); }
                catch (Exception e) { Report(e, "OnEnterRoutine"); body = null; _result = Result.FAILED; }
                if (body != null)
                {
                    // One guard per node, reused: the routine of the node's last run has ended or was stopped with it.
                    (guarded ??= new GuardedRoutine(this)).Begin(body, ++routineRun);
                    StartPooledRoutine(guarded);
                }
                if (_result == Result.RUNNING) return Result.RUNNING;
            }
        }
        else if (_result == Result.RUNNING)
        {
            _result = SafeUpdate(deltaTime);
            if (_result == Result.RUNNING) return Result.RUNNING;
        }
        Finish();
        return _result;
    }

    /// <summary>Stops a running node and everything below it; its result becomes ABORTED. A stopped node is left alone.</summary>
    public void Abort()
    {
        if (!enabled || IsDestroyed) return;
        _result = Result.ABORTED;
        Finish();
    }

    void Finish()
    {
        routineRun++; // a routine still inside its body when the node stops must not go on
        StopAllRoutines();
        try { OnDisableNode(); }
        catch (Exception e) { Report(e, "OnDisableNode"); }
        enabled = false;
    }

    void StoreResult(Result r)
    {
        // A late report (after the node stopped) would overwrite ABORTED or the last result: ignore it.
        if (enabled) _result = r;
    }

    Result SafeEnable()
    {
        try { return OnEnableNode(); }
        catch (Exception e) { Report(e, "OnEnableNode"); return Result.FAILED; }
    }

    Result SafeUpdate(float deltaTime)
    {
        try { return UpdateNode(deltaTime); }
        catch (Exception e) { Report(e, "UpdateNode"); return Result.FAILED; }
    }

    /// <summary>
    /// Drives a start routine for the engine, nested routines inline as the engine runs them, so that an exception
    /// anywhere in it is logged and fails the node instead of leaving the node running with a dead routine.
    /// </summary>
    sealed class GuardedRoutine : IEnumerator
    {
        readonly Node node;
        int run;
        IEnumerator? top;
        List<IEnumerator>? outer; // enclosing routines while a nested one runs
        object? current;

        public GuardedRoutine(Node node) { this.node = node; }

        /// <summary>Guards <paramref name="body"/> as the routine of the node's run number <paramref name="run"/>.</summary>
        public void Begin(IEnumerator body, int run)
        {
            this.run = run;
            top = body;
            outer?.Clear();
            current = null;
        }

        public object? Current => current;

        public bool MoveNext()
        {
            current = null;
            while (top != null)
            {
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    top = null;
                    outer?.Clear();
                    if (node.routineRun == run)
                    {
                        node.Report(e, "OnEnterRoutine");
                        node.StoreResult(Result.FAILED);
                    }
                    return false;
                }
                if (node.routineRun != run) { top = null; return false; } // the node stopped from inside the body
                if (!moved)
                {
                    if (outer is { Count: > 0 }) { top = outer[^1]; outer.RemoveAt(outer.Count - 1); }
                    else top = null;
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    (outer ??= new List<IEnumerator>(2)).Add(top);
                    top = nested;
                    continue;
                }
                current = top.Current;
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    GuardedRoutine? guarded;

    void Report(Exception e, string slot) =>
        Log.Error("{0} in {1}.{2} ({3}): {4}", e.GetType().Name, GetType().Name, slot, GetPath(), e.Message);

    // ---- addressing (read live from the scene) ----

    /// <summary>Position of <paramref name="node"/> among the node components of its object, or -1.</summary>
    public static int IndexOf(Node node)
    {
        if (node.sceneObject is null) return -1;
        var comps = node.sceneObject.Components;
        int k = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Node n || n.IsDestroyed) continue;
            if (n == node) return k;
            k++;
        }
        return -1;
    }

    public static bool IsLast(Node node) => node.sceneObject is not null && GetNextNode(node) == null;

    public static Node? GetFirstNode(SceneObject? obj)
    {
        if (obj is null) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Node n && !n.IsDestroyed) return n;
        return null;
    }

    public static Node? GetLastNode(SceneObject? obj)
    {
        if (obj is null) return null;
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Node n && !n.IsDestroyed) return n;
        return null;
    }

    public static Node? GetPrevNode(Node node)
    {
        if (node.sceneObject is null) return null;
        var comps = node.sceneObject.Components;
        Node? prev = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Node n || n.IsDestroyed) continue;
            if (n == node) return prev;
            prev = n;
        }
        return null;
    }

    public static Node? GetNextNode(Node node)
    {
        if (node.sceneObject is null) return null;
        var comps = node.sceneObject.Components;
        bool seen = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Node n || n.IsDestroyed) continue;
            if (seen) return n;
            if (n == node) seen = true;
        }
        return null;
    }

    /// <summary>The previous node on this object, else the last node of the parent object, else null.</summary>
    public Node? parent
    {
        get
        {
            var prev = GetPrevNode(this);
            if (prev != null) return prev;
            var p = Obj?.transform.parent;
            return p == null ? null : GetLastNode(p.sceneObject);
        }
    }

    // The root and its blackboard as last found: conditions read the blackboard on every evaluation, and the
    // search up the hierarchy is only repeated once either is gone or the node no longer hangs below that root.
    Root? rootFound;
    Blackboard? blackboardFound;

    /// <summary>The nearest Root on this object or an ancestor.</summary>
    public Root? root
    {
        get
        {
            var obj = Obj;
            if (obj is null) return null;
            var r = rootFound;
            int version = World.HierarchyVersion;
            if (r is not null && version == rootFoundVersion) return r;
            rootFoundVersion = version;
            if (r is not null && !r.IsDestroyed && r.sceneObject is { } ro && IsAtOrBelow(obj.transform, ro.transform)) return r;
            return rootFound = obj.GetComponentInParent<Root>();
        }
    }

    int rootFoundVersion = -1; // the hierarchy's version when rootFound was last confirmed

    static bool IsAtOrBelow(Transform t, Transform top)
    {
        for (Transform? p = t; p != null; p = p.parent)
            if (p == top) return true;
        return false;
    }

    public bool isRoot => root == this;

    /// <summary>The blackboard on the root's object, added there on first use.</summary>
    public Blackboard? blackboard
    {
        get
        {
            var r = root;
            if (r is null) return null;
            var b = blackboardFound;
            if (b is not null && !b.IsDestroyed && b.sceneObject == r.sceneObject) return b;
            return blackboardFound = r.sceneObject.GetComponent<Blackboard>() ?? r.sceneObject.AddComponent<Blackboard>();
        }
    }

    /// <summary>Path for log lines: the parent node's path and this object's name, or this object's name alone.</summary>
    public string GetPath()
    {
        if (Obj is null) return GetType().Name;
        var p = Obj.transform.parent;
        var first = p == null ? null : GetFirstNode(p.sceneObject);
        return first == null ? Obj.name : first.GetPath() + "/" + Obj.name;
    }
}
