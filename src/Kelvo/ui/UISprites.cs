using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The few pictures the interface style draws itself (no image files needed): a framed panel for nine-slice
/// stretching and a round badge, both white so a widget tints them with its colour. Made once per run.
/// </summary>
public static class UISprites
{
    const int FRAME = 32, FRAME_BORDER = 12, BADGE = 64;
    static Sprite? frame, badge;

    static UISprites() => World.Resetting += () => { frame = null; badge = null; };

    /// <summary>A rounded panel with a light rim, stretched by its 12-pixel borders.</summary>
    public static Sprite Frame => frame ??= MakeFrame();

    /// <summary>A disc with a lighter rim (a team badge when tinted).</summary>
    public static Sprite Badge => badge ??= MakeBadge();

    static Sprite MakeFrame()
    {
        var t = new Texture2D(FRAME, FRAME) { name = "ui-frame", wrapMode = TextureWrapMode.Clamp, mipmaps = false };
        const float radius = 9f;
        for (int y = 0; y < FRAME; y++)
            for (int x = 0; x < FRAME; x++)
            {
                // Distance outside the rounded rectangle inset by half a pixel.
                float cx = Math.Clamp(x + 0.5f, radius, FRAME - radius), cy = Math.Clamp(y + 0.5f, radius, FRAME - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy)) - (radius - 0.5f);
                float inside = Math.Clamp(0.5f - d, 0f, 1f);
                float rim = Math.Clamp(1f - MathF.Abs(d + 1.5f), 0f, 1f);
                float shade = 0.55f + 0.45f * rim;
                t.SetPixel(x, y, new Color(shade, shade, shade, inside));
            }
        t.Apply();
        return new Sprite(t, border: new Vector4(FRAME_BORDER, FRAME_BORDER, FRAME_BORDER, FRAME_BORDER)) { name = "frame" };
    }

    static Sprite MakeBadge()
    {
        var t = new Texture2D(BADGE, BADGE) { name = "ui-badge", wrapMode = TextureWrapMode.Clamp };
        float r = BADGE * 0.5f - 1f;
        var c = new Vector2(BADGE * 0.5f, BADGE * 0.5f);
        for (int y = 0; y < BADGE; y++)
            for (int x = 0; x < BADGE; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                float inside = Math.Clamp(r - d + 0.5f, 0f, 1f);
                float rim = d > r - 5f ? 1f : 0.78f;
                // A soft light from the top.
                float light = rim * (0.85f + 0.15f * (y / (float)BADGE));
                t.SetPixel(x, y, new Color(light, light, light, inside));
            }
        t.Apply();
        return new Sprite(t) { name = "badge" };
    }
}
