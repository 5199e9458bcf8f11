namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// The order of the screen's passes. The big surfaces go first so a software rasteriser starts filling them at once;
/// the see-through surfaces that lie behind everything drawn after them (the bodies, the shadows on the floor, the
/// other see-through surfaces) go with them. The rest of the see-through surfaces keep their place at the end.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>How far a body's surface reaches past its bones (hands, feet, the top of the head), metres.</summary>
    internal const float BODY_REACH = 0.5f;

    /// <summary>Binds the screen for the opaque passes: its viewport, the scene shader, depth test and writes, no blending.</summary>
    void BindScreen(int vx, int vy, int vw, int vh)
    {
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableShader(shader.id);
        current = shader;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.SetCullFace(CULL_GL_FRONT);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws now, back to front, the sorted see-through surfaces that nothing drawn later can lie behind, and moves
    /// the others to the front of the list in their order; returns how many are left for the end of the frame.
    /// </summary>
    int DrawBackdrop(Camera cam)
    {
        if (transparentCount == 0) return 0;
        // A parallel view has no eye point to reason from: everything keeps its place.
        if (cam.orthographic) return transparentCount;
        LaterRegion(cam.cullingMask, cam.transform.position, out var lo, out var hi);
        if (backdrop.Length < transparent.Length) backdrop = new DrawItem[transparent.Length];
        int late = SplitBackdrop(transparent, transparentCount, backdrop, out int early, lo, hi, static x => (x.min, x.max));
        if (early == 0) return late;
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < early; i++) DrawItemNow(ref backdrop[i], pickVariant: true);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
        Array.Clear(backdrop, 0, early);
        return late;
    }

    DrawItem[] backdrop = new DrawItem[64];

    /// <summary>
    /// Splits the first <paramref name="count"/> <paramref name="items"/>, sorted back to front, into those that can be
    /// drawn before everything in the box <paramref name="lo"/>..<paramref name="hi"/> (which holds the eye), into
    /// <paramref name="early"/>, and the rest, kept at the front of <paramref name="items"/>; both keep their order and
    /// the count of the rest is returned. An item left for later grows the box, so nothing drawn early covers it.
    /// </summary>
    internal static int SplitBackdrop<T>(T[] items, int count, T[] early, out int earlyCount, Vector3 lo, Vector3 hi, Func<T, (Vector3 min, Vector3 max)> box)
    {
        int late = 0;
        earlyCount = 0;
        for (int i = 0; i < count; i++)
        {
            var (min, max) = box(items[i]);
            if (Apart(min, max, lo, hi)) { early[earlyCount++] = items[i]; continue; }
            lo = Vector3.Min(lo, min);
            hi = Vector3.Max(hi, max);
            items[late++] = items[i];
        }
        return late;
    }

    /// <summary>
    /// A box holding the eye and everything drawn after the backdrop: the bodies (their bones and reach) and the floor
    /// the shadows may darken.
    /// </summary>
    void LaterRegion(int mask, Vector3 eye, out Vector3 lo, out Vector3 hi)
    {
        lo = hi = eye;
        if (skin.ok)
        {
            var reach = new Vector3(BODY_REACH);
            var bodies = RenderRegistry.SkinnedBodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!body.isActiveAndEnabled || body.mesh is null || body.pieces.Length == 0) continue;
                int layer = body.pieces[0].renderLayer;
                if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
                var bones = body.bones;
                for (int k = 0; k < bones.Length; k++)
                {
                    var p = bones[k].position;
                    lo = Vector3.Min(lo, p - reach);
                    hi = Vector3.Max(hi, p + reach);
                }
            }
        }
        if (ShadowSettings.enabled)
        {
            var (min, max) = ShadowSettings.ReceivingArea();
            float h = ShadowSettings.planeHeight;
            lo = Vector3.Min(lo, new Vector3(min.X, h, min.Y));
            hi = Vector3.Max(hi, new Vector3(max.X, h, max.Y));
        }
    }

    /// <summary>
    /// Whether the boxes are apart along one of the axes. A box apart from one holding the eye and something else
    /// cannot cover that thing on screen: every line of sight to it stays on the eye's side of the gap.
    /// </summary>
    internal static bool Apart(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMax.X < bMin.X || aMin.X > bMax.X || aMax.Y < bMin.Y || aMin.Y > bMax.Y || aMax.Z < bMin.Z || aMin.Z > bMax.Z;

    /// <summary>The world box around <paramref name="bounds"/> placed by <paramref name="model"/>.</summary>
    internal static void WorldBox(Bounds bounds, Matrix4x4 model, out Vector3 min, out Vector3 max)
    {
        var lo = bounds.min; var hi = bounds.max;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), model);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
    }
}
