using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Draws a mesh with a material at its object's transform, while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material material = new();
    public bool castShadows = true;
    /// <summary>Bit of <see cref="Camera.cullingMask"/> this renderer belongs to.</summary>
    public int renderLayer;
    /// <summary>Later orders draw over earlier ones among transparent surfaces.</summary>
    public int sortingOrder;
    /// <summary>The skinned body that draws this piece (its renderer only lends the look), or null.</summary>
    public SkinnedBody? drawnBy;

    /// <summary>Whether a skinned body draws this renderer's mesh in its stead right now.</summary>
    public bool DrawnBySkin => drawnBy is not null && !drawnBy.IsDestroyed && drawnBy.isActiveAndEnabled;

    protected internal override void OnEnable() => RenderRegistry.renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.renderers.Remove(this);

    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Color color)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
        return r;
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    protected internal override void OnEnable() => RenderRegistry.lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.lights.Remove(this);
}

/// <summary>Scene-wide look: ambient light, background, fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.35f, 0.36f, 0.4f);
    public static Color fogColor = new(0.5f, 0.5f, 0.55f);
    public static float fogDensity;
    public static bool fog;
}

/// <summary>The active renderers, lights and cameras, for the drawing layer.</summary>
public static class RenderRegistry
{
    internal static readonly List<MeshRenderer> renderers = new(256);
    internal static readonly List<Light> lights = new(8);
    internal static readonly List<Camera> cameras = new(4);
    internal static readonly List<SkinnedBody> skinned = new(32);
    public static IReadOnlyList<MeshRenderer> Renderers => renderers;
    public static IReadOnlyList<SkinnedBody> SkinnedBodies => skinned;
    public static IReadOnlyList<Light> Lights => lights;
    public static IReadOnlyList<Camera> Cameras => cameras;

    internal static void Reset() { renderers.Clear(); lights.Clear(); cameras.Clear(); skinned.Clear(); }
}

/// <summary>
/// A view into the scene. Projection follows the game frame (looking along +z, x right); the desktop
/// mirrors x once when it hands the matrices to the GPU.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);
    /// <summary>Drawing order; the highest depth is the main camera. A scene's own viewpoint uses <see cref="SCENE_DEPTH"/>.</summary>
    public float depth;
    public int cullingMask = -1;
    /// <summary>Viewport as a share of the screen (x, y, w, h), origin bottom-left.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    /// <summary>
    /// Depth of a camera that a scene sets up as its intended viewpoint: above the match rig's camera
    /// (depth 0), so a scene that also has a court keeps its own view.
    /// </summary>
    public const float SCENE_DEPTH = 10f;

    static long created;
    /// <summary>Creation order: breaks depth ties the same way whatever order cameras were enabled in.</summary>
    readonly long serial = ++created;

    protected internal override void OnEnable() => RenderRegistry.cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.cameras.Remove(this);

    /// <summary>
    /// The enabled camera with the highest depth (the one drawn last, on top); among equal depths the one
    /// created first, so the choice does not depend on the order cameras were enabled or re-enabled.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            var list = RenderRegistry.cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                if (best == null || c.depth > best.depth || (c.depth == best.depth && c.serial < best.serial)) best = c;
            }
            return best;
        }
    }

    public float aspect => Screen.height > 0 ? Screen.width * rect.Z / (Screen.height * rect.W) : 16f / 9f;

    /// <summary>World to view: camera at origin looking along +z, y up (left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var rot = Quaternion.Inverse(transform.rotation);
            return Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(rot);
        }
    }

    /// <summary>View to clip space, left-handed (z into the screen), depth 0..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return Matrix4x4.CreateOrthographicOffCenterLeftHanded(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * Mathf.Deg2Rad, aspect, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>Screen position in pixels (origin bottom-left) and z = distance along the view axis; z &lt; 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        float sx = (rect.X + (nx * 0.5f + 0.5f) * rect.Z) * Screen.width;
        float sy = (rect.Y + (ny * 0.5f + 0.5f) * rect.W) * Screen.height;
        return new Vector3(sx, sy, view.Z);
    }

    /// <summary>Viewport position (0..1 each way, origin bottom-left) and view depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X / Screen.width) - rect.X) / rect.Z * 2f - 1f;
        float ny = ((screen.Y / Screen.height) - rect.Y) / rect.W * 2f - 1f;
        Matrix4x4.Invert(worldToCameraMatrix * projectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
