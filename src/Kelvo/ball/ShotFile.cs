using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>One event of a stored trajectory.</summary>
public sealed class ShotEventRecord
{
    public string name = "";
    public float time;
}

/// <summary>
/// One stored trajectory: its selection fields, its launch, its events and its samples as flat arrays (t: times;
/// p: x, y, z per sample; q: x, y, z, w per sample). The curves' slopes are smoothed from the samples on loading,
/// as the recorder smooths them.
/// </summary>
public sealed class ShotRecord
{
    public string name = "";
    public string type = nameof(ShootBallAnimation.Type.JUMPSHOT);
    public bool goalIn;
    public string kind = "";
    public bool catchAll;
    public float minDistance;
    public float maxDistance = 30f;
    public float angle;
    public float angleRange = 360f;
    public int weight = 1;
    public float[] simulatorRotation = { 0f, 0f, 0f, 1f };
    public float simulatorVelocity;
    public float[] simulatorAngularVelocity = { 0f, 0f, 0f };
    public List<ShotEventRecord> events = new();
    public float[] t = Array.Empty<float>();
    public float[] p = Array.Empty<float>();
    public float[] q = Array.Empty<float>();
}

/// <summary>A file of trajectories under "BallAnimations/".</summary>
public sealed class ShotFile
{
    public const int VERSION = 1;
    public int version = VERSION;
    public List<ShotRecord> animations = new();

    /// <summary>Reads a file; null with the reason when it cannot be read at all (single bad entries are skipped by the caller).</summary>
    public static ShotFile? Parse(string text, out string? problem)
    {
        ShotFile? f;
        try { f = JsonSerializer.Deserialize(text, ShotJson.Default.ShotFile); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        return Checked(f, out problem);
    }

    /// <summary>
    /// <see cref="Parse(string, out string?)"/> from the file's UTF-8 bytes, as loading reads it: a text of a megabyte
    /// would be turned back into bytes through a pooled buffer of three times its size that the pool then keeps.
    /// </summary>
    public static ShotFile? Parse(ReadOnlySpan<byte> utf8, out string? problem)
    {
        ShotFile? f;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..]; // a byte-order mark, as a text read would skip
        try { f = JsonSerializer.Deserialize(utf8, ShotJson.Default.ShotFile); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        return Checked(f, out problem);
    }

    static ShotFile? Checked(ShotFile? f, out string? problem)
    {
        if (f == null) { problem = "empty document"; return null; }
        if (f.version != VERSION) { problem = $"version {f.version}, expected {VERSION}"; return null; }
        problem = null;
        f.animations ??= new List<ShotRecord>();
        return f;
    }

    public string ToJson() => JsonSerializer.Serialize(this, ShotJson.Default.ShotFile);

    /// <summary>The text of a file holding <paramref name="animations"/>, one trajectory a line (readable diffs).</summary>
    public static string Write(IEnumerable<ShootBallAnimation> animations)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\"version\":").Append(VERSION).Append(",\"animations\":[\n");
        bool first = true;
        foreach (var a in animations)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(JsonSerializer.Serialize(FromAnimation(a), ShotJson.Default.ShotRecord));
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    /// <summary>The trajectory a record describes; null with the reason when it is malformed.</summary>
    public static ShootBallAnimation? ToAnimation(ShotRecord? r, out string? problem)
    {
        problem = null;
        if (r == null) { problem = "an empty entry"; return null; }
        if (!Enum.TryParse<ShootBallAnimation.Type>(r.type, false, out var type) || !Enum.IsDefined(type)) { problem = $"unknown type '{r.type}'"; return null; }
        var times = r.t ?? Array.Empty<float>();
        var pos = r.p ?? Array.Empty<float>();
        var rot = r.q ?? Array.Empty<float>();
        if (times.Length == 0 || pos.Length != times.Length * 3 || rot.Length != times.Length * 4) { problem = "its sample arrays do not agree"; return null; }
        if (r.simulatorRotation is not { Length: 4 } || r.simulatorAngularVelocity is not { Length: 3 }) { problem = "a bad launch"; return null; }
        var a = new ShootBallAnimation
        {
            name = r.name ?? "",
            type = type,
            goalIn = r.goalIn,
            kind = r.kind ?? "",
            catchAll = r.catchAll,
            minDistance = r.minDistance,
            maxDistance = r.maxDistance,
            angle = r.angle,
            angleRange = r.angleRange,
            weight = r.weight,
            simulatorRotation = new Quaternion(r.simulatorRotation[0], r.simulatorRotation[1], r.simulatorRotation[2], r.simulatorRotation[3]),
            simulatorVelocity = r.simulatorVelocity,
            simulatorAngularVelocity = new Vector3(r.simulatorAngularVelocity[0], r.simulatorAngularVelocity[1], r.simulatorAngularVelocity[2]),
        };
        float last = float.NegativeInfinity;
        for (int i = 0; i < times.Length; i++)
        {
            float ti = times[i];
            if (!float.IsFinite(ti) || ti <= last) { problem = "its sample times do not rise"; return null; }
            last = ti;
        }
        // The record's own arrays are the trajectory's samples from now on (kept for the whole run, no copies).
        a.SetSamples(new BallSamples(times, pos, rot));
        foreach (var e in r.events ?? new List<ShotEventRecord>())
        {
            if (e == null || string.IsNullOrEmpty(e.name) || !float.IsFinite(e.time)) { problem = "a bad event"; return null; }
            a.AddEvent(e.time, e.name);
        }
        problem = a.Validate();
        if (problem != null) return null;
        a.Seal();
        return a;
    }

    /// <summary>The record of a trajectory, its numbers rounded (millimetres, thousandths of a quaternion and of a second).</summary>
    public static ShotRecord FromAnimation(ShootBallAnimation a)
    {
        int n = a.posCurve.NumKeys();
        var r = new ShotRecord
        {
            name = a.name,
            type = a.type.ToString(),
            goalIn = a.goalIn,
            kind = a.kind,
            catchAll = a.catchAll,
            minDistance = Round(a.minDistance, 2),
            maxDistance = Round(a.maxDistance, 2),
            angle = Round(a.angle, 2),
            angleRange = Round(a.angleRange, 2),
            weight = a.weight,
            simulatorRotation = new[] { Round(a.simulatorRotation.X, 5), Round(a.simulatorRotation.Y, 5), Round(a.simulatorRotation.Z, 5), Round(a.simulatorRotation.W, 5) },
            simulatorVelocity = Round(a.simulatorVelocity, 4),
            simulatorAngularVelocity = new[] { Round(a.simulatorAngularVelocity.X, 3), Round(a.simulatorAngularVelocity.Y, 3), Round(a.simulatorAngularVelocity.Z, 3) },
            t = new float[n],
            p = new float[3 * n],
            q = new float[4 * n],
        };
        for (int i = 0; i < n; i++)
        {
            r.t[i] = Round(a.posCurve.x[i].time, 3);
            var p = a.posCurve.GetKey(i);
            r.p[3 * i] = Round(p.X, 3); r.p[3 * i + 1] = Round(p.Y, 3); r.p[3 * i + 2] = Round(p.Z, 3);
            var q = Quaternion.Normalize(a.rotCurve.GetKey(i));
            // One hemisphere from sample to sample, so the curves between samples turn the short way.
            if (i > 0 && r.q[4 * i - 4] * q.X + r.q[4 * i - 3] * q.Y + r.q[4 * i - 2] * q.Z + r.q[4 * i - 1] * q.W < 0f) q = -q;
            r.q[4 * i] = Round(q.X, 3); r.q[4 * i + 1] = Round(q.Y, 3); r.q[4 * i + 2] = Round(q.Z, 3); r.q[4 * i + 3] = Round(q.W, 3);
        }
        foreach (var e in a.events) r.events.Add(new ShotEventRecord { name = e.name, time = Round(e.time, 3) });
        return r;
    }

    static float Round(float v, int digits) => (float)Math.Round(v, digits, MidpointRounding.ToEven);
}

/// <summary>JSON of the trajectory files: plain public fields, compact.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = false,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ShotFile))]
[JsonSerializable(typeof(ShotRecord))]
internal sealed partial class ShotJson : JsonSerializerContext
{
}
