using System.Collections;

namespace Kelvo.Engine;

/// <summary>
/// A behaviour attached to a scene object. Hooks default to nothing and are only called while the
/// component is enabled and its object is active in the hierarchy (Awake and OnDestroy excepted).
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool awoken, started, enabledSelf = true, enableHookCalled;
    internal HookMask hooks;
    // Where the scene's pass lists hold this component (see Scene.EnabledChanged).
    internal int listGeneration;
    internal int updateIndex, fixedIndex, lateIndex;
    internal byte inRunLists;

    public SceneObject sceneObject => owner!;
    public Transform transform => owner!.transform;
    public string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    /// <summary>Set once the component (or its object) has been destroyed; a destroyed component counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component wants its hooks. Changing it on an active object calls OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if ((hooks & Scene.RUN) != 0) World.scene.EnabledChanged(this);
            if (owner == null || IsDestroyed || !owner.activeInHierarchy) return;
            if (value) World.CallEnable(this);
            else World.CallDisable(this);
        }
    }

    /// <summary>
    /// Enables the component and, when its object is active, makes sure its enable hook has run by the time
    /// this returns (also when it was already flagged enabled but its object's activation has not reached it yet).
    /// </summary>
    public void EnableNow()
    {
        if (!enabledSelf)
        {
            enabledSelf = true;
            if ((hooks & Scene.RUN) != 0) World.scene.EnabledChanged(this);
        }
        if (owner != null && !IsDestroyed && owner.activeInHierarchy && !enableHookCalled) World.CallEnable(this);
    }

    /// <summary>Whether the enable hook has run and the disable hook not since (the component is live).</summary>
    public bool isLive => enableHookCalled && !IsDestroyed;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && owner != null && !IsDestroyed && owner.activeInHierarchy;

    /// <summary>
    /// Where this component's hooks run within a pass: lower orders first, equal orders in scene order
    /// (depth first, child order, component order). Default 0.
    /// </summary>
    public virtual int executionOrder => 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Trigger notifications (see Collider).
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs synchronously up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>Starts a routine without a handle (it ends by itself or with <see cref="StopAllRoutines"/>); allocates nothing once warm.</summary>
    public void StartPooledRoutine(IEnumerator? routine) => World.Routines.StartPooled(this, routine);
    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- look-ups ----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T AddComponent<T>() where T : Component, new() => owner!.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} ({(owner != null ? owner.GetPath() : "detached")})";

    /// <summary>A field-by-field copy, detached from any object (used by <see cref="SceneObject.Instantiate"/>).</summary>
    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.awoken = c.started = c.enableHookCalled = false;
        c.IsDestroyed = false;
        return c;
    }

    // ---- presence ----
    /// <summary>True when the object is not null and not destroyed.</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;

    /// <summary>Works out ahead, on a worker thread, which per-frame hooks the component types of these assemblies override.</summary>
    public static Task PrepareHooks(params System.Reflection.Assembly[] assemblies) => HookInfo.Ahead(assemblies);

}

[Flags]
internal enum HookMask
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8, Trigger = 16,
}
