namespace Kelvo.Engine;

/// <summary>
/// An object of the scene: a name, a transform, components, and an active flag. It is active in
/// the hierarchy when it and all its ancestors are active; only then do its components get hooks.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf_ = true, activeInHierarchy_;
    internal bool persistent;
    internal int sceneIndex = -1; // position among the scene's roots when a root
    internal Scene.Segment? segment; // this root's hooked components, kept by the scene's pass lists

    public string name { get; set; }
    public Transform transform { get; }
    public string tag { get; set; } = "";
    public int layer { get => layer_; set { if (layer_ == value) return; layer_ = value; layerChanges++; } }
    int layer_;
    /// <summary>Bumped whenever any object's layer changes (the trigger pass keeps its per-layer lists by it).</summary>
    internal static int layerChanges;
    public bool IsDestroyed { get; internal set; }
    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_ && !IsDestroyed;

    /// <summary>Creates an active object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null) : this(name, parent, true) { }

    public SceneObject(string name, Transform? parent, bool active)
    {
        this.name = name;
        activeSelf_ = active;
        transform = new Transform();
        transform.owner = this;
        components.Add(transform);
        transform.awoken = true;
        World.scene.Register(this);
        if (parent != null) transform.SetParentInternal(parent, false, initial: true);
        else World.scene.AddRoot(this);
        bool parentActive = parent == null || parent.sceneObject.activeInHierarchy;
        activeInHierarchy_ = false;
        if (active && parentActive) World.Activate(this);
    }

    /// <summary>
    /// Builds an object whose components are set up before any of their hooks run (like an authored template):
    /// the object is created inactive, <paramref name="configure"/> adds and fills components and children,
    /// then the object is switched to <paramref name="active"/>.
    /// </summary>
    public static SceneObject Build(string name, Action<SceneObject> configure, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(name, parent, false);
        configure(obj);
        if (active && !obj.IsDestroyed) obj.SetActive(true);
        return obj;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        var parent = transform.parent;
        bool parentActive = parent == null || parent.sceneObject.activeInHierarchy;
        if (!parentActive) return;
        if (value) World.Activate(this);
        else World.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) { Log.Error("AddComponent {0} on destroyed object {1}", c.GetType().Name, name); return c; }
        c.owner = this;
        c.hooks = HookInfo.For(c.GetType());
        components.Add(c);
        World.hierarchyVersion++;
        if ((c.hooks & Scene.LISTED) != 0) World.scene.MarkAdded(this);
        if (activeInHierarchy) World.AwakeAndEnable(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) with the components of type T, in order.</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        result.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) result.Add(t);
    }

    /// <summary>All components, in order (including the transform).</summary>
    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        Collect(this, result, includeInactive);
        static void Collect(SceneObject o, List<T> r, bool inc)
        {
            if (!inc && !o.activeInHierarchy) return;
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is T t && !o.components[i].IsDestroyed) r.Add(t);
            var kids = o.transform.children;
            for (int i = 0; i < kids.Count; i++) Collect(kids[i].sceneObject, r, inc);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>"/" followed by the names from the scene root down to this object, separated by "/".</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = transform; t != null; t = t.parent) parts.Add(t.sceneObject.name);
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> (no parameter, or one matching <paramref name="arg"/>) on every
    /// component of this object and of its ancestors. With <paramref name="requireReceiver"/>, no receiver is an error.
    /// </summary>
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true)
    {
        bool received = false;
        for (var t = transform; t != null; t = t.parent)
            received |= MessageDispatch.Send(t.sceneObject, method, arg);
        if (!received && requireReceiver)
            Log.Error("SendMessage {0} has no receiver! ({1})", method, GetPath());
    }

    /// <summary>Calls the named method on this object's components only.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        bool received = MessageDispatch.Send(this, method, arg);
        if (!received && requireReceiver)
            Log.Error("SendMessage {0} has no receiver! ({1})", method, GetPath());
    }

    public static bool Exists(SceneObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// A copy of <paramref name="original"/> with its children and components (a template row made into a real
    /// one) under <paramref name="parent"/>; see <see cref="SceneObjectCloner.Clone"/>.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent) => SceneObjectCloner.Clone(original, parent);

    /// <summary>Destroys an object with its children and components (immediately; it counts as absent from now on).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.DestroyObject(obj);
    }

    /// <summary>Destroys an object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        World.DestroyLater(obj, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform) { Destroy(c.sceneObject); return; }
        World.DestroyComponent(c);
    }

    /// <summary>Keeps a root object alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.transform.root.sceneObject;
        root.persistent = true;
    }

    public override string ToString() => $"{name}{(IsDestroyed ? " (destroyed)" : "")}";
}
