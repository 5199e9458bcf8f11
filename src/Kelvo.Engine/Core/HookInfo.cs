/*
 * Answers two questions about component types by reflection and keeps the answers in static
 * caches. HookInfo turns a type into a HookMask by checking where each hook method is declared.
 * MessageDispatch finds methods by name when a message is sent and invokes at most one on each
 * component that isn't destroyed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvo.Engine;

/// <summary>Which per-frame hooks a component type really overrides, so the loop skips the empty ones.</summary>
internal static partial class HookInfo
{
    static readonly ConcurrentDictionary<Type, HookMask> cache = new();

    /// <summary>
    /// Threads that race on a new type may both run Compute; the mask depends only on the type, so
    /// either result will do.
    /// </summary>
    public static HookMask For(Type t) => cache.GetOrAdd(t, Compute);

    static HookMask Compute(Type t)
    {
        HookMask m = HookMask.None;
        if (Overrides(t, "Update")) m |= HookMask.Update;
        if (Overrides(t, "FixedUpdate")) m |= HookMask.FixedUpdate;
        if (Overrides(t, "LateUpdate")) m |= HookMask.LateUpdate;
        if (Overrides(t, "Start")) m |= HookMask.Start;
        // The three trigger hooks share one bit, so it tells only that at least one is overridden.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) m |= HookMask.Trigger;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, method.StartsWith("OnTrigger", StringComparison.Ordinal) ? new[] { typeof(Collider) } : Type.EmptyTypes, null);
        // An override inherited from a class between Component and t counts too.
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

/// <summary>Named messages: a method of that name on a component, with no parameter or one parameter.</summary>
internal static class MessageDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static bool Send(SceneObject obj, string method, object? arg)
    {
        bool any = false;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var methods = cache.GetOrAdd((c.GetType(), method), static key =>
                key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                    .ToArray());
            MethodInfo? pick = null;
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                // A fitting one-parameter method wins at once, a parameterless one is the
                // fallback: 5 picks M(int) over M(), but M(float) doesn't fit, as nothing is
                // converted. Null fits only reference types.
                if (ps.Length == 1 && (arg == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))) { pick = m; break; }
                if (ps.Length == 0 && pick == null) pick = m;
            }
            if (pick == null) continue;
            // Set before the call, so a method that throws still counts as a receiver.
            any = true;
            try
            {
                pick.Invoke(c, pick.GetParameters().Length == 1 ? new[] { arg } : null);
            }
            catch (TargetInvocationException e)
            {
                // Logged, not rethrown, so the remaining components still get the message.
                Log.Error("{0} in {1}.{2} ({3}): {4}", e.InnerException?.GetType().Name, c.GetType().Name, method, obj.GetPath(), e.InnerException?.Message);
            }
        }
        return any;
    }
}
