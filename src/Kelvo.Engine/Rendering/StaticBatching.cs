using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Joins the still surfaces under an object into one mesh per look, so a stand of many blocks is a few draws
/// instead of dozens: opaque renderers sharing a material (and shadow setting and layer) become one renderer on a
/// new child "Static Batch", in the object's own frame; the originals are switched off and listed on it.
/// Only for what never moves on its own afterwards (the object as a whole may still move).
/// </summary>
public sealed class StaticBatch : Component
{
    /// <summary>The renderers this batch draws in their stead (switched off).</summary>
    public readonly List<MeshRenderer> sources = new();
}

public static class StaticBatching
{
    const int MAX_VERTICES = ushort.MaxValue + 1;

    /// <summary>Batches the renderers under <paramref name="root"/>; returns how many batch renderers it made.</summary>
    public static int Combine(Transform root)
    {
        var groups = new Dictionary<(Material, bool, int), List<MeshRenderer>>();
        var order = new List<(Material, bool, int)>();
        // Also while the whole is still being built (inactive): what is switched off on its own stays out.
        foreach (var r in root.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!ActiveBelow(r.transform, root)) continue;
            if (!r.enabled || r.mesh is null || r.material is null || r.material.transparent || r.mesh.dynamic
                || r.mesh.boneWeights != null || r.drawnBy != null || r.mesh.vertices.Length == 0) continue;
            if (r.GetComponent<StaticBatch>() != null) continue;
            var key = (r.material, r.castShadows, r.renderLayer);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new(); order.Add(key); }
            list.Add(r);
        }
        var toRoot = Matrix4x4.Invert(root.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        int made = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            int start = 0;
            while (start < list.Count)
            {
                int end = start, verts = 0;
                while (end < list.Count && verts + list[end].mesh!.vertices.Length <= MAX_VERTICES) verts += list[end++].mesh!.vertices.Length;
                if (end == start) { start++; continue; } // one mesh too big on its own: leave it
                if (end - start >= 2) { Build(root, key.Item1, key.Item2, key.Item3, list, start, end, verts, toRoot); made++; }
                start = end;
            }
        }
        return made;
    }

    static bool ActiveBelow(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.parent)
        {
            if (!x.sceneObject.activeSelf) return false;
            if (x == root) return true;
        }
        return true;
    }

    static void Build(Transform root, Material material, bool castShadows, int layer, List<MeshRenderer> list, int start, int end, int vertexCount, Matrix4x4 toRoot)
    {
        int indexCount = 0; // whole triangles only
        bool anyColors = false;
        for (int i = start; i < end; i++) { indexCount += list[i].mesh!.triangles.Length - list[i].mesh!.triangles.Length % 3; anyColors |= list[i].mesh!.colors != null; }
        var mesh = new Mesh
        {
            name = "Static Batch " + material.name,
            vertices = new Vector3[vertexCount],
            normals = new Vector3[vertexCount],
            uv = new Vector2[vertexCount],
            triangles = new int[indexCount],
            colors = anyColors ? new Color32[vertexCount] : null,
        };
        int v0 = 0, t0 = 0;
        var batchObject = new SceneObject("Static Batch", root);
        var batch = batchObject.AddComponent<StaticBatch>();
        for (int i = start; i < end; i++)
        {
            var r = list[i];
            var src = r.mesh!;
            var m = r.transform.localToWorldMatrix * toRoot;
            // Normals go through the inverse transpose (row vectors: the transpose of the inverse).
            var nm = Matrix4x4.Invert(m, out var mi) ? Matrix4x4.Transpose(mi) : m;
            for (int k = 0; k < src.vertices.Length; k++)
            {
                mesh.vertices[v0 + k] = Vector3.Transform(src.vertices[k], m);
                var n = Vector3.TransformNormal(k < src.normals.Length ? src.normals[k] : Vector3.UnitY, nm);
                mesh.normals[v0 + k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                mesh.uv[v0 + k] = k < src.uv.Length ? src.uv[k] : Vector2.Zero;
                if (mesh.colors != null) mesh.colors[v0 + k] = src.colors != null && k < src.colors.Length ? src.colors[k] : new Color32(255, 255, 255, 255);
            }
            for (int k = 0; k + 2 < src.triangles.Length; k += 3)
            {
                mesh.triangles[t0 + k] = src.triangles[k] + v0;
                mesh.triangles[t0 + k + 1] = src.triangles[k + 1] + v0;
                mesh.triangles[t0 + k + 2] = src.triangles[k + 2] + v0;
            }
            v0 += src.vertices.Length;
            t0 += src.triangles.Length - src.triangles.Length % 3;
            r.enabled = false;
            batch.sources.Add(r);
        }
        var renderer = batchObject.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        renderer.castShadows = castShadows;
        renderer.renderLayer = layer;
    }
}
