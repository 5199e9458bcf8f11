using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Puts the court's shadows and flashes on the bodies that need them: every character and the ball cast a
/// shadow along the key light, carry a soft patch on the floor under them (a <see cref="FlatShadow"/>) and
/// a <see cref="FlashEffect"/>.
/// </summary>
public static class ShadowSetup
{
    public const string DECAL_NAME = "Shadow";
    /// <summary>The bone a player's floor patch follows: it rises with the body in a jump.</summary>
    public const string HIPS_BONE = "ORG-hips";

    static Texture2D? blobTexture;
    static Mesh? decalMesh;

    /// <summary>A player or the referee: shadow of the whole body, a patch following the hips, a flash.</summary>
    public static void ForCharacter(SceneObject root, SceneObject model)
    {
        if (root.GetComponent<PlanarShadow>() == null)
        {
            var cast = root.AddComponent<PlanarShadow>();
            cast.opacity = 0.7f;
            cast.fadeHeight = 2.2f;
            cast.fadeTo = 0.55f;
        }
        if (root.GetComponent<FlashEffect>() == null) root.AddComponent<FlashEffect>();
        if (root.transform.Find(DECAL_NAME) != null) return;
        var rig = model.GetComponentInChildren<CharacterRig>(includeInactive: true);
        var hips = rig?.GetBone(HIPS_BONE);
        var patch = AddPatch(root.transform, hips ?? root.transform, 0.95f, 0.5f);
        if (hips != null)
        {
            // The hips stand about a metre up: the patch grows and pales from there to a high jump.
            patch.targetMinHeight = 1.05f;
            patch.targetMaxHeight = 2.3f;
        }
        else
        {
            patch.targetMinHeight = 0f;
            patch.targetMaxHeight = 1.3f;
        }
        patch.scale_targetMaxHeight = 1.35f;
        patch.alpha_targetMaxHeight = 0.35f;
    }

    /// <summary>The ball: its shadow, a small patch that spreads and vanishes as it rises, a flash.</summary>
    public static void ForBall(SceneObject ball)
    {
        if (ball.GetComponent<PlanarShadow>() == null)
        {
            var cast = ball.AddComponent<PlanarShadow>();
            cast.opacity = 0.7f;
            cast.fadeHeight = 3f;
            cast.fadeTo = 0.45f;
        }
        if (ball.GetComponent<FlashEffect>() == null) ball.AddComponent<FlashEffect>();
        if (ball.transform.Find(DECAL_NAME) != null) return;
        var patch = AddPatch(ball.transform, null, 0.34f, 0.55f);
        patch.targetMinHeight = Ball.RADIUS;
        patch.targetMaxHeight = 2.5f;
        patch.scale_targetMaxHeight = 2.2f;
        patch.alpha_targetMaxHeight = 0f;
    }

    /// <summary>A round soft patch <paramref name="diameter"/> metres wide under <paramref name="parent"/>, following <paramref name="target"/> (the parent when null).</summary>
    public static FlatShadow AddPatch(Transform parent, Transform? target, float diameter, float alpha)
    {
        var o = new SceneObject(DECAL_NAME, parent);
        o.transform.localScale = new Vector3(diameter, diameter, diameter);
        o.transform.localPosition = new Vector3(0f, 0.01f, 0f);
        var decal = o.AddComponent<ShadowDecal>();
        decal.mesh = decalMesh ??= Primitives.Plane(1f, 1f, 1);
        decal.material = new Material(new Color(0f, 0f, 0f, alpha)) { name = "shadow", mainTexture = BlobTexture(), transparent = true, unlit = true };
        var s = o.AddComponent<FlatShadow>();
        s.target = target;
        return s;
    }

    /// <summary>A round patch, dark in the middle and fading smoothly to nothing at the rim.</summary>
    public static Texture2D BlobTexture()
    {
        if (blobTexture != null) return blobTexture;
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "shadow blob", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r2 = MathF.Min(1f, dx * dx + dy * dy);
                float a = (1f - r2) * (1f - r2);
                tex.SetPixel(x, y, new Color(0f, 0f, 0f, a));
            }
        tex.Apply();
        return blobTexture = tex;
    }
}
