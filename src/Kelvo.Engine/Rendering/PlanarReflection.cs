using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A floor that mirrors what stands on it: the drawing layer renders the scene once more, mirrored about the floor's
/// plane, into a texture of reduced size, and the floor's own renderer (on the same object) blends it in by its
/// gloss. Only the layers in <see cref="layers"/> are mirrored, and of them only what rises above the floor.
/// </summary>
public sealed class ReflectiveFloor : Component
{
    static readonly List<ReflectiveFloor> active = new(2);

    /// <summary>Share of the mirrored picture at full gloss (the floor material's glossiness scales it).</summary>
    public float reflectivity = 0.45f;
    /// <summary>Layers mirrored (bit per render layer).</summary>
    public int layers = ~0;
    /// <summary>The mirrored picture's size against the view's (each way).</summary>
    public float resolutionScale = 0.5f;
    /// <summary>How far above the plane the mirrored view is cut (metres): what lies on or under the floor is not mirrored.</summary>
    public float clipOffset = 0.01f;
    /// <summary>Height above the floor (metres) at which a mirrored thing has faded out: a body's image fades from the feet up.</summary>
    public float fadeHeight = 2.4f;

    /// <summary>The floor mirrored this frame: the last one enabled of those active.</summary>
    public static ReflectiveFloor? Current => active.Count > 0 ? active[^1] : null;

    static ReflectiveFloor() => World.Resetting += () => active.Clear();

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>The floor's plane in the world: its object's up axis through its position.</summary>
    public (Vector3 point, Vector3 normal) Plane()
    {
        var n = transform.up;
        return (transform.position, n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY);
    }
}

/// <summary>
/// The matrices of a planar reflection, in the engine's conventions (row vectors, world = local * model, a view
/// looking along +z, depth 0..1): the mirror about a plane, that plane seen from a camera, a projection whose near
/// plane is that plane (so nothing on the camera's side of the mirror is drawn into the reflection), and the step
/// from clip space to texture coordinates.
/// </summary>
public static class PlanarReflection
{
    /// <summary>The mirror about the plane through <paramref name="point"/> with unit <paramref name="normal"/>; its own inverse, with determinant -1.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float d = -Vector3.Dot(n, point);
        return Matrix4x4.CreateReflection(new Plane(n, d));
    }

    /// <summary>
    /// The plane through <paramref name="point"/> with <paramref name="normal"/> in a view's frame, as (n, d) with n·p + d = 0,
    /// moved <paramref name="offset"/> along the normal. Points on the normal's side give positive values.
    /// </summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float offset)
    {
        var p = Vector3.Transform(point + normal * offset, worldToCamera);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera));
        return new Vector4(n, -Vector3.Dot(p, n));
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/> (view space, positive on the
    /// side to keep) and its far plane tilted to keep the depth range as tight as it can: a point on the plane maps to
    /// depth 0, one on the kept side to depth above 0, one on the other side below 0 (clipped).
    /// </summary>
    public static Matrix4x4 ObliqueProjection(Matrix4x4 projection, Vector4 clipPlane)
    {
        // The view-space corner of the frustum opposite the plane, from the far corner in clip space.
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var cornerClip = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        var q = Vector4.Transform(cornerClip, inverse);
        var w = new Vector4(projection.M14, projection.M24, projection.M34, projection.M44); // the column giving clip w
        float cq = Vector4.Dot(clipPlane, q);
        if (MathF.Abs(cq) < 1e-12f) return projection;
        var c = clipPlane * (Vector4.Dot(w, q) / cq);
        var m = projection;
        m.M13 = c.X; m.M23 = c.Y; m.M33 = c.Z; m.M43 = c.W;
        return m;
    }

    /// <summary>Clip space (x, y in -1..1) to texture coordinates (0..1, origin bottom-left), to follow a view-projection.</summary>
    public static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0f, 0f, 0f,
        0f, 0.5f, 0f, 0f,
        0f, 0f, 1f, 0f,
        0.5f, 0.5f, 0f, 1f);
}
