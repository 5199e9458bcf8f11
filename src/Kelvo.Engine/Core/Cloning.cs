using System.Collections;
using System.Reflection;

namespace Kelvo.Engine;

/// <summary>
/// Marks a component field whose object belongs to one component alone (a cache, a buffer): a copy made by
/// <see cref="SceneObject.Instantiate"/> gets a new, empty one of the field's type instead of sharing it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CloneFreshAttribute : Attribute { }

public sealed class SceneObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly List<(SceneObject target, Component clone)> pending = new();

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components under <paramref name="parent"/>.
    /// Fields that point into the copied tree point into the copy; fields pointing elsewhere are shared;
    /// lists and arrays are copied; interface events start without listeners; disposables start empty.
    /// The copy's hooks run only once it is switched on (it takes the original's active state).
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var cloner = new SceneObjectCloner();
        var root = cloner.Structure(original, parent, false);
        foreach (var (_, c) in cloner.pending) cloner.RemapFields(c);
        foreach (var (target, c) in cloner.pending) target.AddComponent(c);
        if (original.activeSelf) root.SetActive(true);
        return root;
    }

    SceneObject Structure(SceneObject o, Transform? parent, bool active)
    {
        var copy = new SceneObject(o.name, parent, active) { tag = o.tag, layer = o.layer };
        var t = o.transform;
        copy.transform.localPosition = t.localPosition;
        copy.transform.localRotation = t.localRotation;
        copy.transform.localScale = t.localScale;
        map[o] = copy;
        map[t] = copy.transform;
        foreach (var c in o.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var d = c.CloneDetached();
            map[c] = d;
            pending.Add((copy, d));
        }
        foreach (var k in o.transform.children) Structure(k.sceneObject, copy.transform, k.sceneObject.activeSelf);
        return copy;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    void RemapFields(Component c)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
            var v = f.GetValue(c);
            if (v == null) continue;
            object? n;
            if (f.GetCustomAttribute<CloneFreshAttribute>() != null) n = Activator.CreateInstance(f.FieldType);
            else if (f.FieldType == typeof(IDisposable)) n = null;
            else n = Remap(v);
            if (!ReferenceEquals(n, v)) f.SetValue(c, n);
        }
    }

    object? Remap(object v)
    {
        if (v is SceneObject || v is Component) return map.TryGetValue(v, out var m) ? m : v;
        var type = v.GetType();
        if (IsUiEvent(type)) return Activator.CreateInstance(type);
        if (v is Array a && type.GetElementType() is { } et)
        {
            var copy = Array.CreateInstance(et, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(a.GetValue(i) is { } e ? Remap(e) : null, i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v is IList list)
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var e in list) copy.Add(e is null ? null : Remap(e));
            return copy;
        }
        return v;
    }

    static bool IsUiEvent(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UIEventBase<>)) return true;
        return false;
    }
}
