using System.Reflection;
using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// The component types a brain template may name, by their short type name. Every concrete node type of the
/// game's own assembly (the framework's and the game's tasks and conditions) is known from the start, as are
/// <see cref="Blackboard"/> and the trigger volumes; node types of other assemblies are added with
/// <see cref="Register{T}"/> or <see cref="RegisterAssembly"/>.
/// </summary>
public static class NodeRegistry
{
    static readonly Dictionary<string, System.Type> types = new(StringComparer.Ordinal);
    static bool defaultsLoaded;

    // The game's own node types, looked up on a worker (ReadAhead) while the scene is built: finding them by
    // reflection is slow the first time, most of all in the native build. They are taken, and registered in the
    // order a plain lookup gives, when the registry is first asked.
    static Task<System.Type[]>? scanning;

    /// <summary>Starts finding the game's node types on a worker thread (boot calls it; registering stays on the caller's thread).</summary>
    public static void ReadAhead()
    {
        if (defaultsLoaded || scanning != null) return;
        var assembly = typeof(Node).Assembly;
        scanning = Task.Run(() => NodeTypes(assembly));
    }

    static void EnsureDefaults()
    {
        if (defaultsLoaded) return;
        defaultsLoaded = true;
        System.Type[]? found = null;
        var ahead = scanning;
        scanning = null;
        if (ahead != null)
        {
            try { found = ahead.Result; }
            catch (AggregateException) { found = null; } // looked up here again, as without a read-ahead
        }
        foreach (var t in found ?? NodeTypes(typeof(Node).Assembly)) Add(t, null);
        Add(typeof(Blackboard), null);
        Add(typeof(BoxCollider), null);
        Add(typeof(SphereCollider), null);
        Add(typeof(CapsuleCollider), null);
    }

    public static void Register<T>(string? name = null) where T : Component, new()
    {
        EnsureDefaults();
        Add(typeof(T), name);
    }

    /// <summary>Registers a component type under its short name (or <paramref name="name"/>); false when it cannot be registered.</summary>
    public static bool Register(System.Type type, string? name = null)
    {
        EnsureDefaults();
        return Add(type, name);
    }

    /// <summary>Registers every concrete node type of an assembly; returns how many were added.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        EnsureDefaults();
        return AddAssembly(assembly);
    }

    public static bool TryGet(string name, out System.Type type)
    {
        EnsureDefaults();
        return types.TryGetValue(name, out type!);
    }

    public static bool IsRegistered(string name) => TryGet(name, out _);

    /// <summary>The registered names, sorted (for error messages and tools).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            EnsureDefaults();
            var list = new List<string>(types.Keys);
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    static int AddAssembly(Assembly assembly)
    {
        int added = 0;
        foreach (var t in NodeTypes(assembly))
            if (Add(t, null)) added++;
        return added;
    }

    /// <summary>The concrete node types of an assembly, in the assembly's order (safe on any thread: it only reads).</summary>
    static System.Type[] NodeTypes(Assembly assembly)
    {
        System.Type[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = Array.FindAll(e.Types, t => t != null)!; }
        return Array.FindAll(all, t => typeof(Node).IsAssignableFrom(t) && IsUsable(t));
    }

    static bool IsUsable(System.Type t) =>
        t is { IsAbstract: false, IsGenericTypeDefinition: false } && !t.ContainsGenericParameters
        && t.GetConstructor(System.Type.EmptyTypes) != null;

    static bool Add(System.Type type, string? name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || !IsUsable(type))
        {
            Log.Warning("NodeRegistry: {0} is not a concrete component type with a parameterless constructor", type.FullName);
            return false;
        }
        name ??= type.Name;
        if (types.TryGetValue(name, out var existing))
        {
            if (existing == type) return false;
            Log.Warning("NodeRegistry: the name {0} is already taken by {1}; {2} not registered", name, existing.FullName, type.FullName);
            return false;
        }
        types[name] = type;
        return true;
    }
}
