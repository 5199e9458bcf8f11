/*
 * Checks that merging still blocks leaves them where they were in the world. Five cubes go under
 * an offset root, the world vertices of the two that can merge are recorded, and only then does
 * StaticBatching.Combine run. The batch is judged by its sources, material, vertices, triangles
 * and normals, while the other three renderers must stay enabled.
 */
using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    public StaticBatchingTests() => World.Reset();

    [Fact]
    public void StillBlocksSharingALookBecomeOneMeshInPlace()
    {
        var root = new SceneObject("stands");
        root.transform.position = new Vector3(10f, 0f, 0f);
        var steps = new Material(Color.gray) { name = "steps" };
        var wall = new Material(Color.black) { name = "wall" };
        var see = new Material(Color.white) { transparent = true };
        MeshRenderer Block(string name, Vector3 at, Vector3 size, Material m)
        {
            var o = new SceneObject(name, root.transform);
            o.transform.position = at;
            o.transform.localScale = size;
            o.transform.rotation = Quat.Euler(0f, 30f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Get(PrimitiveType.Cube);
            r.material = m;
            return r;
        }
        var a = Block("tier 1", new Vector3(12f, 0.5f, 1f), new Vector3(4f, 1f, 0.8f), steps);
        var b = Block("tier 2", new Vector3(13f, 1f, 1f), new Vector3(4f, 2f, 0.8f), steps);
        var lone = Block("wall", new Vector3(15f, 2f, 1f), new Vector3(0.5f, 4f, 4f), wall);
        var glass = Block("glass", new Vector3(15f, 2f, 3f), new Vector3(1f, 1f, 1f), see);
        var hidden = Block("hidden", new Vector3(9f, 2f, 3f), new Vector3(1f, 1f, 1f), steps);
        hidden.sceneObject.SetActive(false);
        // Taken before Combine runs, with a's vertices ahead of b's, because the loop below
        // compares index by index and so also pins the merge order.
        var expected = a.mesh!.vertices.Select(v => Vector3.Transform(v, a.transform.localToWorldMatrix))
            .Concat(b.mesh!.vertices.Select(v => Vector3.Transform(v, b.transform.localToWorldMatrix))).ToArray();

        Assert.Equal(1, StaticBatching.Combine(root.transform));

        var batch = root.GetComponentInChildren<StaticBatch>()!;
        Assert.Equal(new[] { a, b }, batch.sources);
        Assert.False(a.enabled || b.enabled);
        Assert.True(lone.enabled && glass.enabled && hidden.enabled); // alone in its look, see-through, switched off
        var r = batch.GetComponent<MeshRenderer>()!;
        Assert.Same(steps, r.material);
        // Going through the batch's own matrix makes the check independent of the local space its
        // mesh is stored in.
        var world = r.mesh!.vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix)).ToArray();
        Assert.Equal(expected.Length, world.Length);
        for (int i = 0; i < world.Length; i++) Assert.True(Vector3.Distance(expected[i], world[i]) < 1e-4f);
        Assert.Equal(a.mesh.triangles.Length * 2, r.mesh.triangles.Length);
        // The blocks are scaled unevenly (4, 1, 0.8 for tier 1), so normals taken through that
        // scale must be brought back to length 1.
        Assert.All(r.mesh.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
    }
}
