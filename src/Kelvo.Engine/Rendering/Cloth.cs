using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A small verlet cloth: particles joined by distance constraints, some of them pinned to the object's
/// transform, pulled by gravity and by <see cref="externalAcceleration"/>. It steps once per fixed step and
/// writes its shape into <see cref="mesh"/> (a dynamic mesh in the object's local frame) for a
/// <see cref="MeshRenderer"/> on the same object. Every buffer is made by the setup call; a step allocates nothing.
/// </summary>
public sealed class Cloth : Component
{
    /// <summary>Extra acceleration on every free particle, m/s² (a gust, a ball through a net).</summary>
    public Vector3 externalAcceleration;
    public bool useGravity = true;
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Share of the velocity lost per step (0 keeps it all, 1 stops the cloth dead).</summary>
    public float damping = 0.04f;
    /// <summary>Constraint passes per step; more is stiffer.</summary>
    public int solverIterations = 8;
    /// <summary>How much of a constraint's error one pass removes (0..1).</summary>
    public float stiffness = 1f;

    /// <summary>The cloth's surface in the object's local frame, rewritten every step.</summary>
    public Mesh mesh { get; } = new() { name = "Cloth", dynamic = true };

    Vector3[] current = Array.Empty<Vector3>();
    Vector3[] previous = Array.Empty<Vector3>();
    Vector3[] restLocal = Array.Empty<Vector3>();
    float[] inverseMass = Array.Empty<float>();
    int[] constraintA = Array.Empty<int>(), constraintB = Array.Empty<int>();
    float[] constraintLength = Array.Empty<float>(), constraintStiffness = Array.Empty<float>();
    // A settled cloth sleeps (skips its steps) until the acceleration or its transform changes.
    const float SLEEP_SPEED_SQ = 1e-8f;      // (0.1 mm per step)²
    const int STEPS_BEFORE_SLEEP = 25;
    int stillSteps;
    Vector3 lastAccel;
    int lastTransformVersion = -1;
    public bool isSleeping => stillSteps >= STEPS_BEFORE_SLEEP;

    int columns, rows;   // particle grid: rows × columns; the mesh repeats column 0 at its end to close the tube
    bool placed;

    public int particleCount => current.Length;
    public int constraintCount => constraintA.Length;
    public int ringCount => rows;
    public int segmentCount => columns;

    /// <summary>World position of particle <paramref name="i"/> (row-major: ring × segments + segment).</summary>
    public Vector3 GetParticle(int i) => current[i];
    public bool IsPinned(int i) => inverseMass[i] == 0f;

    /// <summary>Length a constraint is kept at, and its current length.</summary>
    public float RestLength(int c) => constraintLength[c];
    public float CurrentLength(int c) => Vector3.Distance(current[constraintA[c]], current[constraintB[c]]);

    /// <summary>
    /// Makes an open tube hanging along -y from a pinned top ring: <paramref name="rings"/> rings of
    /// <paramref name="segments"/> particles, the radius narrowing from <paramref name="topRadius"/> to
    /// <paramref name="bottomRadius"/> over <paramref name="length"/>. Structural, shear and bend constraints
    /// keep the shape; the bottom ring hangs free. UVs run u round the tube (<paramref name="tilesAround"/> tiles)
    /// and v down it (<paramref name="tilesDown"/> tiles).
    /// </summary>
    public void SetupTube(float topRadius, float bottomRadius, float length, int segments, int rings, float tilesAround = 1f, float tilesDown = 1f)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        columns = segments;
        rows = rings;
        int n = rows * columns;
        current = new Vector3[n];
        previous = new Vector3[n];
        restLocal = new Vector3[n];
        inverseMass = new float[n];
        for (int r = 0; r < rows; r++)
        {
            float t = (float)r / (rows - 1);
            float radius = topRadius + (bottomRadius - topRadius) * t;
            float y = -length * t;
            for (int s = 0; s < columns; s++)
            {
                float a = 2f * MathF.PI * s / columns;
                restLocal[r * columns + s] = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
                inverseMass[r * columns + s] = r == 0 ? 0f : 1f;
            }
        }

        var a0 = new List<int>(); var b0 = new List<int>(); var k0 = new List<float>();
        void Join(int i, int j, float k) { a0.Add(i); b0.Add(j); k0.Add(k); }
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < columns; s++)
            {
                int i = r * columns + s, right = r * columns + (s + 1) % columns;
                if (r > 0) Join(i, right, 1f);                    // round the ring (the pinned ring needs none)
                if (r + 1 < rows)
                {
                    int down = (r + 1) * columns + s, downRight = (r + 1) * columns + (s + 1) % columns;
                    Join(i, down, 1f);                             // along the tube
                    Join(i, downRight, 0.6f);                      // the two diagonals (the net's cords)
                    Join(right, down, 0.6f);
                }
                if (r + 2 < rows) Join(i, (r + 2) * columns + s, 0.25f); // a little bend resistance
            }
        constraintA = a0.ToArray();
        constraintB = b0.ToArray();
        constraintStiffness = k0.ToArray();
        constraintLength = new float[constraintA.Length];
        for (int c = 0; c < constraintA.Length; c++)
            constraintLength[c] = Vector3.Distance(restLocal[constraintA[c]], restLocal[constraintB[c]]);

        // Mesh: one more column than particles so the texture wraps round the seam.
        int meshColumns = columns + 1;
        mesh.vertices = new Vector3[rows * meshColumns];
        mesh.normals = new Vector3[rows * meshColumns];
        mesh.uv = new Vector2[rows * meshColumns];
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < meshColumns; s++)
                mesh.uv[r * meshColumns + s] = new Vector2(tilesAround * s / columns, tilesDown * (1f - (float)r / (rows - 1)));
        var tris = new int[(rows - 1) * columns * 6];
        int at = 0;
        for (int r = 0; r + 1 < rows; r++)
            for (int s = 0; s < columns; s++)
            {
                int i0 = r * meshColumns + s, i1 = i0 + 1, i2 = i0 + meshColumns, i3 = i2 + 1;
                // Clockwise seen from outside the tube.
                tris[at++] = i0; tris[at++] = i3; tris[at++] = i1;
                tris[at++] = i0; tris[at++] = i2; tris[at++] = i3;
            }
        mesh.triangles = tris;
        placed = false;
        if (owner != null) PlaceAtRest();
    }

    /// <summary>Puts every particle back at its rest place under the current transform, at rest.</summary>
    public void PlaceAtRest()
    {
        stillSteps = 0;
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < current.Length; i++)
        {
            current[i] = Vector3.Transform(restLocal[i], m);
            previous[i] = current[i];
        }
        placed = true;
        WriteMesh();
    }

    protected internal override void OnEnable()
    {
        if (!placed && current.Length > 0) PlaceAtRest();
    }

    /// <summary>
    /// Whether cloths move on their own each fixed step. A headless run turns it off: nothing sees a net there,
    /// and nothing in play depends on its shape. <see cref="Step"/> called directly still works.
    /// </summary>
    public static bool Simulated = true;

    protected internal override void FixedUpdate()
    {
        if (Simulated) Step(Time.fixedDeltaTime);
    }

    /// <summary>Advances the cloth by <paramref name="dt"/> seconds and rewrites the mesh.</summary>
    public void Step(float dt)
    {
        int n = current.Length;
        if (n == 0 || dt <= 0f) return;
        if (!placed) PlaceAtRest();
        var accel = externalAcceleration + (useGravity ? gravity : Vector3.Zero);
        int version = transform.version;
        if (accel != lastAccel || version != lastTransformVersion)
        {
            stillSteps = 0;
            lastAccel = accel;
            lastTransformVersion = version;
        }
        if (isSleeping) return;
        var m = transform.localToWorldMatrix;
        float maxMoveSq = 0f;
        var push = accel * (dt * dt);
        float keep = 1f - Math.Clamp(damping, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            if (inverseMass[i] == 0f)
            {
                current[i] = Vector3.Transform(restLocal[i], m);
                previous[i] = current[i];
                continue;
            }
            var p = current[i];
            var v = (p - previous[i]) * keep;
            float moveSq = v.LengthSquared();
            if (moveSq > maxMoveSq) maxMoveSq = moveSq;
            previous[i] = p;
            current[i] = p + v + push;
        }

        float k = Math.Clamp(stiffness, 0f, 1f);
        int count = constraintA.Length;
        for (int it = 0; it < solverIterations; it++)
            for (int c = 0; c < count; c++)
            {
                int a = constraintA[c], b = constraintB[c];
                float wa = inverseMass[a], wb = inverseMass[b], w = wa + wb;
                if (w == 0f) continue;
                var d = current[b] - current[a];
                float len = d.Length();
                if (len < 1e-7f) continue;
                var correction = d * ((len - constraintLength[c]) / (len * w) * k * constraintStiffness[c]);
                current[a] += correction * wa;
                current[b] -= correction * wb;
            }
        stillSteps = maxMoveSq < SLEEP_SPEED_SQ ? stillSteps + 1 : 0;
        WriteMesh();
    }

    void WriteMesh()
    {
        if (rows == 0) return;
        var toLocal = transform.worldToLocalMatrix;
        var verts = mesh.vertices;
        int meshColumns = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < columns; s++) verts[r * meshColumns + s] = Vector3.Transform(current[r * columns + s], toLocal);
            verts[r * meshColumns + columns] = verts[r * meshColumns];
        }
        // Normals from the grid neighbours, pointing out of the tube.
        var normals = mesh.normals;
        for (int r = 0; r < rows; r++)
        {
            int up = Math.Max(0, r - 1), down = Math.Min(rows - 1, r + 1);
            for (int s = 0; s < columns; s++)
            {
                int left = (s + columns - 1) % columns, right = (s + 1) % columns;
                var around = verts[r * meshColumns + right] - verts[r * meshColumns + left];
                var along = verts[down * meshColumns + s] - verts[up * meshColumns + s];
                var nrm = Vector3.Cross(along, around);
                normals[r * meshColumns + s] = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            }
            normals[r * meshColumns + columns] = normals[r * meshColumns];
        }
        mesh.MarkChanged();
    }
}
