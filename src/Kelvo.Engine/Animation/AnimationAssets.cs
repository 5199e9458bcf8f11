using System.Numerics;

namespace Kelvo.Engine;

/// <summary>A body file made ready to draw: one mesh per part, the materials' looks and the texture layout.</summary>
public sealed class BodyAsset
{
    public sealed class Part
    {
        public string name = "";
        public string bone = "";
        public string material = "";
        public Mesh mesh = new();
        /// <summary>
        /// The bones this part's vertices follow when it carries weights (<see cref="weights"/> index this list);
        /// empty: the part follows <see cref="bone"/> rigidly.
        /// </summary>
        public string[] skinBones = Array.Empty<string>();
        /// <summary>Per vertex of <see cref="mesh"/>, up to four of <see cref="skinBones"/> in 255ths; null: rigid.</summary>
        public BoneWeight4[]? weights;
    }

    public sealed class MaterialLook
    {
        public string name = "";
        public Color color = Color.white;
        public float glossiness = 0.2f;
        public string? region;
        public Texture2D? pattern;
    }

    public string name = "";
    public int textureWidth, textureHeight;
    public Part[] parts = Array.Empty<Part>();
    /// <summary>The distant version of the parts (see <see cref="BodyData.lod"/>); empty when the file has none.</summary>
    public Part[] lodParts = Array.Empty<Part>();
    /// <summary>The shadow version of the parts (see <see cref="BodyData.shadow"/>); empty when the file has none.</summary>
    public Part[] shadowParts = Array.Empty<Part>();
    public MaterialLook[] materials = Array.Empty<MaterialLook>();
    public BodyRegionData[] regions = Array.Empty<BodyRegionData>();
    /// <summary>The soft joints: bone name and reach in metres.</summary>
    public (string bone, float radius)[] joints = Array.Empty<(string, float)>();

    BodySkin? skin;
    Avatar? skinAvatar;
    bool skinTried;

    /// <summary>The pieces joined into one skinned mesh for <paramref name="avatar"/>, built on first use; null when they do not fit one draw.</summary>
    public BodySkin? SkinFor(Avatar avatar)
    {
        if (skinTried && ReferenceEquals(skinAvatar, avatar)) return skin;
        skinTried = true;
        skinAvatar = avatar;
        skin = BodySkin.Build(this, avatar);
        if (skin == null) Log.Info("body {0}: too big for one draw; its pieces are drawn one by one", name);
        return skin;
    }

    public static BodyAsset? FromData(BodyData? d, string source)
    {
        if (d == null) return null;
        var asset = new BodyAsset { name = d.name ?? "", textureWidth = d.textureWidth, textureHeight = d.textureHeight, regions = (d.regions ?? new()).ToArray() };
        var joints = new List<(string, float)>();
        foreach (var j in d.joints ?? new())
        {
            if (string.IsNullOrEmpty(j.bone) || !(j.radius > 0f) || j.radius > 1f) { Log.Warning("body {0}: joint '{1}' with radius {2} ignored", source, j.bone, j.radius); continue; }
            joints.Add((j.bone, j.radius));
        }
        asset.joints = joints.ToArray();
        var looks = new List<MaterialLook>();
        foreach (var m in d.materials ?? new())
        {
            if (!Color.TryParseHtml(m.color, out var c)) Log.Warning("body {0}: material {1} has an unreadable colour '{2}'", source, m.name, m.color);
            var look = new MaterialLook { name = m.name, color = c, glossiness = Mathf.Clamp01(m.glossiness), region = m.region };
            if (m.pattern != null) look.pattern = Pattern(m.pattern, source + ":" + m.name);
            looks.Add(look);
        }
        asset.materials = looks.ToArray();
        asset.parts = ReadParts(d.parts, source);
        asset.lodParts = ReadParts(d.lod, source);
        asset.shadowParts = ReadParts(d.shadow, source);
        return asset;
    }

    static Part[] ReadParts(List<BodyPartData>? list, string source)
    {
        var parts = new List<BodyAsset.Part>();
        foreach (var p in list ?? new())
        {
            int nv = p.vertices?.Length / 3 ?? 0;
            if (p.vertices == null || p.vertices.Length != nv * 3 || nv == 0 || p.normals == null || p.normals.Length != nv * 3
                || (p.uv != null && p.uv.Length != nv * 2) || p.triangles == null || p.triangles.Length % 3 != 0)
            {
                Log.Error("body {0}: part '{1}' has arrays of mismatched sizes; skipped", source, p.name);
                continue;
            }
            bool bad = false;
            foreach (int t in p.triangles) if ((uint)t >= (uint)nv) { bad = true; break; }
            if (bad) { Log.Error("body {0}: part '{1}' indexes a vertex it lacks; skipped", source, p.name); continue; }
            var mesh = new Mesh { name = p.name, vertices = new Vector3[nv], normals = new Vector3[nv], uv = new Vector2[nv], triangles = (int[])p.triangles.Clone() };
            for (int i = 0; i < nv; i++)
            {
                mesh.vertices[i] = new Vector3(p.vertices[3 * i], p.vertices[3 * i + 1], p.vertices[3 * i + 2]);
                mesh.normals[i] = new Vector3(p.normals[3 * i], p.normals[3 * i + 1], p.normals[3 * i + 2]);
                if (p.uv != null) mesh.uv[i] = new Vector2(p.uv[2 * i], p.uv[2 * i + 1]);
            }
            var part = new BodyAsset.Part { name = p.name, bone = p.bone, material = p.material, mesh = mesh };
            if (p.skinBones != null || p.skinIndices != null || p.skinWeights != null) ReadWeights(p, part, nv, source);
            parts.Add(part);
        }
        return parts.ToArray();
    }

    /// <summary>
    /// A part's authored weights into <see cref="Part.skinBones"/> and its mesh's bone weights. Broken arrays leave the
    /// part rigid on its bone (logged); weights that do not add up to 255 are scaled so they do.
    /// </summary>
    static void ReadWeights(BodyPartData p, Part part, int nv, string source)
    {
        var bones = p.skinBones;
        var idx = p.skinIndices;
        var wts = p.skinWeights;
        if (bones == null || bones.Length == 0 || bones.Length > 255 || idx == null || wts == null || idx.Length != nv * 4 || wts.Length != nv * 4)
        {
            Log.Warning("body {0}: part '{1}' has broken skin weights; it follows its bone alone", source, p.name);
            return;
        }
        var weights = new BoneWeight4[nv];
        bool rescaled = false;
        Span<int> b = stackalloc int[4];
        Span<int> w = stackalloc int[4];
        for (int v = 0; v < nv; v++)
        {
            int sum = 0;
            for (int k = 0; k < 4; k++)
            {
                b[k] = idx[4 * v + k];
                w[k] = wts[4 * v + k];
                if ((uint)b[k] >= (uint)bones.Length || w[k] < 0 || w[k] > 255)
                {
                    Log.Warning("body {0}: part '{1}' has a skin weight out of range at vertex {2}; it follows its bone alone", source, p.name, v);
                    return;
                }
                sum += w[k];
            }
            if (sum == 0)
            {
                Log.Warning("body {0}: part '{1}' gives vertex {2} no weight; it follows its bone alone", source, p.name, v);
                return;
            }
            if (sum != 255)
            {
                rescaled = true;
                int total = 0, heaviest = 0;
                for (int k = 0; k < 4; k++)
                {
                    w[k] = w[k] * 255 / sum;
                    total += w[k];
                    if (w[k] > w[heaviest]) heaviest = k;
                }
                w[heaviest] += 255 - total;
            }
            weights[v] = new BoneWeight4
            {
                bone0 = (byte)b[0], bone1 = (byte)b[1], bone2 = (byte)b[2], bone3 = (byte)b[3],
                weight0 = (byte)w[0], weight1 = (byte)w[1], weight2 = (byte)w[2], weight3 = (byte)w[3],
            };
        }
        if (rescaled) Log.Warning("body {0}: part '{1}' has skin weights that do not add up to 255; scaled", source, p.name);
        part.weights = weights;
        part.skinBones = (string[])bones.Clone();
    }

    /// <summary>Vertical stripes across u (the way round the body), colour A first.</summary>
    static Texture2D? Pattern(PatternData p, string source)
    {
        if (p.type != "stripes") { Log.Warning("body pattern {0}: unknown type '{1}'", source, p.type); return null; }
        Color.TryParseHtml(p.colorA, out var a);
        Color.TryParseHtml(p.colorB, out var b);
        int count = Math.Clamp(p.count, 1, 256);
        const int cell = 8;
        var tex = new Texture2D(count * cell, 4) { name = source, wrapMode = TextureWrapMode.Repeat };
        for (int x = 0; x < tex.width; x++)
            for (int y = 0; y < tex.height; y++)
                tex.SetPixel(x, y, (x / cell) % 2 == 0 ? a : b);
        tex.Apply();
        return tex;
    }
}

/// <summary>Loads skeletons, clips, controllers and bodies from the assets once and shares them.</summary>
public static partial class AnimationAssets
{
    static readonly Dictionary<string, Avatar?> avatars = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AnimationClip?> clips = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AnimatorController?> controllers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, BodyAsset?> bodies = new(StringComparer.Ordinal);

    /// <summary>Forgets what was loaded (after the files have been regenerated).</summary>
    public static void ClearCache()
    {
        avatars.Clear(); clips.Clear(); controllers.Clear(); bodies.Clear();
        ForgetReadAhead();
    }

    public static Avatar? LoadAvatar(string path)
    {
        return Cached(avatars, path, static p => Avatar.FromData(TakeAhead<SkeletonData>(p) ?? AnimationJson.Parse(Assets.LoadText(p), p, AnimationJson.Default.SkeletonData), p));
    }

    public static AnimationClip? LoadClip(string path)
    {
        return Cached(clips, path, static p => AnimationClip.FromData(TakeAheadClip(p) ?? AnimationJson.Parse(Assets.LoadText(p), p, AnimationJson.Default.ClipData), p));
    }

    /// <summary>A controller and the clips it names (files CLIP.clip.json in the controller's folder).</summary>
    public static AnimatorController? LoadController(string path)
    {
        if (controllers.TryGetValue(path, out var c)) return c;
        string folder = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
        var data = TakeAhead<ControllerData>(path) ?? AnimationJson.Parse(Assets.LoadText(path), path, AnimationJson.Default.ControllerData);
        c = AnimatorController.FromData(data, clipName =>
        {
            if (clipName.Contains('/') || clipName.Contains('\\') || clipName.Contains("..")) return null;
            var p = (folder.Length > 0 ? folder + "/" : "") + clipName + ".clip.json";
            return Assets.Exists(p) ? LoadClip(p) : null;
        }, path);
        controllers[path] = c;
        return c;
    }

    public static BodyAsset? LoadBody(string path)
    {
        return Cached(bodies, path, static p => BodyAsset.FromData(TakeAhead<BodyData>(p) ?? AnimationJson.Parse(Assets.LoadText(p), p, AnimationJson.Default.BodyData), p));
    }

    /// <summary>Loads a path once; a failed load (null) is remembered too.</summary>
    static T? Cached<T>(Dictionary<string, T?> cache, string path, Func<string, T?> load) where T : class
    {
        if (cache.TryGetValue(path, out var hit)) return hit;
        var loaded = load(path);
        cache[path] = loaded;
        return loaded;
    }
}
