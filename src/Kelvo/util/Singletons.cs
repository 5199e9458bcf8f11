using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Scene singletons with a stored template (GameManager, Ball, Stage, Referee): the cached component while it
/// exists, else the one in the scene, else one built from the template named after the class when there is
/// such a template, else none. A search that found nothing is not repeated within the same frame.
/// </summary>
public static class SceneSingleton<T> where T : Component
{
    static T? cached;
    static int missedFrame = -1;

    static SceneSingleton() => World.Resetting += Clear;

    public static T? Get()
    {
        if (Component.Exists(cached)) return cached;
        cached = null;
        if (missedFrame == Time.frameCount) return null;
        var found = World.FindObjectOfType<T>(includeInactive: true);
        if (found == null && Templates.Has(typeof(T).Name))
            found = Templates.Instantiate(typeof(T).Name)?.GetComponentInChildren<T>(includeInactive: true);
        if (!Component.Exists(found))
        {
            missedFrame = Time.frameCount;
            return null;
        }
        return cached = found;
    }

    /// <summary>Makes <paramref name="instance"/> the singleton (it woke up in the scene) unless a live one is known.</summary>
    public static void Offer(T instance)
    {
        if (!Component.Exists(cached)) cached = instance;
        missedFrame = -1;
    }

    /// <summary>Forgets the cache (a test or a scene reload).</summary>
    public static void Clear()
    {
        cached = null;
        missedFrame = -1;
    }
}

/// <summary>
/// Managers beneath the match manager's object (SoundManager, CharacterManager …): found there once,
/// inactive objects included, and cached.
/// </summary>
public abstract class GMSingleton<T> : Component where T : GMSingleton<T>
{
    static T? cached;

    public static T? Instance
    {
        get
        {
            if (Component.Exists(cached)) return cached;
            var gm = GameManager.Instance;
            cached = gm != null ? gm.sceneObject.GetComponentInChildren<T>(includeInactive: true) : null;
            return cached;
        }
    }

    public static GameManager? gm => GameManager.Instance;
}

/// <summary>
/// Self-creating singletons (Crowd, UIUser): looked up in the scene, or created on an object that lives across
/// scene loads; after its destruction notice (application quit) it is never created again.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static T? cached;
    static bool applicationIsQuitting;
    static readonly object gate = new();

    static Singleton() => World.Resetting += () => { cached = null; applicationIsQuitting = false; };

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (gate)
            {
                if (!Component.Exists(cached))
                {
                    var all = World.FindObjectsOfType<T>(includeInactive: true);
                    cached = all.Length > 0 ? all[0] : null;
                    if (all.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return cached;
                    }
                    if (cached == null)
                    {
                        var obj = new SceneObject("(singleton) " + typeof(T).Name);
                        cached = obj.AddComponent<T>();
                        SceneObject.DontDestroyOnLoad(obj);
                        Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + obj.name + "' was created with DontDestroyOnLoad.");
                    }
                }
                return cached;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (cached == this) applicationIsQuitting = true;
    }
}
