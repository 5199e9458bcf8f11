using System.Runtime.CompilerServices;
namespace Kelvo.Engine;

/// <summary>The trigger pass: once per fixed step, every active trigger against every other active collider.</summary>
public static class Physics
{
    static readonly List<Collider> colliders = new(64);
    // Sized for a full court's overlaps at once, so a crowded moment mid-match does not grow them.
    static HashSet<long> inside = new(256), nextInside = new(256);
    static readonly Dictionary<int, Collider> byId = new();
    static int nextId;
    // volumes waiting to be placed until this step's pass needs them
    static readonly List<Collider> placing = new();

    internal static bool AnyWaitingToBePlaced => placing.Count > 0;

    internal static void NotePlacing(Collider c)
    {
        if (c.notedForPlacing) return;
        c.notedForPlacing = true;
        placing.Add(c);
    }

    internal static void Register(Collider c)
    {
        if (c.physicsId < 0) c.physicsId = nextId++;
        if (!colliders.Contains(c)) { colliders.Add(c); listChanges++; }
        byId[c.physicsId] = c;
    }

    internal static void Unregister(Collider c)
    {
        if (colliders.Remove(c)) listChanges++;
        // one still waiting keeps its watch until the end of the step
        if (c.placer == null) c.Unwatch();
    }

    internal static void Reset()
    {
        colliders.Clear();
        listChanges++;
        inside.Clear(); nextInside.Clear(); byId.Clear();
        foreach (var c in placing) { c.Drop(); c.Unwatch(); c.notedForPlacing = false; }
        placing.Clear();
        nextId = 0;
    }

    public static IReadOnlyList<Collider> Colliders => colliders;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Step()
    {
        nextInside.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.isTrigger || !t.isActiveAndEnabled) continue;
            // only the colliders on the trigger's layers; a hook run by the pass may change layers, the mask or the
            // list: then the candidates are gathered again, and the walk goes on past the last one seen
            int mask = t.layerMask;
            var near = Candidates(mask);
            for (int k = 0, j = -1; ; k++)
            {
                if (candidatesLayers != SceneObject.layerChanges || candidatesList != listChanges || t.layerMask != mask)
                {
                    mask = t.layerMask;
                    near = Candidates(mask);
                    k = After(near, j);
                }
                if (k >= near.Count) break;
                j = near[k];
                var o = colliders[j];
                if (o == t) continue;
                var oObj = o.sceneObject;
                if (o.isTrigger && (j < i || (o.layerMask & (1 << t.sceneObject.layer)) == 0)) continue; // trigger pairs handled once
                if (oObj == t.sceneObject || !o.isActiveAndEnabled) continue;
                if (t.placer != null || o.placer != null)
                {
                    // a volume placed on demand: the sphere it lies in first, its place only when that may touch
                    if (!(t.placer != null ? t.MayTouch(o) : o.MayTouch(t))) continue;
                    t.PlaceNow();
                    o.PlaceNow();
                }
                if (Geometry.Overlap(t, o))
                {
                    long key = Key(t, o);
                    nextInside.Add(key);
                    bool was = inside.Contains(key);
                    Notify(t, o, was ? 1 : 0);
                    if (!Component.Exists(t)) break;
                }
            }
        }
        foreach (long key in inside)
        {
            if (nextInside.Contains(key)) continue;
            if (byId.TryGetValue((int)(key >> 32), out var t) && byId.TryGetValue((int)(key & 0xffffffff), out var o)
                && Component.Exists(t) && Component.Exists(o) && t.isActiveAndEnabled && o.isActiveAndEnabled)
                Notify(t, o, 2);
        }
        (inside, nextInside) = (nextInside, inside);
        for (int i = 0; i < placing.Count; i++)
        {
            var c = placing[i];
            c.Drop();
            c.notedForPlacing = false;
            if (!c.isActiveAndEnabled) c.Unwatch();
        }
        placing.Clear();
    }

    // The indices (ascending) of the colliders whose object's layer is in a mask, kept per mask until a layer or the
    // list changes: most triggers look for one layer, the ball's.
    static readonly int[] candidateMasks = new int[4];
    static readonly List<int>[] candidateLists = { new(64), new(64), new(64), new(64) };
    static int candidateCount;
    static int candidatesLayers = -1, candidatesList = -1, listChanges;

    static List<int> Candidates(int mask)
    {
        if (candidatesLayers != SceneObject.layerChanges || candidatesList != listChanges)
        {
            candidateCount = 0;
            candidatesLayers = SceneObject.layerChanges;
            candidatesList = listChanges;
        }
        for (int m = 0; m < candidateCount; m++) if (candidateMasks[m] == mask) return candidateLists[m];
        int slot = candidateCount < candidateMasks.Length ? candidateCount++ : candidateMasks.Length - 1;
        var list = candidateLists[slot];
        candidateMasks[slot] = mask;
        list.Clear();
        for (int j = 0; j < colliders.Count; j++)
            if ((mask & (1 << colliders[j].sceneObject.layer)) != 0) list.Add(j);
        return list;
    }

    // the position of the first index above j
    static int After(List<int> list, int j)
    {
        int k = 0;
        while (k < list.Count && list[k] <= j) k++;
        return k;
    }

    static long Key(Collider a, Collider b) => ((long)a.physicsId << 32) | (uint)b.physicsId;

    // kind: 0 enter, 1 stay, 2 exit. Both objects' components hear of it.
    static void Notify(Collider trigger, Collider other, int kind)
    {
        Send(trigger.sceneObject, other, kind);
        Send(other.sceneObject, trigger, kind);
    }

    static void Send(SceneObject obj, Collider other, int kind)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & HookMask.Trigger) == 0 || !c.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) c.OnTriggerEnter(other);
                else if (kind == 1) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { World.Report(e, c, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit"); }
        }
    }
}
