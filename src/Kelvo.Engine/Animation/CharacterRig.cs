using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A skeletal body built from authored files: the bone hierarchy (scene objects, so anything can be parented
/// to a bone), one rigid mesh part per body piece under its bone, the body's materials (one instance per rig,
/// so each body can be dressed on its own) and an <see cref="Animator"/> on the same object playing the controller.
/// </summary>
public sealed class CharacterRig : Component
{
    public const string SKELETON = "Characters/skeleton.json";
    public const string CONTROLLER = "Animations/character.controller.json";

    public Avatar? avatar;
    public Animator? animator;
    /// <summary>The skeleton's first bone (child of this object).</summary>
    public Transform? skeletonRoot;
    /// <summary>The bones in the avatar's order (null where the avatar names a bone that could not be built).</summary>
    public Transform?[] bones = Array.Empty<Transform?>();
    public readonly List<MeshRenderer> renderers = new();
    /// <summary>The whole body as one skinned mesh (null when the pieces are drawn one by one).</summary>
    public SkinnedBody? skinned;
    /// <summary>The materials by authored name ("skin", "jersey", "shorts", "shoes", "hairband" ...).</summary>
    public readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> pieces = new(StringComparer.Ordinal);
    /// <summary>Size of the body texture the layout describes (0 when the body file gives none).</summary>
    public int textureWidth, textureHeight;
    /// <summary>Where each body region lies in the body texture (texels from the top-left).</summary>
    public BodyRegionData[] regions = Array.Empty<BodyRegionData>();

    public Material? GetMaterial(string materialName) => materials.TryGetValue(materialName, out var m) ? m : null;

    /// <summary>The object of the body piece named <paramref name="pieceName"/> in the body file (the first of that name), or null.</summary>
    public SceneObject? FindPiece(string pieceName) => pieces.TryGetValue(pieceName, out var o) ? o : null;

    public Transform? GetBone(string boneName)
    {
        int i = avatar?.IndexOf(boneName) ?? -1;
        return i >= 0 && i < bones.Length ? bones[i] : null;
    }

    /// <summary>
    /// Dresses every piece with one body texture (the pieces' texture coordinates address the regions of the
    /// layout) and makes their colours white so the texture shows as painted.
    /// </summary>
    public void ApplyBodyTexture(Texture2D texture)
    {
        foreach (var m in materials.Values)
        {
            m.mainTexture = texture;
            m.color = Color.white;
        }
    }

    /// <summary>
    /// Builds a body under <paramref name="parent"/>: a new object <paramref name="objectName"/> holding the bones,
    /// the mesh pieces, the animator and this component. Missing or broken files are logged: without a skeleton
    /// the body is a plain capsule, without a body file the bones carry no meshes, without a controller the
    /// animator plays nothing.
    /// </summary>
    public static CharacterRig Load(Transform? parent, string bodyPath, string skeletonPath = SKELETON,
        string? controllerPath = CONTROLLER, string objectName = "model")
    {
        var avatar = AnimationAssets.LoadAvatar(skeletonPath);
        var bodyAsset = AnimationAssets.LoadBody(bodyPath);
        var controller = controllerPath != null ? AnimationAssets.LoadController(controllerPath) : null;
        CharacterRig rig = null!;
        SceneObject.Build(objectName, o =>
        {
            rig = o.AddComponent<CharacterRig>();
            rig.avatar = avatar;
            if (avatar == null)
            {
                Log.Error("character body {0}: no skeleton from {1}; showing a stand-in", objectName, skeletonPath);
                var stand = Primitives.CreateObject(PrimitiveType.Capsule, "stand-in", new Color(0.8f, 0.6f, 0.5f), o.transform);
                stand.transform.localPosition = new Vector3(0, 0.95f, 0);
                stand.transform.localScale = new Vector3(0.45f, 0.95f, 0.3f);
                rig.renderers.Add(stand.GetComponent<MeshRenderer>()!);
            }
            else
            {
                rig.bones = BuildBones(avatar, o.transform);
                rig.skeletonRoot = rig.bones.Length > 0 ? rig.bones[0] : null;
                if (bodyAsset != null) rig.Dress(bodyAsset, bodyPath);
                else Log.Error("character body {0}: no body from {1}; the skeleton carries no meshes", objectName, bodyPath);
            }
            var anim = o.AddComponent<Animator>();
            anim.avatar = avatar;
            anim.runtimeAnimatorController = controller;
            rig.animator = anim;
        }, parent);
        return rig;
    }

    /// <summary>Creates the avatar's bones as scene objects in the rest pose, the first bone under <paramref name="parent"/>.</summary>
    public static Transform[] BuildBones(Avatar avatar, Transform parent)
    {
        var bones = new Transform[avatar.boneCount];
        for (int i = 0; i < avatar.boneCount; i++)
        {
            int p = avatar.parents[i];
            var b = new SceneObject(avatar.boneNames[i], p >= 0 ? bones[p] : parent);
            b.transform.SetLocalPositionAndRotation(avatar.restPositions[i], avatar.restRotations[i]);
            bones[i] = b.transform;
        }
        return bones;
    }

    void Dress(BodyAsset asset, string source)
    {
        textureWidth = asset.textureWidth;
        textureHeight = asset.textureHeight;
        regions = asset.regions;
        foreach (var look in asset.materials)
        {
            var m = new Material(look.color) { name = look.name, glossiness = look.glossiness, mainTexture = look.pattern };
            if (look.pattern != null) m.color = Color.white;
            materials[look.name] = m;
        }
        var pieceOfPart = new MeshRenderer?[asset.parts.Length];
        for (int p = 0; p < asset.parts.Length; p++)
        {
            var part = asset.parts[p];
            var bone = GetBone(part.bone);
            if (bone == null) { Log.Warning("body {0}: part '{1}' hangs on bone '{2}', which the skeleton lacks", source, part.name, part.bone); continue; }
            if (!materials.TryGetValue(part.material, out var mat))
            {
                Log.Warning("body {0}: part '{1}' names material '{2}', which the body lacks", source, part.name, part.material);
                materials[part.material] = mat = new Material(Color.gray) { name = part.material };
            }
            var po = new SceneObject(part.name, bone);
            var r = po.AddComponent<MeshRenderer>();
            r.mesh = part.mesh;
            r.material = mat;
            renderers.Add(r);
            pieceOfPart[p] = r;
            pieces.TryAdd(part.name, po);
        }
        if (avatar != null) DrawAsOneMesh(asset.SkinFor(avatar), pieceOfPart);
    }

    /// <summary>The whole body in one draw: a skinned body on this object lends each piece's look from its renderer.</summary>
    void DrawAsOneMesh(BodySkin? skin, MeshRenderer?[] pieceOfPart)
    {
        if (skin == null) return;
        var pieces = new MeshRenderer[skin.partIndices.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var r = pieceOfPart[skin.partIndices[i]];
            if (r == null) return; // the pieces and the skin disagree: keep drawing the pieces
            pieces[i] = r;
        }
        var palette = new Transform[skin.paletteBones.Length];
        for (int i = 0; i < palette.Length; i++)
        {
            var b = skin.paletteBones[i] < bones.Length ? bones[skin.paletteBones[i]] : null;
            if (b == null) return;
            palette[i] = b;
        }
        skinned = sceneObject.AddComponent<SkinnedBody>();
        skinned.mesh = skin.mesh;
        skinned.bones = palette;
        skinned.bindposes = skin.bindposes;
        skinned.pieces = pieces;
        skinned.shadowIndexCount = skin.shadowIndexCount;
        skinned.lodMesh = skin.lodMesh;
        skinned.lodShadowIndexCount = skin.lodShadowIndexCount;
        skinned.shadowMesh = skin.shadowMesh;
        skinned.shadowMeshIndexCount = skin.shadowMeshIndexCount;
        foreach (var r in pieces) r.drawnBy = skinned;
    }
}
