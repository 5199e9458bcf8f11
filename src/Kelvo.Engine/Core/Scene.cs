namespace Kelvo.Engine;

/// <summary>The objects of the running scene and the hook lists derived from them (scene order).</summary>
internal sealed class Scene
{
    internal readonly List<SceneObject> roots = new(64);
    internal readonly List<Component> updateList = new(256);
    internal readonly List<Component> fixedList = new(256);
    internal readonly List<Component> lateList = new(256);
    internal readonly List<Component> triggerList = new(64);
    internal int objectCount;
    bool dirty = true;

    /// <summary>The hooked components of one root's subtree in scene order, kept until that subtree changes.</summary>
    internal sealed class Segment
    {
        internal readonly List<Component> update = new(), fix = new(), late = new(), trigger = new();
        internal bool stale = true, collected;

        /// <summary>
        /// After the first walk, room for a few more: an object that joins the subtree later (the ball taken into a
        /// hand) fits without the lists growing mid-play.
        /// </summary>
        internal void MakeRoom()
        {
            if (collected) return;
            collected = true;
            update.EnsureCapacity(update.Count + SPARE); fix.EnsureCapacity(fix.Count + SPARE);
            late.EnsureCapacity(late.Count + SPARE); trigger.EnsureCapacity(trigger.Count + SPARE);
        }

        const int SPARE = 16;
    }

    public void Register(SceneObject o) => objectCount++;

    /// <summary>The hooks that put a component on a pass list; a component with none of them never changes the lists.</summary>
    internal const HookMask LISTED = HookMask.Update | HookMask.FixedUpdate | HookMask.LateUpdate | HookMask.Trigger;

    /// <summary>The lists are rebuilt before the next pass; only the root subtrees marked stale are walked again.</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>The components or children under <paramref name="o"/> changed: its root's subtree is walked again.</summary>
    public void MarkDirty(SceneObject o)
    {
        var t = o.transform;
        while (t.parent is { } p) t = p;
        (t.sceneObject.segment ??= new Segment()).stale = true;
        dirty = true;
    }

    public void AddRoot(SceneObject o)
    {
        roots.Add(o);
        (o.segment ??= new Segment()).stale = true;
        dirty = true;
    }

    public void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        dirty = true;
    }

    public int RootIndex(SceneObject o) => roots.IndexOf(o);

    public void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        dirty = true;
    }

    /// <summary>
    /// Rebuilds the per-pass lists if the hierarchy changed (allocation-free once the lists have grown): in execution
    /// order, and among equal orders in scene order (roots in order, each subtree depth first). Each root keeps its
    /// subtree's components, sorted, until that subtree changes, so a re-parented ball or a sound object made and gone
    /// walks two characters, not the interface; the lists are then merged from the roots' sorted runs.
    /// </summary>
    public void RefreshLists()
    {
        if (!dirty) return;
        dirty = false;
        triggerList.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            var seg = r.segment ??= new Segment();
            if (seg.stale)
            {
                seg.stale = false;
                seg.update.Clear(); seg.fix.Clear(); seg.late.Clear(); seg.trigger.Clear();
                Collect(r, seg);
                seg.MakeRoom();
                SortByOrder(seg.update); SortByOrder(seg.fix); SortByOrder(seg.late);
            }
            triggerList.AddRange(seg.trigger);
        }
        Merge(updateList, 0); Merge(fixedList, 1); Merge(lateList, 2);
    }

    static List<Component> Run(Segment s, int which) => which == 0 ? s.update : which == 1 ? s.fix : s.late;

    int[] cursors = new int[64];

    /// <summary>
    /// The roots' sorted runs of one pass merged: lowest order first, and within one order root by root, which is
    /// what a stable sort of the roots' lists laid end to end gives.
    /// </summary>
    void Merge(List<Component> into, int which)
    {
        into.Clear();
        int n = roots.Count;
        if (cursors.Length < n) cursors = new int[Math.Max(n, cursors.Length * 2)];
        Array.Clear(cursors, 0, n);
        while (true)
        {
            int min = int.MaxValue;
            bool any = false;
            for (int r = 0; r < n; r++)
            {
                var run = Run(roots[r].segment!, which);
                if (cursors[r] >= run.Count) continue;
                int k = run[cursors[r]].executionOrder;
                if (!any || k < min) min = k;
                any = true;
            }
            if (!any) return;
            for (int r = 0; r < n; r++)
            {
                var run = Run(roots[r].segment!, which);
                int c = cursors[r];
                while (c < run.Count && run[c].executionOrder == min) into.Add(run[c++]);
                cursors[r] = c;
            }
        }
    }

    Component[] scratch = new Component[256];
    int[] keys = new int[256], scratchKeys = new int[256];

    /// <summary>Stable sort by execution order (a bottom-up merge sort over reused buffers: no allocation once grown).</summary>
    void SortByOrder(List<Component> list)
    {
        int n = list.Count;
        if (n < 2) return;
        if (keys.Length < n)
        {
            int size = Math.Max(n, keys.Length * 2);
            scratch = new Component[size]; keys = new int[size]; scratchKeys = new int[size];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            keys[i] = list[i].executionOrder;
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (sorted) return;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi)
                {
                    // "<=" keeps equal keys in their scene order.
                    if (keys[a] <= keys[b]) { scratch[k] = items[a]; scratchKeys[k++] = keys[a++]; }
                    else { scratch[k] = items[b]; scratchKeys[k++] = keys[b++]; }
                }
                while (a < mid) { scratch[k] = items[a]; scratchKeys[k++] = keys[a++]; }
                while (b < hi) { scratch[k] = items[b]; scratchKeys[k++] = keys[b++]; }
            }
            for (int i = 0; i < n; i++) { items[i] = scratch[i]; keys[i] = scratchKeys[i]; }
        }
        Array.Clear(scratch, 0, n);
    }

    static void Collect(SceneObject o, Segment seg)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var h = c.hooks;
            if (h == HookMask.None) continue;
            if ((h & HookMask.Update) != 0) seg.update.Add(c);
            if ((h & HookMask.FixedUpdate) != 0) seg.fix.Add(c);
            if ((h & HookMask.LateUpdate) != 0) seg.late.Add(c);
            if ((h & HookMask.Trigger) != 0) seg.trigger.Add(c);
        }
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].sceneObject, seg);
    }

    /// <summary>Every object, depth first in scene order.</summary>
    public void ForEach(Action<SceneObject> visit, bool includeInactive)
    {
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        void Visit(SceneObject o)
        {
            if (!includeInactive && !o.activeInHierarchy) return;
            visit(o);
            var kids = o.transform.childList;
            for (int i = 0; i < kids.Count; i++) Visit(kids[i].sceneObject);
        }
    }
}
