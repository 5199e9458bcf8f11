using System.Reflection;

namespace Kelvo.Engine;

internal static partial class HookInfo
{
    /// <summary>
    /// Works out, on a worker thread, which hooks every component type of <paramref name="assemblies"/> overrides, so
    /// the scene build finds them known instead of looking each type's methods up as it first adds one. The answer
    /// for a type is the same whichever thread works it out.
    /// </summary>
    public static Task Ahead(Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters) For(t);
        }
    });
}
