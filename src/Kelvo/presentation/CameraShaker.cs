using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One shake of the camera: smooth noise per axis whose strength rises over the fade-in, then dies away over the
/// fade-out. <see cref="magnitude"/> is the peak strength, <see cref="roughness"/> how many noise swings a second;
/// the position influence turns strength into metres per axis, the rotation influence into degrees per axis.
/// </summary>
public sealed class CameraShakeInstance
{
    public float magnitude, roughness, fadeInDuration, fadeOutDuration;
    public Vector3 positionInfluence = Vector3.One;
    public Vector3 rotationInfluence = Vector3.One;
    /// <summary>Seconds since the shake started.</summary>
    public float age;
    /// <summary>Noise time (advances by roughness per second).</summary>
    float tick;
    int seed;

    public bool isActive { get; private set; }

    /// <summary>Strength now, 0..1: up over the fade-in, down over the fade-out, 0 once done.</summary>
    public float envelope
    {
        get
        {
            if (!isActive) return 0f;
            if (age < fadeInDuration) return Mathf.SmoothStep(0f, 1f, age / fadeInDuration);
            float outT = age - fadeInDuration;
            if (fadeOutDuration <= 0f || outT >= fadeOutDuration) return 0f;
            return Mathf.SmoothStep(1f, 0f, outT / fadeOutDuration);
        }
    }

    internal void Start(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        this.magnitude = magnitude;
        this.roughness = roughness;
        fadeInDuration = MathF.Max(0f, fadeIn);
        fadeOutDuration = MathF.Max(0f, fadeOut);
        positionInfluence = Vector3.One;
        rotationInfluence = Vector3.One;
        age = 0f;
        // The noise starts at a random place, drawn from the game's one random source (so runs replay).
        tick = Rand.Range(0f, 1000f);
        seed = Rand.Range(0, int.MaxValue);
        isActive = true;
    }

    internal void Stop() => isActive = false;

    /// <summary>Advances the shake and adds its offsets; it ends itself when the fade-out is over.</summary>
    internal void Step(float deltaTime, ref Vector3 position, ref Vector3 rotation)
    {
        if (!isActive) return;
        age += deltaTime;
        tick += deltaTime * roughness;
        float e = envelope;
        if (e <= 0f && age >= fadeInDuration)
        {
            isActive = false;
            return;
        }
        float a = magnitude * e;
        var n = new Vector3(Noise(tick, 0), Noise(tick, 1), Noise(tick, 2));
        var m = new Vector3(Noise(tick, 3), Noise(tick, 4), Noise(tick, 5));
        position += n * a * positionInfluence;
        rotation += m * a * rotationInfluence;
    }

    /// <summary>Smooth value noise in -1..1 along one channel.</summary>
    float Noise(float t, int channel)
    {
        float f = MathF.Floor(t);
        int i = (int)f;
        float u = t - f;
        u = u * u * (3f - 2f * u);
        float a = Lattice(i, channel), b = Lattice(i + 1, channel);
        return a + (b - a) * u;
    }

    float Lattice(int i, int channel)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)(channel + 1) * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }
}

/// <summary>
/// Shakes the object it sits on (the camera at the end of the rig) by writing the sum of the running shakes
/// into its local position and rotation; at rest both are zero. Shakes come from a fixed pool, so shaking
/// allocates nothing once the game runs.
/// </summary>
public sealed class CameraShaker : Component
{
    public override int executionOrder => ExecutionOrder.CAMERA;

    public const int MAX_SHAKES = 8;
    readonly CameraShakeInstance[] pool = new CameraShakeInstance[MAX_SHAKES];
    /// <summary>Offsets written in the last frame (position metres, rotation degrees).</summary>
    public Vector3 shakePosition, shakeRotation;

    public CameraShaker()
    {
        for (int i = 0; i < pool.Length; i++) pool[i] = new CameraShakeInstance();
    }

    /// <summary>Starts one shake; when all are busy, the oldest gives way.</summary>
    public CameraShakeInstance ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        CameraShakeInstance? pick = null;
        for (int i = 0; i < pool.Length; i++)
        {
            var s = pool[i];
            if (!s.isActive) { pick = s; break; }
            if (pick == null || s.age > pick.age) pick = s;
        }
        pick!.Start(magnitude, roughness, fadeInTime, fadeOutTime);
        return pick;
    }

    public int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < pool.Length; i++) if (pool[i].isActive) n++;
            return n;
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < pool.Length; i++) pool[i].Stop();
    }

    protected override void LateUpdate() => Step(Time.deltaTime);

    public void Step(float deltaTime)
    {
        var p = Vector3.Zero;
        var r = Vector3.Zero;
        for (int i = 0; i < pool.Length; i++) pool[i].Step(deltaTime, ref p, ref r);
        shakePosition = p;
        shakeRotation = r;
        transform.localPosition = p;
        transform.localRotation = Quat.Euler(r);
    }

    protected override void OnDisable()
    {
        StopAll();
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
    }
}
