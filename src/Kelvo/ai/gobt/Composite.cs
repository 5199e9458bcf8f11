using Kelvo.Engine;

namespace GOBT;

/// <summary>
/// A node whose children are the first node components of its object's child objects, in sibling order
/// (child objects without a node are skipped). Read live on every call.
/// </summary>
public abstract class Composite : Node
{
    /// <summary>The children, as a new list built from the scene (for tools and tests; the loops use the kept list).</summary>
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
        int count = Refresh();
        for (int i = 0; i < count; i++) into.Add(childNodes[i]);
    }

    public int ChildCount => Refresh();

    /// <summary>Reads and keeps the children now (the tree's builder calls it once the tree stands).</summary>
    internal void ReadChildren() => Refresh();

    /// <summary>The child at <paramref name="index"/>, or null when out of range.</summary>
    public Node? ChildAt(int index)
    {
        int count = Refresh();
        return index >= 0 && index < count ? childNodes[index] : null;
    }

    /// <summary>Index of <paramref name="child"/> among the children, or -1.</summary>
    public int IndexOfChild(Node child)
    {
        int count = Refresh();
        for (int i = 0; i < count; i++)
            if (childNodes[i] == child) return i;
        return -1;
    }

    // ---- the children as last read from the scene ----
    // The tree is read live from the scene, but reading it means scanning every child object's components. The
    // composite keeps what it found with what it was found in (each child transform and its component count)
    // and reads again only when that no longer matches: a child added, removed or moved, a component added to or
    // removed from a child object, the kept node destroyed, or a node appearing on a child object that had none.

    Transform[] seenKids = Array.Empty<Transform>();
    int[] seenComponentCounts = Array.Empty<int>();
    Node?[] seenFirst = Array.Empty<Node?>();
    int seenKidCount = -1;
    Node[] childNodes = Array.Empty<Node>();
    int childNodeCount;
    // The conditionals on each child's object, child i's from childConditionsAt[i] to childConditionsAt[i + 1].
    Conditional[] childConditions = Array.Empty<Conditional>();
    int[] childConditionsAt = new int[1];
    // The hierarchy's version when the kept children were last found to match: while it has not moved, nothing
    // the check below looks at can have changed.
    int seenVersion = -1;

    /// <summary>Brings the kept children up to date with the scene; answers their number.</summary>
    int Refresh()
    {
        int version = World.HierarchyVersion;
        if (version == seenVersion) return childNodeCount;
        var kids = transform.children;
        int n = kids.Count;
        seenVersion = version;
        if (n == seenKidCount && Matches(kids, n)) return childNodeCount;
        if (seenKids.Length < n)
        {
            seenKids = new Transform[n];
            seenComponentCounts = new int[n];
            seenFirst = new Node?[n];
            childNodes = new Node[n];
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var k = kids[i];
            var first = GetFirstNode(k.sceneObject);
            seenKids[i] = k;
            seenComponentCounts[i] = k.sceneObject.Components.Count;
            seenFirst[i] = first;
            if (first != null) childNodes[count++] = first;
        }
        for (int i = n; i < seenKids.Length; i++) { seenKids[i] = null!; seenFirst[i] = null; }
        for (int i = count; i < childNodes.Length; i++) childNodes[i] = null!;
        seenKidCount = n;
        childNodeCount = count;
        KeepConditions(count);
        return count;
    }

    void KeepConditions(int count)
    {
        int total = 0;
        for (int i = 0; i < count; i++)
        {
            var comps = childNodes[i].sceneObject.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Conditional) total++;
        }
        if (childConditions.Length < total) childConditions = new Conditional[total];
        if (childConditionsAt.Length < count + 1) childConditionsAt = new int[count + 1];
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            childConditionsAt[i] = at;
            var comps = childNodes[i].sceneObject.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Conditional c) childConditions[at++] = c;
        }
        childConditionsAt[count] = at;
        for (int i = at; i < childConditions.Length; i++) childConditions[i] = null!;
        // Sized with the children (when the tree is built), so a branch's first abort pass allocates nothing.
        if (childAborting.Length < count) childAborting = new bool[count];
    }

    bool Matches(IReadOnlyList<Transform> kids, int n)
    {
        // The engine hands out its own lists as read-only views; read them directly when they are lists
        // (this runs for every composite on every update).
        if (kids is List<Transform> list)
        {
            for (int i = 0; i < n; i++)
                if (!Matches(i, list[i])) return false;
            return true;
        }
        for (int i = 0; i < n; i++)
            if (!Matches(i, kids[i])) return false;
        return true;
    }

    bool Matches(int i, Transform k)
    {
        if (k != seenKids[i]) return false;
        var obj = k.sceneObject;
        var comps = obj.Components;
        int count = comps is List<Component> l ? l.Count : comps.Count;
        if (count != seenComponentCounts[i]) return false;
        var first = seenFirst[i];
        return first is null ? GetFirstNode(obj) == null : !first.IsDestroyed;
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
        // Read afresh for each child: aborting one may change the others.
        for (int i = 0; i < ChildCount; i++) ChildAt(i)?.Abort();
    }

    /// <summary>
    /// Lower-priority aborts: when a child before the running one carries a conditional that aborts lower priorities
    /// and every conditional on that child's object holds, the running child is aborted in favour of it.
    /// </summary>
    protected void ProcessChildAborts()
    {
        int count = Refresh();
        if (abortsHierarchy != World.HierarchyVersion || abortsSeen != Conditional.abortsVersion) KeepAborting(count);
        // Only a child after the first one that aborts lower priorities can be aborted: a composite whose children
        // never abort (most of a brain's) has nothing to look at, and a running child at or before the first
        // aborting one is left alone.
        int first = firstAborting;
        if (first >= count - 1) return;
        int runningAt = -1;
        for (int i = 0; i < count; i++)
            if (childNodes[i].enabled)
            {
                if (i <= first) return;
                runningAt = i;
                break;
            }
        if (runningAt < 0) return;
        var running = childNodes[runningAt];
        for (int i = first; i < runningAt; i++)
        {
            var upper = childNodes[i];
            // The kept answer stands while no abort mode and nothing in the hierarchy changed (a condition just
            // evaluated could have changed either).
            bool aborting = abortsHierarchy == World.HierarchyVersion && abortsSeen == Conditional.abortsVersion
                ? childAborting[i] : AbortsLowerPriority(i);
            if (!aborting || !AllConditionsHold(i)) continue;
            running.Abort();
            OnLowerChildAborted(upper, running);
            return;
        }
    }

    // Which children carry a conditional that aborts lower priorities, as of the hierarchy's version and the count of
    // abort-mode changes below; firstAborting is the first such child (int.MaxValue: none).
    bool[] childAborting = Array.Empty<bool>();
    int firstAborting = int.MaxValue;
    int abortsHierarchy = -1, abortsSeen = -1;

    void KeepAborting(int count)
    {
        if (childAborting.Length < count) childAborting = new bool[count];
        firstAborting = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            bool a = AbortsLowerPriority(i);
            childAborting[i] = a;
            if (a && firstAborting == int.MaxValue) firstAborting = i;
        }
        abortsHierarchy = World.HierarchyVersion;
        abortsSeen = Conditional.abortsVersion;
    }

    // The same tests over the kept conditionals of child i (the kept list matches the child object's components).
    bool AbortsLowerPriority(int child)
    {
        for (int k = childConditionsAt[child]; k < childConditionsAt[child + 1]; k++)
        {
            var c = childConditions[k];
            if (!c.IsDestroyed && (c.aborts == Aborts.LOWER_PRIORITY || c.aborts == Aborts.BOTH)) return true;
        }
        return false;
    }

    bool AllConditionsHold(int child)
    {
        for (int k = childConditionsAt[child]; k < childConditionsAt[child + 1]; k++)
        {
            var c = childConditions[k];
            if (!c.IsDestroyed && !c.SafeCondition()) return false;
        }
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
