/*
 * Checks the matrices Transform computes and caches against plain System.Numerics products, bit
 * for bit. Products builds the reference and AssertSameBits compares it with the result, first for
 * LocalMatrix on chosen and random poses, then for world matrices and their inverses along a
 * parent chain. The later tests watch the caching: a write of an equal value must leave versions
 * alone, while a real change must reach matrices that were already read. Hence the order of reads
 * and writes in them matters, as a read is what fills the cache.
 */
using System.Numerics;

namespace Kelvo.Engine.Tests.Core;

public class TransformMatrixTests
{
    /// <summary>
    /// System.Numerics treats vectors as rows, so the leftmost factor acts first: scale, then
    /// rotation, then translation.
    /// </summary>
    static Matrix4x4 Products(Vector3 p, Quaternion r, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);

    static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        // Raw bits are compared because float equality takes 0 and -0 as the same value. The
        // message counts rows and columns from 1 to match the field names: [3, 0] is reported as
        // 41, the X of the translation.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                int e = BitConverter.SingleToInt32Bits(expected[i, j]), a = BitConverter.SingleToInt32Bits(actual[i, j]);
                Assert.True(e == a, $"{what}: element {i + 1}{j + 1} is {actual[i, j]:R} ({a:x8}), the products give {expected[i, j]:R} ({e:x8})");
            }
    }

    public static TheoryData<Vector3, Quaternion, Vector3> SpecialCases()
    {
        // The cases below, each a position, rotation and scale, mix zeros of both signs, half
        // turns with opposite quaternion signs, negative and zero scales, and magnitudes far from
        // 1.
        var q90 = Quat.Euler(0, 90, 0);
        var data = new TheoryData<Vector3, Quaternion, Vector3>
        {
            { Vector3.Zero, Quaternion.Identity, Vector3.One },
            { new Vector3(-0f, 0f, -0f), Quaternion.Identity, Vector3.One },            // mirrored zeros come out +0
            { new Vector3(-0f, -2f, -0f), new Quaternion(-0f, -0f, -0f, 1f), new Vector3(-1f, 1f, -0f) },
            { new Vector3(1.5f, -0f, 3f), q90, new Vector3(1.1f, 1.1f, 1.1f) },
            { new Vector3(0.25f, 1f, -7f), new Quaternion(0f, 1f, 0f, 0f), new Vector3(2f, 0f, 0.5f) },
            { new Vector3(-3f, 0f, 2f), new Quaternion(-0f, -1f, -0f, -0f), new Vector3(-1f, -1f, -1f) },
            { new Vector3(1e-30f, -1e-30f, 0f), Quat.Euler(180, 0, 0), new Vector3(1e-20f, 1e20f, 1f) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialCases))]
    public void LocalMatrixIsTheProductOfScaleRotationAndTranslationToTheBit(Vector3 p, Quaternion r, Vector3 s) =>
        AssertSameBits(Products(p, r, s), Transform.LocalMatrix(p, r, s), $"p {p}, r {r}, s {s}");

    [Fact]
    public void LocalMatrixMatchesTheProductsOverManyPoses()
    {
        // A fixed seed makes a failing case number repeatable, as long as the order and count of
        // the draws stay the same.
        var rng = new Random(7);
        float F(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        for (int n = 0; n < 20000; n++)
        {
            var p = new Vector3(F(30), F(5), F(30));
            var r = Quaternion.Normalize(new Quaternion(F(1), F(1), F(1), F(1)));
            // bodies are scaled uniformly; other objects may be stretched, mirrored or flattened
            float u = 0.8f + (float)rng.NextDouble() * 0.4f;
            // Cycles through no scale, a uniform one from 0.8 to 1.2, a free one within ±3 per
            // axis, and one flattened in Y and mirrored in Z.
            var s = (n % 4) switch { 0 => Vector3.One, 1 => new Vector3(u), 2 => new Vector3(F(3), F(3), F(3)), _ => new Vector3(u, 0f, -u) };
            // Every fifth case has a zero X: -0 for n = 0, 10, 20 and +0 for n = 5, 15, 25. Even n
            // pairs -0 with the unit and free scales; odd n pairs +0 with the other two.
            if (n % 5 == 0) p.X = n % 10 == 0 ? -0f : 0f;
            AssertSameBits(Products(p, r, s), Transform.LocalMatrix(p, r, s), $"case {n}");
        }
    }

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        World.Reset();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b", a).transform;
        var c = new SceneObject("c", b).transform;
        a.localPosition = new Vector3(1, 2, 3); a.localRotation = Quat.Euler(0, 90, 0); a.localScale = new Vector3(2f);
        b.localPosition = new Vector3(0, 1, 1); b.localRotation = Quat.Euler(30, 0, 0);
        c.localPosition = new Vector3(0.5f, -0f, 0);
        // each world matrix is its local matrix times the parent's world matrix, in that grouping
        Matrix4x4 Chain() => Products(c.localPosition, c.localRotation, c.localScale)
            * (Products(b.localPosition, b.localRotation, b.localScale) * Products(a.localPosition, a.localRotation, a.localScale));
        Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        // Chain reads the local values when called, so it must be called again after each write
        // below.
        var expected = Chain();
        AssertSameBits(expected, c.localToWorldMatrix, "chain");
        AssertSameBits(Inverse(expected), c.worldToLocalMatrix, "inverse");
        a.localPosition = new Vector3(-1, 0, 0); // a move of an ancestor reaches the cached child and its inverse
        expected = Chain();
        // After the move the inverse is read before the matrix itself, so it can't rely on an
        // earlier read of localToWorldMatrix to bring it up to date.
        AssertSameBits(Inverse(expected), c.worldToLocalMatrix, "inverse after the move");
        AssertSameBits(expected, c.localToWorldMatrix, "moved");
        b.localScale = new Vector3(0.5f, 2f, 1f);
        AssertSameBits(Inverse(Chain()), c.worldToLocalMatrix, "inverse after a scale");
    }

    [Fact]
    public void AWriteThatChangesNothingLeavesTheWorldValuesAndTheChildrenAlone()
    {
        World.Reset();
        var parent = new SceneObject("parent").transform;
        var child = new SceneObject("child", parent).transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 30, 0));
        child.localPosition = new Vector3(0, 1, 0.5f);
        var world = child.localToWorldMatrix;
        int parentVersion = parent.version, childVersion = child.version;

        // the same values, through every setter: nothing moves, nothing is marked
        parent.position = parent.position;
        // This transform has no parent, so its world pose is its local pose and comes back
        // unchanged. The child gets only its local position written back, as a world value would
        // pass through the parent's rotation and might be rounded.
        parent.rotation = parent.rotation;
        parent.localPosition = parent.localPosition;
        parent.localRotation = parent.localRotation;
        child.localPosition = child.localPosition;
        Assert.Equal((parentVersion, childVersion), (parent.version, child.version));
        Assert.Equal(world, child.localToWorldMatrix);

        // a real change still reaches the child, and so does a zero of the other sign (it is another value)
        parent.localPosition = new Vector3(1, 2, 3.5f);
        Assert.NotEqual(childVersion, child.version);
        Assert.NotEqual(world.Translation, child.position);
        var flat = new SceneObject("flat").transform;
        int flatVersion = flat.version;
        // -0f == 0f is true for floats, so a setter that skipped equal values by that test would
        // lose this write.
        flat.localPosition = new Vector3(-0f, 0f, 0f);
        Assert.NotEqual(flatVersion, flat.version);
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(flat.localPosition.X));
    }

    public static TheoryData<string> LocalWrites() => new() { "localPosition", "localRotation", "localScale", "position", "rotation", "both local values", "new parent keeping the world pose" };

    // The local matrix is kept between refreshes; every way of changing a local value must drop it.
    [Theory]
    [MemberData(nameof(LocalWrites))]
    public void EveryLocalWriteAfterARefreshReachesTheWorldMatrix(string write)
    {
        World.Reset();
        var parent = new SceneObject("parent").transform;
        var other = new SceneObject("other").transform;
        var child = new SceneObject("child", parent).transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 30, 0));
        parent.localScale = new Vector3(1.5f);
        other.SetPositionAndRotation(new Vector3(-4, 0, 2), Quat.Euler(10, -60, 0));
        other.localScale = new Vector3(0.5f, 2f, 1f);
        child.localPosition = new Vector3(0, 1, 0.5f);
        child.localRotation = Quat.Euler(20, 0, 0);
        // Fills the cache, so that the write under test meets a stored matrix rather than one not
        // yet built.
        _ = child.localToWorldMatrix;
        // a parent's move keeps the child's local matrix: the world matrix still follows
        parent.localPosition = new Vector3(1, 2, 4);
        _ = child.localToWorldMatrix;

        switch (write)
        {
            case "localPosition": child.localPosition = new Vector3(2, -1, 0); break;
            case "localRotation": child.localRotation = Quat.Euler(0, 0, 45); break;
            case "localScale": child.localScale = new Vector3(3f, 1f, 0.5f); break;
            case "position": child.position = new Vector3(7, 1, -2); break;
            case "rotation": child.rotation = Quat.Euler(0, 120, 5); break;
            case "both local values": child.SetLocalPositionAndRotation(new Vector3(0, 0, 2), Quat.Euler(-30, 0, 0)); break;
            // Keeping the world pose under another parent means new local values, so this too is a
            // local write.
            default: child.SetParent(other, true); break;
        }
        // Read after the switch, because the last case makes other the parent. The check is that
        // the local values and the world matrix agree, not that the pose was kept exactly.
        var p = child.parent!;
        AssertSameBits(Products(child.localPosition, child.localRotation, child.localScale) * p.localToWorldMatrix, child.localToWorldMatrix, write);
    }
}
