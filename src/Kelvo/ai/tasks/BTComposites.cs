using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Runs one child, drawn by weight; the weights differ by playing position. A failed child is not replaced by
/// another pick: the selector fails with it.
/// </summary>
public class BTSelector : Composite
{
    [Serializable]
    public class Weight
    {
        public float valuePG = 1f, valueSG = 1f, valueSF = 1f, valuePF = 1f, valueC = 1f;
        public bool isFixed;

        public float GetValue(Position p) => p switch
        {
            Position.PG => valuePG,
            Position.SG => valueSG,
            Position.SF => valueSF,
            Position.PF => valuePF,
            Position.C => valueC,
            _ => 0f,
        };

        public void SetValue(Position p, float v)
        {
            switch (p)
            {
                case Position.PG: valuePG = v; break;
                case Position.SG: valueSG = v; break;
                case Position.SF: valueSF = v; break;
                case Position.PF: valuePF = v; break;
                case Position.C: valueC = v; break;
            }
        }
    }

    [RuntimeState] public int currentChildIndex;
    [Authored] List<Weight> _weights = new();
    Character? _character;

    Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());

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

    static readonly Position[] positions = { Position.PG, Position.SG, Position.SF, Position.PF, Position.C };

    protected override void Awake() => NormalizeWeights();

    /// <summary>For each position in turn: fixed weights stay, the others share what remains of 1 by their values.</summary>
    public void NormalizeWeights()
    {
        var w = weights;
        foreach (var p in positions) WeightTable.Normalize(new Column(w, p), name);
    }

    /// <summary>A child index drawn by the weights of <paramref name="p"/>, or -1 (logged).</summary>
    public int Pick(Position p) => WeightTable.Pick(new Column(weights, p), name);

    /// <summary>The weights of one position.</summary>
    readonly struct Column(List<Weight> w, Position p) : IWeightColumn
    {
        public int Count => w.Count;
        public bool IsFixed(int i) => w[i].isFixed;
        public float Get(int i) => w[i].GetValue(p);
        public void Set(int i, float value) => w[i].SetValue(p, value);
    }

    protected override Result OnEnableNode()
    {
        var c = character;
        currentChildIndex = Pick(c != null ? c.position : Position.NONE);
        return RunChild(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        ProcessChildAborts();
        return RunChild(deltaTime);
    }

    Result RunChild(float deltaTime)
    {
        if (currentChildIndex < 0) return Result.FAILED;
        var child = ChildAt(currentChildIndex);
        if (child == null) return Result.FAILED;
        return child.Execute(deltaTime) switch
        {
            Result.SUCCEEDED => Result.SUCCEEDED,
            Result.RUNNING => Result.RUNNING,
            _ => Result.FAILED,
        };
    }

    public override void OnLowerChildAborted(Node upperChild, Node lowerChild) => currentChildIndex = IndexOfChild(upperChild);
}

/// <summary>A reaction delay before its node runs, by the AI's difficulty (with a random variation).</summary>
public class BTDelay : Decorator
{
    public float delayEasy = 0.4f, delayNormal = 0.2f, delayHard = 0f, delayVariation = 0.1f;
    [RuntimeState] public float delay;
    AIControl? _ai;

    AIControl? aiControl => Component.Exists(_ai) ? _ai : (_ai = GetComponentInParent<AIControl>());

    public float baseDelay => (aiControl?.difficulty ?? AIControl.Difficulty.NORMAL) switch
    {
        AIControl.Difficulty.HARD => delayHard,
        AIControl.Difficulty.EASY => delayEasy,
        _ => delayNormal,
    };

    protected override void OnEnable() => delay = baseDelay + Rand.Range(-delayVariation, delayVariation);

    protected override Result UpdateNode(float deltaTime)
    {
        if (elapsedTime < delay) return Result.RUNNING;
        return ExecuteNode(deltaTime);
    }
}

/// <summary>Chooses where an off-ball attacker should stand ("offensePos") before its node runs.</summary>
public class BTSetOffensePos : Decorator
{
    public const float AVOID_BALL_DISTANCE = 3.0f;
    public const string KEY = "offensePos";

    readonly List<Vector3> candidates = new(8);
    Character? _character;

    Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());

    protected override Result OnEnableNode()
    {
        var c = character;
        var bb = blackboard;
        if (c != null && bb != null) bb.SetValue(KEY, ChooseSpot(c));
        return ExecuteNode(0f);
    }

    protected override Result UpdateNode(float deltaTime) => ExecuteNode(deltaTime);

    /// <summary>A spot of the player's position, away from the ball unless he holds it, jittered by a metre, on court.</summary>
    public Vector3 ChooseSpot(Character c)
    {
        var stage = Stage.Instance;
        if (stage == null) return c.pos;
        var spots = stage.GetOffensePositions(c.position);
        candidates.Clear();
        bool mirror = c.matchTeam == MatchTeam.AWAY;
        var b = Ball.Instance;
        bool avoid = !c.ownBall && b != null;
        for (int i = 0; i < spots.Count; i++)
        {
            var s = mirror ? new Vector3(spots[i].X, spots[i].Y, -spots[i].Z) : spots[i];
            if (avoid && MathF.Abs(s.X - b!.pos.X) <= AVOID_BALL_DISTANCE) continue;
            candidates.Add(s);
        }
        if (candidates.Count == 0)
            for (int i = 0; i < spots.Count; i++)
                candidates.Add(mirror ? new Vector3(spots[i].X, spots[i].Y, -spots[i].Z) : spots[i]);
        if (candidates.Count == 0) return c.pos;
        var spot = candidates[Rand.Range(0, candidates.Count)];
        float a = Rand.Range(-180f, 180f) * Mathf.Deg2Rad;
        spot += new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        return stage.Bound(spot, c.pos, false);
    }
}
