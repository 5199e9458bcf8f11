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
        if (!colliders.Contains(c)) colliders.Add(c);
        byId[c.physicsId] = c;
    }

    internal static void Unregister(Collider c) => colliders.Remove(c);

    internal static void Reset()
    {
        colliders.Clear();
        inside.Clear(); nextInside.Clear(); byId.Clear();
        foreach (var c in placing) { c.Drop(); c.notedForPlacing = false; }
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
            for (int j = 0; j < colliders.Count; j++)
            {
                var o = colliders[j];
                if (o == t) continue;
                // the cheap tests first: most pairs fail on their layers (a hook may change a layer, so none is cached)
                var oObj = o.sceneObject;
                if ((t.layerMask & (1 << oObj.layer)) == 0) continue;
                if (o.isTrigger && (j < i || (o.layerMask & (1 << t.sceneObject.layer)) == 0)) continue; // trigger pairs handled once
                if (oObj == t.sceneObject || !o.isActiveAndEnabled) continue;
                if (t.placer != null || o.placer != null)
                {
                    // a volume placed on demand: the sphere it lies in first, its place only when that may touch
                    if (!(t.placer != null ? t.MayTouch(o) : o.MayTouch(t))) continue;
                    t.PlaceNow();
                    o.PlaceNow();
                }
                if (!Geometry.Overlap(t, o)) continue;
                long key = Key(t, o);
                nextInside.Add(key);
                bool was = inside.Contains(key);
                Notify(t, o, was ? 1 : 0);
                if (!Component.Exists(t)) break;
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
        for (int i = 0; i < placing.Count; i++) { placing[i].Drop(); placing[i].notedForPlacing = false; }
        placing.Clear();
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
