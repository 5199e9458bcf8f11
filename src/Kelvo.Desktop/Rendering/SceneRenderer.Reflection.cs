namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// The mirrored floor: before the picture, what stands on the floor is drawn once more, mirrored about the floor's
/// plane and seen from the same view, into a texture of reduced size (the bodies in their distant version, the
/// opaque surfaces of the mirrored layers that rise above the floor; the near plane cut along the floor, culling
/// turned round, since a mirror turns the winding). The floor's own draw then blends it in by its gloss, read at the
/// floor point's place on screen. Nothing is mirrored while a mirror is being drawn.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    RenderTexture2D reflectionTarget;
    int reflectionWidth, reflectionHeight;
    bool reflectionTargetReady, reflectionWarned, drawingReflection;
    /// <summary>Whether this frame's floor has a mirrored picture to blend in.</summary>
    bool reflectionShown;
    MeshRenderer? reflectionFloor;
    float reflectionStrength;

    /// <summary>Whether the last frame drew a mirrored floor.</summary>
    public bool ReflectionLastFrame => reflectionShown;

    /// <summary>Draws the mirrored picture for <paramref name="cam"/> (viewport <paramref name="vw"/> × <paramref name="vh"/>) when a mirroring floor is active.</summary>
    void DrawReflection(Camera cam, Matrix4x4 view, int vw, int vh)
    {
        reflectionShown = false;
        reflectionFloor = null;
        var floor = ReflectiveFloor.Current;
        if (drawingReflection || floor is null || !floor.isActiveAndEnabled) return;
        var renderer = floor.GetComponent<MeshRenderer>();
        if (!Component.Exists(renderer) || !renderer!.isActiveAndEnabled || renderer.material is null) return;
        var (point, normal) = floor.Plane();
        // From under the floor there is nothing to see in it.
        if (Vector3.Dot(cam.transform.position - point, normal) <= 0f) return;
        float scale = Math.Clamp(floor.resolutionScale, 0.1f, 1f);
        if (!EnsureReflectionTarget(Math.Max(1, (int)(vw * scale)), Math.Max(1, (int)(vh * scale)))) return;

        drawingReflection = true;
        var mirror = PlanarReflection.ReflectionMatrix(point, normal);
        var mirroredView = mirror * view;
        // Keep what the mirror puts under the floor (the images of what stands on it, up to a hair's breadth above it):
        // the mirror leaves the floor's points in place, so the plane in the mirrored view is the floor seen from the view.
        var projection = PlanarReflection.ObliqueProjection(cam.projectionMatrix,
            PlanarReflection.CameraSpacePlane(view, point + normal * floor.clipOffset, -normal, 0f));
        var depthToGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        var viewProj = mirroredView * projection * depthToGl;
        var eye = Vector3.Transform(cam.transform.position, mirror);
        int layers = cam.cullingMask & floor.layers;

        Rlgl.EnableFramebuffer(reflectionTarget.Id);
        Rlgl.Viewport(0, 0, reflectionWidth, reflectionHeight);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // The mirror turns every triangle's winding round: GL's back faces are our front ones now.
        Rlgl.SetCullFace(CULL_GL_BACK);
        float fade = 1f / MathF.Max(0.05f, floor.fadeHeight);
        var mirrorFade = new Vector4(normal * fade, -Vector3.Dot(point, normal) * fade);
        if (skin.ok && RenderRegistry.SkinnedBodies.Count > 0)
        {
            Rlgl.EnableShader(skin.LitId);
            Rlgl.SetUniform(skin.mirror, &mirrorFade, UNIFORM_VEC4, 1);
            DrawSkinned(cam, viewProj, reflectionHeight, eye, layers, distantOnly: true);
            Rlgl.EnableShader(skin.LitId);
            var off = Vector4.Zero;
            Rlgl.SetUniform(skin.mirror, &off, UNIFORM_VEC4, 1);
        }

        Rlgl.EnableShader(shader.id);
        SetFrameUniforms(cam, viewProj);
        Rlgl.SetUniform(shader.cameraPos, &eye, UNIFORM_VEC3, 1);
        Rlgl.SetUniform(shader.mirror, &mirrorFade, UNIFORM_VEC4, 1);
        float none = 0f;
        Rlgl.SetUniform(shader.reflectStrength, &none, UNIFORM_FLOAT, 1);
        Rlgl.ActiveTextureSlot(0);
        float plane = Vector3.Dot(point, normal) + 0.02f;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var item = ref opaque[i];
            int layer = item.renderer.renderLayer;
            if ((uint)layer < 32 && (layers & (1 << layer)) == 0) continue;
            // Flat things on the floor (the floor itself, the surround, patches) mirror into themselves: left out.
            if (HighestPoint(item.renderer.mesh!.bounds, item.model, normal) <= plane) continue;
            DrawItemNow(ref item);
        }
        var noMirror = Vector4.Zero;
        Rlgl.SetUniform(shader.mirror, &noMirror, UNIFORM_VEC4, 1);
        Rlgl.DisableVertexArray();
        Rlgl.SetCullFace(CULL_GL_FRONT);
        Rlgl.DisableFramebuffer();
        drawingReflection = false;

        reflectionFloor = renderer;
        reflectionStrength = Math.Clamp(floor.reflectivity, 0f, 1f);
        reflectionShown = reflectionStrength > 0f;
    }

    static float HighestPoint(Bounds bounds, Matrix4x4 model, Vector3 up)
    {
        var lo = bounds.min; var hi = bounds.max;
        float best = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            best = MathF.Max(best, Vector3.Dot(Vector3.Transform(c, model), up));
        }
        return best;
    }

    /// <summary>The frame's matrix from world to the mirrored picture's texture coordinates, into the enabled scene shader.</summary>
    void SetReflectionUniforms(Matrix4x4 viewProj)
    {
        var toTexture = viewProj * PlanarReflection.ClipToTexture;
        Rlgl.SetUniformMatrix(shader.reflectMatrix, toTexture);
        int slot = 1;
        Rlgl.SetUniform(shader.reflection, &slot, UNIFORM_INT, 1);
        float none = 0f;
        Rlgl.SetUniform(shader.reflectStrength, &none, UNIFORM_FLOAT, 1);
    }

    /// <summary>The mirrored picture on texture slot 1 and its share, scaled by the floor's gloss, for the next draw.</summary>
    void BindReflection(float gloss)
    {
        float strength = reflectionStrength * gloss;
        Rlgl.SetUniform(shader.reflectStrength, &strength, UNIFORM_FLOAT, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(reflectionTarget.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    void UnbindReflection()
    {
        float none = 0f;
        Rlgl.SetUniform(shader.reflectStrength, &none, UNIFORM_FLOAT, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    bool EnsureReflectionTarget(int w, int h)
    {
        if (reflectionTargetReady && w == reflectionWidth && h == reflectionHeight) return true;
        DisposeReflection();
        if (!RenderTargets.TryMake(w, h, out reflectionTarget))
        {
            if (!reflectionWarned) Log.Warning("could not make the {0}×{1} floor reflection; the floor shows none", w, h);
            reflectionWarned = true;
            return false;
        }
        reflectionWidth = w;
        reflectionHeight = h;
        reflectionTargetReady = true;
        return true;
    }

    void DisposeReflection()
    {
        if (reflectionTargetReady) Raylib.UnloadRenderTexture(reflectionTarget);
        reflectionTargetReady = false;
    }
}
