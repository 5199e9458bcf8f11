namespace Kelvo.Engine;

/// <summary>Sends a texture to the GPU at once (the desktop's renderer).</summary>
public interface ITextureUploader
{
    /// <summary>Uploads <paramref name="texture"/> now if it changed; true when the GPU holds it.</summary>
    bool Upload(Texture2D texture);
}

/// <summary>
/// Textures sent to the GPU when the game has made them rather than when first drawn, so a batch of them (a
/// tip-off's uniforms) can go up one after another with their CPU copies given back in between. The desktop
/// installs its uploader once; without one (headless, tests) nothing is uploaded and a texture keeps its pixels.
/// </summary>
public static class TextureUploads
{
    public static ITextureUploader? Host { get; set; }

    /// <summary>Uploads now; true when the GPU holds the texture (its CPU copy then goes unless it is readable).</summary>
    public static bool UploadNow(Texture2D texture) => Host?.Upload(texture) ?? false;
}
