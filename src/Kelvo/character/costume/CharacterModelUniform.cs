using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

public sealed partial class CharacterModel
{
    /// <summary>The materials that show the uniform texture (hair and eyes keep their own colours).</summary>
    public static readonly string[] UNIFORM_MATERIALS = { "skin", "jersey", "shorts", "socks", "shoes", "hairband" };

    /// <summary>The size of the body's texture layout, the size a uniform is painted at (0 × 0 without a layout).</summary>
    public (int width, int height) UniformLayoutSize()
    {
        var r = rig;
        if (r == null || r.textureWidth <= 0 || r.textureHeight <= 0) return (0, 0);
        return (r.textureWidth, r.textureHeight);
    }

    /// <summary>The texture this body wears, <see cref="UniformTextures.shrink"/> times smaller each way than its layout (null without a layout).</summary>
    public Texture2D? UniformTexture()
    {
        var (w, h) = UniformLayoutSize();
        if (w <= 0) return null;
        int k = UniformTextures.shrink;
        return UniformTextures.Rent(this, Math.Max(1, w / k), Math.Max(1, h / k));
    }

    /// <summary>The texture painted so far (null before the body is dressed).</summary>
    public Texture2D? uniformTexture { get; private set; }

    /// <summary>Makes <paramref name="texture"/> the main texture of the body's uniform materials.</summary>
    public void ShowUniform(Texture2D texture)
    {
        uniformTexture = texture;
        var r = rig;
        if (r == null) return;
        foreach (var materialName in UNIFORM_MATERIALS)
        {
            var m = r.GetMaterial(materialName);
            if (m == null) continue;
            m.mainTexture = texture;
            m.color = Color.white;
            m.mainTextureScale = Vector2.One;
            m.mainTextureOffset = Vector2.Zero;
        }
    }

    /// <summary>Shows the hairband piece exactly when the hairband slot is worn.</summary>
    public void ShowHairband(bool worn)
    {
        if (hairband != null && !hairband.IsDestroyed) hairband.SetActive(worn);
    }
}
