namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using EngineColor = Kelvo.Engine.Color;

/// <summary>
/// Draws every active mesh renderer from the main camera: the opaque surfaces and the see-through ones behind
/// everything else first, then the shadow mask, the bodies, the shadows on the floor and the rest of the see-through
/// surfaces back to front (see SceneRenderer.Order.cs). Allocation-free once the caches and lists have grown.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    struct DrawItem
    {
        public MeshRenderer renderer;
        public GpuMesh mesh;
        public Matrix4x4 model;
        public float depth;
        public int order;
        /// <summary>Lies flat under what stands on it (a floor): drawn after the rest of the opaque surfaces.</summary>
        public bool flat;
        /// <summary>The world box of a see-through surface.</summary>
        public Vector3 min, max;
    }

    // GL's "front" is counter-clockwise on screen; ours is clockwise (see ToGl), so GL culls its front.
    const int CULL_GL_FRONT = 0, CULL_GL_BACK = 1;
    const int UNIFORM_FLOAT = 0, UNIFORM_VEC3 = 2, UNIFORM_VEC4 = 3, UNIFORM_INT = 4;

    readonly LitShader shader;
    // The scene shader's variants for draws that leave a feature out, indexed by LitShader.Variant (the full one first),
    // then the same variants without fog, from FOGLESS on.
    readonly LitShader[] variants;
    const int VARIANTS = 4, FOGLESS = VARIANTS;
    /// <summary>The enabled scene shader, whose locations the next draw uses.</summary>
    LitShader current;
    readonly GpuCache cache = new();
    /// <summary>Where textures the game makes go to the GPU at once (<see cref="TextureUploads.Host"/>).</summary>
    internal ITextureUploader Uploads => cache;
    readonly ShadowPass shadows;
    readonly TrailPass trails;
    readonly SkinnedShaders skin;
    DrawItem[] opaque = new DrawItem[256];
    DrawItem[] transparent = new DrawItem[64];
    DrawItem[] scratch = new DrawItem[256];
    int opaqueCount, transparentCount;
    readonly uint whiteTexture;

    readonly Vector4[] pointPos = new Vector4[LitShader.MAX_POINT_LIGHTS];
    readonly Vector3[] pointColor = new Vector3[LitShader.MAX_POINT_LIGHTS];
    int pointCount;
    Vector3 keyDir, keyColor, fillDir, fillColor;

    // A key light from above the left shoulder of a camera behind the near baseline, and a cool fill.
    static readonly Vector3 DEFAULT_KEY_DIR = Vector3.Normalize(new Vector3(0.45f, -1f, 0.55f));
    static readonly Vector3 DEFAULT_KEY_COLOR = new(0.95f, 0.92f, 0.86f);
    static readonly Vector3 DEFAULT_FILL_DIR = Vector3.Normalize(new Vector3(-0.6f, -0.35f, -0.4f));
    static readonly Vector3 DEFAULT_FILL_COLOR = new(0.22f, 0.25f, 0.3f);

    public bool Ok => shader.ok;
    /// <summary>
    /// Hand each pass to GL as soon as it is recorded (a flush, which does not wait). A software rasteriser then
    /// fills one pass on its worker threads while this thread records the next, instead of doing it all at the swap
    /// (about twice the frame rate of the timing scene under llvmpipe on a quiet machine); a pass too small to be worth
    /// the hand-over is kept for the next. A real GPU gains nothing, so it is set where GL is a software one.
    /// </summary>
    public bool flushBetweenPasses;

    /// <summary>Triangles recorded since the last flush worth one: below it the wait to hand over costs more than it saves.</summary>
    public const int FLUSH_TRIANGLES = 4000;
    long flushedAt;

    /// <param name="force">Hand over whatever was recorded (a pass of few triangles over much of the screen).</param>
    void Submit(bool force = false)
    {
        if (!flushBetweenPasses || (!force && DrawStats.triangles - flushedAt < FLUSH_TRIANGLES)) return;
        flushedAt = DrawStats.triangles;
        GlSubmit.Flush();
    }
    public int DrawnLastFrame { get; private set; }
    /// <summary>Shadow casters drawn onto the floor in the last frame.</summary>
    public int ShadowCastersLastFrame => shadows.CastersLastFrame;

    public SceneRenderer()
    {
        shader = new LitShader();
        if (!shader.ok) Log.Error("the scene shader did not compile; nothing will be drawn");
        current = shader;
        variants = new LitShader[FOGLESS + VARIANTS - 1];
        variants[0] = shader;
        for (int v = 1; v < variants.Length; v++)
        {
            var s = new LitShader((LitShader.Variant)(v < FOGLESS ? v : v - FOGLESS + 1), withFog: v < FOGLESS);
            // A variant that does not compile leaves its draws to the full shader.
            if (!s.ok) { Log.Warning("the scene shader's variant {0} did not compile; the full one draws instead", (LitShader.Variant)v); s.Dispose(); s = shader; }
            variants[v] = s;
        }
        whiteTexture = Rlgl.GetTextureIdDefault();
        skin = new SkinnedShaders();
        shadows = new ShadowPass(cache, whiteTexture, skin);
        trails = new TrailPass(shader, cache, whiteTexture);
    }

    /// <summary>
    /// The one place where the game's left-handed frame meets GL. The camera's matrices map its view
    /// (x right, y up, z forward) to clip space; that equals GL's right-handed eye space seen through a
    /// mirror of its view axis, which is why no further flip appears here and why front faces, clockwise
    /// in the game, reach the screen clockwise: GL's counter-clockwise "front" is culled instead of its back.
    /// The camera's depth range 0..1 is widened to GL's -1..1.
    /// </summary>
    static Matrix4x4 ToGl(Camera cam)
    {
        var depthToGl = new Matrix4x4(
            1, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, 2, 0,
            0, 0, -1, 1);
        return cam.worldToCameraMatrix * cam.projectionMatrix * depthToGl;
    }

    /// <summary>Draws the scene into the current framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        DrawnLastFrame = 0;
        flushedAt = DrawStats.triangles;
        cache.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        var cam = Camera.main;
        if (cam is null || !shader.ok)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
            return;
        }

        // Viewport from the camera's rect (bottom-left origin, like GL's).
        var r = cam.rect;
        int vx = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * width), vy = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * height);
        int vw = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Z, 0f, 1f) * width)), vh = Math.Max(1, (int)MathF.Round(Math.Clamp(r.W, 0f, 1f) * height));
        bool partial = vx != 0 || vy != 0 || vw != width || vh != height;
        var view = cam.worldToCameraMatrix;
        var viewProj = ToGl(cam);
        PickLights();
        Collect(cam, view);
        PhaseTimer.Mark(PhaseTimer.COLLECT);
        // The mirrored floor goes into its own target first; the screen is bound again afterwards.
        DrawReflection(cam, view, vw, vh);
        PhaseTimer.Mark(PhaseTimer.REFLECTION);

        BindScreen(vx, vy, vw, vh);
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        Color32 bg = cam.backgroundColor;
        Rlgl.ClearColor(bg.r, bg.g, bg.b, 255);
        Rlgl.ClearScreenBuffers();
        if (partial) Rlgl.DisableScissorTest();

        for (int v = 1; v < variants.Length; v++)
        {
            if (ReferenceEquals(variants[v], shader)) continue;
            Rlgl.EnableShader(variants[v].id);
            SetFrameUniforms(variants[v], cam, viewProj);
        }
        Rlgl.EnableShader(shader.id);
        SetFrameUniforms(cam, viewProj);
        SetReflectionUniforms(viewProj);
        BindScreen(vx, vy, vw, vh);
        PhaseTimer.Mark(PhaseTimer.CLEAR);

        // The surfaces that cover most of the screen (floors, stands, walls) first, with the see-through ones behind
        // everything drawn later (the crowd), and handed over at once: a software rasteriser fills them on its workers
        // while this thread does the vertex work of the shadow mask and the bodies.
        for (int i = 0; i < opaqueCount; i++) DrawItemNow(ref opaque[i], pickVariant: true);
        PhaseTimer.Mark(PhaseTimer.OPAQUE);
        SortBackToFront(transparent, transparentCount);
        int lateCount = DrawBackdrop(cam);
        // Worth handing over early only when vertex work follows.
        Submit(force: RenderRegistry.SkinnedBodies.Count > 0 || ShadowRegistry.Casters.Count > 0);
        PhaseTimer.Mark(PhaseTimer.TRANSPARENT);

        shadows.DrawMask(cam, viewProj, keyDir, vw, vh);
        PhaseTimer.Mark(PhaseTimer.SHADOW_MASK);
        BindScreen(vx, vy, vw, vh);

        if (skin.ok && RenderRegistry.SkinnedBodies.Count > 0)
        {
            // Not handed over on their own: the rasteriser's threads all meet at the end of each hand-over, which on a
            // busy machine costs more than filling the bodies early gains (the floor and the mask go before them).
            DrawSkinned(cam, viewProj, vh, cam.transform.position, cam.cullingMask, distantOnly: false);
            Rlgl.EnableShader(shader.id);
            current = shader;
            Rlgl.ActiveTextureSlot(0);
        }
        PhaseTimer.Mark(PhaseTimer.BODIES);

        // Shadows lie on the floor: after it and the bodies standing on it, under everything see-through in front.
        if (shadows.HasShadows)
        {
            shadows.Apply(cam, viewProj, vx, vy, vw, vh);
            Rlgl.EnableShader(shader.id);
            current = shader;
            Rlgl.ActiveTextureSlot(0);
        }
        PhaseTimer.Mark(PhaseTimer.SHADOW_APPLY);

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lateCount; i++) DrawItemNow(ref transparent[i], pickVariant: true);
        if (!ReferenceEquals(current, shader)) { Rlgl.EnableShader(shader.id); current = shader; }
        trails.Draw(cam);
        Submit();
        PhaseTimer.Mark(PhaseTimer.TRANSPARENT);

        // Hand the state back to Raylib's 2D drawing as it expects it.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CULL_GL_BACK);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.Viewport(0, 0, width, height);
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    void Collect(Camera cam, Matrix4x4 view)
    {
        opaqueCount = transparentCount = 0;
        int mask = cam.cullingMask;
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (!mr.isActiveAndEnabled || mr.mesh is null || mr.material is null) continue;
            if (skin.ok && mr.DrawnBySkin) continue;
            int layer = mr.renderLayer;
            if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
            var g = cache.Get(mr.mesh);
            if (g.Empty) continue;
            var item = new DrawItem { renderer = mr, mesh = g, model = mr.transform.localToWorldMatrix, order = mr.sortingOrder };
            if (mr.material.transparent)
            {
                item.depth = Vector3.Transform(Vector3.Transform(g.center, item.model), view).Z;
                WorldBox(mr.mesh.bounds, item.model, out item.min, out item.max);
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = item;
            }
            else
            {
                item.flat = IsFlatFloor(mr.mesh.bounds, item.model);
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                opaque[opaqueCount++] = item;
            }
        }
        if (scratch.Length < opaque.Length) scratch = new DrawItem[opaque.Length];
        FloorsLast(opaque, opaqueCount, scratch, static x => x.flat);
        Array.Clear(scratch, 0, opaqueCount);
    }

    /// <summary>
    /// Floors last among the opaque surfaces, the rest in their order (a stable partition). The stands, walls and posts
    /// standing on a floor then cover it before it is drawn, and the depth test throws its hidden pixels away unshaded;
    /// a floor drawn first is shaded under the stands and then drawn over.
    /// </summary>
    internal static void FloorsLast<T>(T[] items, int count, T[] scratch, Func<T, bool> flat)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (!flat(items[i])) items[n++] = items[i];
            else scratch[i - n] = items[i];
        }
        Array.Copy(scratch, 0, items, n, count - n);
    }

    /// <summary>Whether a mesh with <paramref name="bounds"/> placed by <paramref name="model"/> is a level sheet: under 2 cm tall in the world.</summary>
    internal static bool IsFlatFloor(Bounds bounds, Matrix4x4 model)
    {
        var lo = bounds.min; var hi = bounds.max;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            float y = Vector3.Transform(c, model).Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
        return max - min < 0.02f;
    }

    /// <summary>
    /// Transparent surfaces: lower sorting order first, then far to near. An insertion sort: the list is short,
    /// the sort is stable and it allocates nothing.
    /// </summary>
    static void SortBackToFront(DrawItem[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && (items[j].order > x.order || (items[j].order == x.order && items[j].depth < x.depth)))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    /// <summary>Key and fill (the two strongest directional lights, defaults for what is missing) and the point lights.</summary>
    void PickLights()
    {
        // Key and fill: the two strongest directional lights; what is missing comes from defaults.
        Light? key = null, fill = null;
        int points = 0;
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0f) continue;
            if (l.type == LightType.Directional)
            {
                if (key is null || l.intensity > key.intensity) { fill = key; key = l; }
                else if (fill is null || l.intensity > fill.intensity) fill = l;
            }
            else if (points < LitShader.MAX_POINT_LIGHTS)
            {
                var p = l.transform.position;
                pointPos[points] = new Vector4(p, MathF.Max(0.001f, l.range));
                pointColor[points] = Rgb(l.color) * l.intensity;
                points++;
            }
        }
        if (key is not null)
        {
            keyDir = Dir(key);
            keyColor = Rgb(key.color) * key.intensity;
            if (fill is not null) { fillDir = Dir(fill); fillColor = Rgb(fill.color) * fill.intensity; }
            else
            {
                // A soft fill from the other side, so the key's shadow side keeps its shape.
                var f = new Vector3(-keyDir.X, MathF.Min(keyDir.Y, -0.2f), -keyDir.Z);
                fillDir = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitY;
                fillColor = keyColor * 0.22f;
            }
        }
        else if (points == 0)
        {
            keyDir = DEFAULT_KEY_DIR; keyColor = DEFAULT_KEY_COLOR;
            fillDir = DEFAULT_FILL_DIR; fillColor = DEFAULT_FILL_COLOR;
        }
        else
        {
            keyDir = fillDir = -Vector3.UnitY; keyColor = fillColor = Vector3.Zero;
        }
        pointCount = points;
    }

    void SetFrameUniforms(Camera cam, Matrix4x4 viewProj) => SetFrameUniforms(shader, cam, viewProj);

    /// <summary>The frame's camera, lights and fog into <paramref name="shader"/>, which is enabled.</summary>
    void SetFrameUniforms(LitShader shader, Camera cam, Matrix4x4 viewProj)
    {
        Rlgl.SetUniformMatrix(shader.viewProj, viewProj);
        int slot = 0;
        Rlgl.SetUniform(shader.texture, &slot, UNIFORM_INT, 1);
        var camPos = cam.transform.position;
        Rlgl.SetUniform(shader.cameraPos, &camPos, UNIFORM_VEC3, 1);
        var ambient = Rgb(RenderSettings.ambientLight);
        Rlgl.SetUniform(shader.ambient, &ambient, UNIFORM_VEC3, 1);

        SetLights(shader.keyDir, shader.keyColor, shader.fillDir, shader.fillColor, shader.pointCount, shader.pointPos, shader.pointColor, shader.fog);
    }

    /// <summary>The key, fill and point lights and the fog into the enabled shader's locations.</summary>
    void SetLights(int keyDirLoc, int keyColorLoc, int fillDirLoc, int fillColorLoc, int pointCountLoc, int pointPosLoc, int pointColorLoc, int fogLoc)
    {
        int points = pointCount;
        var keyDir = this.keyDir; var keyColor = this.keyColor; var fillDir = this.fillDir; var fillColor = this.fillColor;
        Rlgl.SetUniform(keyDirLoc, &keyDir, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(keyColorLoc, &keyColor, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(fillDirLoc, &fillDir, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(fillColorLoc, &fillColor, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(pointCountLoc, &points, UNIFORM_INT, 1);
        if (points > 0)
        {
            fixed (Vector4* pp = pointPos) Rlgl.SetUniform(pointPosLoc, pp, UNIFORM_VEC4, points);
            fixed (Vector3* pc = pointColor) Rlgl.SetUniform(pointColorLoc, pc, UNIFORM_VEC3, points);
        }
        var fog = RenderSettings.fog && RenderSettings.fogDensity > 0f
            ? new Vector4(Rgb(RenderSettings.fogColor), RenderSettings.fogDensity)
            : Vector4.Zero;
        Rlgl.SetUniform(fogLoc, &fog, UNIFORM_VEC4, 1);
    }

    /// <summary>Every active skinned body in one draw each, opaque, with the lighting of the frame.</summary>
    void DrawSkinned(Camera cam, Matrix4x4 viewProj, int viewportHeight, Vector3 eye, int mask, bool distantOnly)
    {
        Rlgl.EnableShader(skin.LitId);
        Rlgl.SetUniformMatrix(skin.litViewProj, viewProj);
        var camPos = eye;
        Rlgl.SetUniform(skin.cameraPos, &camPos, UNIFORM_VEC3, 1);
        var ambient = Rgb(RenderSettings.ambientLight);
        Rlgl.SetUniform(skin.ambient, &ambient, UNIFORM_VEC3, 1);
        SetLights(skin.keyDir, skin.keyColor, skin.fillDir, skin.fillColor, skin.pointCount, skin.pointPos, skin.pointColor, skin.fog);
        skin.SetSamplers();
        Rlgl.EnableBackfaceCulling();
        var bodies = RenderRegistry.SkinnedBodies;
        float focal = distantOnly ? 0f : FocalPixels(cam, viewportHeight);
        var camPos3 = cam.transform.position;
        var camFwd = cam.transform.forward;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.isActiveAndEnabled || body.mesh is null || body.pieces.Length == 0) continue;
            int layer = body.pieces[0].renderLayer;
            if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
            var g = cache.Get(distantOnly ? body.lodMesh ?? body.mesh : PickMesh(body, focal, camPos3, camFwd, cam.orthographic));
            if (g.Empty || !skin.UploadShown(body, skin.litShown, forShadow: false)) continue;
            skin.UploadBones(body, skin.litBones);
            skin.UploadLooks(body);
            for (int s = 0; s < SkinnedShaders.TEXTURE_SLOTS; s++)
            {
                uint tex = s < skin.slotCount ? cache.Get(skin.slotTextures[s]) : 0;
                Rlgl.ActiveTextureSlot(s);
                Rlgl.EnableTexture(tex != 0 ? tex : whiteTexture);
            }
            Rlgl.EnableVertexArray(g.vao);
            Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
            DrawnLastFrame++;
            DrawStats.Count(g);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Pixels one metre covers at unit depth (a perspective camera) or anywhere (an orthographic one).</summary>
    internal static float FocalPixels(Camera cam, int viewportHeight) => cam.orthographic
        ? viewportHeight / (2f * MathF.Max(1e-3f, cam.orthographicSize))
        : viewportHeight / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad));

    /// <summary>A body's height on screen in pixels, taken as two metres at its distance along the view.</summary>
    internal static float ScreenHeight(Vector3 position, float focal, Vector3 camPos, Vector3 camFwd, bool orthographic)
    {
        if (orthographic) return 2f * focal;
        float depth = Vector3.Dot(position - camPos, camFwd);
        return depth <= 0.1f ? float.MaxValue : 2f * focal / depth;
    }

    /// <summary>The full mesh of a body near the camera, the distant one where it is small on screen.</summary>
    static Kelvo.Engine.Mesh PickMesh(SkinnedBody body, float focal, Vector3 camPos, Vector3 camFwd, bool orthographic)
    {
        if (body.lodMesh is null) return body.mesh!;
        return ScreenHeight(body.transform.position, focal, camPos, camFwd, orthographic) < SkinnedBody.LOD_SCREEN_HEIGHT ? body.lodMesh : body.mesh!;
    }

    static Vector3 Dir(Light l)
    {
        var d = l.transform.forward;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    void DrawItemNow(ref DrawItem item, bool pickVariant = false)
    {
        var mat = item.renderer.material;
        var g = item.mesh;
        bool mirrors = reflectionShown && ReferenceEquals(item.renderer, reflectionFloor);
        if (pickVariant)
        {
            int index = (int)LitShader.VariantFor(mirrors, mat.unlit, mat.glossiness);
            if (index > 0 && !(RenderSettings.fog && RenderSettings.fogDensity > 0f)) index += FOGLESS - 1;
            var want = variants[index];
            if (!ReferenceEquals(want, current)) { Rlgl.EnableShader(want.id); current = want; }
        }
        var shader = current;
        Rlgl.SetUniformMatrix(shader.model, item.model);
        // Normals go through the inverse transpose (row vectors: the transpose of the inverse).
        var normalMatrix = Matrix4x4.Invert(item.model, out var inv) ? Matrix4x4.Transpose(inv) : item.model;
        Rlgl.SetUniformMatrix(shader.normalMatrix, normalMatrix);

        var c = mat.color;
        var color = new Vector4(c.r, c.g, c.b, mat.transparent ? c.a : 1f);
        Rlgl.SetUniform(shader.color, &color, UNIFORM_VEC4, 1);
        var st = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
        Rlgl.SetUniform(shader.texST, &st, UNIFORM_VEC4, 1);
        float unlit = mat.unlit ? 1f : 0f;
        Rlgl.SetUniform(shader.unlit, &unlit, UNIFORM_FLOAT, 1);
        float gloss = Math.Clamp(mat.glossiness, 0f, 1f);
        Rlgl.SetUniform(shader.gloss, &gloss, UNIFORM_FLOAT, 1);

        uint tex = cache.Get(mat.mainTexture);
        Rlgl.EnableTexture(tex != 0 ? tex : whiteTexture);
        if (mirrors) BindReflection(gloss);

        if (mat.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        Rlgl.EnableVertexArray(g.vao);
        if (g.Indexed) Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
        else Rlgl.DrawVertexArray(0, g.vertexCount);
        DrawnLastFrame++;
        DrawStats.Count(g);
        if (mirrors) UnbindReflection();
    }

    public void Dispose()
    {
        DisposeReflection();
        shadows.Dispose();
        skin.Dispose();
        cache.Dispose();
        for (int v = 1; v < variants.Length; v++)
            if (!ReferenceEquals(variants[v], shader)) variants[v].Dispose();
        shader.Dispose();
    }
}
