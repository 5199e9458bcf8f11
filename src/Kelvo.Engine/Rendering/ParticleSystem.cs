using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.shapeRadius"/>, within <see cref="ParticleSystem.coneAngle"/> of the object's up axis.</summary>
    Cone,
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.boxSize"/>, along the object's up axis spread by the cone angle.</summary>
    Box,
}

/// <summary>
/// A particle emitter: particles born at a rate and in bursts, each with a lifetime, a start speed, size and
/// colour, falling under gravity with some drag, and fading along their life. They live in a fixed pool (no
/// allocation once the system exists) and are drawn as camera-facing quads of one texture through an ordinary
/// transparent mesh renderer on a child object, so the drawing layer needs nothing of its own. Particles draw
/// from a random stream of their own: effects never move the match's random numbers.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>One particle (world space).</summary>
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, spin, rotation;
        public Color32 color;
        public bool alive => age < lifetime;
    }

    /// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
    public struct Burst
    {
        public float time;
        public int count;
        public Burst(float time, int count) { this.time = time; this.count = count; }
    }

    /// <summary>
    /// Whether anything draws particles. A headless run turns it off: particles are then still born, age and
    /// die (their count is right) but no quads are built.
    /// </summary>
    public static bool Visible = true;

    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public float rateOverTime = 10f;
    public readonly List<Burst> bursts = new();
    public int maxParticles = 200;
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(2f, 2f);
    public Vector2 startSize = new(0.1f, 0.1f);
    /// <summary>Degrees per second a particle turns about the view axis, at most (random sign).</summary>
    public float maxSpin;
    public Color startColor = Color.white;
    /// <summary>A second colour: each particle then starts in one of the two, at random (confetti of two colours).</summary>
    public Color? startColor2;
    /// <summary>The colour multiplier at the end of a life (alpha 0 fades out).</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Size multiplier over the normalised life 0..1 (none: constant).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Acceleration in metres per second², world frame.</summary>
    public Vector3 gravity = new(0f, -9.8f, 0f);
    /// <summary>Fraction of the velocity lost per second.</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius;
    public float coneAngle = 25f;
    public Vector3 boxSize = Vector3.One;
    public Texture2D? texture;

    Particle[] pool = Array.Empty<Particle>();
    int count;
    float cycleTime, emitCarry;
    bool playing;
    RandomStream random = new(0x9A47);
    MeshRenderer? quads;
    Mesh? mesh;

    public bool isPlaying => playing;
    /// <summary>Living particles.</summary>
    public int particleCount => count;
    public ReadOnlySpan<Particle> particles => pool.AsSpan(0, count);

    /// <summary>Restarts the particles' own random sequence (effects are then reproducible too).</summary>
    public void Seed(ulong seed) => random.Reseed(seed);

    protected internal override void Awake() => Allocate();

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    void Allocate()
    {
        int n = Math.Max(1, maxParticles);
        if (pool.Length == n) return;
        var old = pool;
        pool = new Particle[n];
        count = Math.Min(count, n);
        Array.Copy(old, pool, Math.Min(old.Length, count));
        mesh = null;
    }

    /// <summary>Starts a new emission cycle (living particles carry on).</summary>
    public void Play()
    {
        Allocate();
        playing = true;
        cycleTime = 0f;
        emitCarry = 0f;
        firedBursts = 0;
    }

    /// <summary>Stops emitting; living particles finish their lives, or vanish when <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        if (mesh != null) BuildQuads();
    }

    /// <summary>Emits <paramref name="n"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int n)
    {
        Allocate();
        for (int i = 0; i < n && count < pool.Length; i++) pool[count++] = NewParticle();
    }

    int firedBursts;

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds (the frame update does it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing) EmitFor(dt);
        Age(dt);
        if (Visible) BuildQuads();
    }

    void EmitFor(float dt)
    {
        float from = cycleTime;
        cycleTime += dt;
        // Bursts of this cycle whose time has come (each once per cycle, in list order).
        for (int i = firedBursts; i < bursts.Count; i++)
        {
            if (bursts[i].time > cycleTime) break;
            Emit(bursts[i].count);
            firedBursts = i + 1;
        }
        float until = MathF.Min(cycleTime, duration);
        if (until > from && rateOverTime > 0f)
        {
            emitCarry += (until - from) * rateOverTime;
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
        }
        if (cycleTime >= duration)
        {
            if (loop)
            {
                cycleTime -= duration;
                firedBursts = 0;
            }
            else playing = false;
        }
    }

    void Age(float dt)
    {
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (!p.alive)
            {
                // The last living particle takes the dead one's place.
                pool[i] = pool[--count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }

    Particle NewParticle()
    {
        var t = transform;
        var up = t.up;
        Vector3 start = t.position, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection();
                start += dir * shapeRadius * random.Value;
                break;
            case ParticleShape.Box:
                var local = new Vector3((random.Value - 0.5f) * boxSize.X, (random.Value - 0.5f) * boxSize.Y, (random.Value - 0.5f) * boxSize.Z);
                start = t.TransformPoint(local);
                dir = ConeDirection(up);
                break;
            default:
                float a = random.Range(0f, MathF.Tau), r = shapeRadius * MathF.Sqrt(random.Value);
                start = t.TransformPoint(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r));
                dir = ConeDirection(up);
                break;
        }
        var color = startColor2 is Color c2 && random.Value < 0.5f ? c2 : startColor;
        return new Particle
        {
            position = start,
            velocity = dir * random.Range(startSpeed.X, startSpeed.Y),
            lifetime = MathF.Max(1e-3f, random.Range(startLifetime.X, startLifetime.Y)),
            size = random.Range(startSize.X, startSize.Y),
            spin = maxSpin != 0f ? random.Range(-maxSpin, maxSpin) : 0f,
            rotation = random.Range(0f, 360f),
            color = color,
        };
    }

    Vector3 RandomDirection()
    {
        float z = random.Range(-1f, 1f), a = random.Range(0f, MathF.Tau), s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    // Uniform over the spherical cap within coneAngle of the axis.
    Vector3 ConeDirection(Vector3 axis)
    {
        float cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad);
        float z = random.Range(cosMax, 1f), a = random.Range(0f, MathF.Tau), s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return axis * z + side * (s * MathF.Cos(a)) + other * (s * MathF.Sin(a));
    }

    // ---- drawing: one quad per pool slot, facing the main camera; unused slots are collapsed ----

    void EnsureQuads()
    {
        if (mesh != null && Component.Exists(quads)) return;
        int n = pool.Length;
        mesh = new Mesh
        {
            name = name + " particles",
            dynamic = true,
            vertices = new Vector3[n * 4],
            normals = new Vector3[n * 4],
            uv = new Vector2[n * 4],
            colors = new Color32[n * 4],
            triangles = new int[n * 6],
        };
        for (int i = 0; i < n; i++)
        {
            int v = i * 4, k = i * 6;
            mesh.uv[v] = new Vector2(0f, 0f); mesh.uv[v + 1] = new Vector2(0f, 1f);
            mesh.uv[v + 2] = new Vector2(1f, 1f); mesh.uv[v + 3] = new Vector2(1f, 0f);
            mesh.triangles[k] = v; mesh.triangles[k + 1] = v + 1; mesh.triangles[k + 2] = v + 2;
            mesh.triangles[k + 3] = v; mesh.triangles[k + 4] = v + 2; mesh.triangles[k + 5] = v + 3;
        }
        if (!Component.Exists(quads))
        {
            // The quads are in world coordinates: their object sits at the origin, whatever this one does.
            var o = new SceneObject("Particles", null);
            o.persistent = sceneObject.persistent;
            quads = o.AddComponent<MeshRenderer>();
            quads.castShadows = false;
        }
        quads!.mesh = mesh;
        quads.material = new Material(Color.white)
        {
            name = "particles", unlit = true, transparent = true, doubleSided = true, mainTexture = texture,
        };
    }

    void BuildQuads()
    {
        EnsureQuads();
        var m = mesh!;
        var cam = Camera.main;
        Vector3 right = Vector3.UnitX, up = Vector3.UnitY, back = -Vector3.UnitZ;
        if (cam != null)
        {
            right = cam.transform.right;
            up = cam.transform.up;
            back = -cam.transform.forward;
        }
        var verts = m.vertices;
        var cols = m.colors!;
        var norms = m.normals;
        Color end = endColor;
        for (int i = 0; i < pool.Length; i++)
        {
            int v = i * 4;
            if (i >= count)
            {
                verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = Vector3.Zero;
                continue;
            }
            ref var p = ref pool[i];
            float life = p.age / p.lifetime;
            float size = p.size * (sizeOverLifetime != null ? sizeOverLifetime.Evaluate(life) : 1f) * 0.5f;
            float rad = p.rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var ax = (right * cs + up * sn) * size;
            var ay = (up * cs - right * sn) * size;
            verts[v] = p.position - ax - ay;
            verts[v + 1] = p.position - ax + ay;
            verts[v + 2] = p.position + ax + ay;
            verts[v + 3] = p.position + ax - ay;
            Color c = p.color;
            Color32 shade = Color.Lerp(c, c * end, life);
            cols[v] = cols[v + 1] = cols[v + 2] = cols[v + 3] = shade;
            norms[v] = norms[v + 1] = norms[v + 2] = norms[v + 3] = back;
        }
        if (quads != null)
        {
            quads.material.mainTexture = texture;
            quads.enabled = count > 0;
        }
        m.MarkChanged();
    }

    /// <summary>Switched off, the effect is gone: its particles with it.</summary>
    protected internal override void OnDisable()
    {
        playing = false;
        count = 0;
        if (Component.Exists(quads)) quads!.enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (Component.Exists(quads)) SceneObject.Destroy(quads!.sceneObject);
    }
}
