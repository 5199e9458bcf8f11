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

    public void NormalizeWeights() => WeightTable.Normalize(new Column(weights), name);

    /// <summary>A child index drawn by weight, or -1 (logged) when no weight can be picked.</summary>
    public int SelectByWeights() => WeightTable.Pick(new Column(weights), name);

    readonly struct Column(List<Weight> w) : IWeightColumn
    {
        public int Count => w.Count;
        public bool IsFixed(int i) => w[i].isFixed;
        public float Get(int i) => w[i].value;
        public void Set(int i, float value) => w[i].value = value;
    }

    protected override Result moveOnResult => Result.FAILED;
    protected override Result exhaustedResult => Result.FAILED;
    // Each failure draws the next child by weight again.
    protected override int FirstChild() => SelectByWeights();
    protected override int NextChild(int current) => SelectByWeights();
}
