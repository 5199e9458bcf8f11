using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Triangles in the object's local frame (game frame: x right, y up, z forward). Front faces wind
/// clockwise when seen from the front. Optional per-vertex colours multiply the material colour.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color32[]? colors;
    public int[] triangles = Array.Empty<int>();
    /// <summary>Skinned meshes: per vertex up to four bones (indices into the body's bone list) and their weights.</summary>
    public BoneWeight4[]? boneWeights;
    /// <summary>Skinned meshes: per vertex the piece it belongs to (its look and visibility come from that piece).</summary>
    public byte[]? pieces;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }
    /// <summary>Meshes whose vertices change every frame (nets, cloth) are uploaded as dynamic buffers.</summary>
    public bool dynamic;

    public void MarkChanged() => version++;

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            var lo = vertices[0]; var hi = vertices[0];
            foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            return Bounds.FromMinMax(lo, hi);
        }
    }

    /// <summary>Per-vertex normals from the triangles (area weighted), for smooth shading.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise front faces in a left-handed frame: normal = cross(b - a, c - a).
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }
}

/// <summary>How a surface looks: a colour, an optional texture with tiling, and a few switches.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = Color.white;
    public Texture2D? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Not lit (sprites, the sky, painted overlays).</summary>
    public bool unlit;
    /// <summary>Blended with what is behind it (drawn after opaque surfaces).</summary>
    public bool transparent;
    /// <summary>Draw both faces (nets, cloth, flat sprites).</summary>
    public bool doubleSided;
    /// <summary>Specular highlight strength 0..1 (a polished floor, a glossy rim).</summary>
    public float glossiness = 0.2f;
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);

    public Material() { }
    public Material(Color color) { this.color = color; }
    public Material(Material other)
    {
        name = other.name; color = other.color; mainTexture = other.mainTexture; mainTextureScale = other.mainTextureScale;
        mainTextureOffset = other.mainTextureOffset; unlit = other.unlit; transparent = other.transparent;
        doubleSided = other.doubleSided; glossiness = other.glossiness;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.matrices) matrices[kv.Key] = kv.Value;
    }

    // Named properties ("_Color", "_MainTex" map onto color and mainTexture).
    public void SetColor(string prop, Color c) { if (prop == "_Color") color = c; else colors[prop] = c; }
    public Color GetColor(string prop) => prop == "_Color" ? color : colors.TryGetValue(prop, out var c) ? c : Color.white;
    public bool HasColor(string prop) => prop == "_Color" || colors.ContainsKey(prop);
    public void SetTexture(string prop, Texture2D? t) { if (prop == "_MainTex") mainTexture = t; else textures[prop] = t; }
    public Texture2D? GetTexture(string prop) => prop == "_MainTex" ? mainTexture : textures.TryGetValue(prop, out var t) ? t : null;
    public void SetFloat(string prop, float v) => floats[prop] = v;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var v) ? v : 0f;
    public void SetMatrix(string prop, Matrix4x4 m) => matrices[prop] = m;
    public Matrix4x4 GetMatrix(string prop) => matrices.TryGetValue(prop, out var m) ? m : Matrix4x4.Identity;
}
