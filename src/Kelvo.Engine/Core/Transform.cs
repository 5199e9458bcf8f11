using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world values derived
/// and cached. The frame is the game's: x right, y up, z forward.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> childList = new();
    // The matrix of the local values, kept while they stay as they are: most refreshes come from a parent's move
    // or from a pose that gives the bone the values it had (to the bit), and need only the product with the parent.
    Matrix4x4 localMatrix;
    bool localMatrixValid;

    // cached world values
    bool dirty = true;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;
    // the world rotation is worked out when read, not with the matrix (most refreshed bones never have theirs read)
    bool rotDirty = true;
    // the inverse of worldMatrix, worked out when first asked for after a move
    Matrix4x4 inverseMatrix = Matrix4x4.Identity;
    bool inverseValid;
    /// <summary>Bumped whenever this transform or an ancestor moves (renderers and triggers can cache by it).</summary>
    public int version
    {
        get
        {
            // a bone still waiting for its animator's pose moved with every evaluation since it was marked
            var a = poseSource;
            if (a != null && a.poseEpoch != poseEpochSeen) { poseEpochSeen = a.poseEpoch; versionCount++; }
            return versionCount;
        }
    }
    int versionCount;
    // An animator's bone whose pose of the last evaluation is not written yet: it is, the moment the transform is
    // read or written (see Animator.deferPose). Such a transform is always dirty, so the clean path costs nothing.
    internal Animator? poseSource;
    int poseBone;
    // The animator's evaluation this transform's version last took in (see version).
    int poseEpochSeen;
    // A trigger volume placed from this transform that waits to be placed (Collider.PlaceWhenNeeded): it is placed
    // before this transform changes.
    internal Collider? placeBefore;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;

    // By reference: List.Remove would make the type's default comparer, once, at the first re-parenting of the program.
    void RemoveChild(Transform child)
    {
        for (int i = 0; i < childList.Count; i++)
            if (ReferenceEquals(childList[i], child)) { childList.RemoveAt(i); return; }
    }

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting that many later allocates nothing (an anchor that will carry something).</summary>
    public void ReserveChildren(int count) => childList.EnsureCapacity(count);
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get { if (poseSource != null) ResolvePose(); return localPos; }
        set
        {
            if (poseSource != null) ResolvePose();
            if (Same(value, localPos)) return;
            placeBefore?.PlaceNow();
            localPos = value;
            localMatrixValid = false;
            Invalidate();
        }
    }
    public Quaternion localRotation
    {
        get { if (poseSource != null) ResolvePose(); return localRot; }
        set
        {
            if (poseSource != null) ResolvePose();
            if (Same(value, localRot)) return;
            placeBefore?.PlaceNow();
            localRot = value;
            localMatrixValid = false;
            Invalidate();
        }
    }
    public Vector3 localScale { get => localScl; set { placeBefore?.PlaceNow(); localScl = value; localMatrixValid = false; Invalidate(); } }
    public Vector3 localEulerAngles { get => localRotation.EulerAngles(); set => localRotation = Quat.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!inverseValid)
            {
                inverseMatrix = Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                inverseValid = true;
            }
            return inverseMatrix;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (poseSource != null) ResolvePose();
            var local = parentT == null ? value : parentT.InverseTransformPoint(value);
            if (Same(local, localPos)) return;
            placeBefore?.PlaceNow();
            localPos = local;
            localMatrixValid = false;
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            if (rotDirty)
            {
                worldRot = parentT == null ? localRot : Quaternion.Normalize(parentT.rotation * localRot);
                rotDirty = false;
            }
            return worldRot;
        }
        set
        {
            if (poseSource != null) ResolvePose();
            var local = parentT == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value);
            if (Same(local, localRot)) return;
            placeBefore?.PlaceNow();
            localRot = local;
            localMatrixValid = false;
            Invalidate();
        }
    }

    public Vector3 eulerAngles { get => rotation.EulerAngles(); set => rotation = Quat.Euler(value); }

    /// <summary>World scale as a per-axis approximation (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentT; p != null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward { get => rotation.Mul(Vector3.UnitZ); set => rotation = Quat.LookRotation(value); }
    public Vector3 right { get => rotation.Mul(Vector3.UnitX); }
    public Vector3 up { get => rotation.Mul(Vector3.UnitY); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        placeBefore?.PlaceNow();
        // both values are replaced: the pending pose would be overwritten anyway
        if (poseSource != null) { poseSource.PoseTaken(poseBone); poseSource = null; }
        localPos = pos;
        localRot = rot;
        localMatrixValid = false;
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return Vector3.Transform(p, worldMatrix); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => rotation.Mul(d);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation).Mul(d);
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, worldMatrix); }
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (space == Space.Self) localRotation = Quaternion.Normalize(localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = Quaternion.Normalize(localRotation * Quat.AngleAxis(degrees, axis));
        else rotation = Quaternion.Normalize(Quat.AngleAxis(degrees, axis) * rotation);
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() > 1E-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        SetParentInternal(newParent, worldPositionStays, initial: false);
    }

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays, bool initial)
    {
        if (newParent == parentT && !initial) return;
        for (var p = newParent; p != null; p = p.parentT)
        {
            if (p == this) { Log.Error("SetParent: {0} cannot become a child of its own descendant", name); return; }
        }
        placeBefore?.PlaceNow();
        if (poseSource != null) ResolvePose();
        var obj = sceneObject;
        bool wasActive = obj.activeInHierarchy_;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays && !initial) { wp = position; wr = rotation; ws = lossyScale; }

        if (!initial)
        {
            World.scene.MarkMoved(obj); // the subtree it leaves
            if (parentT != null) parentT.RemoveChild(this);
            else World.scene.DetachRoot(obj);
        }
        parentT = newParent;
        if (newParent != null) newParent.childList.Add(this);
        else if (!initial) World.scene.AttachRoot(obj);
        World.hierarchyVersion++;

        if (worldPositionStays && !initial)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            localRot = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            Invalidate();
            localPos = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            localMatrixValid = false;
        }
        Invalidate();
        if (initial) World.scene.MarkCreated(obj);
        else World.scene.MarkMoved(obj); // the subtree it joins
        if (initial) return;
        bool nowActive = obj.activeSelf && (newParent == null || newParent.sceneObject.activeInHierarchy);
        if (nowActive && !wasActive) World.Activate(obj);
        else if (!nowActive && wasActive) World.Deactivate(obj);
    }

    public int GetSiblingIndex() => parentT != null ? parentT.childList.IndexOf(this) : World.scene.RootIndex(sceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) { World.scene.SetRootIndex(sceneObject, index); return; }
        var list = parentT.childList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.hierarchyVersion++;
        World.scene.MarkDirty(sceneObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>The direct child named <paramref name="childName"/>, or a path "a/b/c" of direct children.</summary>
    public Transform? Find(string childName)
    {
        Transform? cur = this;
        foreach (var part in childName.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < cur!.childList.Count; i++)
                if (cur.childList[i].sceneObject.name == part) { next = cur.childList[i]; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Scale, then rotation, then translation, as one matrix: the value of
    /// <c>CreateScale(s) * CreateFromQuaternion(r) * CreateTranslation(p)</c> to the bit, without the two
    /// products. Every term those products add to an element is a zero, which changes nothing but the sign
    /// of a zero result: that always comes out +0, hence the <c>+ 0f</c> (it turns -0 into +0 and leaves any
    /// other value as it is).
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 p, Quaternion r, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        m.M11 = m.M11 * s.X + 0f; m.M12 = m.M12 * s.X + 0f; m.M13 = m.M13 * s.X + 0f; m.M14 = 0f;
        m.M21 = m.M21 * s.Y + 0f; m.M22 = m.M22 * s.Y + 0f; m.M23 = m.M23 * s.Y + 0f; m.M24 = 0f;
        m.M31 = m.M31 * s.Z + 0f; m.M32 = m.M32 * s.Z + 0f; m.M33 = m.M33 * s.Z + 0f; m.M34 = 0f;
        m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f; m.M44 = 1f;
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Invalidate()
    {
        if (dirty) { versionCount++; return; }
        dirty = true;
        rotDirty = true;
        inverseValid = false;
        versionCount++;
        // a child already dirty only takes the new version (its own children were marked when it was); the others
        // are walked. Nothing re-parents while this runs, so the list is read as a span.
        foreach (var child in CollectionsMarshal.AsSpan(childList))
        {
            if (child.dirty) child.versionCount++;
            else child.Invalidate();
        }
    }

    // A write that leaves the value as it is, to the bit, changes nothing: the world values worked out from it stay
    // right, so nothing below is marked to be worked out again (a player standing still is set where he stands
    // every frame). -0 and +0 count as different.
    static bool Same(Vector3 a, Vector3 b) => Unsafe.As<Vector3, Bits3>(ref a) == Unsafe.As<Vector3, Bits3>(ref b);
    static bool Same(Quaternion a, Quaternion b) => Unsafe.As<Quaternion, Bits4>(ref a) == Unsafe.As<Quaternion, Bits4>(ref b);
    readonly record struct Bits3(int X, int Y, int Z);
    readonly record struct Bits4(int X, int Y, int Z, int W);

    /// <summary>Marks this transform as waiting for bone <paramref name="bone"/> of <paramref name="animator"/>'s last pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DeferPose(Animator animator, int bone)
    {
        placeBefore?.PlaceNow();
        var was = poseSource;
        if (!ReferenceEquals(was, animator))
        {
            was?.PoseTaken(poseBone);
            poseSource = animator;
        }
        poseBone = bone;
        poseEpochSeen = animator.poseEpoch;
        if (dirty) versionCount++; // what Invalidate does to a dirty transform, without the call
        else Invalidate();
    }

    /// <summary>Writes the pending pose (the transform is already dirty: it has not been refreshed since the pose was set).</summary>
    internal void ResolvePose()
    {
        var a = poseSource!;
        if (a.poseEpoch != poseEpochSeen) versionCount++; // the evaluations it waited through
        poseSource = null;
        a.PoseTaken(poseBone);
        a.PoseBone(poseBone, out var p, out var r);
        if (Same(p, localPos) && Same(r, localRot)) return;
        localPos = p;
        localRot = r;
        localMatrixValid = false;
    }

    /// <summary>
    /// An upper bound of the length of <see cref="localPosition"/> that does not work out a pose still pending
    /// (then the longest offset the animator can give the bone), for cheap reach tests.
    /// </summary>
    public float localOffsetBound => poseSource != null ? poseSource.MaxBoneOffset(poseBone) : localPos.Length();

    // The clean case, the common one, costs a test at the caller; the work is out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (dirty) RefreshNow();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    void RefreshNow()
    {
        if (poseSource != null) ResolvePose();
        if (!localMatrixValid)
        {
            localMatrix = LocalMatrix(localPos, localRot, localScl);
            localMatrixValid = true;
        }
        var p = parentT;
        if (p == null) worldMatrix = localMatrix;
        else
        {
            if (p.dirty) p.RefreshNow();
            worldMatrix = localMatrix * p.worldMatrix;
        }
        dirty = false;
    }
}
