using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Kelvo.Engine;

/// <summary>
/// Code attached to an animator state: told when the state is entered (when it is played or starts fading
/// in), on every evaluation while it plays (also while fading in or out), and when it is left. Each animator
/// gets its own instances. Authored states name the type; its public fields take the authored values.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// Applies authored field values: public instance fields of type float, int, bool, string, string[] or
    /// List&lt;string&gt; (lists as comma-separated text). Unknown fields and unreadable values are logged.
    /// </summary>
    public virtual void Configure(IReadOnlyDictionary<string, string> fields)
    {
        foreach (var kv in fields)
        {
            var f = GetType().GetField(kv.Key, BindingFlags.Instance | BindingFlags.Public);
            if (f == null) { Log.Warning("state behaviour {0} has no field '{1}'", GetType().Name, kv.Key); continue; }
            var ci = CultureInfo.InvariantCulture;
            string v = kv.Value ?? "";
            bool ok = true;
            if (f.FieldType == typeof(float)) { ok = float.TryParse(v, NumberStyles.Float, ci, out var x); if (ok) f.SetValue(this, x); }
            else if (f.FieldType == typeof(int)) { ok = int.TryParse(v, NumberStyles.Integer, ci, out var x); if (ok) f.SetValue(this, x); }
            else if (f.FieldType == typeof(bool)) { ok = bool.TryParse(v, out var x); if (ok) f.SetValue(this, x); }
            else if (f.FieldType == typeof(string)) f.SetValue(this, v);
            else if (f.FieldType == typeof(string[])) f.SetValue(this, SplitList(v).ToArray());
            else if (f.FieldType == typeof(List<string>)) f.SetValue(this, SplitList(v));
            else ok = false;
            if (!ok) Log.Warning("state behaviour {0}: cannot set field '{1}' to '{2}'", GetType().Name, kv.Key, v);
        }
    }

    static List<string> SplitList(string v) =>
        v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    static readonly ConcurrentDictionary<string, Func<StateMachineBehaviour>> factories = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Type?> found = new(StringComparer.Ordinal);
    static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    static Type? FindType(string n)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var ty in types)
                if ((ty.Name == n || ty.FullName == n) && typeof(StateMachineBehaviour).IsAssignableFrom(ty) && !ty.IsAbstract
                    && ty.GetConstructor(Type.EmptyTypes) != null)
                    return ty;
        }
        return null;
    }

    /// <summary>Registers how to create the behaviour named <paramref name="typeName"/> in authored states.</summary>
    public static void Register(string typeName, Func<StateMachineBehaviour> factory) => factories[typeName] = factory;

    /// <summary>
    /// A new behaviour of the named type: a registered factory, else a loaded class of that name (short or
    /// full) deriving from this one with a public parameterless constructor. Null (logged) when there is none.
    /// </summary>
    public static StateMachineBehaviour? Create(string typeName)
    {
        if (factories.TryGetValue(typeName, out var f)) return f();
        if (!found.TryGetValue(typeName, out var t))
        {
            t = FindType(typeName);
            if (t != null) found[typeName] = t; // a miss is not kept: the assembly may load later
        }
        if (t == null)
        {
            lock (missing) if (missing.Add(typeName)) Log.Warning("unknown state behaviour type '{0}' (states naming it play without it)", typeName);
            return null;
        }
        return (StateMachineBehaviour)Activator.CreateInstance(t)!;
    }
}
