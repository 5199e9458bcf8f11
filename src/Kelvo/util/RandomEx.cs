using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Random choices through the match's random source, or through a data generator's own stream.</summary>
public static class RandomEx
{
    /// <summary>False for 0; otherwise true when a uniform number in [0, 100] is at most p.</summary>
    public static bool Percent(float p, RandomStream? rng = null) => p != 0f && (rng ?? Rand.Stream).Range(0f, 100f) <= p;

    /// <summary>A horizontal unit vector at a uniform yaw in [-180, 180] from +z.</summary>
    public static Vector3 Direction()
    {
        float yaw = Rand.Range(-180f, 180f) * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    public static T? Pick<T>(IList<T> list, RandomStream? rng = null)
    {
        if (list == null || list.Count == 0)
        {
            Log.Warning((list is T[]) ? "array empty" : "list empty");
            return default;
        }
        return list[(rng ?? Rand.Stream).Range(0, list.Count)];
    }

    public static T? Pick<T>(T[] array, RandomStream? rng = null)
    {
        if (array == null || array.Length == 0) { Log.Warning("array empty"); return default; }
        return array[(rng ?? Rand.Stream).Range(0, array.Length)];
    }

    public static T? PickRandom<T>(IList<T> list) => Pick(list);
}
