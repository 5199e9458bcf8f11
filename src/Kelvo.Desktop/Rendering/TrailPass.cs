namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// Draws the engine's trail renderers after the see-through surfaces: each ribbon is rebuilt facing the camera,
/// uploaded into its fixed-size dynamic buffer and drawn unlit and blended, without writing depth.
/// </summary>
internal sealed unsafe class TrailPass
{
    const int UNIFORM_FLOAT = 0, UNIFORM_VEC4 = 3;

    readonly LitShader shader;
    readonly GpuCache cache;
    readonly uint whiteTexture;

    public int DrawnLastFrame { get; private set; }

    public TrailPass(LitShader shader, GpuCache cache, uint whiteTexture)
    {
        this.shader = shader;
        this.cache = cache;
        this.whiteTexture = whiteTexture;
    }

    /// <summary>Draws every active trail seen by <paramref name="cam"/>; expects the scene shader bound with its frame uniforms set.</summary>
    public void Draw(Camera cam)
    {
        DrawnLastFrame = 0;
        var trails = TrailRenderer.Active;
        if (trails.Count == 0) return;
        var eye = cam.transform.position;
        int mask = cam.cullingMask;
        Rlgl.SetUniformMatrix(shader.model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(shader.normalMatrix, Matrix4x4.Identity);
        float unlit = 1f, gloss = 0f;
        Rlgl.SetUniform(shader.unlit, &unlit, UNIFORM_FLOAT, 1);
        Rlgl.SetUniform(shader.gloss, &gloss, UNIFORM_FLOAT, 1);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!t.isActiveAndEnabled) continue;
            if ((uint)t.renderLayer < 32 && (mask & (1 << t.renderLayer)) == 0) continue;
            if (!t.BuildMesh(eye)) continue;
            var g = cache.Get(t.mesh);
            if (g.Empty) continue;
            var mat = t.material;
            var c = mat.color;
            var color = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(shader.color, &color, UNIFORM_VEC4, 1);
            var st = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            Rlgl.SetUniform(shader.texST, &st, UNIFORM_VEC4, 1);
            uint tex = cache.Get(mat.mainTexture);
            Rlgl.EnableTexture(tex != 0 ? tex : whiteTexture);
            Rlgl.EnableVertexArray(g.vao);
            if (g.Indexed) Rlgl.DrawVertexArrayElements(0, g.indexCount, null);
            else Rlgl.DrawVertexArray(0, g.vertexCount);
            DrawStats.Count(g);
            DrawnLastFrame++;
        }
    }
}
