using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A ribbon through the recent positions of its object: a point is dropped whenever the object has moved
/// <see cref="minVertexDistance"/> since the last one, and points older than <see cref="time"/> seconds are dropped.
/// Width and colour run from <see cref="startWidth"/>/<see cref="startColor"/> at the object to
/// <see cref="endWidth"/>/<see cref="endColor"/> at the tail, and every point fades out as it ages. The ribbon is built
/// facing the viewer (<see cref="BuildMesh"/>, called by the drawing layer) into a mesh of fixed size, so a trail
/// allocates nothing once made. Enabling the trail starts it afresh.
/// </summary>
public sealed class TrailRenderer : Component
{
    static readonly List<TrailRenderer> active = new(8);
    /// <summary>Enabled trails on active objects, for the drawing layer.</summary>
    public static IReadOnlyList<TrailRenderer> Active => active;

    static TrailRenderer() => World.Resetting += active.Clear;

    /// <summary>Seconds a point lives.</summary>
    public float time = 0.4f;
    public float startWidth = 0.2f, endWidth = 0f;
    /// <summary>When set, the width along the trail (0 at the object, 1 at the tail) instead of start to end width, times <see cref="widthMultiplier"/>.</summary>
    public AnimationCurve? widthCurve;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Distance the object moves before a new point is dropped.</summary>
    public float minVertexDistance = 0.04f;
    /// <summary>Whether new points are dropped (old ones still age away when off).</summary>
    public bool emitting = true;
    /// <summary>Drawn unlit and blended; its colour multiplies the ribbon's.</summary>
    public Material material = new(Color.white) { name = "trail", unlit = true, transparent = true, doubleSided = true, glossiness = 0f };
    public int renderLayer;

    readonly Vector3[] points;
    readonly float[] births;
    int head = -1, count;
    readonly Mesh ribbon;

    public const int MAX_POINTS = 64;

    public TrailRenderer()
    {
        points = new Vector3[MAX_POINTS];
        births = new float[MAX_POINTS];
        ribbon = new Mesh { name = "trail", dynamic = true };
        ribbon.vertices = new Vector3[MAX_POINTS * 2];
        ribbon.normals = new Vector3[MAX_POINTS * 2];
        ribbon.uv = new Vector2[MAX_POINTS * 2];
        ribbon.colors = new Color32[MAX_POINTS * 2];
        var tris = new int[(MAX_POINTS - 1) * 6];
        for (int i = 0; i < MAX_POINTS - 1; i++)
        {
            int a = 2 * i, t = 6 * i;
            tris[t] = a; tris[t + 1] = a + 2; tris[t + 2] = a + 1;
            tris[t + 3] = a + 1; tris[t + 4] = a + 2; tris[t + 5] = a + 3;
        }
        ribbon.triangles = tris;
        for (int i = 0; i < ribbon.normals.Length; i++) ribbon.normals[i] = Vector3.UnitY;
    }

    /// <summary>The ribbon as last built (world coordinates).</summary>
    public Mesh mesh => ribbon;

    /// <summary>Points in the trail, the newest first.</summary>
    public int positionCount => count;

    /// <summary>Point <paramref name="index"/> (0 is the newest, at the object).</summary>
    public Vector3 GetPosition(int index) => points[Slot(index)];

    /// <summary>Seconds since point <paramref name="index"/> was dropped.</summary>
    public float GetAge(int index) => Time.time - births[Slot(index)];

    int Slot(int index) => ((head - index) % MAX_POINTS + MAX_POINTS) % MAX_POINTS;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        head = -1;
        count = 0;
    }

    protected internal override void OnEnable()
    {
        Clear();
        if (!active.Contains(this)) active.Add(this);
        Sample();
    }

    protected internal override void OnDisable() => active.Remove(this);

    protected internal override void LateUpdate() => Sample();

    /// <summary>Ages the trail and drops a point where the object now is, when it has moved far enough.</summary>
    public void Sample()
    {
        float now = Time.time;
        while (count > 0 && now - births[Slot(count - 1)] > time) count--;
        var p = transform.position;
        if (!emitting) return;
        if (count > 0 && Vector3.DistanceSquared(points[head], p) < minVertexDistance * minVertexDistance)
        {
            // The newest point rides with the object until the next one is dropped.
            if (count > 1) points[head] = p;
            return;
        }
        head = (head + 1) % MAX_POINTS;
        points[head] = p;
        births[head] = now;
        if (count < MAX_POINTS) count++;
    }

    /// <summary>
    /// Builds the ribbon facing <paramref name="viewer"/> into <see cref="mesh"/>; false (nothing to draw) with fewer
    /// than two points. Unused vertices collapse onto the tail, invisible.
    /// </summary>
    public bool BuildMesh(Vector3 viewer)
    {
        var v = ribbon.vertices;
        var c = ribbon.colors!;
        var uv = ribbon.uv;
        if (count < 2)
        {
            if (v.Length > 0 && c[0].a != 0) { Array.Clear(c); Array.Clear(v); ribbon.MarkChanged(); }
            return false;
        }
        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(GetPosition(i - 1), GetPosition(i));
        if (total < 1e-5f) total = 1e-5f;
        float along = 0f;
        float now = Time.time;
        for (int i = 0; i < count; i++)
        {
            var p = GetPosition(i);
            if (i > 0) along += Vector3.Distance(GetPosition(i - 1), p);
            float u = along / total;
            var prev = GetPosition(Math.Max(0, i - 1));
            var next = GetPosition(Math.Min(count - 1, i + 1));
            var tangent = prev - next;
            if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitX;
            var side = Vector3.Cross(tangent, viewer - p);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitY;
            float half = 0.5f * (widthCurve != null ? widthMultiplier * widthCurve.Evaluate(u) : startWidth + (endWidth - startWidth) * u);
            var col = Color.Lerp(startColor, endColor, u);
            float fade = time > 0f ? Math.Clamp(1f - (now - births[Slot(i)]) / time, 0f, 1f) : 0f;
            col.a *= fade;
            Color32 c32 = col;
            v[2 * i] = p + side * half;
            v[2 * i + 1] = p - side * half;
            c[2 * i] = c[2 * i + 1] = c32;
            uv[2 * i] = new Vector2(u, 0f);
            uv[2 * i + 1] = new Vector2(u, 1f);
        }
        var tail = GetPosition(count - 1);
        for (int i = 2 * count; i < v.Length; i++)
        {
            v[i] = tail;
            c[i] = default;
        }
        ribbon.MarkChanged();
        return true;
    }
}
