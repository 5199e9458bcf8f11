using System.Numerics;
using Kelvo.Engine;

namespace GOBT;

/// <summary>A node with a single child: the next node component on the same object.</summary>
public abstract class Decorator : Node
{
    /// <summary>The decorated node, or null when this is the last node of its object.</summary>
    public Node? node
    {
        get
        {
            // The next node as last found, while the object's components are as they were then (components are
            // only ever appended or removed, and a removed one is destroyed first).
            // The hierarchy's version tells at once that neither the components nor their destruction changed.
            var n = nextFound;
            int version = World.HierarchyVersion;
            if (n is not null && version == nextFoundVersion) return n;
            var obj = sceneObject;
            if (n is not null && !n.IsDestroyed && !IsDestroyed && obj is not null && obj.Components.Count == nextFoundAmong)
            {
                nextFoundVersion = version;
                return n;
            }
            n = GetNextNode(this);
            nextFound = n;
            nextFoundAmong = obj is not null ? obj.Components.Count : -1;
            nextFoundVersion = version;
            return n;
        }
    }

    Node? nextFound;
    int nextFoundAmong = -1;
    int nextFoundVersion = -1;

    protected override void OnDisableNode() => node?.Abort();

    /// <summary>Executes the decorated node; a decorator without one fails.</summary>
    protected Result ExecuteNode(float deltaTime)
    {
        var n = node;
        return n == null ? Result.FAILED : n.Execute(deltaTime);
    }
}

/// <summary>The top of a tree: once started it executes the tree every frame until the tree finishes.</summary>
public class Root : Decorator
{
    [RuntimeState] public float lastTime;
    [RuntimeState] public float deltaTime;
    public bool debug;
    public string debugText = "";
    public Vector3 debugTextOffset;

    protected override Result OnEnableNode() => ExecuteNode(0f);
    protected override Result UpdateNode(float deltaTime) => ExecuteNode(deltaTime);

    // Called by the engine only while the root is enabled, i.e. while the tree runs.
    protected override void Update()
    {
        deltaTime = Time.deltaTime;
        Execute(deltaTime);
    }

    /// <summary>Starts the tree (runs it once with a zero delta).</summary>
    public void StartBehaviorTree()
    {
        Execute(0f);
        lastTime = Time.time;
    }

    /// <summary>The deepest running node below <paramref name="node"/>, or null when it does not run.</summary>
    public static Node? GetCurrentNode(Node? node)
    {
        if (node == null || !node.enabled) return null;
        if (node is Composite c)
        {
            var kids = c.transform.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var child = GetFirstNode(kids[i].sceneObject);
                if (child != null && child.enabled) return GetCurrentNode(child);
            }
            return c;
        }
        if (node is Decorator d)
        {
            var inner = d.node;
            if (inner != null && inner.enabled) return GetCurrentNode(inner);
        }
        return node;
    }
}

/// <summary>Swaps success and failure of its node; an aborted node counts as a failure, so it succeeds.</summary>
public class Inverter : Decorator
{
    protected override Result OnEnableNode() => Map(ExecuteNode(0f));
    protected override Result UpdateNode(float deltaTime) => Map(ExecuteNode(deltaTime));

    static Result Map(Result r) => r switch
    {
        Result.SUCCEEDED => Result.FAILED,
        Result.FAILED => Result.SUCCEEDED,
        Result.ABORTED => Result.SUCCEEDED,
        _ => Result.RUNNING,
    };
}

/// <summary>Succeeds whenever its node finishes, however it finished.</summary>
public class Succeeder : Decorator
{
    protected override Result OnEnableNode() => Map(ExecuteNode(0f));
    protected override Result UpdateNode(float deltaTime) => Map(ExecuteNode(deltaTime));

    static Result Map(Result r) => r == Result.RUNNING ? Result.RUNNING : Result.SUCCEEDED;
}

/// <summary>Runs its node again each time it finishes: <see cref="repeatCount"/> times, or for ever when it is 0 or less.</summary>
public class Repeater : Decorator
{
    public int repeatCount = -1;
    [RuntimeState] public int repeatIndex;

    protected override Result OnEnableNode()
    {
        repeatIndex = 0;
        return Loop(0f);
    }

    protected override Result UpdateNode(float deltaTime) => Loop(deltaTime);

    Result Loop(float deltaTime)
    {
        var n = node;
        if (n == null) return Result.FAILED;
        for (int i = 0; i < MAX_REPEAT_PER_FRAME; i++)
        {
            var r = n.Execute(deltaTime);
            if (r == Result.RUNNING) return Result.RUNNING;
            if (r == Result.ABORTED) continue; // runs again, uncounted
            repeatIndex++;
            if (repeatCount >= 1 && repeatIndex >= repeatCount) return Result.SUCCEEDED;
        }
        return Result.RUNNING;
    }
}

/// <summary>Stops its node after a time limit (with a random variation), ending with a chosen result.</summary>
public class TimeLimit : Decorator
{
    public float timeLimit = 1f;
    public float timeLimitVariation;
    [RuntimeState] public float variatedTimeLimit;
    public bool resultOnTimeLimit;

    protected override Result OnEnableNode()
    {
        variatedTimeLimit = timeLimit + Rand.Range(-0.5f * timeLimitVariation, 0.5f * timeLimitVariation);
        return ExecuteNode(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        if (variatedTimeLimit < elapsedTime) return resultOnTimeLimit ? Result.SUCCEEDED : Result.FAILED;
        return ExecuteNode(deltaTime);
    }
}

/// <summary>Waits <see cref="delay"/> seconds (read on every update, possibly from the blackboard) before running its node.</summary>
public class Delay : Decorator
{
    public BlackboardFloat delay = new();

    protected override Result UpdateNode(float deltaTime)
    {
        if (delay.value > elapsedTime) return Result.RUNNING;
        return ExecuteNode(deltaTime);
    }
}

/// <summary>
/// Base of every condition: runs its node only when <see cref="CalculateCondition"/> holds at start. With SELF/BOTH
/// the condition is retested on each update and a false result stops the branch; with LOWER_PRIORITY/BOTH a parent
/// composite aborts a lower-priority running sibling as soon as the conditions of this object all hold.
/// A conditional without a node acts as a check: it succeeds when its condition holds.
/// </summary>
public abstract class Conditional : Decorator
{
    [Authored] Aborts _aborts = Aborts.NONE;

    /// <summary>How the conditional reacts to its condition changing while the tree runs (authored as "aborts").</summary>
    public Aborts aborts
    {
        get => _aborts;
        set
        {
            if (_aborts == value) return;
            _aborts = value;
            AbortsChanged();
        }
    }

    /// <summary>
    /// Counts the changes of any conditional's abort mode, so a composite that keeps which of its children abort lower
    /// priorities knows when to look again (the brain builder, which sets the authored value directly, counts too).
    /// </summary>
    internal static int abortsVersion;

    internal static void AbortsChanged() => abortsVersion++;

    public abstract bool CalculateCondition();

    protected override Result OnEnableNode()
    {
        if (!CalculateCondition()) return Result.FAILED;
        return RunNode(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        if ((aborts == Aborts.SELF || aborts == Aborts.BOTH) && !CalculateCondition()) return Result.FAILED;
        return RunNode(deltaTime);
    }

    /// <summary>Executes the node, or succeeds when there is none.</summary>
    protected Result RunNode(float deltaTime)
    {
        var n = node;
        return n == null ? Result.SUCCEEDED : n.Execute(deltaTime);
    }

    /// <summary>The condition for a parent's abort check; a condition that throws is logged and counts as false.</summary>
    internal bool SafeCondition()
    {
        try { return CalculateCondition(); }
        catch (Exception e)
        {
            Log.Error("{0} in {1}.CalculateCondition ({2}): {3}", e.GetType().Name, GetType().Name, GetPath(), e.Message);
            return false;
        }
    }
}
