namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using Mesh = Kelvo.Engine.Mesh;

/// <summary>
/// The flat shadows, in two steps. First every caster's meshes, flattened onto the shadow plane along the key
/// light, and every shadow decal are drawn into a half-size darkness mask (the darkest wins where they overlap,
/// so overlapping limbs, bodies and blobs darken the floor once). Then, after the opaque surfaces and before the
/// transparent ones, the floor the shadows can reach (the cells of <see cref="ShadowCells"/> each caster marked,
/// inside the receiving area of <see cref="ShadowSettings"/>) is drawn on the shadow plane in one go, darkening the
/// screen by the softened mask: the depth test keeps it off bodies, stands and anything else above the floor, and a
/// camera below the plane draws no shadows at all. The mask is drawn after the big opaque surfaces and read only
/// after the bodies, so a software rasteriser has filled it by the time it is read.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    const int UNIFORM_FLOAT = 0, UNIFORM_VEC2 = 1, UNIFORM_VEC3 = 2, UNIFORM_VEC4 = 3, UNIFORM_INT = 4;
    const int GL_ONE = 1, GL_MAX = 0x8008;

    const string MASK_VERTEX = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;   // alpha: a share of the darkness (batched patches)

        uniform mat4 u_model;
        uniform mat4 u_shadow;      // slides points along the light onto the plane
        uniform mat4 u_viewProj;
        uniform float u_plane;
        uniform vec3 u_fade;        // darkness at the plane, fade height, share left at that height
        uniform vec4 u_texST;

        out float v_strength;
        out vec2 v_uv;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            float height = world.y - u_plane;
            // Nothing under the floor throws a shadow back up onto it.
            world.y = max(world.y, u_plane);
            float t = u_fade.y > 0.0001 ? clamp(height / u_fade.y, 0.0, 1.0) : 1.0;
            v_strength = u_fade.x * mix(1.0, u_fade.z, t) * vertexColor.a;
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
            gl_Position = (world * u_shadow) * u_viewProj;
        }
        """;

    const string MASK_FRAGMENT = """
        #version 330
        in float v_strength;
        in vec2 v_uv;
        out vec4 fragColor;
        uniform sampler2D u_texture;

        void main()
        {
            float a = clamp(v_strength * texture(u_texture, v_uv).a, 0.0, 1.0);
            fragColor = vec4(a, a, a, a);
        }
        """;

    const string APPLY_VERTEX = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        out vec3 v_world;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            v_world = world.xyz;
            gl_Position = world * u_viewProj;
        }
        """;

    // ONE_READ / FOUR_READS: the programs for floor rectangles whose every point takes the same side of the choice below
    // (see OneReadEnough): a software rasteriser runs both sides of a choice, so only the rectangles that straddle it
    // take the choosing program.
    const string APPLY_FRAGMENT = """
        in vec3 v_world;
        out vec4 fragColor;

        uniform sampler2D u_mask;
        uniform vec4 u_viewport;    // x, y, width, height in pixels
        uniform vec3 u_color;
        uniform vec3 u_cameraPos;
        uniform vec3 u_cameraFwd;
        uniform vec3 u_blur;        // soft edge in pixels at unit view depth; 1 for an orthographic camera; a mask texel in pixels

        void main()
        {
            vec2 uv = (gl_FragCoord.xy - u_viewport.xy) / u_viewport.zw;
        #ifdef ONE_READ
            float s = texture(u_mask, uv).r;
        #else
            float depth = u_blur.y > 0.5 ? 1.0 : max(dot(v_world - u_cameraPos, u_cameraFwd), 0.05);
            float px = clamp(u_blur.x / depth, 0.75, 14.0);
            float s;
            // The half-size mask read bilinearly is already soft over a texel: where the edge is under half of that
            // (the far floor) one read is enough. Nearer, four on the diagonals, each a bilinear read of four texels,
            // so the soft edge keeps its width in metres whatever the distance.
        #ifndef FOUR_READS
            if (px * 0.6 < 0.5 * u_blur.z) s = texture(u_mask, uv).r;
            else
        #endif
            {
                vec2 d = vec2(px * 0.6) / u_viewport.zw;
                s = (texture(u_mask, uv + d).r + texture(u_mask, uv - d).r
                    + texture(u_mask, uv + vec2(d.x, -d.y)).r + texture(u_mask, uv + vec2(-d.x, d.y)).r) * 0.25;
            }
        #endif
            if (s < 0.003) discard;
            fragColor = vec4(u_color, clamp(s, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Whether one read of the mask is the soft edge of a floor point at view depth <paramref name="depth"/>, as the
    /// apply shader chooses: the edge, <paramref name="blurPixels"/> at unit depth (at least 0.75 pixels), under half
    /// a mask texel of <paramref name="texelPixels"/>. The edge narrows with depth, so what holds at a rectangle's
    /// nearest corner holds over all of it.
    /// </summary>
    internal static bool OneReadEnough(float blurPixels, float texelPixels, float depth) =>
        Math.Clamp(blurPixels / MathF.Max(depth, 0.05f), 0.75f, 14f) * 0.6f < 0.5f * texelPixels;

    readonly Shader maskShader;
    /// <summary>The apply programs: [CHOOSING] chooses per pixel between one read and four, [ONE] reads once, [FOUR] four times.</summary>
    readonly Shader[] applyShaders = new Shader[3];
    internal const int CHOOSING = 0, ONE = 1, FOUR = 2;
    readonly int mModel, mShadow, mViewProj, mPlane, mFade, mTexST, mTexture;
    readonly ApplyLocations[] apply = new ApplyLocations[3];

    struct ApplyLocations
    {
        public int model, viewProj, mask, viewport, color, cameraPos, cameraFwd, blur;
    }
    public readonly bool ok;

    readonly GpuCache cache;
    readonly uint whiteTexture;
    readonly List<MeshRenderer> casters = new(256);
    readonly List<SkinnedBody> bodies = new(8);
    readonly SkinnedShaders skin;
    readonly ShadowCells cells = new();
    const int MAX_RECTANGLES = 256;
    readonly Vector4[] rectangles = new Vector4[MAX_RECTANGLES];
    // The receiving floor of a frame: a quad per rectangle of marked cells; unused slots are empty triangles.
    readonly Mesh receiver = new()
    {
        name = "shadow receiver",
        dynamic = true,
        vertices = new Vector3[4 * MAX_RECTANGLES],
        normals = new Vector3[4 * MAX_RECTANGLES],
        uv = new Vector2[4 * MAX_RECTANGLES],
        triangles = new int[6 * MAX_RECTANGLES],
    };
    RenderTexture2D mask;
    int maskWidth, maskHeight;
    bool maskReady;
    bool warned;

    // Where the shadow of the caster being drawn lies (x, z), grown as its pieces are drawn, then marked in the cells.
    Vector2 areaMin, areaMax;

    /// <summary>Whether the mask holds something to lay on the floor this frame.</summary>
    public bool HasShadows { get; private set; }
    public int CastersLastFrame { get; private set; }

    public ShadowPass(GpuCache cache, uint whiteTexture, SkinnedShaders skin)
    {
        this.skin = skin;
        this.cache = cache;
        this.whiteTexture = whiteTexture;
        maskShader = Raylib.LoadShaderFromMemory(MASK_VERTEX, MASK_FRAGMENT);
        applyShaders[CHOOSING] = Raylib.LoadShaderFromMemory(APPLY_VERTEX, "#version 330\n" + APPLY_FRAGMENT);
        applyShaders[ONE] = Raylib.LoadShaderFromMemory(APPLY_VERTEX, "#version 330\n#define ONE_READ\n" + APPLY_FRAGMENT);
        applyShaders[FOUR] = Raylib.LoadShaderFromMemory(APPLY_VERTEX, "#version 330\n#define FOUR_READS\n" + APPLY_FRAGMENT);
        uint def = Rlgl.GetShaderIdDefault();
        ok = maskShader.Id != 0 && maskShader.Id != def && Compiled(applyShaders[CHOOSING]);
        if (!ok)
        {
            Log.Warning("the shadow shaders did not compile; the floor shows no shadows");
            return;
        }
        // A program that did not compile leaves its rectangles to the choosing one.
        for (int k = ONE; k <= FOUR; k++)
        {
            if (Compiled(applyShaders[k])) continue;
            Log.Warning("a shadow apply shader did not compile; the choosing one draws its part");
            applyShaders[k] = applyShaders[CHOOSING];
        }
        mModel = Raylib.GetShaderLocation(maskShader, "u_model");
        mShadow = Raylib.GetShaderLocation(maskShader, "u_shadow");
        mViewProj = Raylib.GetShaderLocation(maskShader, "u_viewProj");
        mPlane = Raylib.GetShaderLocation(maskShader, "u_plane");
        mFade = Raylib.GetShaderLocation(maskShader, "u_fade");
        mTexST = Raylib.GetShaderLocation(maskShader, "u_texST");
        mTexture = Raylib.GetShaderLocation(maskShader, "u_texture");
        for (int k = 0; k < applyShaders.Length; k++)
        {
            var a = applyShaders[k];
            apply[k] = new ApplyLocations
            {
                model = Raylib.GetShaderLocation(a, "u_model"),
                viewProj = Raylib.GetShaderLocation(a, "u_viewProj"),
                mask = Raylib.GetShaderLocation(a, "u_mask"),
                viewport = Raylib.GetShaderLocation(a, "u_viewport"),
                color = Raylib.GetShaderLocation(a, "u_color"),
                cameraPos = Raylib.GetShaderLocation(a, "u_cameraPos"),
                cameraFwd = Raylib.GetShaderLocation(a, "u_cameraFwd"),
                blur = Raylib.GetShaderLocation(a, "u_blur"),
            };
        }
    }

    static bool Compiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    static void Unload(Shader s)
    {
        if (Compiled(s)) Raylib.UnloadShader(s);
    }

    /// <summary>
    /// Draws the darkness mask for <paramref name="cam"/> with its viewport of <paramref name="vw"/> × <paramref name="vh"/>
    /// pixels and light travelling along <paramref name="keyDir"/>. Leaves the default framebuffer bound.
    /// </summary>
    public void DrawMask(Camera cam, Matrix4x4 viewProj, Vector3 keyDir, int vw, int vh)
    {
        HasShadows = false;
        CastersLastFrame = 0;
        if (!ok || !ShadowSettings.enabled) return;
        float h = ShadowSettings.planeHeight;
        if (cam.transform.position.Y <= h) return;
        var registryCasters = ShadowRegistry.Casters;
        var decals = ShadowRegistry.Decals;
        if (registryCasters.Count == 0 && decals.Count == 0) return;
        bool cast = PlanarShadow.CastDirection(keyDir, ShadowSettings.minLightElevation, out var castDir);
        PlanarShadow.ShadowMatrix(castDir, h, out var shadowMatrix);
        PlanarShadow.ShadowMatrix(-Vector3.UnitY, h, out var downMatrix);
        if (!EnsureMask(Math.Max(1, vw / 2), Math.Max(1, vh / 2))) return;

        // Raylib flushes its batch on a blend change and unbinds the shader doing so: blend first, shader after.
        Rlgl.SetBlendFactors(GL_ONE, GL_ONE, GL_MAX);
        Rlgl.SetBlendMode(BlendMode.Custom);
        Rlgl.EnableFramebuffer(mask.Id);
        Rlgl.Viewport(0, 0, maskWidth, maskHeight);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(maskShader.Id);
        Rlgl.SetUniformMatrix(mViewProj, viewProj);
        Rlgl.SetUniform(mPlane, &h, UNIFORM_FLOAT, 1);
        int slot = 0;
        Rlgl.SetUniform(mTexture, &slot, UNIFORM_INT, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        // Flattening can turn a triangle over: draw both windings.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();

        int drawn = 0;
        var (receiveMin, receiveMax) = ShadowSettings.ReceivingArea();
        cells.Begin(receiveMin, receiveMax);
        if (cast)
        {
            Rlgl.SetUniformMatrix(mShadow, shadowMatrix);
            var st = new Vector4(1f, 1f, 0f, 0f);
            Rlgl.SetUniform(mTexST, &st, UNIFORM_VEC4, 1);
            Rlgl.EnableTexture(whiteTexture);
            for (int i = 0; i < registryCasters.Count; i++)
            {
                var c = registryCasters[i];
                if (!c.isActiveAndEnabled || c.opacity <= 0f) continue;
                var fade = new Vector3(Math.Clamp(c.opacity, 0f, 1f), c.fadeHeight, c.fadeTo);
                Rlgl.SetUniform(mFade, &fade, UNIFORM_VEC3, 1);
                casters.Clear();
                bodies.Clear();
                BeginArea();
                if (skin.ok) c.CollectCasters(casters, bodies);
                else c.CollectCasters(casters);
                for (int k = 0; k < casters.Count; k++)
                {
                    var r = casters[k];
                    var g = cache.Get(r.mesh!);
                    if (g.Empty) continue;
                    var model = r.transform.localToWorldMatrix;
                    Rlgl.SetUniformMatrix(mModel, model);
                    DrawMesh(g);
                    GrowArea(r.mesh!.bounds, model, shadowMatrix, h);
                    drawn++;
                }
                if (bodies.Count > 0)
                {
                    drawn += DrawBodies(fade, viewProj, shadowMatrix, h);
                    Rlgl.EnableShader(maskShader.Id);
                }
                MarkArea();
                CastersLastFrame++;
            }
            casters.Clear();
            bodies.Clear();
        }

        Rlgl.SetUniformMatrix(mShadow, downMatrix);
        // The patches go in one draw per texture: small meshes are placed on the CPU into one batch, their
        // darkness in the vertices' alpha; anything bigger is drawn on its own.
        var identity = Matrix4x4.Identity;
        var plain = new Vector4(1f, 1f, 0f, 0f);
        var full = new Vector3(1f, 0f, 1f);
        batchTexture = null;
        batchVertices = batchIndices = 0;
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (!d.isActiveAndEnabled || d.mesh is null || d.material is null) continue;
            var mat = d.material;
            float alpha = Math.Clamp(mat.color.a, 0f, 1f);
            if (alpha <= 0f) continue;
            var decalModel = d.transform.localToWorldMatrix;
            if (d.mesh.vertices.Length <= BATCH_MESH_VERTICES && d.mesh.triangles.Length <= 3 * BATCH_MESH_VERTICES)
            {
                if (batchVertices > 0 && (!ReferenceEquals(batchTexture, mat.mainTexture)
                    || batchVertices + d.mesh.vertices.Length > BATCH_VERTICES || batchIndices + d.mesh.triangles.Length > BATCH_INDICES))
                    drawn += FlushDecals(identity, plain, full);
                batchTexture = mat.mainTexture;
                AddToBatch(d.mesh, decalModel, mat, alpha);
                BeginArea();
                GrowArea(d.mesh.bounds, decalModel, downMatrix, h);
                MarkArea();
                continue;
            }
            var g = cache.Get(d.mesh);
            if (g.Empty) continue;
            var fade = new Vector3(alpha, 0f, 1f);
            Rlgl.SetUniform(mFade, &fade, UNIFORM_VEC3, 1);
            var st = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            Rlgl.SetUniform(mTexST, &st, UNIFORM_VEC4, 1);
            uint tex = cache.Get(mat.mainTexture);
            Rlgl.EnableTexture(tex != 0 ? tex : whiteTexture);
            Rlgl.SetUniformMatrix(mModel, decalModel);
            DrawMesh(g);
            BeginArea();
            GrowArea(d.mesh.bounds, decalModel, downMatrix, h);
            MarkArea();
            drawn++;
        }
        if (batchVertices > 0) drawn += FlushDecals(identity, plain, full);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // A screen cleared with the depth mask off keeps last frame's depth.
        Rlgl.EnableDepthMask();
        Rlgl.DisableFramebuffer();
        HasShadows = drawn > 0 && cells.MarkedCount > 0;
    }

    /// <summary>
    /// Lays the softened mask onto the shadow plane in the current framebuffer (viewport <paramref name="vx"/>,
    /// <paramref name="vy"/>, <paramref name="vw"/>, <paramref name="vh"/>). Expects the opaque surfaces drawn,
    /// depth test on; leaves blending on and the depth mask off.
    /// </summary>
    public void Apply(Camera cam, Matrix4x4 viewProj, int vx, int vy, int vw, int vh)
    {
        if (!HasShadows) return;
        // Pixels one metre covers at unit depth: the focal length in pixels.
        float focal = cam.orthographic
            ? vh / (2f * MathF.Max(1e-3f, cam.orthographicSize))
            : vh / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad));
        var blur = new Vector3(MathF.Max(0f, ShadowSettings.softness) * focal, cam.orthographic ? 1f : 0f, vw / (float)Math.Max(1, maskWidth));
        var camPos = cam.transform.position;
        var fwd = cam.transform.forward;
        // Only the floor this frame's shadows can reach, in runs by the program they take.
        var g = BuildReceiver(ShadowSettings.planeHeight, camPos, fwd, blur, out int indexCount);
        if (g.Empty || indexCount == 0) return;
        indexCount = Math.Min(indexCount, g.indexCount);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(mask.Texture.Id);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.EnableVertexArray(g.vao);
        int first = 0;
        for (int k = 0; k < applyShaders.Length; k++)
        {
            int count = Math.Min(6 * runs[k], indexCount - first);
            if (count > 0) DrawApply(k, viewProj, vx, vy, vw, vh, camPos, fwd, blur, first, count);
            first += Math.Max(0, count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Indices <paramref name="first"/>.. of the bound receiver with apply program <paramref name="k"/>.</summary>
    void DrawApply(int k, Matrix4x4 viewProj, int vx, int vy, int vw, int vh, Vector3 camPos, Vector3 fwd, Vector3 blur, int first, int count)
    {
        ref var a = ref apply[k];
        Rlgl.EnableShader(applyShaders[k].Id);
        Rlgl.SetUniformMatrix(a.model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(a.viewProj, viewProj);
        int slot = 0;
        Rlgl.SetUniform(a.mask, &slot, UNIFORM_INT, 1);
        var viewport = new Vector4(vx, vy, vw, vh);
        Rlgl.SetUniform(a.viewport, &viewport, UNIFORM_VEC4, 1);
        var c = ShadowSettings.color;
        var color = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(a.color, &color, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(a.cameraPos, &camPos, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(a.cameraFwd, &fwd, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(a.blur, &blur, UNIFORM_VEC3, 1);
        Rlgl.DrawVertexArrayElements(first, count, null);
        DrawStats.calls++;
        DrawStats.triangles += count / 3;
    }

    const int BATCH_MESH_VERTICES = 64, BATCH_VERTICES = 1024, BATCH_INDICES = 3 * 1024;
    // One dynamic mesh of fixed size for the patches of a frame; unused slots are empty triangles.
    readonly Mesh batch = new()
    {
        name = "shadow patches",
        dynamic = true,
        vertices = new Vector3[BATCH_VERTICES],
        normals = new Vector3[BATCH_VERTICES],
        uv = new Vector2[BATCH_VERTICES],
        colors = new Color32[BATCH_VERTICES],
        triangles = new int[BATCH_INDICES],
    };
    Kelvo.Engine.Texture2D? batchTexture;
    int batchVertices, batchIndices;

    void AddToBatch(Mesh mesh, Matrix4x4 model, Kelvo.Engine.Material mat, float alpha)
    {
        var st = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        byte a = (byte)MathF.Round(alpha * 255f);
        var src = mesh.vertices;
        for (int k = 0; k < src.Length; k++)
        {
            batch.vertices[batchVertices + k] = Vector3.Transform(src[k], model);
            batch.uv[batchVertices + k] = (k < mesh.uv.Length ? mesh.uv[k] : Vector2.Zero) * st + offset;
            batch.colors![batchVertices + k] = new Color32(255, 255, 255, a);
        }
        var tris = mesh.triangles;
        int whole = tris.Length - tris.Length % 3;
        for (int k = 0; k < whole; k++) batch.triangles[batchIndices + k] = (uint)tris[k] < (uint)src.Length ? tris[k] + batchVertices : batchVertices;
        batchVertices += src.Length;
        batchIndices += whole;
    }

    /// <summary>Draws the patches gathered so far in one go and empties the batch.</summary>
    int FlushDecals(Matrix4x4 identity, Vector4 plain, Vector3 full)
    {
        // Empty the unused tail (it may hold last flush's patches).
        Array.Clear(batch.triangles, batchIndices, BATCH_INDICES - batchIndices);
        batch.MarkChanged();
        var g = cache.Get(batch);
        batchVertices = batchIndices = 0;
        if (g.Empty) return 0;
        Rlgl.SetUniform(mFade, &full, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(mTexST, &plain, UNIFORM_VEC4, 1);
        uint tex = cache.Get(batchTexture);
        Rlgl.EnableTexture(tex != 0 ? tex : whiteTexture);
        Rlgl.SetUniformMatrix(mModel, identity);
        DrawMesh(g);
        return 1;
    }

    /// <summary>The collected skinned bodies of one caster into the mask, one draw each; leaves the skinned mask shader bound.</summary>
    int DrawBodies(Vector3 fade, Matrix4x4 viewProj, Matrix4x4 shadowMatrix, float plane)
    {
        Rlgl.EnableShader(skin.MaskId);
        Rlgl.SetUniformMatrix(skin.maskViewProj, viewProj);
        Rlgl.SetUniformMatrix(skin.maskShadow, shadowMatrix);
        Rlgl.SetUniform(skin.maskPlane, &plane, UNIFORM_FLOAT, 1);
        Rlgl.SetUniform(skin.maskFade, &fade, UNIFORM_VEC3, 1);
        // A closed body flattened along the light covers its shadow twice, once by the faces towards the light and once
        // by those away from it, which flattening turns over: one winding is enough, at half the triangles.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        int drawn = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // The coarsest version that throws the same shadow: the shadow version, else the distant one.
            var (mesh, shadowCount) = ShadowMeshOf(b);
            var g = cache.Get(mesh);
            if (g.Empty || !skin.UploadShown(b, skin.maskShown, forShadow: true)) continue;
            skin.UploadBones(b, skin.maskBones);
            int count = shadowCount > 0 ? Math.Min(shadowCount, g.indexCount) : g.indexCount;
            Rlgl.EnableVertexArray(g.vao);
            Rlgl.DrawVertexArrayElements(0, count, null);
            DrawStats.calls++;
            DrawStats.triangles += count / 3;
            // The body's bones flattened: a skinned body reaches a little past its bones (the margin covers it).
            for (int k = 0; k < b.bones.Length; k++) Grow(PlanarShadow.Flatten(b.bones[k].position, shadowMatrix, plane));
            drawn++;
        }
        // The rest of the mask (rigid pieces, patches) draws both windings.
        Rlgl.DisableBackfaceCulling();
        return drawn;
    }

    /// <summary>The mesh a body's shadow is drawn with and how many of its indices, from the start, make the shadow (0: all).</summary>
    internal static (Mesh mesh, int indexCount) ShadowMeshOf(SkinnedBody b) =>
        b.shadowMesh is not null ? (b.shadowMesh, b.shadowMeshIndexCount)
        : b.lodMesh is not null ? (b.lodMesh, b.lodShadowIndexCount)
        : (b.mesh!, b.shadowIndexCount);

    void BeginArea()
    {
        areaMin = new Vector2(float.MaxValue);
        areaMax = new Vector2(float.MinValue);
    }

    /// <summary>Marks the floor under the area grown since <see cref="BeginArea"/>, with room for the soft edge and a body's reach past its bones.</summary>
    void MarkArea()
    {
        float margin = 0.6f + 4f * MathF.Max(0f, ShadowSettings.softness);
        cells.Mark(areaMin - new Vector2(margin), areaMax + new Vector2(margin));
    }

    /// <summary>
    /// The receiving floor of this frame as one mesh at height <paramref name="plane"/>, a quad per rectangle of marked
    /// cells, in runs by the apply program each takes (<see cref="runs"/>, in program order);
    /// <paramref name="indexCount"/> is what of it to draw.
    /// </summary>
    GpuMesh BuildReceiver(float plane, Vector3 camPos, Vector3 camFwd, Vector3 blur, out int indexCount)
    {
        int n = cells.Rectangles(rectangles);
        indexCount = 6 * n;
        Array.Clear(runs);
        for (int i = 0; i < n; i++)
        {
            program[i] = ProgramFor(rectangles[i], plane, camPos, camFwd, blur);
            runs[program[i]]++;
        }
        // Each rectangle's place: after those of the programs before its own.
        int at0 = 0, at1 = runs[CHOOSING], at2 = runs[CHOOSING] + runs[ONE];
        for (int i = 0; i < n; i++) order[program[i] switch { CHOOSING => at0++, ONE => at1++, _ => at2++ }] = i;
        var v = receiver.vertices;
        var t = receiver.triangles;
        for (int q = 0; q < n; q++)
        {
            var r = rectangles[order[q]];
            int k = 4 * q;
            v[k] = new Vector3(r.X, plane, r.Y);
            v[k + 1] = new Vector3(r.Z, plane, r.Y);
            v[k + 2] = new Vector3(r.Z, plane, r.W);
            v[k + 3] = new Vector3(r.X, plane, r.W);
            int j = 6 * q;
            t[j] = k; t[j + 1] = k + 1; t[j + 2] = k + 2;
            t[j + 3] = k; t[j + 4] = k + 2; t[j + 5] = k + 3;
        }
        Array.Clear(t, 6 * n, t.Length - 6 * n);
        receiver.MarkChanged();
        return cache.Get(receiver);
    }

    /// <summary>
    /// The apply program for a floor rectangle (min x, min z, max x, max z): one read where even its nearest corner needs
    /// no more, four where even its farthest needs them, the choosing one where it straddles the depth between (the
    /// soft edge narrows with depth, which is linear over the rectangle, so its corners bound it).
    /// </summary>
    internal static int ProgramFor(Vector4 r, float plane, Vector3 camPos, Vector3 camFwd, Vector3 blur)
    {
        if (blur.Y > 0.5f) return OneReadEnough(blur.X, blur.Z, 1f) ? ONE : FOUR;
        float a = Vector3.Dot(new Vector3(r.X, plane, r.Y) - camPos, camFwd);
        float b = Vector3.Dot(new Vector3(r.Z, plane, r.Y) - camPos, camFwd);
        float c = Vector3.Dot(new Vector3(r.Z, plane, r.W) - camPos, camFwd);
        float d = Vector3.Dot(new Vector3(r.X, plane, r.W) - camPos, camFwd);
        if (OneReadEnough(blur.X, blur.Z, MathF.Min(MathF.Min(a, b), MathF.Min(c, d)))) return ONE;
        if (!OneReadEnough(blur.X, blur.Z, MathF.Max(MathF.Max(a, b), MathF.Max(c, d)))) return FOUR;
        return CHOOSING;
    }

    readonly int[] program = new int[MAX_RECTANGLES];
    readonly int[] runs = new int[3];
    readonly int[] order = new int[MAX_RECTANGLES];

    void Grow(Vector3 p)
    {
        areaMin = Vector2.Min(areaMin, new Vector2(p.X, p.Z));
        areaMax = Vector2.Max(areaMax, new Vector2(p.X, p.Z));
    }

    /// <summary>Grows the shadowed area by where the corners of <paramref name="bounds"/> (placed by <paramref name="model"/>) fall on the plane.</summary>
    void GrowArea(Bounds bounds, Matrix4x4 model, Matrix4x4 flatten, float plane)
    {
        var lo = bounds.min; var hi = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            Grow(PlanarShadow.Flatten(Vector3.Transform(c, model), flatten, plane));
        }
    }

    static void DrawMesh(GpuMesh g)
    {
        Rlgl.EnableVertexArray(g.vao);
        if (g.Indexed) Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
        else Rlgl.DrawVertexArray(0, g.vertexCount);
        DrawStats.Count(g);
    }

    bool EnsureMask(int w, int h)
    {
        if (maskReady && w == maskWidth && h == maskHeight) return true;
        if (maskReady) Raylib.UnloadRenderTexture(mask);
        maskReady = false;
        if (!RenderTargets.TryMake(w, h, out mask))
        {
            if (!warned) Log.Warning("could not make the {0}×{1} shadow mask; the floor shows no shadows", w, h);
            warned = true;
            return false;
        }
        maskWidth = w;
        maskHeight = h;
        maskReady = true;
        return true;
    }

    public void Dispose()
    {
        if (maskReady) Raylib.UnloadRenderTexture(mask);
        maskReady = false;
        Unload(maskShader);
        Unload(applyShaders[CHOOSING]);
        for (int k = ONE; k <= FOUR; k++)
            if (applyShaders[k].Id != applyShaders[CHOOSING].Id) Unload(applyShaders[k]);
    }
}
