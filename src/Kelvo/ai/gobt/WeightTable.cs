using Kelvo.Engine;

namespace GOBT;

/// <summary>One column of a selector's child weights: how many, which are fixed, and the value of each.</summary>
public interface IWeightColumn
{
    int Count { get; }
    bool IsFixed(int i);
    float Get(int i);
    void Set(int i, float value);
}

/// <summary>The arithmetic the weighted selectors share (generic over a struct column, so nothing is allocated).</summary>
public static class WeightTable
{
    /// <summary>Fixed weights stay as authored; the others share what remains of 1 in proportion to their values.</summary>
    public static void Normalize<T>(T w, string owner) where T : struct, IWeightColumn
    {
        float fixedTotal = 0f, total = 0f;
        int count = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (w.IsFixed(i)) fixedTotal += w.Get(i);
            else { total += w.Get(i); count++; }
        }
        if (fixedTotal > 1f) Log.Warning("{0} WeightedSelector fixedTotal={1} > 1", owner, fixedTotal);
        float remaining = MathF.Max(0f, 1f - fixedTotal);
        for (int i = 0; i < w.Count; i++)
        {
            if (w.IsFixed(i)) continue;
            w.Set(i, total <= 0f ? remaining / count : remaining * (w.Get(i) / total));
        }
    }

    /// <summary>An index drawn by weight (one draw of <see cref="Rand.Value"/>), or -1 (logged) when none can be picked.</summary>
    public static int Pick<T>(T w, string owner) where T : struct, IWeightColumn
    {
        float r = Rand.Value;
        float sum = 0f;
        for (int i = 0; i < w.Count; i++)
        {
            float v = w.Get(i);
            sum += v;
            if (sum >= r && v > 0f) return i;
        }
        Log.Warning("{0} WeightedSelector fail.", owner);
        return -1;
    }
}
