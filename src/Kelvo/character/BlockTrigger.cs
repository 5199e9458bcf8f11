using System.Numerics;
using System.Runtime.InteropServices;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The block's trigger volume: a sphere between the raised hands (above the head for a body-less player) that
/// tells the character's block when the ball enters and leaves it. It follows the hands every fixed step,
/// before the trigger pass: placed where the hands are at this component's fixed step, but worked out only when
/// the trigger pass finds something within the body's reach (mostly nothing is, and the hands' pose is costly).
/// </summary>
public sealed class BlockTrigger : Component, IPlacedOnDemand
{
    /// <summary>Added to the worked-out reach, metres (rounding, and room to spare).</summary>
    const float REACH_MARGIN = 0.05f;

    public const float RADIUS = 0.35f;
    /// <summary>Where the sphere sits above a body-less player's position, metres.</summary>
    public const float BARE_HEIGHT = 2.4f;

    public Character? character;
    public SphereCollider? sphere;

    CSBlock? block => Component.Exists(character) ? character!.GetState<CSBlock>("block") : null;

    public static BlockTrigger Attach(Character c)
    {
        var o = new SceneObject("BlockTrigger", c.transform);
        var t = o.AddComponent<BlockTrigger>();
        t.character = c;
        var s = o.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = RADIUS;
        s.layerMask = 1 << Layers.BALL;
        t.sphere = s;
        return t;
    }

    /// <summary>The centre of the volume now.</summary>
    public Vector3 center
    {
        get
        {
            var c = character!;
            var m = c.model;
            if (Component.Exists(m) && m.rhandSlot != null && m.lhandSlot != null)
                return (m.rhandSlot.position + m.lhandSlot.position) * 0.5f;
            return c.pos + new Vector3(0f, BARE_HEIGHT, 0f);
        }
    }

    protected override void FixedUpdate()
    {
        if (!Component.Exists(character)) return;
        if (Component.Exists(sphere) && Reach(out var anchor, out float reach))
        {
            sphere!.PlaceWhenNeeded(this, anchor, reach, CollectionsMarshal.AsSpan(placedFrom));
            return;
        }
        transform.position = center;
    }

    void IPlacedOnDemand.Place() => transform.position = center;

    // the transforms the centre is worked out from: both hand slots and everything above them, and this one
    readonly List<Transform> placedFrom = new();
    readonly List<Transform> rightChain = new(), leftChain = new();
    Transform? chainRight, chainLeft;

    /// <summary>
    /// A sphere the volume is sure to lie in now, around the character's position: the longest the two arms'
    /// chains can reach (each link's offset at most, scaled by the largest scale above it) plus the volume's
    /// radius. False when the hand slots do not hang below the character (then it is placed at once).
    /// </summary>
    internal bool Reach(out Vector3 anchor, out float reach)
    {
        anchor = default; reach = 0f;
        var c = character!;
        var m = c.model;
        if (!Component.Exists(m) || m.rhandSlot == null || m.lhandSlot == null) return false;
        var root = c.transform;
        if (!ReferenceEquals(chainRight, m.rhandSlot) || !ReferenceEquals(chainLeft, m.lhandSlot))
        {
            chainRight = m.rhandSlot; chainLeft = m.lhandSlot;
            if (!Chain(m.rhandSlot, root, rightChain) || !Chain(m.lhandSlot, root, leftChain)) { chainRight = chainLeft = null; return false; }
            placedFrom.Clear();
            for (var t = root; t != null; t = t.parent) placedFrom.Add(t);
            foreach (var t in rightChain) placedFrom.Add(t);
            foreach (var t in leftChain) if (!placedFrom.Contains(t)) placedFrom.Add(t);
            placedFrom.Add(transform);
            FindSharedLinks();
        }
        float above = 1f;
        for (var t = root; t != null; t = t.parent) above *= MaxAbs(t.localScale);
        float r = sphere!.radius * above * MaxAbs(transform.localScale);
        reachRadius = r;
        // the chains may have been changed since they were found: then they no longer hang below the root
        if (!ChainTerms(root, above)) { chainRight = chainLeft = null; return false; }
        float arms = MathF.Max(Sum(rightTerms, 0, rightChain.Count), Sum(leftTerms, 0, leftChain.Count));
        anchor = root.position;
        reach = arms * 1.001f + r + REACH_MARGIN;
        return !float.IsInfinity(reach) && !float.IsNaN(reach);
    }

    // what the last reach was worked out with, for the tighter ones: the volume's radius, and each link's longest
    // offset scaled by the largest scale above it
    float reachRadius;
    float[] rightTerms = Array.Empty<float>(), leftTerms = Array.Empty<float>();
    // how many links both chains share from the top, and how many of them the first tighter reach is anchored
    // below (those down to the longest offset among them: the hips', which carries the jumps)
    int sharedLinks, firstStop;

    /// <summary>
    /// Smaller spheres the volume is sure to lie in, asked for only while the one before may touch something: around
    /// the place (now, exactly) of a link both arms hang from, with only the links below it as bounds. Stage 0 is
    /// anchored just below the shared link of the longest offset (few links to pose), stage 1 at the deepest link
    /// the arms share. False when the arms share no link, or past the last stage. The links' bounds are the last
    /// reach's (nothing they are worked out from has changed since: the volume would have been placed).
    /// </summary>
    internal bool TighterReach(int stage, out Vector3 anchor, out float reach)
    {
        anchor = default; reach = 0f;
        int at = stage == 0 ? firstStop : stage == 1 && firstStop < sharedLinks ? sharedLinks : 0;
        if (at == 0) return false;
        float arms = MathF.Max(Sum(rightTerms, at, rightChain.Count), Sum(leftTerms, at, leftChain.Count));
        anchor = rightChain[at - 1].position;
        reach = arms * 1.001f + reachRadius + REACH_MARGIN;
        return !float.IsInfinity(reach) && !float.IsNaN(reach);
    }

    static float Sum(float[] terms, int from, int to)
    {
        float sum = 0f;
        for (int i = from; i < to; i++) sum += terms[i];
        return sum;
    }

    /// <summary>
    /// Each link's longest offset, scaled by the largest scale above it (<paramref name="above"/> times the links'
    /// above it), the links both arms share worked out once; false when a chain no longer hangs below
    /// <paramref name="root"/> link by link.
    /// </summary>
    bool ChainTerms(Transform root, float above)
    {
        int nr = rightChain.Count, nl = leftChain.Count;
        if (nr == 0 || nl == 0) return false;
        if (rightTerms.Length < nr) rightTerms = new float[nr];
        if (leftTerms.Length < nl) leftTerms = new float[nl];
        float scale = above;
        var parent = root;
        int i = 0;
        for (; i < sharedLinks; i++)
        {
            var t = rightChain[i];
            if (!ReferenceEquals(t.parent, parent)) return false;
            parent = t;
            float term = t.localOffsetBound * scale;
            rightTerms[i] = term;
            leftTerms[i] = term;
            scale *= MaxAbs(t.localScale);
        }
        return Tail(rightChain, rightTerms, i, parent, scale) && Tail(leftChain, leftTerms, i, parent, scale);
    }

    static bool Tail(List<Transform> chain, float[] terms, int from, Transform parent, float scale)
    {
        for (int i = from; i < chain.Count; i++)
        {
            var t = chain[i];
            if (!ReferenceEquals(t.parent, parent)) return false;
            parent = t;
            terms[i] = t.localOffsetBound * scale;
            scale *= MaxAbs(t.localScale);
        }
        return true;
    }

    bool IPlacedOnDemand.TighterReach(int stage, out Vector3 center, out float radius) => TighterReach(stage, out center, out radius);

    void FindSharedLinks()
    {
        int shared = 0;
        while (shared < rightChain.Count && shared < leftChain.Count && ReferenceEquals(rightChain[shared], leftChain[shared])) shared++;
        sharedLinks = shared;
        int longest = -1;
        float most = -1f;
        for (int i = 0; i < shared; i++)
        {
            float b = rightChain[i].localOffsetBound;
            if (b > most) { most = b; longest = i; }
        }
        firstStop = longest + 1;
    }

    // the largest magnitude, NaN when any is (then the reach is NaN and the volume is placed at once); plain
    // comparisons, as a link's scale is read every step
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float MaxAbs(Vector3 v)
    {
        float x = MathF.Abs(v.X), y = MathF.Abs(v.Y), z = MathF.Abs(v.Z);
        float m = x > y ? x : y;
        m = m > z ? m : z;
        return float.IsNaN(x + y + z) ? float.NaN : m;
    }

    /// <summary>The transforms from just below <paramref name="root"/> down to <paramref name="slot"/>, top first.</summary>
    static bool Chain(Transform slot, Transform root, List<Transform> into)
    {
        into.Clear();
        for (var t = slot; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, root)) { into.Reverse(); return true; }
            into.Add(t);
        }
        into.Clear();
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerEnter(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.sceneObject.layer == Layers.BALL) block?.OnBlockTriggerExit(other);
    }
}
