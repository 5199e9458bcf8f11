/*
 * Compiles two GLSL programs for skinned bodies, one lit and one for the shadow mask, and feeds
 * them per-body data. The constructor builds both and looks up their uniform locations; a caller
 * must check ok before using any of them. With a program enabled, UploadBones and UploadShown
 * serve either one, depending on the location passed, while SetSamplers and UploadLooks write to
 * the lit program only. The uploads share scratch arrays that each call overwrites, so
 * slotTextures must be bound before the next body's UploadLooks.
 */
namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// The shaders of the skinned bodies: the scene's lighting over a body whose vertices follow a palette of bone
/// matrices, each piece with its own colour, texture and visibility; and the same body flattened into the
/// shadow mask. Also the per-body uniform arrays, filled without allocating.
/// </summary>
internal sealed unsafe class SkinnedShaders : IDisposable
{
    /// <summary>
    /// Must match the samplers u_tex0 to u_tex3 and the slot choice in the lit fragment shader,
    /// which is written out by hand.
    /// </summary>
    public const int TEXTURE_SLOTS = 4;
    /// <summary>
    /// These are rlgl's own numbers for the uniform types, passed to Rlgl.SetUniform.
    /// </summary>
    const int UNIFORM_VEC4 = 3, UNIFORM_INT = 4;
    /// <summary>
    /// The shader text has its array sizes written as literals, so raising these limits means
    /// editing it too: u_bones[144] has room for 48 bones at three vectors each, and the piece
    /// arrays hold 48 entries.
    /// </summary>
    const int MAX_BONES = SkinnedBody.MAX_BONES, MAX_PIECES = SkinnedBody.MAX_PIECES;

    // Three vec4 per bone: the x, y and z columns of its matrix (row vectors: world.x = dot(p, column x)).
    const string SKINNING = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexBones;
        layout(location = 4) in vec4 vertexWeights;
        layout(location = 5) in float vertexPiece;

        uniform vec4 u_bones[144];
        uniform vec4 u_pieceShown[12];  // one flag per piece, four to a vector

        // The rigid case (one bone at full weight, most of a body) reads one matrix; the rest blend up to four.
        mat3x4 skinMatrix()
        {
            int b = 3 * int(vertexBones.x + 0.5);
            if (vertexWeights.x > 0.999) return mat3x4(u_bones[b], u_bones[b + 1], u_bones[b + 2]);
            mat3x4 m = mat3x4(u_bones[b], u_bones[b + 1], u_bones[b + 2]) * vertexWeights.x;
            for (int k = 1; k < 4; k++)
            {
                float w = vertexWeights[k];
                if (w <= 0.0) continue;
                int c = 3 * int(vertexBones[k] + 0.5);
                m += mat3x4(u_bones[c], u_bones[c + 1], u_bones[c + 2]) * w;
            }
            return m;
        }

        vec3 skinPoint(mat3x4 m, vec4 p) { return vec3(dot(p, m[0]), dot(p, m[1]), dot(p, m[2])); }

        int pieceIndex() { return int(vertexPiece + 0.5); }
        bool pieceShown(int piece) { return u_pieceShown[piece / 4][piece % 4] > 0.5; }
        """;

    /// <summary>
    /// The version line has to come first, so it is joined on ahead of the shared text. Raw strings
    /// end without a newline, so this text continues on SKINNING's last line, which therefore must
    /// not end in a // comment. The normal is skinned with w = 0, which drops the bone's
    /// translation and keeps only its rotation and scale. A hidden vertex gets z = -2 with w = 1,
    /// outside the clip range of -w to w.
    /// </summary>
    const string LIT_VERTEX = "#version 330\n" + SKINNING + """
        uniform mat4 u_viewProj;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        flat out int v_piece;

        void main()
        {
            int piece = pieceIndex();
            mat3x4 m = skinMatrix();
            vec3 world = skinPoint(m, vec4(vertexPosition, 1.0));
            v_world = world;
            v_normal = skinPoint(m, vec4(vertexNormal, 0.0));
            v_uv = vertexTexCoord;
            v_piece = piece;
            // A hidden piece's vertices go behind the near plane, so its triangles are clipped away whole.
            gl_Position = pieceShown(piece) ? vec4(world, 1.0) * u_viewProj : vec4(0.0, 0.0, -2.0, 1.0);
        }
        """;

    /// <summary>
    /// LIGHTING has to supply litColor and mirrorAlpha, which are called here but not defined. The
    /// piece index is flat because integers can't be interpolated. Tiling scales first and then
    /// offsets: uv (0.5, 0.5) with st (2, 2, 0.25, 0) gives (1.25, 1). Output alpha comes from
    /// mirrorAlpha alone, so neither the texture's alpha nor the piece's makes a body transparent.
    /// </summary>
    const string LIT_FRAGMENT = "#version 330\n" + LitShader.LIGHTING + """
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        flat in int v_piece;
        out vec4 fragColor;

        uniform sampler2D u_tex0;
        uniform sampler2D u_tex1;
        uniform sampler2D u_tex2;
        uniform sampler2D u_tex3;
        uniform vec4 u_pieceColor[48];
        uniform vec4 u_pieceST[48];
        uniform vec4 u_pieceLook[48];   // texture slot, unlit, glossiness

        void main()
        {
            vec4 look = u_pieceLook[v_piece];
            vec4 st = u_pieceST[v_piece];
            vec2 uv = v_uv * st.xy + st.zw;
            // Gradients taken outside the choice of texture, so mip levels stay right.
            vec2 dx = dFdx(uv), dy = dFdy(uv);
            int slot = int(look.x + 0.5);
            vec4 t = slot == 0 ? textureGrad(u_tex0, uv, dx, dy)
                : slot == 1 ? textureGrad(u_tex1, uv, dx, dy)
                : slot == 2 ? textureGrad(u_tex2, uv, dx, dy)
                : textureGrad(u_tex3, uv, dx, dy);
            vec4 base = t * u_pieceColor[v_piece];
            fragColor = vec4(litColor(base.rgb, v_world, v_normal, look.y, look.z), mirrorAlpha(v_world));
        }
        """;

    /// <summary>
    /// Height above the plane is measured before the vertex is raised to it, so points below the
    /// plane count as height zero and keep full strength. u_fade holds the strength, the height
    /// over which it fades, and the fraction left at the end. With (0.5, 2, 0.2) and a height of 1,
    /// t is 0.5, the mix gives 0.6 and the strength is 0.3. A fade height near zero skips the
    /// division and uses the end fraction everywhere.
    /// </summary>
    const string MASK_VERTEX = "#version 330\n" + SKINNING + """
        uniform mat4 u_shadow;
        uniform mat4 u_viewProj;
        uniform float u_plane;
        uniform vec3 u_fade;

        out float v_strength;

        void main()
        {
            vec4 world = vec4(skinPoint(skinMatrix(), vec4(vertexPosition, 1.0)), 1.0);
            float height = world.y - u_plane;
            world.y = max(world.y, u_plane);
            float t = u_fade.y > 0.0001 ? clamp(height / u_fade.y, 0.0, 1.0) : 1.0;
            v_strength = u_fade.x * mix(1.0, u_fade.z, t);
            gl_Position = pieceShown(pieceIndex()) ? (world * u_shadow) * u_viewProj : vec4(0.0, 0.0, -2.0, 1.0);
        }
        """;

    /// <summary>
    /// Writes the strength to all four channels, so the mask reads the same whichever channel is
    /// sampled.
    /// </summary>
    const string MASK_FRAGMENT = """
        #version 330
        in float v_strength;
        out vec4 fragColor;

        void main()
        {
            float a = clamp(v_strength, 0.0, 1.0);
            fragColor = vec4(a, a, a, a);
        }
        """;

    /// <summary>
    /// Either may hold raylib's shared default shader after a failed compile, so an id alone
    /// doesn't prove that the program is ours.
    /// </summary>
    readonly Shader lit, mask;
    public readonly bool ok;
    public uint LitId => lit.Id;
    public uint MaskId => mask.Id;

    // lit shader locations
    public readonly int litViewProj, litBones, litShown, litColor, litST, litLook;
    /// <summary>
    /// Only looked up here; the values are set by whoever draws with the lit shader.
    /// </summary>
    public readonly int cameraPos, ambient, keyDir, keyColor, fillDir, fillColor, pointCount, pointPos, pointColor, fog, mirror;
    readonly int[] litTextures = new int[TEXTURE_SLOTS];
    // mask shader locations
    public readonly int maskShadow, maskViewProj, maskPlane, maskFade, maskBones, maskShown;

    /// <summary>
    /// Scratch space allocated once and reused for each body, so the uploads must not run at the
    /// same time on several threads.
    /// </summary>
    readonly Vector4[] bones = new Vector4[3 * MAX_BONES];
    /// <summary>
    /// Four flags to a vector, so MAX_PIECES has to be a multiple of four or the last pieces would
    /// have no place.
    /// </summary>
    readonly Vector4[] shown = new Vector4[MAX_PIECES / 4];
    readonly Vector4[] colors = new Vector4[MAX_PIECES];
    readonly Vector4[] st = new Vector4[MAX_PIECES];
    readonly Vector4[] looks = new Vector4[MAX_PIECES];
    readonly Matrix4x4[] palette = new Matrix4x4[MAX_BONES];
    /// <summary>The textures of the body being set up, by slot (null: white).</summary>
    public readonly Kelvo.Engine.Texture2D?[] slotTextures = new Kelvo.Engine.Texture2D?[TEXTURE_SLOTS];
    /// <summary>
    /// Number of slots taken by the last UploadLooks. A null texture takes a slot of its own, so
    /// entries below this count can be null.
    /// </summary>
    public int slotCount;
    bool warnedSlots;

    public SkinnedShaders()
    {
        lit = Raylib.LoadShaderFromMemory(LIT_VERTEX, LIT_FRAGMENT);
        mask = Raylib.LoadShaderFromMemory(MASK_VERTEX, MASK_FRAGMENT);
        uint def = Rlgl.GetShaderIdDefault();
        // Raylib can hand back its default shader when compiling fails, so a nonzero id isn't
        // enough. Both programs must be good, since one flag covers the pair.
        ok = lit.Id != 0 && lit.Id != def && mask.Id != 0 && mask.Id != def;
        if (!ok)
        {
            Log.Warning("the skinned body shaders did not compile; bodies are drawn piece by piece");
            // Leaves the locations at 0, which can be a real uniform, not at -1, which OpenGL
            // ignores.
            return;
        }
        litViewProj = L(lit, "u_viewProj"); litBones = L(lit, "u_bones"); litShown = L(lit, "u_pieceShown");
        litColor = L(lit, "u_pieceColor"); litST = L(lit, "u_pieceST"); litLook = L(lit, "u_pieceLook");
        cameraPos = L(lit, "u_cameraPos"); ambient = L(lit, "u_ambient"); keyDir = L(lit, "u_keyDir"); keyColor = L(lit, "u_keyColor");
        fillDir = L(lit, "u_fillDir"); fillColor = L(lit, "u_fillColor"); pointCount = L(lit, "u_pointCount");
        pointPos = L(lit, "u_pointPos"); pointColor = L(lit, "u_pointColor"); fog = L(lit, "u_fog"); mirror = L(lit, "u_mirror");
        for (int i = 0; i < TEXTURE_SLOTS; i++) litTextures[i] = L(lit, "u_tex" + i);
        maskShadow = L(mask, "u_shadow"); maskViewProj = L(mask, "u_viewProj"); maskPlane = L(mask, "u_plane");
        maskFade = L(mask, "u_fade"); maskBones = L(mask, "u_bones"); maskShown = L(mask, "u_pieceShown");
    }

    /// <summary>
    /// Gives -1 for a name the linked program doesn't use, and OpenGL silently skips uploads to -1.
    /// An array's plain name finds its first element.
    /// </summary>
    static int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Binds the lit shader's samplers to texture units 0..3 (once per frame, with the lit shader enabled).</summary>
    public void SetSamplers()
    {
        for (int i = 0; i < TEXTURE_SLOTS; i++)
        {
            int unit = i;
            // Sampler i reads unit i, so the texture in slotTextures[i] has to be bound to unit i.
            Rlgl.SetUniform(litTextures[i], &unit, UNIFORM_INT, 1);
        }
    }

    /// <summary>Uploads <paramref name="body"/>'s bone palette to the enabled shader's <paramref name="location"/>.</summary>
    public void UploadBones(SkinnedBody body, int location)
    {
        int n = Math.Min(body.bones.Length, MAX_BONES);
        body.GetSkinMatrices(palette.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            ref var m = ref palette[i];
            // Turns each matrix column into one vector, with the translation in w: the new x is
            // x*M11 + y*M21 + z*M31 + M41. The fourth column is dropped, so bone matrices must be
            // affine. Bone 5 fills entries 15 to 17, where the shader looks for it.
            bones[3 * i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            bones[3 * i + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            bones[3 * i + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        fixed (Vector4* p = bones) Rlgl.SetUniform(location, p, UNIFORM_VEC4, 3 * n);
    }

    /// <summary>Uploads which pieces show (<paramref name="forShadow"/>: which cast) to <paramref name="location"/>; false when none does.</summary>
    public bool UploadShown(SkinnedBody body, int location, bool forShadow)
    {
        int n = Math.Min(body.pieces.Length, MAX_PIECES);
        // Clears the previous body's flags. The whole array is uploaded below, so pieces past this
        // body's count stay hidden.
        Array.Clear(shown);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            bool on = forShadow ? body.PieceCasts(i) : body.PieceShown(i);
            if (!on) continue;
            any = true;
            // Piece 6 sets shown[1].Z, which the shader reads as u_pieceShown[1][2].
            ref var v = ref shown[i / 4];
            switch (i % 4) { case 0: v.X = 1f; break; case 1: v.Y = 1f; break; case 2: v.Z = 1f; break; default: v.W = 1f; break; }
        }
        fixed (Vector4* p = shown) Rlgl.SetUniform(location, p, UNIFORM_VEC4, shown.Length);
        return any;
    }

    /// <summary>
    /// Uploads each piece's colour, texture tiling and look, and fills <see cref="slotTextures"/> with the distinct
    /// textures the pieces use (up to four; a fifth falls back to plain white, with one warning).
    /// </summary>
    public void UploadLooks(SkinnedBody body)
    {
        int n = Math.Min(body.pieces.Length, MAX_PIECES);
        slotCount = 0;
        Array.Clear(slotTextures);
        for (int i = 0; i < n; i++)
        {
            var mat = body.pieces[i].material;
            if (mat == null) { looks[i] = default; continue; }
            var c = mat.color;
            colors[i] = new Vector4(c.r, c.g, c.b, 1f);
            st[i] = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            // The slot number travels as a float and the shader rounds it back to an integer.
            looks[i] = new Vector4(Slot(mat.mainTexture), mat.unlit ? 1f : 0f, Math.Clamp(mat.glossiness, 0f, 1f), 0f);
        }
        fixed (Vector4* p = colors) Rlgl.SetUniform(litColor, p, UNIFORM_VEC4, n);
        fixed (Vector4* p = st) Rlgl.SetUniform(litST, p, UNIFORM_VEC4, n);
        fixed (Vector4* p = looks) Rlgl.SetUniform(litLook, p, UNIFORM_VEC4, n);
    }

    int Slot(Kelvo.Engine.Texture2D? tex)
    {
        // Pieces with textures A, B, A and null get slots 0, 1, 0 and 2. The search stops at
        // slotCount, so an empty slot isn't mistaken for a null texture already placed.
        for (int s = 0; s < slotCount; s++) if (ReferenceEquals(slotTextures[s], tex)) return s;
        if (slotCount < TEXTURE_SLOTS) { slotTextures[slotCount] = tex; return slotCount++; }
        if (!warnedSlots) Log.Warning("a body uses more than {0} textures in one draw; the others show plain", TEXTURE_SLOTS);
        warnedSlots = true;
        for (int s = 0; s < slotCount; s++) if (slotTextures[s] is null) return s;
        return 0;
    }

    public void Dispose()
    {
        uint def = Rlgl.GetShaderIdDefault();
        // The default shader belongs to raylib and is used by other drawing, so it must not be
        // unloaded here.
        if (lit.Id != 0 && lit.Id != def) Raylib.UnloadShader(lit);
        if (mask.Id != 0 && mask.Id != def) Raylib.UnloadShader(mask);
    }
}
