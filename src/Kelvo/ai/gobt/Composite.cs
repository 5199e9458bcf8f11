using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// A node whose children are the first node components of its object's child objects, in sibling order
/// (child objects without a node are skipped). Read live on every call.
/// </summary>
public abstract class Composite : Node
{
    /// <summary>The children, as a new list built from the scene (for tools and tests; the loops walk the scene instead).</summary>
    public List<Node> children
    {
        get
        {
            var list = new List<Node>();
            GetChildren(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the children, without allocating once it has grown.</summary>
    public void GetChildren(List<Node> into)
    {
        into.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = GetFirstNode(kids[i].sceneObject);
            if (n != null) into.Add(n);
        }
    }

    public int ChildCount
    {
        get
        {
            var kids = transform.children;
            int count = 0;
            for (int i = 0; i < kids.Count; i++)
                if (GetFirstNode(kids[i].sceneObject) != null) count++;
            return count;
        }
    }

    /// <summary>The child at <paramref name="index"/>, or null when out of range.</summary>
    public Node? ChildAt(int index)
    {
        if (index < 0) return null;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = GetFirstNode(kids[i].sceneObject);
            if (n == null) continue;
            if (index == 0) return n;
            index--;
        }
        return null;
    }

    /// <summary>Index of <paramref name="child"/> among the children, or -1.</summary>
    public int IndexOfChild(Node child)
    {
        var kids = transform.children;
        int k = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = GetFirstNode(kids[i].sceneObject);
            if (n == null) continue;
            if (n == child) return k;
            k++;
        }
        return -1;
    }

    /// <summary>A higher-priority child's conditions now hold and the running lower child was aborted for it.</summary>
    public abstract void OnLowerChildAborted(Node upperChild, Node lowerChild);

    protected override Result UpdateNode(float deltaTime)
    {
        ProcessChildAborts();
        return Result.RUNNING;
    }

    protected override void OnDisableNode()
    {
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
            GetFirstNode(kids[i].sceneObject)?.Abort();
    }

    /// <summary>
    /// Lower-priority aborts: when a child before the running one carries a conditional that aborts lower priorities
    /// and every conditional on that child's object holds, the running child is aborted in favour of it.
    /// </summary>
    protected void ProcessChildAborts()
    {
        var kids = transform.children;
        Node? running = null;
        int runningAt = -1;
        for (int i = 0; i < kids.Count; i++)
        {
            var n = GetFirstNode(kids[i].sceneObject);
            if (n != null && n.enabled) { running = n; runningAt = i; break; }
        }
        if (running == null) return;
        for (int i = 0; i < runningAt; i++)
        {
            var obj = kids[i].sceneObject;
            var upper = GetFirstNode(obj);
            if (upper == null || !AbortsLowerPriority(obj) || !AllConditionsHold(obj)) continue;
            running.Abort();
            OnLowerChildAborted(upper, running);
            return;
        }
    }

    static bool AbortsLowerPriority(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Conditional c && !c.IsDestroyed && (c.aborts == Aborts.LOWER_PRIORITY || c.aborts == Aborts.BOTH))
                return true;
        return false;
    }

    static bool AllConditionsHold(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Conditional c && !c.IsDestroyed && !c.SafeCondition()) return false;
        return true;
    }
}

/// <summary>
/// A composite that runs one child at a time: while the child ends with <see cref="moveOnResult"/> it goes
/// on to the next one; any other end is its own result, and running out of children gives <see cref="exhaustedResult"/>.
/// </summary>
public abstract class ChildByChildComposite : Composite
{
    [RuntimeState] public int currentChildIndex;

    protected abstract Result moveOnResult { get; }
    protected abstract Result exhaustedResult { get; }
    /// <summary>The child to start with (-1: none).</summary>
    protected virtual int FirstChild() => 0;
    /// <summary>The child after <paramref name="current"/> ended with <see cref="moveOnResult"/> (-1: none).</summary>
    protected virtual int NextChild(int current) => current + 1;

    protected override Result OnEnableNode()
    {
        currentChildIndex = FirstChild();
        return Loop(0f);
    }

    protected override Result UpdateNode(float deltaTime)
    {
        ProcessChildAborts();
        return Loop(deltaTime);
    }

    Result Loop(float deltaTime)
    {
        for (int n = 0; n < MAX_REPEAT_PER_FRAME; n++)
        {
            if (currentChildIndex < 0) return exhaustedResult;
            var child = ChildAt(currentChildIndex);
            if (child == null) return exhaustedResult; // no (more) children
            var r = child.Execute(deltaTime);
            if (r == moveOnResult)
            {
                currentChildIndex = NextChild(currentChildIndex);
                if (currentChildIndex >= ChildCount) return exhaustedResult;
            }
            else if (r != Result.ABORTED) return r;
            // ABORTED: the same child runs again on the next pass.
        }
        return Result.RUNNING;
    }

    public override void OnLowerChildAborted(Node upperChild, Node lowerChild) => currentChildIndex = IndexOfChild(upperChild);
}

/// <summary>Runs its children in order until one runs or succeeds; fails when all fail.</summary>
public class Selector : ChildByChildComposite
{
    protected override Result moveOnResult => Result.FAILED;
    protected override Result exhaustedResult => Result.FAILED;
}

/// <summary>Runs its children in order while they succeed; fails with the first that fails.</summary>
public class Sequence : ChildByChildComposite
{
    protected override Result moveOnResult => Result.SUCCEEDED;
    protected override Result exhaustedResult => Result.SUCCEEDED;
}
