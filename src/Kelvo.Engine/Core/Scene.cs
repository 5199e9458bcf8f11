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

    /// <summary>The hooks of the three passes.</summary>
    internal const HookMask RUN = HookMask.Update | HookMask.FixedUpdate | HookMask.LateUpdate;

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

    /// <summary>
    /// A root leaves the roots or an object becomes one while it is re-parented: <see cref="MarkMoved"/> has already
    /// either set the lists to be rebuilt or taken the object in as a move to splice, so neither needs a rebuild here.
    /// </summary>
    internal void DetachRoot(SceneObject o) => roots.Remove(o);

    internal void AttachRoot(SceneObject o)
    {
        roots.Add(o);
        (o.segment ??= new Segment()).stale = true;
    }

    // Changes the pass lists take in place at the next refresh instead of a rebuild: objects re-parented (their
    // subtree's components move), objects made under a parent (their subtree's components join) and the components
    // of objects destroyed under a parent (they leave).
    readonly List<SceneObject> moved = new(8), created = new(8);
    readonly List<Component> removed = new(32);
    const int MAX_OBJECTS = 8, MAX_REMOVED = 256;

    /// <summary>Full rebuilds of the lists so far (the in-place changes are checked against it).</summary>
    internal int rebuilds;

    static Segment RootSegment(SceneObject o)
    {
        var t = o.transform;
        while (t.parent is { } p) t = p;
        return t.sceneObject.segment ??= new Segment();
    }

    /// <summary>Whether <paramref name="o"/> or one of its ancestors is in <paramref name="set"/>.</summary>
    static bool InOrUnder(SceneObject o, List<SceneObject> set)
    {
        if (set.Count == 0) return false;
        for (Transform? t = o.transform; t != null; t = t.parent)
            if (set.Contains(t.sceneObject)) return true;
        return false;
    }

    /// <summary>
    /// <paramref name="o"/> is re-parented (called before it leaves its parent and after it joins the new one). Both
    /// roots' kept runs are walked again at the next full rebuild; until one is needed, the pass lists only move the
    /// object's subtree's components to their new place in scene order (see <see cref="SpliceChanges"/>).
    /// </summary>
    internal void MarkMoved(SceneObject o)
    {
        RootSegment(o).stale = true;
        if (dirty) return;
        if (InOrUnder(o, created)) { dirty = true; return; } // its components are not in the lists yet
        if (moved.Contains(o)) return;
        if (moved.Count == MAX_OBJECTS) { dirty = true; return; }
        moved.Add(o);
    }

    /// <summary><paramref name="o"/> was just made under a parent: its subtree's components join the lists at the next refresh.</summary>
    internal void MarkCreated(SceneObject o)
    {
        RootSegment(o).stale = true;
        if (dirty || InOrUnder(o, created)) return;
        if (created.Count == MAX_OBJECTS) { dirty = true; return; }
        created.Add(o);
    }

    /// <summary>A hooked component was added to <paramref name="o"/>: in place when the object is one just made, else a rebuild.</summary>
    internal void MarkAdded(SceneObject o)
    {
        if (!dirty && InOrUnder(o, created)) RootSegment(o).stale = true;
        else MarkDirty(o);
    }

    /// <summary><paramref name="o"/> is destroyed and is about to leave its parent: its subtree's components leave the lists.</summary>
    internal void MarkRemoved(SceneObject o)
    {
        RootSegment(o).stale = true;
        if (dirty) return;
        if (InOrUnder(o, created)) { dirty = true; return; }
        CollectHooked(o, removed);
        if (removed.Count > MAX_REMOVED) dirty = true;
    }

    static void CollectHooked(SceneObject o, List<Component> into)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) if ((comps[i].hooks & LISTED) != 0) into.Add(comps[i]);
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) CollectHooked(kids[i].sceneObject, into);
    }

    void ClearChanges()
    {
        moved.Clear(); created.Clear(); removed.Clear();
        leaving.update.Clear(); leaving.fix.Clear(); leaving.late.Clear(); leaving.trigger.Clear();
        joining.update.Clear(); joining.fix.Clear(); joining.late.Clear(); joining.trigger.Clear();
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
    /// walks two characters, not the interface; the lists are then merged from the roots' sorted runs. A ball passed
    /// from hand to hand, or a notification made and destroyed under its page, is not rebuilt at all: the lists take
    /// those changes in place (<see cref="SpliceChanges"/>).
    /// </summary>
    public void RefreshLists()
    {
        if (!dirty)
        {
            if ((moved.Count | created.Count | removed.Count) == 0) return;
            if (SpliceChanges()) { ListsChanged(); return; }
        }
        ClearChanges();
        dirty = false;
        rebuilds++;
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
        ListsChanged();
    }

    // ---- the lists a pass runs: the enabled part of each pass list ----
    // Most hooked components are disabled most of the time (a tree's nodes run only while they are running), so a
    // pass walks a list of the enabled ones, in the pass list's order. A component stays in it when disabled until
    // its pass next starts; one enabled in the middle of a pass goes in at once at its place, and when that place is
    // ahead of the one running it runs in this pass, exactly as when the pass walked every component.

    internal readonly List<Component> updateRun = new(256), fixedRun = new(256), lateRun = new(256);
    static int generation; // counts every change of the pass lists (across worlds, so a stale stamp never matches)
    int listGeneration = -1;
    readonly bool[] purgeDue = new bool[3];
    List<Component>? running; // the run list a pass is walking
    internal int cursor; // the index it is at

    void ListsChanged()
    {
        listGeneration = ++generation;
        Index(updateList, 0, updateRun); Index(fixedList, 1, fixedRun); Index(lateList, 2, lateRun);
        purgeDue[0] = purgeDue[1] = purgeDue[2] = false;
    }

    void Index(List<Component> list, int which, List<Component> run)
    {
        run.Clear();
        byte bit = (byte)(1 << which);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.listGeneration = listGeneration;
            if (which == 0) c.updateIndex = i; else if (which == 1) c.fixedIndex = i; else c.lateIndex = i;
            if (c.enabledSelf) { run.Add(c); c.inRunLists |= bit; }
            else c.inRunLists &= (byte)~bit;
        }
    }

    static int IndexIn(Component c, int which) => which == 0 ? c.updateIndex : which == 1 ? c.fixedIndex : c.lateIndex;

    /// <summary>The list the pass of <paramref name="which"/> (0 update, 1 fixed, 2 late) walks, refreshed; the caller walks it with <see cref="cursor"/>.</summary>
    internal List<Component> BeginRun(int which)
    {
        RefreshLists();
        var run = which == 0 ? updateRun : which == 1 ? fixedRun : lateRun;
        if (purgeDue[which])
        {
            purgeDue[which] = false;
            byte bit = (byte)(1 << which);
            int n = 0;
            for (int i = 0; i < run.Count; i++)
            {
                var c = run[i];
                if (c.enabledSelf) run[n++] = c;
                else c.inRunLists &= (byte)~bit;
            }
            run.RemoveRange(n, run.Count - n);
        }
        running = run;
        cursor = 0;
        return run;
    }

    internal void EndRun() => running = null;

    /// <summary>A component of a pass list was enabled or disabled.</summary>
    internal void EnabledChanged(Component c)
    {
        if (c.listGeneration != listGeneration) return; // not in the lists yet: it joins with the next change of them
        for (int which = 0; which < 3; which++)
        {
            var hook = which == 0 ? HookMask.Update : which == 1 ? HookMask.FixedUpdate : HookMask.LateUpdate;
            if ((c.hooks & hook) == 0) continue;
            if (!c.enabledSelf) { purgeDue[which] = true; continue; }
            byte bit = (byte)(1 << which);
            if ((c.inRunLists & bit) != 0) continue; // still there since it was disabled
            var run = which == 0 ? updateRun : which == 1 ? fixedRun : lateRun;
            int key = IndexIn(c, which), lo = 0, hi = run.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (IndexIn(run[mid], which) < key) lo = mid + 1; else hi = mid;
            }
            run.Insert(lo, c);
            c.inRunLists |= bit;
            if (run == running && lo <= cursor) cursor++; // behind the running one: it waits for the next pass
        }
    }

    readonly Segment leaving = new(), joining = new();
    readonly List<Transform> chainA = new(16), chainB = new(16);

    /// <summary>
    /// Takes the changes in place, to what a full rebuild would give: every component that leaves or moves is taken
    /// out, and what stays is then in the scene order of the hierarchy as it is now (nothing else moved), so each that
    /// moves or joins goes back in by a binary search among the components of its own order. False when a component
    /// is not where the lists had it: the caller then rebuilds in full.
    /// </summary>
    bool SpliceChanges()
    {
        for (int i = 0; i < removed.Count; i++) Sort(removed[i], leaving);
        for (int i = 0; i < moved.Count; i++)
        {
            var o = moved[i];
            if (o.IsDestroyed || InOrUnder(o, created)) return false;
            if (o.transform.parent != null && InOrUnder(o.transform.parent.sceneObject, moved)) continue; // it comes with that one
            Collect(o, leaving);
            Collect(o, joining);
        }
        for (int i = 0; i < created.Count; i++)
        {
            var o = created[i];
            if (o.IsDestroyed || InOrUnder(o, moved)) return false;
            Collect(o, joining);
        }
        if (!TakeOut(updateList, leaving.update, true) || !TakeOut(fixedList, leaving.fix, true)
            || !TakeOut(lateList, leaving.late, true) || !TakeOut(triggerList, leaving.trigger, false)) return false;
        PutBack(updateList, joining.update, true); PutBack(fixedList, joining.fix, true);
        PutBack(lateList, joining.late, true); PutBack(triggerList, joining.trigger, false);
        ClearChanges();
        return true;
    }

    static void Sort(Component c, Segment into)
    {
        var h = c.hooks;
        if ((h & HookMask.Update) != 0) into.update.Add(c);
        if ((h & HookMask.FixedUpdate) != 0) into.fix.Add(c);
        if ((h & HookMask.LateUpdate) != 0) into.late.Add(c);
        if ((h & HookMask.Trigger) != 0) into.trigger.Add(c);
    }

    /// <summary>The first index of <paramref name="list"/> (sorted by execution order) whose order is at least <paramref name="order"/>.</summary>
    static int LowerBound(List<Component> list, int order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].executionOrder < order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    static bool TakeOut(List<Component> list, List<Component> items, bool byOrder)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            int j = byOrder ? LowerBound(list, c.executionOrder) : 0;
            while (j < list.Count && !ReferenceEquals(list[j], c) && (!byOrder || list[j].executionOrder == c.executionOrder)) j++;
            if (j == list.Count || !ReferenceEquals(list[j], c)) return false;
            list.RemoveAt(j);
        }
        return true;
    }

    void PutBack(List<Component> list, List<Component> items, bool byOrder)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            int lo = 0, hi = list.Count;
            if (byOrder)
            {
                int k = c.executionOrder;
                lo = LowerBound(list, k);
                hi = LowerBound(list, k + 1);
            }
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (ScenePrecedes(list[mid], c)) lo = mid + 1; else hi = mid;
            }
            list.Insert(lo, c);
        }
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in scene order (roots in order, each subtree depth first, an object's own components first).</summary>
    bool ScenePrecedes(Component a, Component b)
    {
        var oa = a.owner!;
        var ob = b.owner!;
        if (oa == ob)
        {
            var comps = oa.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (ReferenceEquals(comps[i], a)) return true;
                if (ReferenceEquals(comps[i], b)) return false;
            }
            return false;
        }
        PathFromRoot(oa.transform, chainA);
        PathFromRoot(ob.transform, chainB);
        if (chainA[0] != chainB[0]) return roots.IndexOf(chainA[0].sceneObject) < roots.IndexOf(chainB[0].sceneObject);
        int n = Math.Min(chainA.Count, chainB.Count), d = 1;
        while (d < n && chainA[d] == chainB[d]) d++;
        if (d == chainA.Count) return true; // a's object holds b's: its own components run first
        if (d == chainB.Count) return false;
        var kids = chainA[d - 1].childList;
        return kids.IndexOf(chainA[d]) < kids.IndexOf(chainB[d]);
    }

    static void PathFromRoot(Transform t, List<Transform> into)
    {
        into.Clear();
        for (Transform? x = t; x != null; x = x.parent) into.Add(x);
        into.Reverse();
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
