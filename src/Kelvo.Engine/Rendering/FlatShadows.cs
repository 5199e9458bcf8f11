using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Scene-wide look of the flat shadows: shadows lie on one horizontal plane (the floor), cast along the
/// key light (the strongest directional light). Overlapping shadows darken the floor once, not twice.
/// </summary>
public static class ShadowSettings
{
    public static bool enabled = true;
    /// <summary>World height of the plane the shadows lie on: just above a floor at y = 0.</summary>
    public static float planeHeight = 0.01f;
    /// <summary>Colour a fully dark shadow gives the floor.</summary>
    public static Color color = new(0.02f, 0.02f, 0.05f);
    /// <summary>Width of the soft edge, metres on the floor.</summary>
    public static float softness = 0.05f;
    /// <summary>Half the side of the square of floor around the origin that can receive shadows, metres.</summary>
    public static float extent = 60f;
    /// <summary>A key light lower than this over the horizon (degrees) casts as if it stood this high, so shadows stay short.</summary>
    public static float minLightElevation = 25f;

    /// <summary>Back to the defaults (a fresh world).</summary>
    public static void Reset()
    {
        enabled = true;
        planeHeight = 0.01f;
        color = new Color(0.02f, 0.02f, 0.05f);
        softness = 0.05f;
        extent = 60f;
        minLightElevation = 25f;
    }

    /// <summary>
    /// The floor that receives shadows (x, z): the area of the active <see cref="ShadowReceiver"/> inside the square of
    /// <see cref="extent"/>, the whole square without one; empty (min = max) where they miss each other.
    /// </summary>
    public static (Vector2 min, Vector2 max) ReceivingArea()
    {
        float e = MathF.Max(1f, extent);
        var lo = new Vector2(-e);
        var hi = new Vector2(e);
        var r = ShadowReceiver.Current;
        if (r is not null)
        {
            lo = Vector2.Max(lo, Vector2.Min(r.min, r.max));
            hi = Vector2.Min(hi, Vector2.Max(r.min, r.max));
        }
        return (lo, Vector2.Max(lo, hi));
    }
}

/// <summary>
/// Makes an object and everything beneath it that casts shadows (<see cref="MeshRenderer.castShadows"/>) throw a
/// shadow flattened onto the shadow plane along the key light. A part of the hierarchy that carries its own
/// <see cref="PlanarShadow"/> (a ball in a player's hand) casts with its own settings.
/// </summary>
public sealed class PlanarShadow : Component
{
    /// <summary>Darkness where the casting surface touches the floor, 0..1.</summary>
    public float opacity = 0.55f;
    /// <summary>Height above the plane at which the shadow has thinned to <see cref="fadeTo"/> of its darkness.</summary>
    public float fadeHeight = 2.5f;
    /// <summary>Share of the darkness left for surfaces at <see cref="fadeHeight"/> and above.</summary>
    public float fadeTo = 0.45f;

    protected internal override void OnEnable() => ShadowRegistry.Add(this);
    protected internal override void OnDisable() => ShadowRegistry.Remove(this);

    /// <summary>Darkness a surface point <paramref name="heightAbovePlane"/> metres above the plane gives.</summary>
    public float StrengthAt(float heightAbovePlane)
    {
        float t = fadeHeight > 1e-4f ? Mathf.Clamp01(heightAbovePlane / fadeHeight) : 1f;
        return Mathf.Clamp01(opacity) * Mathf.Lerp(1f, fadeTo, t);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the renderers this caster draws: active, enabled, casting, with a mesh and an
    /// opaque material, on this object or below it, but not below another caster. Allocates nothing once the list has grown.
    /// </summary>
    public void CollectCasters(List<MeshRenderer> into)
    {
        if (!isActiveAndEnabled) return;
        Collect(transform, into, true);
    }

    /// <summary>
    /// Like <see cref="CollectCasters(List{MeshRenderer})"/>, but a body drawn as one skinned mesh goes into
    /// <paramref name="bodies"/> (once) instead of its pieces into <paramref name="into"/>.
    /// </summary>
    public void CollectCasters(List<MeshRenderer> into, List<SkinnedBody> bodies)
    {
        if (!isActiveAndEnabled) return;
        Collect(transform, into, true, bodies);
    }

    static void Collect(Transform t, List<MeshRenderer> into, bool top, List<SkinnedBody>? bodies = null)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        // Every bone of every caster is walked each frame: the sealed type tested directly (a generic lookup costs
        // several times more), the first live one deciding as GetComponent would.
        if (!top)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PlanarShadow own && !own.IsDestroyed)
                {
                    if (own.enabled) return;
                    break;
                }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer mr && mr.enabled && !mr.IsDestroyed && mr.castShadows && mr.mesh != null
                && mr.material != null && !mr.material.transparent && (bodies is null || !mr.DrawnBySkin))
                into.Add(mr);
            else if (bodies is not null && comps[i] is SkinnedBody sb && sb.enabled && !sb.IsDestroyed && sb.castShadows && sb.mesh != null)
                bodies.Add(sb);
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into, false, bodies);
    }

    /// <summary>
    /// The direction shadows are cast along for light travelling along <paramref name="lightDirection"/>: the light
    /// itself, raised to <paramref name="minElevationDegrees"/> over the horizon when it is lower. False (and straight
    /// down) when the light does not travel downwards, so casts no floor shadows.
    /// </summary>
    public static bool CastDirection(Vector3 lightDirection, float minElevationDegrees, out Vector3 direction)
    {
        direction = -Vector3.UnitY;
        if (lightDirection.LengthSquared() < 1e-10f || float.IsNaN(lightDirection.X + lightDirection.Y + lightDirection.Z)) return false;
        var l = Vector3.Normalize(lightDirection);
        if (l.Y >= -1e-4f) return false;
        float minSin = MathF.Sin(Mathf.Clamp(minElevationDegrees, 0f, 89.9f) * Mathf.Deg2Rad);
        if (-l.Y >= minSin) { direction = l; return true; }
        var flat = new Vector3(l.X, 0f, l.Z);
        flat = Vector3.Normalize(flat);
        float cos = MathF.Sqrt(MathF.Max(0f, 1f - minSin * minSin));
        direction = flat * cos - Vector3.UnitY * minSin;
        return true;
    }

    /// <summary>
    /// The matrix (row vectors: p' = p × M) that slides every point along <paramref name="castDirection"/> onto the
    /// horizontal plane y = <paramref name="planeHeight"/>. False (and identity) when the direction has no downward part.
    /// </summary>
    public static bool ShadowMatrix(Vector3 castDirection, float planeHeight, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        if (castDirection.Y > -1e-4f || float.IsNaN(castDirection.X + castDirection.Y + castDirection.Z)) return false;
        float sx = castDirection.X / castDirection.Y, sz = castDirection.Z / castDirection.Y;
        // p' = p - d (p.y - h) / d.y
        m = new Matrix4x4(
            1f, 0f, 0f, 0f,
            -sx, 0f, -sz, 0f,
            0f, 0f, 1f, 0f,
            sx * planeHeight, planeHeight, sz * planeHeight, 1f);
        return true;
    }

    /// <summary>
    /// Where a world point's shadow lies: points below the plane are first lifted onto it, so nothing under the
    /// floor throws a shadow back up. The desktop shader does the same per vertex.
    /// </summary>
    public static Vector3 Flatten(Vector3 worldPoint, in Matrix4x4 shadowMatrix, float planeHeight)
    {
        if (worldPoint.Y < planeHeight) worldPoint.Y = planeHeight;
        return Vector3.Transform(worldPoint, shadowMatrix);
    }
}

/// <summary>
/// A soft dark patch drawn onto the shadow plane together with the cast shadows (a blob under a body): its
/// mesh, placed by its object's transform, darkens the floor by the material's colour alpha times the texture's
/// alpha. It is not drawn as a surface of its own.
/// </summary>
public sealed class ShadowDecal : Component
{
    public Mesh? mesh;
    public Material material = new(new Color(0f, 0f, 0f, 0.5f));

    protected internal override void OnEnable() => ShadowRegistry.Add(this);
    protected internal override void OnDisable() => ShadowRegistry.Remove(this);
}

/// <summary>
/// The floor that can receive shadows, in world x and z (a court: its floor up to the stands, where the stands hide the
/// floor beyond anyway). The last one enabled of those active counts; without one the whole square of
/// <see cref="ShadowSettings.extent"/> receives.
/// </summary>
public sealed class ShadowReceiver : Component
{
    static readonly List<ShadowReceiver> active = new(2);

    public Vector2 min = new(-1f), max = new(1f);

    public static ShadowReceiver? Current => active.Count > 0 ? active[^1] : null;

    static ShadowReceiver() => World.Resetting += () => active.Clear();

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);
}

/// <summary>The active shadow casters and decals, for the drawing layer.</summary>
public static class ShadowRegistry
{
    static readonly List<PlanarShadow> casters = new(32);
    static readonly List<ShadowDecal> decals = new(32);
    public static IReadOnlyList<PlanarShadow> Casters => casters;
    public static IReadOnlyList<ShadowDecal> Decals => decals;

    static ShadowRegistry() => World.Resetting += Clear;

    static void Clear()
    {
        casters.Clear();
        decals.Clear();
        ShadowSettings.Reset();
    }

    internal static void Add(PlanarShadow s) { if (!casters.Contains(s)) casters.Add(s); }
    internal static void Remove(PlanarShadow s) => casters.Remove(s);
    internal static void Add(ShadowDecal d) { if (!decals.Contains(d)) decals.Add(d); }
    internal static void Remove(ShadowDecal d) => decals.Remove(d);
}
