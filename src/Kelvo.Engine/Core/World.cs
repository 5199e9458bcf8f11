using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvo.Engine;

/// <summary>
/// The main loop and the lifecycle rules. One world per process: tests call <see cref="Reset"/> first.
/// A frame (<see cref="Step"/>): pending starts, fixed steps (FixedUpdate, fixed-step stream, fixed-step
/// routines, triggers), Update, routines, timers, LateUpdate.
/// </summary>
public static class World
{
    internal static Scene scene = new();
    internal static RoutineRunner Routines = new();
    static readonly List<Component> startQueue = new(64);
    static readonly List<Component> startBatch = new(64);
    static readonly List<(SceneObject obj, double at)> destroyQueue = new();
    static readonly List<SceneObject> subtree = new(64);
    static double accumulator;

    /// <summary>Called once per fixed step after FixedUpdate and the fixed-step routines (trigger pass, stream tick).</summary>
    public static event Action? FixedStepped;
    /// <summary>Called once per frame after Update and routines, before LateUpdate.</summary>
    public static event Action? AfterUpdate;
    /// <summary>Called by <see cref="Reset"/> so subsystems can clear their own state.</summary>
    public static event Action? Resetting;

    public static int RoutineCount => Routines.Count;
    public static int ObjectCount => scene.objectCount;

    /// <summary>
    /// Counts up at every change of the hierarchy's shape: a child added, removed, moved or reordered, a component
    /// added or destroyed, an object destroyed. A reader that keeps what it found among children and components
    /// can tell from an unchanged number that it still holds.
    /// </summary>
    public static int HierarchyVersion => hierarchyVersion;
    internal static int hierarchyVersion;

    /// <summary>Destroys the whole world without hooks and starts a fresh one (time 0, frame 0).</summary>
    public static void Reset(int seed = 12345)
    {
        Resetting?.Invoke();
        foreach (var r in scene.roots.ToArray()) MarkDestroyed(r);
        scene = new Scene();
        Routines = new RoutineRunner();
        startQueue.Clear();
        destroyQueue.Clear();
        accumulator = 0;
        Time.Reset();
        Rand.Seed(seed);
        Input.Reset();
        Templates.Clear();
        SceneManager.Reset();
        Physics.Reset();
        GameClock.Reset();
        RenderRegistry.Reset();
        AudioRegistry.Reset();
        Application.Reset();
        Advertising.Reset();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> wall-clock seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        Time.frameCount++;
        Time.unscaledDeltaTime_ = unscaledDelta;
        Time.unscaledTimeD += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.maximumDeltaTime) * MathF.Max(0f, Time.timeScale);
        Time.deltaTime_ = scaled;

        SceneManager.StepLoading();
        RunStarts();

        accumulator += scaled;
        float step = Time.fixedDeltaTime;
        while (step > 0 && accumulator >= step - 1e-7)
        {
            accumulator -= step;
            Time.fixedTimeD += step;
            Time.inFixedStep = true;
            try
            {
                RunPass(scene.fixedList, HookMask.FixedUpdate);
                Routines.ResumeFixedPass();
                Physics.Step();
                GameClock.FixedTick();
                FixedStepped?.Invoke();
            }
            finally { Time.inFixedStep = false; }
        }

        Time.timeD += scaled;
        RunStarts();
        RunPass(scene.updateList, HookMask.Update);
        Routines.ResumeFramePass();
        GameClock.FrameTick();
        AfterUpdate?.Invoke();
        RunPass(scene.lateList, HookMask.LateUpdate);
        RunDestroyQueue();
        Input.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>One hook on every live component of a pass list, in scene order (the lists are refreshed first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RunPass(List<Component> list, HookMask which)
    {
        // The pass walks the enabled part of its list (see Scene.BeginRun); a component enabled meanwhile is put
        // in at its place and the cursor kept on the one running.
        var run = scene.BeginRun(list == scene.updateList ? 0 : list == scene.fixedList ? 1 : 2);
        for (; scene.cursor < run.Count; scene.cursor++)
        {
            var c = run[scene.cursor];
            if (c.isActiveAndEnabled && c.started) Hook(c, which);
        }
        scene.EndRun();
    }

    static void Hook(Component c, HookMask which)
    {
        try
        {
            switch (which)
            {
                case HookMask.Update: c.Update(); break;
                case HookMask.FixedUpdate: c.FixedUpdate(); break;
                case HookMask.LateUpdate: c.LateUpdate(); break;
            }
        }
        catch (Exception e) { Report(e, c, which.ToString()); }
    }

    internal static void Report(Exception e, Component c, string hook) =>
        Log.Error("{0} in {1}.{2} ({3}): {4}\n{5}", e.GetType().Name, c.GetType().Name, hook, c.owner?.GetPath(), e.Message, e.StackTrace);

    static void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may enable further components: keep going until the queue is empty.
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.started || !c.isActiveAndEnabled) continue;
                c.started = true;
                try { c.Start(); } catch (Exception e) { Report(e, c, "Start"); }
            }
        }
    }

    // ---- lifecycle ----

    internal static void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed || c.owner == null) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); } catch (Exception e) { Report(e, c, "Awake"); }
        }
        if (c.enabledSelf && !c.enableHookCalled && !c.IsDestroyed && c.owner.activeInHierarchy) CallEnable(c);
    }

    internal static void CallEnable(Component c)
    {
        if (c.enableHookCalled || c is Transform) return;
        if (!c.awoken) { AwakeAndEnable(c); return; }
        c.enableHookCalled = true;
        if (!c.started)
        {
            if ((c.hooks & HookMask.Start) != 0) startQueue.Add(c);
            else c.started = true;
        }
        try { c.OnEnable(); } catch (Exception e) { Report(e, c, "OnEnable"); }
    }

    internal static void CallDisable(Component c)
    {
        if (!c.enableHookCalled) return;
        c.enableHookCalled = false;
        try { c.OnDisable(); } catch (Exception e) { Report(e, c, "OnDisable"); }
    }

    // Lists for the subtree walks below; hooks they call may activate or destroy further objects, so each walk rents its own.
    static readonly Stack<List<SceneObject>> walkLists = new();
    static List<SceneObject> RentList() => walkLists.Count > 0 ? walkLists.Pop() : new List<SceneObject>(16);
    static void ReturnList(List<SceneObject> list) { list.Clear(); walkLists.Push(list); }

    static List<SceneObject> CollectSubtree(SceneObject o, bool wantActive, List<SceneObject> into)
    {
        into.Add(o);
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].sceneObject;
            if (k.activeSelf_ && k.activeInHierarchy_ != wantActive) CollectSubtree(k, wantActive, into);
        }
        return into;
    }

    /// <summary>The object (whose parent is active) has become active: flag its subtree, then Awake/OnEnable in order.</summary>
    internal static void Activate(SceneObject o)
    {
        if (o.activeInHierarchy_ || o.IsDestroyed) return;
        var list = CollectSubtree(o, true, RentList());
        foreach (var x in list) x.activeInHierarchy_ = true;
        foreach (var x in list)
        {
            if (!x.activeInHierarchy) continue;
            for (int i = 0; i < x.components.Count; i++)
            {
                if (!x.activeInHierarchy) break;
                var c = x.components[i];
                if (c is Transform) continue;
                AwakeAndEnable(c);
            }
        }
        ReturnList(list);
    }

    /// <summary>The object has become inactive: flag its subtree, stop its routines, then OnDisable in order.</summary>
    internal static void Deactivate(SceneObject o)
    {
        if (!o.activeInHierarchy_) return;
        var list = CollectSubtree(o, false, RentList());
        foreach (var x in list)
        {
            x.activeInHierarchy_ = false;
            Routines.StopAllOn(x);
        }
        foreach (var x in list)
        {
            for (int i = 0; i < x.components.Count; i++) CallDisable(x.components[i]);
        }
        ReturnList(list);
    }

    internal static void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.activeInHierarchy_) Deactivate(obj);
        var all = RentList();
        CollectAll(obj, all);
        foreach (var x in all)
        {
            for (int i = 0; i < x.components.Count; i++)
            {
                var c = x.components[i];
                if (c.awoken && !c.IsDestroyed && c is not Transform)
                {
                    try { c.OnDestroy(); } catch (Exception e) { Report(e, c, "OnDestroy"); }
                }
            }
        }
        var parent = obj.transform.parent;
        if (parent != null)
        {
            scene.MarkRemoved(obj);
            parent.childList.Remove(obj.transform);
        }
        else scene.RemoveRoot(obj);
        foreach (var x in all) MarkDestroyedSelf(x);
        ReturnList(all);
    }

    static void CollectAll(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) CollectAll(kids[i].sceneObject, into);
    }

    static void MarkDestroyed(SceneObject o)
    {
        var all = new List<SceneObject>();
        CollectAll(o, all);
        foreach (var x in all) MarkDestroyedSelf(x);
    }

    static void MarkDestroyedSelf(SceneObject x)
    {
        Routines.StopAllOn(x);
        hierarchyVersion++;
        x.IsDestroyed = true;
        x.activeInHierarchy_ = false;
        foreach (var c in x.components) c.IsDestroyed = true;
        scene.objectCount--;
    }

    internal static void DestroyComponent(Component c)
    {
        CallDisable(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); } catch (Exception e) { Report(e, c, "OnDestroy"); }
        }
        Routines.StopAll(c);
        hierarchyVersion++;
        c.IsDestroyed = true;
        if (c.owner is { } owner)
        {
            owner.components.Remove(c);
            if ((c.hooks & Scene.LISTED) != 0) scene.MarkDirty(owner);
        }
    }

    internal static void DestroyLater(SceneObject obj, float delay) => destroyQueue.Add((obj, Time.timeD + delay));

    static void RunDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
        {
            if (destroyQueue[i].at <= Time.timeD)
            {
                var o = destroyQueue[i].obj;
                destroyQueue.RemoveAt(i);
                SceneObject.Destroy(o);
            }
        }
    }

    /// <summary>Destroys every object not kept across scene loads (used by scene loading).</summary>
    internal static void DestroyNonPersistent()
    {
        foreach (var r in scene.roots.ToArray())
            if (!r.persistent) DestroyObject(r);
    }

    // ---- finders ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        for (int i = 0; i < scene.roots.Count && found == null; i++)
            found = includeInactive || scene.roots[i].activeInHierarchy
                ? scene.roots[i].GetComponentInChildren<T>(includeInactive) : null;
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var tmp = new List<T>();
        foreach (var r in scene.roots)
        {
            r.GetComponentsInChildren(tmp, includeInactive);
            result.AddRange(tmp);
        }
        return result.ToArray();
    }

    /// <summary>The first object with this name anywhere in the scene (active ones only unless asked).</summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        SceneObject? hit = null;
        scene.ForEach(o => { if (hit == null && o.name == name) hit = o; }, includeInactive);
        return hit;
    }

    public static IReadOnlyList<SceneObject> Roots => scene.roots;

    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;
    public static bool Exists(SceneObject? o) => o is not null && !o.IsDestroyed;
}
