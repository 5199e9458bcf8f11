namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using Raylib_cs;

/// <summary>
/// The scene shader: per-pixel key, fill and point lights over ambient, Blinn-Phong highlights,
/// vertex colour × material colour × texture, unlit surfaces and exponential fog.
/// Matrices arrive as the game builds them (row vectors, world = local * model), so the shader
/// multiplies <c>vector * matrix</c>; lighting works in the game's world frame.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MAX_POINT_LIGHTS = 4;

    const string VERTEX = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform mat4 u_viewProj;
        uniform vec4 u_texST;

        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            v_world = world.xyz;
            v_normal = (vec4(vertexNormal, 0.0) * u_normalMatrix).xyz;
            v_uv = vertexTexCoord * u_texST.xy + u_texST.zw;
            v_color = vertexColor;
            gl_Position = world * u_viewProj;
        }
        """;

    /// <summary>The lights, the fog and the shading of one surface point, shared with the skinned bodies' shader.</summary>
    internal const string LIGHTING = """
        uniform vec3 u_cameraPos;
        uniform vec3 u_ambient;
        uniform vec3 u_keyDir;      // direction the key light travels
        uniform vec3 u_keyColor;
        uniform vec3 u_fillDir;
        uniform vec3 u_fillColor;
        uniform int u_pointCount;
        uniform vec4 u_pointPos[4];   // xyz position, w range
        uniform vec3 u_pointColor[4];
        uniform vec4 u_fog;         // rgb colour, a density (0: no fog)
        uniform vec4 u_mirror;      // drawing a floor's mirrored picture: the floor plane (n, d) over the fade height (all 0: not)

        // The mirrored picture's coverage: full at the floor, fading out with height above it, so a body's image
        // fades from the feet up and only the stands' lower rows show; 1 outside a mirror.
        float mirrorAlpha(vec3 world)
        {
            if (dot(u_mirror.xyz, u_mirror.xyz) <= 0.0) return 1.0;
            return clamp(1.0 - (dot(u_mirror.xyz, world) + u_mirror.w), 0.0, 1.0);
        }

        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 color, float shininess, float specular, inout vec3 highlight)
        {
            float d = max(dot(n, l), 0.0);
        #ifndef MATTE
            if (d > 0.0 && specular > 0.0)
            {
                vec3 h = normalize(l + v);
                // exp(s (x - 1)) for x^s: the same lobe near its peak, where a sharp highlight lives, for one
                // exponential instead of a logarithm and an exponential per light.
                highlight += color * exp2(shininess * 1.442695 * (max(dot(n, h), 0.0) - 1.0)) * specular;
            }
        #endif
            return color * d;
        }

        vec3 litColor(vec3 rgb, vec3 world, vec3 normal, float unlit, float gloss)
        {
        #ifndef UNLIT
            if (unlit < 0.5)
            {
                vec3 n = normalize(normal);
                // Our front faces wind clockwise on screen, which GL calls back faces: a face GL calls
                // front is the back of a double-sided surface, so its normal turns round.
                if (gl_FrontFacing) n = -n;
                vec3 v = normalize(u_cameraPos - world);
                float shininess = mix(6.0, 160.0, gloss);
                float specular = gloss * (0.25 + 0.75 * gloss);
                // Sky a little brighter than ground in the ambient term.
                vec3 light = u_ambient * mix(0.75, 1.1, n.y * 0.5 + 0.5);
                vec3 highlight = vec3(0.0);
                light += shade(n, v, -u_keyDir, u_keyColor, shininess, specular, highlight);
                light += shade(n, v, -u_fillDir, u_fillColor, shininess, specular * 0.3, highlight);
                for (int i = 0; i < u_pointCount; i++)
                {
                    vec3 toLight = u_pointPos[i].xyz - world;
                    float dist = length(toLight);
                    float fall = clamp(1.0 - dist / max(u_pointPos[i].w, 0.001), 0.0, 1.0);
                    fall *= fall;
                    light += shade(n, v, toLight / max(dist, 0.0001), u_pointColor[i] * fall, shininess, specular, highlight);
                }
                rgb = rgb * light + highlight;
            }
        #endif
        #ifndef NO_FOG
            if (u_fog.a > 0.0)
            {
                float dist = length(u_cameraPos - world) * u_fog.a;
                rgb = mix(u_fog.rgb, rgb, exp(-dist * dist));
            }
        #endif
            return rgb;
        }
        """;

    const string FRAGMENT_MAIN = """
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        out vec4 fragColor;

        uniform sampler2D u_texture;
        uniform vec4 u_color;
        uniform float u_unlit;
        uniform float u_gloss;
        // A mirroring floor: the scene mirrored about it, drawn from this view (alpha: where anything was drawn).
        uniform sampler2D u_reflection;
        uniform mat4 u_reflectMatrix;   // world to the mirrored picture's texture coordinates
        uniform float u_reflectStrength; // 0: no mirror

        void main()
        {
            vec4 base = texture(u_texture, v_uv) * v_color * u_color;
            vec3 rgb = litColor(base.rgb, v_world, v_normal, u_unlit, u_gloss);
        #ifndef NO_MIRROR
            if (u_reflectStrength > 0.0)
            {
                vec4 p = vec4(v_world, 1.0) * u_reflectMatrix;
                vec4 r = texture(u_reflection, p.xy / p.w);
                rgb = mix(rgb, r.rgb, r.a * u_reflectStrength);
            }
        #endif
            fragColor = vec4(rgb, base.a * mirrorAlpha(v_world));
        }
        """;

    /// <summary>
    /// Variants of the shader with a feature left out, for draws that do not use it: a software rasteriser runs both
    /// sides of a branch over every pixel, so a switched-off feature still costs its work in the one full shader.
    /// </summary>
    public enum Variant
    {
        /// <summary>Everything: the mirroring floor uses it.</summary>
        Full,
        /// <summary>No mirrored picture.</summary>
        Plain,
        /// <summary>No mirrored picture, no highlights (gloss 0, where they are nothing anyway).</summary>
        Matte,
        /// <summary>No mirrored picture, no lighting (unlit surfaces).</summary>
        Unlit,
    }

    static string Defines(Variant v) => v switch
    {
        Variant.Plain => "#define NO_MIRROR\n",
        Variant.Matte => "#define NO_MIRROR\n#define MATTE\n",
        Variant.Unlit => "#define NO_MIRROR\n#define UNLIT\n",
        _ => "",
    };

    /// <summary>Which variant draws a surface, given whether it mirrors the scene, is unlit and its gloss.</summary>
    internal static Variant VariantFor(bool mirrors, bool unlit, float gloss) =>
        mirrors ? Variant.Full : unlit ? Variant.Unlit : gloss <= 0f ? Variant.Matte : Variant.Plain;

    public readonly uint id;
    public readonly bool ok;
    readonly Shader shader;

    public readonly int model, normalMatrix, viewProj, texST, texture, color, unlit, gloss, cameraPos, ambient,
        keyDir, keyColor, fillDir, fillColor, pointCount, pointPos, pointColor, fog, reflection, reflectMatrix, reflectStrength, mirror;

    /// <param name="variant">What the shader leaves out.</param>
    /// <param name="withFog">False: no fog either, for frames without it (only with a variant other than the full one).</param>
    public LitShader(Variant variant = Variant.Full, bool withFog = true)
    {
        string defines = Defines(variant) + (withFog || variant == Variant.Full ? "" : "#define NO_FOG\n");
        shader = Raylib.LoadShaderFromMemory(VERTEX, "#version 330\n" + defines + LIGHTING + FRAGMENT_MAIN);
        id = shader.Id;
        ok = id != 0 && id != Rlgl.GetShaderIdDefault();
        if (!ok) return;
        model = Loc("u_model"); normalMatrix = Loc("u_normalMatrix"); viewProj = Loc("u_viewProj"); texST = Loc("u_texST");
        texture = Loc("u_texture"); color = Loc("u_color"); unlit = Loc("u_unlit"); gloss = Loc("u_gloss");
        cameraPos = Loc("u_cameraPos"); ambient = Loc("u_ambient"); keyDir = Loc("u_keyDir"); keyColor = Loc("u_keyColor");
        fillDir = Loc("u_fillDir"); fillColor = Loc("u_fillColor"); pointCount = Loc("u_pointCount");
        pointPos = Loc("u_pointPos"); pointColor = Loc("u_pointColor"); fog = Loc("u_fog");
        reflection = Loc("u_reflection"); reflectMatrix = Loc("u_reflectMatrix"); reflectStrength = Loc("u_reflectStrength"); mirror = Loc("u_mirror");
    }

    int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public void Dispose()
    {
        if (ok) Raylib.UnloadShader(shader);
    }
}
