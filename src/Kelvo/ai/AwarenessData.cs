/*
 * Loads court awareness tuning from JSON and falls back to the field initialisers when the file
 * can't be used. Get caches one instance, filled by Load, which reads the text and hands it to
 * Parse for decoding and checking. A world reset drops that instance, so the next Get reads the
 * file again. BuildEggCurve then turns the checked key list into an engine curve.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The authored sizes of court awareness: the radar's two shot-interference sectors, the half-angle of its
/// path-to-rim cone and the CQS egg curve. Read from assets/Court/awareness.json; a missing or broken file is
/// logged and replaced by the same values built in.
/// </summary>
public sealed class AwarenessData
{
    public const string PATH = "Court/awareness.json";

    public sealed class ArcData
    {
        public float halfAngle, radius;
    }

    public sealed class KeyData
    {
        public float time, value, inTangent, outTangent;
    }

    public int version = 1;
    public ArcData shootInterfere1 = new() { halfAngle = 50f, radius = 1.6f };
    public ArcData shootInterfere2 = new() { halfAngle = 110f, radius = 0.9f };
    public float pathToRimHalfAngle = 20f;
    public List<KeyData> eggCurve = new()
    {
        new() { time = 0f, value = 1.5f },
        new() { time = 0.5f, value = 1.0f, inTangent = -1.5f, outTangent = -1.5f },
        new() { time = 1f, value = 0.5f },
    };

    static AwarenessData? loaded;

    static AwarenessData() => World.Resetting += () => loaded = null;

    /// <summary>The file's values, read once per world.</summary>
    public static AwarenessData Get() => loaded ??= Load();

    /// <summary>
    /// A failed load still returns an object, which Get caches, so through Get the warning appears
    /// once per world.
    /// </summary>
    public static AwarenessData Load(string path = PATH)
    {
        var text = Assets.LoadText(path);
        if (text == null)
        {
            Log.Warning("court awareness {0} is missing; using the built-in sectors", path);
            return new AwarenessData();
        }
        var d = Parse(text, out var problem);
        if (d == null)
        {
            Log.Warning("court awareness {0} is broken ({1}); using the built-in sectors", path, problem);
            return new AwarenessData();
        }
        return d;
    }

    /// <summary>
    /// Returns null with the reason in problem, or the data with problem null. Only JsonException
    /// is caught.
    /// </summary>
    public static AwarenessData? Parse(string text, out string? problem)
    {
        problem = null;
        AwarenessData? d;
        try { d = JsonSerializer.Deserialize(text, AwarenessJson.Default.AwarenessData); }
        catch (JsonException e) { problem = e.Message; return null; }
        if (d == null) { problem = "empty"; return null; }
        // A sector left out of the JSON keeps its initialiser; an explicit null lands here. A
        // sector that is present replaces the built-in one whole, so giving only radius leaves
        // halfAngle at 0.
        if (d.shootInterfere1 == null || d.shootInterfere2 == null) { problem = "a shot-interference sector is missing"; return null; }
        if (d.eggCurve == null || d.eggCurve.Count == 0) { problem = "the egg curve has no keys"; return null; }
        // Written as a negated comparison so that NaN is rejected along with zero and negatives.
        for (int i = 0; i < d.eggCurve.Count; i++)
            if (!(d.eggCurve[i].value > 0f)) { problem = $"egg curve key {i} must be above 0"; return null; }
        return d;
    }

    /// <summary>
    /// Makes a new curve on each call, adding keys in list order.
    /// </summary>
    public AnimationCurve BuildEggCurve()
    {
        var c = new AnimationCurve();
        foreach (var k in eggCurve) c.AddKey(new Keyframe(k.time, k.value, k.inTangent, k.outTangent));
        return c;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AwarenessData))]
public sealed partial class AwarenessJson : JsonSerializerContext
{
}
