using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One action animation as the actions see it: the clip, its last frame, the animator state that plays it, the
/// root's motion over time (which the motor follows) and named moments with where the body's key points are
/// at each. Frames and times are the clip's own (30 frames a second); the animator plays clips at
/// <see cref="CharacterAnimator.DEFAULT_SPEED"/> times that rate unless an action changes its speed.
/// Records are generated data under "Animations/Actions/NAME.json", loaded with <see cref="Load"/>.
/// </summary>
public class CharacterAnimation : IRootMotion
{
    public const float FRAME_RATE = 30f;
    public const string FOLDER = "Animations/Actions";

    /// <summary>A named moment: its frame and the root, hip and hand-ball positions then, in the animation's own space.</summary>
    public sealed class Event
    {
        public string name = "";
        public float frame;
        public Vector3 root;
        public Vector3 hips;
        public Vector3 rball;
        public Vector3 lball;

        public float time => frame / FRAME_RATE;

        public override string ToString() => $"{name}@{frame:0.#}";
    }

    public AnimationClip? clip;
    public float endFrame;
    public string animatorState = "";
    public Vector3Curve rootPosition = new();
    public QuaternionCurve rootRotation = new();
    public List<Event> events = new();

    /// <summary>The record's name (its file name).</summary>
    public string name = "";
    /// <summary>The animator layer its state is on.</summary>
    public int layer;

    public float duration => endFrame / FRAME_RATE;

    public Event? GetEvent(string eventName)
    {
        for (int i = 0; i < events.Count; i++)
            if (events[i].name == eventName) return events[i];
        return null;
    }

    public Event? GetEvent(int i) => i >= 0 && i < events.Count ? events[i] : null;

    public Event? ballOut => GetEvent("ball_out");
    public Event? jump => GetEvent("jump");
    public Event? landing => GetEvent("landing");

    Vector3Curve? IRootMotion.rootMotionCurve => rootPosition;

    public override string ToString() => $"{GetType().Name}({name} -> {animatorState}, {endFrame} frames, {events.Count} events)";

    // ---- loading ----

    static readonly Dictionary<string, CharacterAnimation?> cache = new(StringComparer.Ordinal);

    /// <summary>Forgets loaded records (after the files were regenerated, or in tests).</summary>
    public static void ClearCache() => cache.Clear();

    /// <summary>The record named <paramref name="recordName"/>, loaded once; null (logged) when it is missing or broken.</summary>
    public static CharacterAnimation? Load(string recordName)
    {
        if (string.IsNullOrEmpty(recordName) || recordName.AsSpan().IndexOfAny('/', '\\') >= 0 || recordName.Contains(".."))
        {
            Log.Error("bad character animation name: '{0}'", recordName);
            return null;
        }
        if (cache.TryGetValue(recordName, out var r)) return r;
        string path = FOLDER + "/" + recordName + ".json";
        r = Parse(Assets.LoadText(path), path);
        cache[recordName] = r;
        return r;
    }

    /// <summary>The record, when it is a dunk; null (logged) otherwise.</summary>
    public static DunkAnimation? LoadDunk(string recordName)
    {
        var r = Load(recordName);
        if (r == null) return null;
        if (r is DunkAnimation d) return d;
        Log.Error("character animation {0} is not a dunk", recordName);
        return null;
    }

    /// <summary>
    /// Builds a record from its file text. Broken JSON, wrong array sizes or unsorted curve times give null and an
    /// error naming the file; a clip that cannot be found leaves <see cref="clip"/> null with a warning (the
    /// timings and points stay usable).
    /// </summary>
    public static CharacterAnimation? Parse(string? text, string source)
    {
        if (text == null) { Log.Error("character animation missing: {0}", source); return null; }
        CharacterAnimationData? d;
        try { d = JsonSerializer.Deserialize(text, CharacterAnimationJson.Default.CharacterAnimationData); }
        catch (JsonException e) { Log.Error("character animation broken: {0} ({1})", source, e.Message); return null; }
        if (d == null) { Log.Error("character animation empty: {0}", source); return null; }
        return FromData(d, source);
    }

    public static CharacterAnimation? FromData(CharacterAnimationData d, string source)
    {
        if (!(d.endFrame >= 0f) || string.IsNullOrEmpty(d.animatorState))
        {
            Log.Error("character animation {0}: needs an animator state and an end frame of 0 or more", source);
            return null;
        }
        CharacterAnimation r;
        if (d.dunk != null)
            r = new DunkAnimation
            {
                minDistance = d.dunk.minDistance, maxDistance = d.dunk.maxDistance, minVelocity = d.dunk.minVelocity,
                angle = d.dunk.angle, jumpHeight = d.dunk.jumpHeight,
            };
        else r = new CharacterAnimation();
        r.name = d.name ?? "";
        r.endFrame = d.endFrame;
        r.animatorState = d.animatorState;
        r.layer = d.layer;
        if (!ReadCurve(d.rootPosition, 3, source, "rootPosition", (t, v) => r.rootPosition.AddKey(t, new Vector3(v[0], v[1], v[2])))) return null;
        if (!ReadCurve(d.rootRotation, 4, source, "rootRotation", (t, v) => r.rootRotation.AddKey(t, new Quaternion(v[0], v[1], v[2], v[3])))) return null;
        // the samples are the clip's frames: straight lines between them, as the animator plays them
        AnimationCurveEx.LinearTangents(r.rootPosition.x); AnimationCurveEx.LinearTangents(r.rootPosition.y); AnimationCurveEx.LinearTangents(r.rootPosition.z);
        AnimationCurveEx.LinearTangents(r.rootRotation.x); AnimationCurveEx.LinearTangents(r.rootRotation.y);
        AnimationCurveEx.LinearTangents(r.rootRotation.z); AnimationCurveEx.LinearTangents(r.rootRotation.w);
        foreach (var e in d.events ?? new())
        {
            if (e == null || string.IsNullOrEmpty(e.name) || !(e.frame >= 0f) || !Vec(e.root, out var root) || !Vec(e.hips, out var hips)
                || !Vec(e.rball, out var rball) || !Vec(e.lball, out var lball))
            {
                Log.Error("character animation {0}: event '{1}' needs a name, a frame and four points of 3 numbers", source, e?.name);
                return null;
            }
            r.events.Add(new Event { name = e.name, frame = e.frame, root = root, hips = hips, rball = rball, lball = lball });
        }
        if (!string.IsNullOrEmpty(d.clip))
        {
            string clipPath = "Animations/" + d.clip + ".clip.json";
            if (d.clip.IndexOfAny(new[] { '/', '\\' }) < 0 && Assets.Exists(clipPath)) r.clip = AnimationAssets.LoadClip(clipPath);
            if (r.clip == null) Log.Warning("character animation {0}: clip '{1}' not found", source, d.clip);
        }
        return r;
    }

    static bool Vec(float[]? a, out Vector3 v)
    {
        v = default;
        if (a is not { Length: 3 }) return false;
        v = new Vector3(a[0], a[1], a[2]);
        return true;
    }

    static bool ReadCurve(CurveSamplesData? c, int width, string source, string what, Action<float, float[]> add)
    {
        if (c == null) return true;
        var times = c.times ?? Array.Empty<float>();
        var values = c.values ?? Array.Empty<float>();
        if (values.Length != times.Length * width)
        {
            Log.Error("character animation {0}: {1} has {2} times but {3} numbers (needs {4} each)", source, what, times.Length, values.Length, width);
            return false;
        }
        var v = new float[width];
        for (int i = 0; i < times.Length; i++)
        {
            if (i > 0 && !(times[i] > times[i - 1]))
            {
                Log.Error("character animation {0}: {1} times must rise (at key {2})", source, what, i);
                return false;
            }
            Array.Copy(values, i * width, v, 0, width);
            add(times[i], v);
        }
        return true;
    }
}

/// <summary>A dunk: an action animation with the conditions under which the dunk is chosen.</summary>
public sealed class DunkAnimation : CharacterAnimation
{
    public float minDistance = 1f;
    public float maxDistance = 4f;
    public float minVelocity = 0f;
    public float angle = 90f;
    public float jumpHeight = 1f;

    /// <summary>Where the ball is released, in the animation's space (the right-hand ball point of "ball_out").</summary>
    public Vector3 target => ballOut?.rball ?? Vector3.Zero;
}

// ---- file form (Animations/Actions/NAME.json) ----
//   { "format": 1, "name": "dunk01", "clip": "dunk01", "endFrame": 42, "animatorState": "dunk01", "layer": 0,
//     "rootPosition": { "times": [..], "values": [x, y, z, ...] }, "rootRotation": { "times": [..], "values": [x, y, z, w, ...] },
//     "events": [ { "name": "ball_out", "frame": 22, "root": [3], "hips": [3], "rball": [3], "lball": [3] } ],
//     "dunk": { "minDistance": 1, "maxDistance": 4, "minVelocity": 0, "angle": 90, "jumpHeight": 1 } }   (dunks only)
// Times are seconds of the clip; points are metres in the animation's own space (the body's frame at the start,
// floor at y = 0, facing +z) for a body of the reference height.

public sealed class CharacterAnimationData
{
    public int format = 1;
    public string name = "";
    public string clip = "";
    public float endFrame;
    public string animatorState = "";
    public int layer;
    public CurveSamplesData? rootPosition;
    public CurveSamplesData? rootRotation;
    public List<CharacterAnimationEventData>? events;
    public DunkData? dunk;
}

public sealed class CurveSamplesData
{
    public float[] times = Array.Empty<float>();
    public float[] values = Array.Empty<float>();
}

public sealed class CharacterAnimationEventData
{
    public string name = "";
    public float frame;
    public float[] root = new float[3];
    public float[] hips = new float[3];
    public float[] rball = new float[3];
    public float[] lball = new float[3];
}

public sealed class DunkData
{
    public float minDistance = 1f;
    public float maxDistance = 4f;
    public float minVelocity;
    public float angle = 90f;
    public float jumpHeight = 1f;
}

/// <summary>JSON of the character animation records (fields in declaration order).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(CharacterAnimationData))]
public sealed partial class CharacterAnimationJson : JsonSerializerContext
{
}
