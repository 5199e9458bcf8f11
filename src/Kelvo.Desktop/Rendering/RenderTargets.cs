using Raylib_cs;

namespace Kelvo.Desktop.Rendering;

/// <summary>Off-screen targets the passes draw into and read back as textures (bilinear, clamped at the edges).</summary>
static class RenderTargets
{
    /// <summary>Makes a <paramref name="w"/> × <paramref name="h"/> target; false (and nothing to free) when the GPU gave none.</summary>
    public static bool TryMake(int w, int h, out RenderTexture2D target)
    {
        target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0 || target.Texture.Id == 0) return false;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(target.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return true;
    }
}
