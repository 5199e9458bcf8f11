namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using System.Runtime.InteropServices;
using Kelvo.Engine;
using Raylib_cs;
using EngineTexture = Kelvo.Engine.Texture2D;
using Mesh = Kelvo.Engine.Mesh;

/// <summary>A mesh as the GPU holds it: one interleaved vertex buffer and, when it fits, 16-bit indices.</summary>
internal sealed class GpuMesh
{
    public uint vao, vbo, ebo;
    public int vertexCount, indexCount;
    public int version = -1;
    public bool dynamic;
    public int lastUsed;
    /// <summary>Centre of the mesh's bounds in its own frame (sorting of transparent surfaces).</summary>
    public Vector3 center;
    public bool Indexed => ebo != 0;
    public bool Empty => vertexCount == 0 || (Indexed && indexCount == 0);
}

internal sealed class GpuTexture
{
    public uint id;
    public int width, height, version = -1, lastUsed;
    public bool mipmaps;
    public FilterMode filter;
    public TextureWrapMode wrap;
}

/// <summary>
/// Uploads meshes and textures once and again whenever their version changes. Entries unused for a
/// while are released, so meshes the game drops do not pile up on the GPU.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable, ITextureUploader
{
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector3 position;
        public Vector2 uv;
        public Vector3 normal;
        public Color32 color;
    }

    const int STRIDE = 36; // 3 + 2 + 3 floats, 4 bytes of colour

    /// <summary>A skinned vertex: position, uv and normal in the rest frame, four bone indices, four weights, the piece.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct SkinVertex
    {
        public Vector3 position;
        public Vector2 uv;
        public Vector3 normal;
        public BoneWeight4 weights;
        public uint piece;
    }

    const int SKIN_STRIDE = 44; // 3 + 2 + 3 floats, 4 bone bytes, 4 weight bytes, 4 piece bytes
    /// <summary>A skinned mesh goes up in pieces of this many vertices (and three times as many indices), so its scratch never grows.</summary>
    const int SKIN_CHUNK = 1024;
    readonly SkinVertex[] skinScratch = new SkinVertex[SKIN_CHUNK];
    readonly ushort[] skinIndexScratch = new ushort[SKIN_CHUNK * 3];
    const int RELEASE_AFTER_FRAMES = 600;
    /// <summary>A pixel copy this big, let go after its upload, is given back within the frame.</summary>
    const long GIVE_BACK_AT_ONCE = 4 << 20;

    readonly Dictionary<Mesh, GpuMesh> meshes = new(256, ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, GpuTexture> textures = new(64, ReferenceEqualityComparer.Instance);
    readonly List<Mesh> staleMeshes = new(256);
    /// <summary>Entries of released meshes, given to the next new mesh (a body's far mesh drawn again after a while);
    /// filled at the start, so a mesh first drawn during play (a trail, a body's other mesh) makes no entry either.</summary>
    readonly Stack<GpuMesh> freeMeshes = NewEntries(256);
    readonly List<EngineTexture> staleTextures = new(64);

    /// <summary>
    /// The first call of a native function binds it, which allocates; the release calls are first made well into play
    /// (a mesh unused for a while), so they are bound here.
    /// </summary>
    static GpuCache()
    {
        Marshal.Prelink(typeof(Rlgl).GetMethod(nameof(Rlgl.UnloadVertexBuffer))!);
        Marshal.Prelink(typeof(Rlgl).GetMethod(nameof(Rlgl.UnloadVertexArray))!);
    }

    static Stack<GpuMesh> NewEntries(int count)
    {
        var s = new Stack<GpuMesh>(count);
        for (int i = 0; i < count; i++) s.Push(new GpuMesh());
        return s;
    }
    Vertex[] vertexScratch = new Vertex[1024];
    ushort[] indexScratch = new ushort[4096];
    int frame;
    bool warnedIndices;

    public int MeshCount => meshes.Count;
    /// <summary>Bytes of CPU pixel copies let go after their upload, so far.</summary>
    public long ReleasedBytes { get; private set; }
    long collectedAt;
    public int TextureCount => textures.Count;

    /// <summary>Call once per drawn frame; now and then releases what has not been drawn for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        // Large pixel copies let go since the last frame: give their memory back now rather than at some later
        // collection (this happens while a scene loads, never in a steady frame). Aggressive: a forced collection
        // keeps the emptied regions committed for later use, and a steady frame never asks for them.
        if (ReleasedBytes - collectedAt > 4 << 20)
        {
            collectedAt = ReleasedBytes;
            GiveBack();
        }
        if (frame % 300 != 0) return;
        foreach (var kv in meshes) if (frame - kv.Value.lastUsed > RELEASE_AFTER_FRAMES) staleMeshes.Add(kv.Key);
        foreach (var m in staleMeshes)
        {
            var g = meshes[m];
            Release(g);
            g.version = -1;
            g.vertexCount = g.indexCount = 0;
            meshes.Remove(m);
            freeMeshes.Push(g);
        }
        staleMeshes.Clear();
        foreach (var kv in textures) if (frame - kv.Value.lastUsed > RELEASE_AFTER_FRAMES) staleTextures.Add(kv.Key);
        foreach (var t in staleTextures) { Rlgl.UnloadTexture(textures[t].id); textures.Remove(t); }
        staleTextures.Clear();
    }

    static void GiveBack()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public GpuMesh Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var g)) meshes[mesh] = g = freeMeshes.Count > 0 ? freeMeshes.Pop() : new GpuMesh();
        g.lastUsed = frame;
        if (g.version != mesh.version) Upload(mesh, g);
        return g;
    }

    /// <summary>The GPU id of a texture (0 for none).</summary>
    public uint Get(EngineTexture? tex)
    {
        if (tex is null) return 0;
        if (!textures.TryGetValue(tex, out var g)) textures[tex] = g = new GpuTexture();
        g.lastUsed = frame;
        if (g.version != tex.version || g.filter != tex.filterMode || g.wrap != tex.wrapMode || g.mipmaps != tex.mipmaps) Upload(tex, g);
        return g.id;
    }

    /// <summary>Uploads a texture the game made now (see <see cref="TextureUploads"/>); true when the GPU holds it.</summary>
    public bool Upload(EngineTexture texture) => Get(texture) != 0;

    void Upload(Mesh mesh, GpuMesh g)
    {
        if (mesh.boneWeights != null && mesh.pieces != null) { UploadSkinned(mesh, g); return; }
        g.version = mesh.version;
        var pos = mesh.vertices;
        var tris = mesh.triangles;
        int n = pos.Length;
        bool indexed = n <= ushort.MaxValue + 1;
        int count = indexed ? n : tris.Length - tris.Length % 3;
        EnsureVertices(count);

        if (indexed)
        {
            for (int i = 0; i < n; i++) vertexScratch[i] = MakeVertex(mesh, i);
        }
        else
        {
            // Too many vertices for 16-bit indices: spell the triangles out.
            for (int i = 0; i < count; i++)
            {
                int v = tris[i];
                vertexScratch[i] = (uint)v < (uint)n ? MakeVertex(mesh, v) : default;
            }
        }

        int indexCount = 0;
        if (indexed)
        {
            indexCount = tris.Length - tris.Length % 3;
            if (indexScratch.Length < indexCount) indexScratch = new ushort[Math.Max(indexCount, indexScratch.Length * 2)];
            bool bad = false;
            for (int i = 0; i < indexCount; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { a = b = c = 0; bad = true; }
                indexScratch[i] = (ushort)a; indexScratch[i + 1] = (ushort)b; indexScratch[i + 2] = (ushort)c;
            }
            if (bad && !warnedIndices)
            {
                warnedIndices = true;
                Log.Warning("mesh '{0}' has triangle indices past its {1} vertices; those triangles are not drawn", mesh.name, n);
            }
        }

        g.center = n > 0 ? mesh.bounds.center : Vector3.Zero;
        bool sameLayout = g.vao != 0 && g.dynamic == mesh.dynamic && g.vertexCount == count && g.indexCount == indexCount && g.Indexed == indexed;
        if (sameLayout && mesh.dynamic)
        {
            Rlgl.EnableVertexArray(g.vao);
            fixed (Vertex* vp = vertexScratch) Rlgl.UpdateVertexBuffer(g.vbo, vp, count * STRIDE, 0);
            if (indexed && indexCount > 0)
                fixed (ushort* ip = indexScratch) Rlgl.UpdateVertexBufferElements(g.ebo, ip, indexCount * 2, 0);
            Rlgl.DisableVertexArray();
            return;
        }

        Release(g);
        g.dynamic = mesh.dynamic;
        g.vertexCount = count;
        g.indexCount = indexCount;
        if (count == 0) return;
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        fixed (Vertex* vp = vertexScratch) g.vbo = Rlgl.LoadVertexBuffer(vp, count * STRIDE, mesh.dynamic);
        // Attribute slots follow the shader: 0 position, 1 uv, 2 normal, 3 colour.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, STRIDE, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, STRIDE, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, STRIDE, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, STRIDE, 32);
        Rlgl.EnableVertexAttribute(3);
        if (indexed && indexCount > 0)
            fixed (ushort* ip = indexScratch) g.ebo = Rlgl.LoadVertexBufferElement(ip, indexCount * 2, mesh.dynamic);
        Rlgl.DisableVertexArray();
        if (indexed && indexCount == 0) g.vertexCount = 0; // nothing to draw
    }

    /// <summary>
    /// A skinned mesh (no more than 65536 vertices, checked where it is built): attribute slots 0 position,
    /// 1 uv, 2 normal, 3 bone indices, 4 weights, 5 piece, as the skinned shaders read them.
    /// </summary>
    void UploadSkinned(Mesh mesh, GpuMesh g)
    {
        g.version = mesh.version;
        Release(g);
        var pos = mesh.vertices;
        var tris = mesh.triangles;
        int n = pos.Length;
        var w = mesh.boneWeights!;
        var pieces = mesh.pieces!;
        g.vertexCount = g.indexCount = 0;
        g.dynamic = false;
        g.center = n > 0 ? mesh.bounds.center : Vector3.Zero;
        if (n == 0 || n > ushort.MaxValue + 1 || w.Length != n || pieces.Length != n) return;
        int indexCount = tris.Length - tris.Length % 3;
        if (indexCount == 0) return;
        g.vertexCount = n;
        g.indexCount = indexCount;
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        g.vbo = Rlgl.LoadVertexBuffer(null, n * SKIN_STRIDE, false);
        for (int start = 0; start < n; start += SKIN_CHUNK)
        {
            int count = Math.Min(SKIN_CHUNK, n - start);
            for (int k = 0; k < count; k++)
            {
                int i = start + k;
                skinScratch[k] = new SkinVertex
                {
                    position = pos[i],
                    uv = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero,
                    normal = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY,
                    weights = w[i],
                    piece = pieces[i],
                };
            }
            fixed (SkinVertex* vp = skinScratch) Rlgl.UpdateVertexBuffer(g.vbo, vp, count * SKIN_STRIDE, start * SKIN_STRIDE);
        }
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, SKIN_STRIDE, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, SKIN_STRIDE, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, SKIN_STRIDE, 20);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, false, SKIN_STRIDE, 32);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.UNSIGNED_BYTE, true, SKIN_STRIDE, 36);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.SetVertexAttribute(5, 1, Rlgl.UNSIGNED_BYTE, false, SKIN_STRIDE, 40);
        Rlgl.EnableVertexAttribute(5);
        g.ebo = Rlgl.LoadVertexBufferElement(null, indexCount * 2, false);
        for (int start = 0; start < indexCount; start += skinIndexScratch.Length)
        {
            int count = Math.Min(skinIndexScratch.Length, indexCount - start);
            for (int k = 0; k < count; k++)
            {
                int t = tris[start + k];
                skinIndexScratch[k] = (uint)t < (uint)n ? (ushort)t : (ushort)0;
            }
            fixed (ushort* ip = skinIndexScratch) Rlgl.UpdateVertexBufferElements(g.ebo, ip, count * 2, start * 2);
        }
        Rlgl.DisableVertexArray();
    }

    static Vertex MakeVertex(Mesh mesh, int i)
    {
        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors;
        return new Vertex
        {
            position = mesh.vertices[i],
            normal = i < normals.Length ? normals[i] : Vector3.UnitY,
            uv = i < uv.Length ? uv[i] : Vector2.Zero,
            color = colors != null && i < colors.Length ? colors[i] : new Color32(255, 255, 255, 255),
        };
    }

    void EnsureVertices(int count)
    {
        if (vertexScratch.Length < count) vertexScratch = new Vertex[Math.Max(count, vertexScratch.Length * 2)];
    }

    static void Release(GpuMesh g)
    {
        if (g.vao == 0) return;
        Rlgl.UnloadVertexBuffer(g.vbo);
        if (g.ebo != 0) Rlgl.UnloadVertexBuffer(g.ebo);
        Rlgl.UnloadVertexArray(g.vao);
        g.vao = g.vbo = g.ebo = 0;
    }

    void Upload(EngineTexture tex, GpuTexture g)
    {
        int w = tex.width, h = tex.height;
        var pixels = tex.ReadPixels();
        if (pixels.Length < w * h) return; // resized without pixels; keep the old image
        bool same = g.id != 0 && g.width == w && g.height == h && g.mipmaps == tex.mipmaps;
        // Rows go up from the bottom in both the texture and GL, so the pixels go up as they are.
        fixed (Color32* p = pixels)
        {
            if (same) Rlgl.UpdateTexture(g.id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (g.id != 0) Rlgl.UnloadTexture(g.id);
                g.id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        g.width = w; g.height = h; g.version = tex.version; g.mipmaps = tex.mipmaps;
        // On the GPU now: the CPU copy goes unless the game reads it (a file texture can decode itself again).
        if (g.id != 0 && tex.ReleasePixels())
        {
            ReleasedBytes += (long)w * h * 4;
            // One big copy (the floor's) goes back at once, not only with the next frame's collection: meanwhile
            // the rest of the scene's first frame goes up to the GPU on top of it.
            if ((long)w * h * 4 >= GIVE_BACK_AT_ONCE) GiveBack();
        }
        g.filter = tex.filterMode; g.wrap = tex.wrapMode;
        if (g.id == 0) return;
        int mipCount = 1;
        if (tex.mipmaps && tex.filterMode != FilterMode.Point) Rlgl.GenTextureMipmaps(g.id, w, h, PixelFormat.UncompressedR8G8B8A8, &mipCount);
        bool mips = mipCount > 1;
        int mag = tex.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = tex.filterMode switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear when mips => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
            FilterMode.Bilinear when mips => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
            _ => Rlgl.TEXTURE_FILTER_LINEAR,
        };
        int wrap = tex.wrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Release(g);
        meshes.Clear();
        foreach (var g in textures.Values) if (g.id != 0) Rlgl.UnloadTexture(g.id);
        textures.Clear();
    }
}
