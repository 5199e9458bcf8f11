namespace Kelvo.Engine;

/// <summary>Named builders of scene objects (the game's authored templates: "Ball", "Character" …).</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject>> builders = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> build) => builders[name] = build;
    public static bool Has(string name) => builders.ContainsKey(name);
    internal static void Clear() => builders.Clear();

    /// <summary>Builds the template; logs an error and returns null when there is no such template.</summary>
    public static SceneObject? Instantiate(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error("template not found: {0}", name);
            return null;
        }
        return build();
    }

    /// <summary>Builds the template under a parent, keeping its local placement.</summary>
    public static SceneObject? Instantiate(string name, Transform parent)
    {
        var obj = Instantiate(name);
        obj?.transform.SetParent(parent, false);
        return obj;
    }
}

/// <summary>An asynchronous scene load: progress from 0 to 1, done on the frame after the scene is built.</summary>
public sealed class SceneLoad
{
    internal readonly string sceneName;
    internal int stage;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<SceneLoad>? completed;
    internal SceneLoad(string name) { sceneName = name; }
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>Scenes are builders registered by name. Loading one destroys every object not kept across loads.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> scenes = new(StringComparer.Ordinal);
    static readonly List<SceneLoad> loading = new();
    public static string activeSceneName { get; private set; } = "";
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action build) => scenes[name] = build;

    /// <summary>The names of the registered scenes.</summary>
    public static IEnumerable<string> sceneNames => scenes.Keys;

    internal static void Reset()
    {
        scenes.Clear();
        loading.Clear();
        activeSceneName = "";
        sceneLoaded = null;
    }

    /// <summary>Loads a scene at once.</summary>
    public static bool LoadScene(string name)
    {
        if (!scenes.TryGetValue(name, out var build))
        {
            Log.Error("scene not found: {0}", name);
            return false;
        }
        World.DestroyNonPersistent();
        activeSceneName = name;
        try { build(); }
        catch (Exception e) { Log.Error("{0} while building scene {1}: {2}\n{3}", e.GetType().Name, name, e.Message, e.StackTrace); }
        sceneLoaded?.Invoke(name);
        return true;
    }

    /// <summary>Loads a scene over the next frames, reporting progress (0, 0.5 after clearing, 0.9 once built, then 1).</summary>
    public static SceneLoad? LoadSceneAsync(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Log.Error("scene not found: {0}", name);
            return null;
        }
        var op = new SceneLoad(name);
        loading.Add(op);
        return op;
    }

    internal static void StepLoading()
    {
        if (loading.Count == 0) return;
        var op = loading[0];
        switch (op.stage++)
        {
            case 0: op.progress = 0.1f; break;
            case 1: World.DestroyNonPersistent(); op.progress = 0.5f; break;
            case 2:
                activeSceneName = op.sceneName;
                try { scenes[op.sceneName](); }
                catch (Exception e) { Log.Error("{0} while building scene {1}: {2}", e.GetType().Name, op.sceneName, e.Message); }
                op.progress = 0.9f;
                sceneLoaded?.Invoke(op.sceneName);
                break;
            default:
                loading.RemoveAt(0);
                op.Complete();
                break;
        }
    }
}
