using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// Picks one child at random by weight and runs it; a child that fails is replaced by a new pick (possibly the same).
/// Fixed weights are kept as authored; the others share what remains of 1 in proportion to their values.
/// </summary>
public class WeightedSelector : ChildByChildComposite
{
    [Serializable]
    public class Weight
    {
        public float value = 1f;
        public bool isFixed;
    }

    [Authored] List<Weight> _weights = new();

    /// <summary>One weight per child in child order (resized to the child count on each read).</summary>
    public List<Weight> weights
    {
        get
        {
            int count = ChildCount;
            while (_weights.Count < count) _weights.Add(new Weight());
            if (_weights.Count > count) _weights.RemoveRange(count, _weights.Count - count);
            return _weights;
        }
    }

    protected override void Awake() => NormalizeWeights();

    public void NormalizeWeights()
    {
        var w = weights;
        float fixedTotal = 0f, total = 0f;
        int count = 0;
        for (int i = 0; i < w.Count; i++)
        {
            if (w[i].isFixed) fixedTotal += w[i].value;
            else { total += w[i].value; count++; }
        }
        if (fixedTotal > 1f) Log.Warning("{0} WeightedSelector fixedTotal={1} > 1", name, fixedTotal);
        float remaining = MathF.Max(0f, 1f - fixedTotal);
        for (int i = 0; i < w.Count; i++)
        {
            if (w[i].isFixed) continue;
            w[i].value = total <= 0f ? remaining / count : remaining * (w[i].value / total);
        }
    }

    /// <summary>A child index drawn by weight, or -1 (logged) when no weight can be picked.</summary>
    public int SelectByWeights()
    {
        var w = weights;
        float r = Rand.Value;
        float sum = 0f;
        for (int i = 0; i < w.Count; i++)
        {
            sum += w[i].value;
            if (sum >= r && w[i].value > 0f) return i;
        }
        Log.Warning("{0} WeightedSelector fail.", name);
        return -1;
    }

    protected override Result moveOnResult => Result.FAILED;
    protected override Result exhaustedResult => Result.FAILED;
    // Each failure draws the next child by weight again.
    protected override int FirstChild() => SelectByWeights();
    protected override int NextChild(int current) => SelectByWeights();
}
