/*
 * Turns each active canvas's draw list into Raylib calls once a frame, after the scene is drawn.
 * Draw fixes the pixel scale for a canvas, then for each list entry sets the clip and hands the
 * graphic to DrawImage or DrawText; the caret and focus ring follow if the selection lies in that
 * canvas. The drawing helpers take canvas units and convert through ToScreen, so they give right
 * results only after Draw has set scale and screenH. Images branch on to Quad, DrawRadial or
 * DrawSprite, while texts go through DrawLayout, which shares LineOrigin with the caret. The
 * constructor publishes the font library to the engine and Dispose withdraws it.
 */
namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using EngineColor = Kelvo.Engine.Color;
using EngineImage = Kelvo.Engine.Image;
using EngineText = Kelvo.Engine.Text;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

/// <summary>
/// Draws the interface over the scene: every switched-on canvas in its order, each graphic of its draw list
/// (flat, rounded, slanted or gradient panels, sprites whole or nine-sliced, bars and radial fills, texts with
/// outline or shadow), clipped by the masks above it; then the focus ring and an input field's caret.
/// Canvas units become pixels here, and the canvas's bottom-left origin Raylib's top-left one.
/// Allocation-free once the font atlases are loaded.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    readonly FontLibrary fonts;
    readonly GpuCache cache = new();
    /// <summary>
    /// Pixels per canvas unit, reset for each canvas in Draw, so a value converted for one canvas
    /// must not be reused for the next.
    /// </summary>
    float scale;
    int screenH;
    /// <summary>
    /// Together with currentClip this mirrors Raylib's scissor state; only SetClip may change
    /// either, or its early return would trust a stale value.
    /// </summary>
    bool scissor;
    Rect currentClip;

    public UiRenderer()
    {
        fonts = new FontLibrary();
        Fonts.Metrics = fonts;
    }

    public FontLibrary Library => fonts;

    public void Draw(int renderWidth, int renderHeight)
    {
        // Runs before the early return, so the cache sees a new frame even when no canvas is
        // active.
        cache.BeginFrame();
        var canvases = Canvas.allActive;
        if (canvases.Count == 0) return;
        // Flat drawing in list order: no depth test, no depth writes, both faces.
        Rlgl.DrawRenderBatchActive();
        // State changes come after the flush above, because queued vertices are drawn with the
        // state in force when the batch goes out, not when they were added.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Render pixels per window pixel: a 2560-pixel target on a 1280-wide window gives 2, so a
        // canvas with scaleFactor 1.5 draws at 3 pixels per unit. A zero window width falls back
        // to 1.
        float hiDpi = Screen.width > 0 ? renderWidth / (float)Screen.width : 1f;
        screenH = renderHeight;
        var es = EventSystem.current;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            scale = canvas.scaleFactor * hiDpi;
            var list = canvas.drawList;
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                // The list may still hold a graphic that was destroyed or switched off after it
                // was built, so each entry is tested again here.
                if (!Component.Exists(it.graphic) || !it.graphic.isActiveAndEnabled) continue;
                SetClip(it.clipped, it.clip);
                if (it.graphic is EngineImage img) DrawImage(img, it.rect, it.alpha);
                else if (it.graphic is EngineText txt) DrawText(txt, it.rect, it.alpha);
            }
            // SetClip compares rectangles in canvas units, so an equal clip on the next canvas at
            // another scale would keep the old pixel area without this reset. It also leaves the
            // caret and focus ring unclipped.
            SetClip(false, default);
            if (es != null && es.selected is { } sel && sel.isActiveAndEnabled && sel.transform.IsChildOf(canvas.transform))
            {
                if (sel is InputField f && f.isFocused) DrawCaret(f);
                if (es.navigationShown) DrawFocus(sel, es.focusColor);
            }
        }
        // Everything drawn is on the screen now (a screenshot taken next sees all of it).
        Rlgl.DrawRenderBatchActive();
        // Restored only after the flush, since the queued interface must still be drawn without
        // depth writes and culling.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- coordinates ----

    Rectangle ToScreen(Rect r) => new(r.x * scale, screenH - (r.y + r.height) * scale, r.width * scale, r.height * scale);
    /// <summary>
    /// The y axis flips: with screenH 1080 and scale 2, y = 100 becomes 880. The rectangle overload
    /// flips its top edge instead, because Raylib rectangles start at the top-left corner.
    /// </summary>
    Vector2 ToScreen(Vector2 p) => new(p.X * scale, screenH - p.Y * scale);

    void SetClip(bool clipped, Rect clip)
    {
        // Raylib flushes its batch at each scissor change, so neighbours under the same mask share
        // one scissor. When both states are unclipped, the rectangle is irrelevant and is not
        // compared.
        if (clipped == scissor && (!clipped || clip == currentClip)) return;
        if (scissor) Raylib.EndScissorMode();
        scissor = clipped;
        currentClip = clip;
        if (!clipped) return;
        var s = ToScreen(clip);
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    /// <summary>Colour equality without boxing (the drawing library's colour has only the object overload).</summary>
    static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Multiplies the group's alpha into the colour's own and clamps before the conversion to
    /// bytes: 0.8 under a group at 0.5 gives 0.4.
    /// </summary>
    static RlColor Rl(EngineColor c, float alpha)
    {
        Color32 b = new EngineColor(c.r, c.g, c.b, Math.Clamp(c.a * alpha, 0f, 1f));
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    // ---- images ----

    void DrawImage(EngineImage img, Rect r, float groupAlpha)
    {
        var tinted = img.color * img.tint;
        float alpha = groupAlpha;
        // An alpha of 0.002 is about half a step of an 8-bit channel, so what is dropped here
        // would hardly show.
        if (tinted.a * alpha <= 0.002f || r.width <= 0f || r.height <= 0f) return;

        // Radial fills leave before the sprite and corner branches, so they are plain rings in the
        // tinted colour.
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, tinted, alpha);
            return;
        }
        // The uncut rectangle is kept so that DrawSprite can tell which share of the picture a
        // partial fill leaves visible.
        var full = r;
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0f) return;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                // Origin 1 keeps the right end: x = 100, width 200 and fill 0.25 leave 50 units
                // from x = 250; other origins leave 50 from x = 100. The vertical branch does the
                // same with top and bottom.
                float w = r.width * f;
                r = img.fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
            }
            else
            {
                float h = r.height * f;
                r = img.fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
            }
        }

        if (img.sprite != null)
        {
            DrawSprite(img, r, full, tinted, alpha);
            return;
        }

        var bottom = Rl(tinted, alpha);
        var top = img.gradientTop.HasValue ? Rl(img.gradientTop.Value * img.tint, alpha) : bottom;
        if (img.cornerRadius > 0f && img.skew == 0f)
        {
            var s = ToScreen(r);
            // Raylib takes roundness as the radius over half the shorter side: radius 10 at scale
            // 2 on a 200 by 80 pixel panel gives 40 / 80 = 0.5, which is 20 pixels again. The
            // clamp turns oversized radii into a pill shape.
            float roundness = Math.Clamp(img.cornerRadius * scale * 2f / MathF.Max(1f, MathF.Min(s.Width, s.Height)), 0f, 1f);
            if (Same(top, bottom)) Raylib.DrawRectangleRounded(s, roundness, 8, bottom);
            else
            {
                // A rounded gradient: the flat lower colour rounded, the gradient inside its straight middle.
                Raylib.DrawRectangleRounded(s, roundness, 8, bottom);
                // Capped at half the height so the gradient quad never gets a negative height; it
                // is divided by scale again because Quad expects canvas units.
                float inset = MathF.Min(img.cornerRadius * scale, s.Height * 0.5f);
                Quad(new Rect(r.x, r.y + inset / scale, r.width, r.height - 2f * inset / scale), 0f, bottom, top);
            }
            return;
        }
        // A slanted panel keeps its slant where a fill cut it.
        Quad(r, img.skew, bottom, top);
    }

    /// <summary>A quad with its top edge shifted by <paramref name="skew"/> (canvas units), coloured from bottom to top.</summary>
    void Quad(Rect r, float skew, RlColor bottom, RlColor top)
    {
        // The slant is split between both edges so the panel stays centred: a skew of 20 moves the
        // bottom 10 left and the top 10 right.
        float half = skew * 0.5f;
        var bl = ToScreen(new Vector2(r.x - half, r.y));
        var br = ToScreen(new Vector2(r.xMax - half, r.y));
        var tr = ToScreen(new Vector2(r.xMax + half, r.yMax));
        var tl = ToScreen(new Vector2(r.x + half, r.yMax));
        Rlgl.Begin(DrawMode.Triangles);
        // Two triangles share the diagonal from top-left to bottom-right; colours are set per
        // corner, so the GPU blends the gradient between them.
        Vertex(tl, top); Vertex(bl, bottom); Vertex(br, bottom);
        Vertex(tl, top); Vertex(br, bottom); Vertex(tr, top);
        Rlgl.End();
    }

    static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawRadial(EngineImage img, Rect r, EngineColor tinted, float alpha)
    {
        float f = img.fillAmount;
        if (f <= 0f) return;
        var center = ToScreen(r.center);
        float outer = MathF.Min(r.width, r.height) * 0.5f * scale;
        // A hole of 0 gives a full pie, and the 0.99 cap keeps the ring from vanishing.
        float inner = outer * Math.Clamp(img.radialHole, 0f, 0.99f);
        // Raylib's angles run clockwise on screen from the right; start at the top.
        float start = -90f, sweep = 360f * f;
        // Raylib draws from the smaller angle to the larger, so the direction decides which end
        // stays at the top: a quarter fill runs -90 to 0 clockwise, or -180 to -90 the other way.
        float a0 = img.fillClockwise ? start : start - sweep;
        float a1 = img.fillClockwise ? start + sweep : start;
        int segments = Math.Max(8, (int)(64 * f));
        Raylib.DrawRing(center, inner, outer, a0, a1, segments, Rl(tinted, alpha));
    }

    void DrawSprite(EngineImage img, Rect r, Rect full, EngineColor tinted, float alpha)
    {
        var sp = img.sprite!;
        uint id = cache.Get(sp.texture);
        if (id == 0) return;
        var tex = new RlTexture { Id = id, Width = sp.texture.width, Height = sp.texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var color = Rl(tinted, alpha);
        var src = sp.rect;
        if (img.type == ImageType.Filled && full.width > 0f && full.height > 0f)
        {
            // Show the same share of the picture as of the rectangle.
            float fx = r.width / full.width, fy = r.height / full.height;
            // A right-hand fill of 0.25 gives ox = 0.75 and fx = 0.25, so a 64-texel sprite is
            // read from texel 48 for 16 texels.
            float ox = (r.x - full.x) / full.width, oy = (r.y - full.y) / full.height;
            src = new Rect(src.x + src.width * ox, src.y + src.height * oy, src.width * fx, src.height * fy);
        }
        if (img.preserveAspect && src.height > 0f)
        {
            float aspect = src.width / src.height;
            float w = r.width, h = r.height;
            // Shrinks the side that is too long and keeps the centre: a square picture in a 100 by
            // 50 rectangle becomes 50 by 50, 25 units in from the left.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
        }
        // Texture rows run bottom-up, Raylib's top-down: a negative source height turns the picture upright.
        var source = new Rectangle(src.x, src.y, src.width, -src.height);
        var dest = ToScreen(r);
        if (img.type == ImageType.Sliced && sp.border != Vector4.Zero)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(src.x, sp.texture.height - (src.y + src.height), src.width, src.height),
                Left = (int)sp.border.X, Bottom = (int)sp.border.Y, Right = (int)sp.border.Z, Top = (int)sp.border.W,
                Layout = NPatchLayout.NinePatch,
            };
            // Nine-slice reads the texture top-down: draw it into a flipped frame.
            Rlgl.PushMatrix();
            // Mirrors about the frame's own middle so it stays in place: with the middle at 300, y
            // = 280 lands on 320. Mirroring reverses the triangle winding, which relies on culling
            // being off.
            Rlgl.Translatef(0f, dest.Y + dest.Height * 0.5f, 0f);
            Rlgl.Scalef(1f, -1f, 1f);
            Rlgl.Translatef(0f, -(dest.Y + dest.Height * 0.5f), 0f);
            Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0f, color);
            Rlgl.PopMatrix();
            return;
        }
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, color);
    }

    // ---- texts ----

    void DrawText(EngineText t, Rect r, float groupAlpha)
    {
        var color = t.color * t.tint;
        if (color.a * groupAlpha <= 0.002f || string.IsNullOrEmpty(t.text)) return;
        var layout = t.GetLayout();
        if (t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0f)
            DrawLayout(t, layout, r, t.shadowOffset, Rl(t.shadowColor, groupAlpha * color.a));
        if (t.outlineWidth > 0f && t.outlineColor.a > 0f)
        {
            // Shadow and outline take the text's alpha too, so they fade with it. They are drawn
            // first, and the text covers their middle.
            var oc = Rl(t.outlineColor, groupAlpha * color.a);
            float w = t.outlineWidth;
            for (int k = 0; k < 8; k++)
            {
                // Eight copies at 45 degree steps form the outline: a width of 2 puts the second
                // copy at about (1.41, 1.41) canvas units.
                float ang = k * MathF.PI / 4f;
                DrawLayout(t, layout, r, new Vector2(MathF.Cos(ang) * w, MathF.Sin(ang) * w), oc);
            }
        }
        DrawLayout(t, layout, r, Vector2.Zero, Rl(color, groupAlpha));
    }

    /// <summary>The top-left corner, canvas units, of line <paramref name="i"/> of a laid-out text in <paramref name="r"/>.</summary>
    static Vector2 LineOrigin(EngineText t, TextLayout layout, Rect r, int i)
    {
        // Alignment counts row by row, three columns each: 5 gives column 2, row 1, which is right
        // and middle.
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float blockTop = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + layout.height * 0.5f,
            _ => r.y + layout.height,
        };
        var line = layout.GetLine(i);
        float x = col switch
        {
            0 => r.x,
            1 => r.center.X - line.width * 0.5f,
            _ => r.xMax - line.width,
        };
        return new Vector2(x, blockTop - i * layout.lineHeight);
    }

    void DrawLayout(EngineText t, TextLayout layout, Rect r, Vector2 offset, RlColor color)
    {
        var cps = layout.Codepoints;
        float size = layout.size;
        float px = size * scale;
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = layout.GetLine(i);
            var origin = LineOrigin(t, layout, r, i) + offset;
            var pen = ToScreen(origin);
            // Centre the font's height in the line.
            pen.Y += (layout.lineHeight - size) * 0.5f * scale;
            for (int k = 0; k < line.count; k++)
            {
                int cp = cps[line.start + k];
                // Spacing goes between characters only, so n characters get n - 1 gaps.
                if (k > 0) pen.X += t.characterSpacing * scale;
                if (!fonts.HasFaces)
                {
                    Raylib.DrawTextCodepoint(fonts.BuiltIn, cp, pen, px, color);
                    pen.X += size * 0.55f * scale;
                    continue;
                }
                if (!fonts.Resolve(t.fontName, cp, out var face, out int g) || face == null)
                {
                    // A character the font lacks is shown as a question mark; if that is missing
                    // too, it is skipped without an advance.
                    if (!fonts.Resolve(t.fontName, '?', out face, out g) || face == null) continue;
                }
                ref Font f = ref FontLibrary.Pick(face, px);
                // Glyph measures are in the atlas's base size: drawing at 48 pixels from a base of
                // 32 scales them by 1.5.
                float k2 = px / f.BaseSize;
                var info = f.Glyphs[g];
                var rec = f.Recs[g];
                // Both the ordinary and the ideographic space only move the pen.
                if (cp != ' ' && cp != 0x3000)
                {
                    // Source and target grow by the same padding on each side, so soft glyph edges
                    // are not cut off and the glyph itself does not shift.
                    float pad = f.GlyphPadding;
                    var dst = new Rectangle(pen.X + (info.OffsetX - pad) * k2, pen.Y + (info.OffsetY - pad) * k2,
                        (rec.Width + 2f * pad) * k2, (rec.Height + 2f * pad) * k2);
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                    Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, color);
                }
                pen.X += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * k2;
            }
        }
    }

    // ---- focus and caret ----

    void DrawFocus(Selectable sel, EngineColor color)
    {
        var rt = sel.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.canvasRect;
        var s = ToScreen(new Rect(r.x - 4f, r.y - 4f, r.width + 8f, r.height + 8f));
        float roundness = Math.Clamp(10f * scale * 2f / MathF.Max(1f, MathF.Min(s.Width, s.Height)), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(s, roundness, 8, MathF.Max(2f, 3f * scale), Rl(color, 1f));
    }

    void DrawCaret(InputField f)
    {
        if (!f.caretVisible || f.textComponent == null) return;
        var t = f.textComponent;
        var r = t.rectTransform.canvasRect;
        var layout = t.GetLayout();
        float x, top;
        if (layout.LineCount == 0 || string.IsNullOrEmpty(t.text))
        {
            int col = (int)t.alignment % 3;
            x = col == 0 ? r.x : col == 1 ? r.center.X : r.xMax;
            // With no text there is no line to measure, so the caret is placed around the
            // rectangle's middle: font size 20 puts its top 12 units above.
            top = r.center.Y + t.fontSize * 0.6f;
        }
        else
        {
            var o = LineOrigin(t, layout, r, 0);
            x = o.X + layout.PrefixWidth(0, f.caretCodepointIndex, t.fontName, t.characterSpacing);
            // Repeats DrawLayout's centring of the font in its line, with the sign turned because
            // canvas y runs upward.
            top = o.Y - (layout.lineHeight - layout.size) * 0.5f;
        }
        float h = (layout.LineCount > 0 ? layout.size : t.fontSize) * 1.05f;
        var s = ToScreen(new Rect(x, top - h, 2.5f, h));
        Raylib.DrawRectangleRec(s, Rl(t.color, 1f));
    }

    public void Dispose()
    {
        // Withdrawn first, so the engine cannot reach the font library through Fonts.Metrics once
        // it is disposed.
        Fonts.Metrics = null!;
        fonts.Dispose();
        cache.Dispose();
    }
}
