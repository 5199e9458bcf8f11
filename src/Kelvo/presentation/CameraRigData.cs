/*
 * Turns the camera's JSON settings into checked data and copies that data onto a camera rig. Load
 * reads the asset text and hands it to Parse; when either yields null it logs why and returns
 * Fallback, so its callers always get an object. Parse is the gate: it removes single bad settings
 * and targets, but rejects the whole file for a bad lens, smoothing, zoom or shake value. ApplyTo,
 * V and Curve do no checking of their own and rely on data that has passed Parse or comes from
 * Fallback.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The authored camera: the named settings, the three target weights, the lens, the zoom ratios and curves,
/// and the shake of a dunk. Read from assets/Camera/camera.json; a missing or broken file (or a broken entry)
/// is logged and replaced by a plain broadcast framing so the match can still be followed.
/// </summary>
public sealed class CameraRigData
{
    public const string PATH = "Camera/camera.json";

    /// <summary>
    /// Field names double as the JSON property names, matched by case, so renaming a field here
    /// makes existing files lose that value and fall back to the initializer.
    /// </summary>
    public sealed class SettingData
    {
        public string name = "";
        public float minX = -100f, maxX = 100f, minZ = -100f, maxZ = 100f;
        public float distance = 15f;
        /// <summary>
        /// Must hold exactly three finite numbers; Check drops the setting otherwise, because V
        /// indexes 0 to 2.
        /// </summary>
        public float[] rotation = { 0f, 0f, 0f };
        public bool orthographic;
        public float orthoSize = 4f;
    }

    public sealed class TargetData
    {
        public string name = "";
        public float weight = 1f;
    }

    /// <summary>One curve key: time, value, in-slope, out-slope.</summary>
    public sealed class KeyData
    {
        public float time, value, inTangent, outTangent;
    }

    public sealed class ShakeData
    {
        public float magnitude = 1f, roughness = 8f, fadeIn = 0.05f, fadeOut = 0.5f;
        public float[] posMultiply = { 1f, 1f, 1f };
        public float[] rotMultiply = { 1f, 1f, 1f };
    }

    /// <summary>
    /// These initializers are also the defaults for a file that omits a key, and Fallback keeps
    /// them for everything except settings and targets.
    /// </summary>
    public int version = 1;
    public float fieldOfView = 42f;
    public float nearClipPlane = 0.3f, farClipPlane = 200f;
    public float smoothTime = 0.1f, maxSpeed = 20f;
    public float zoomDistanceRatio = 0.6f, zoomPitchRatio = 0.2f;
    /// <summary>
    /// An empty list is valid and means the plain ease built by Curve.
    /// </summary>
    public List<KeyData> zoomDistanceCurve = new();
    public List<KeyData> zoomPitchCurve = new();
    public List<TargetData> targets = new();
    public List<SettingData> settings = new();
    /// <summary>
    /// ApplyTo does not copy the shake to the rig, so whoever starts a shake has to read it from
    /// here.
    /// </summary>
    public ShakeData shake = new();

    /// <summary>The names callers switch to.</summary>
    public static readonly string[] NAMES = { "TOP", "ACTION", "SIDE", "RETRO", "LOBBY", "TOURNAMENT" };

    /// <summary>What the game uses without its file: every name frames the court the same plain way.</summary>
    public static CameraRigData Fallback()
    {
        // One setting is made per entry of NAMES, so a name added there is covered here without
        // further work.
        var d = new CameraRigData();
        foreach (var n in NAMES)
            d.settings.Add(new SettingData { name = n, minX = -3f, maxX = 3f, minZ = -9f, maxZ = 9f, distance = 20f, rotation = new[] { 45f, 0f, 0f } });
        d.targets.Add(new TargetData { name = "ball", weight = 1f });
        d.targets.Add(new TargetData { name = "user", weight = 0.5f });
        d.targets.Add(new TargetData { name = "court", weight = 1f });
        return d;
    }

    public static CameraRigData Load(string path = PATH)
    {
        var text = Assets.LoadText(path);
        if (text == null)
        {
            Log.Warning("camera settings {0} are missing; using the plain framing", path);
            return Fallback();
        }
        // A null result always comes with a reason in problem, which the warning prints.
        var d = Parse(text, out var problem);
        if (d == null)
        {
            Log.Warning("camera settings {0} are broken ({1}); using the plain framing", path, problem);
            return Fallback();
        }
        return d;
    }

    /// <summary>Reads a camera file; unusable entries are dropped with a warning. Null with the reason when nothing usable is left.</summary>
    public static CameraRigData? Parse(string text, out string? problem)
    {
        CameraRigData? d;
        // Malformed text and unsupported types become a null result with a reason; any other
        // exception passes through to the caller.
        try { d = JsonSerializer.Deserialize(text, CameraJson.Default.CameraRigData); }
        catch (JsonException e) { problem = e.Message; return null; }
        catch (NotSupportedException e) { problem = e.Message; return null; }
        if (d == null) { problem = "empty document"; return null; }
        // A key left out keeps its initializer, but an explicit null in the JSON overwrites it, so
        // nulls are replaced before the code below dereferences these members.
        d.settings ??= new();
        d.targets ??= new();
        d.zoomDistanceCurve ??= new();
        d.zoomPitchCurve ??= new();
        d.shake ??= new ShakeData();
        if (!Positive(d.fieldOfView) || d.fieldOfView >= 180f) { problem = "fieldOfView must be between 0 and 180"; return null; }
        if (!Positive(d.nearClipPlane) || !Positive(d.farClipPlane) || d.farClipPlane <= d.nearClipPlane) { problem = "the clip planes must be positive and far beyond near"; return null; }
        if (!Positive(d.smoothTime) || !Positive(d.maxSpeed)) { problem = "smoothTime and maxSpeed must be positive"; return null; }
        // The pitch ratio may be zero or negative; only the distance ratio has to be positive.
        if (!Positive(d.zoomDistanceRatio) || !float.IsFinite(d.zoomPitchRatio)) { problem = "the zoom ratios must be finite (the distance ratio positive)"; return null; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Runs backwards so that RemoveAt shifts only entries already checked. With entries 0 to 3
        // where 1 and 3 are bad, 3 goes, 2 stays, 1 goes and old 2 slides into its place, then 0
        // is checked. It also keeps "#" + i equal to the position in the file.
        for (int i = d.settings.Count - 1; i >= 0; i--)
        {
            var s = d.settings[i];
            var why = s == null ? "empty entry" : Check(s);
            if (why != null)
            {
                Log.Warning("camera setting {0} dropped: {1}", s?.name ?? "#" + i, why);
                d.settings.RemoveAt(i);
            }
        }
        // Goes forwards, after the removals, so the warning falls on later usable duplicates. They
        // stay in the list, and names differing only in case count as different.
        for (int i = 0; i < d.settings.Count; i++)
            if (!seen.Add(d.settings[i].name)) Log.Warning("camera setting {0} is listed twice; the first one counts", d.settings[i].name);
        if (d.settings.Count == 0) { problem = "no usable setting"; return null; }
        // Removal here is silent, a weight of zero is allowed, and an empty list does not reject
        // the file.
        d.targets.RemoveAll(t => t == null || string.IsNullOrEmpty(t.name) || !float.IsFinite(t.weight) || t.weight < 0f);
        if (!CurveOk(d.zoomDistanceCurve) || !CurveOk(d.zoomPitchCurve)) { problem = "a zoom curve key is not finite"; return null; }
        var k = d.shake;
        if (!float.IsFinite(k.magnitude) || k.magnitude < 0f || !float.IsFinite(k.roughness) || k.roughness < 0f
            || !float.IsFinite(k.fadeIn) || k.fadeIn < 0f || !float.IsFinite(k.fadeOut) || k.fadeOut < 0f
            || !Vec(k.posMultiply) || !Vec(k.rotMultiply)) { problem = "the shake needs finite, non-negative numbers and two 3-number multipliers"; return null; }
        problem = null;
        return d;
    }

    /// <summary>
    /// Returns the first reason the setting is unusable, or null when it is fine. Equal min and max
    /// pass, giving a box of no width, and orthoSize matters only for an orthographic setting.
    /// </summary>
    static string? Check(SettingData s)
    {
        if (string.IsNullOrEmpty(s.name)) return "no name";
        if (!float.IsFinite(s.minX) || !float.IsFinite(s.maxX) || !float.IsFinite(s.minZ) || !float.IsFinite(s.maxZ) || s.minX > s.maxX || s.minZ > s.maxZ)
            return "the box needs finite bounds with min ≤ max";
        if (!Positive(s.distance)) return "distance must be positive";
        if (!Vec(s.rotation)) return "rotation needs three finite angles";
        if (s.orthographic && !Positive(s.orthoSize)) return "orthoSize must be positive";
        return null;
    }

    /// <summary>
    /// The IsFinite test is needed because positive infinity would pass f &gt; 0.
    /// </summary>
    static bool Positive(float f) => float.IsFinite(f) && f > 0f;
    static bool Vec(float[]? a) => a != null && a.Length == 3 && float.IsFinite(a[0]) && float.IsFinite(a[1]) && float.IsFinite(a[2]);

    static bool CurveOk(List<KeyData> keys)
    {
        foreach (var k in keys)
            if (k == null || !float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent)) return false;
        return true;
    }

    /// <summary>
    /// Needs at least three elements, or it throws.
    /// </summary>
    public static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>The authored curve, or a plain ease from 0 to 1 when none is given.</summary>
    public static AnimationCurve Curve(List<KeyData> keys)
    {
        if (keys.Count == 0) return AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var c = new AnimationCurve();
        foreach (var k in keys) c.AddKey(new Keyframe(k.time, k.value, k.inTangent, k.outTangent));
        return c;
    }

    /// <summary>Fills a rig with this data: settings, target weights (nodes come later), lens, zoom.</summary>
    public void ApplyTo(TargetCameraControl rig)
    {
        // Clearing first lets a second call replace the settings instead of appending to them. The
        // target loop below removes nothing, so targets absent from this data are left alone.
        rig.settings.Clear();
        foreach (var s in settings)
            rig.settings.Add(new TargetCameraControl.Setting
            {
                name = s.name, minX = s.minX, maxX = s.maxX, minZ = s.minZ, maxZ = s.maxZ,
                distance = s.distance, rotation = V(s.rotation), orthographic = s.orthographic, orthoSize = s.orthoSize,
            });
        foreach (var t in targets) rig.SetTarget(t.name, null).weight = t.weight;
        rig.smoothTime = smoothTime;
        rig.maxSpeed = maxSpeed;
        rig.zoomDistanceRatio = zoomDistanceRatio;
        rig.zoomPitchRatio = zoomPitchRatio;
        rig.zoomDistanceCurve = Curve(zoomDistanceCurve);
        rig.zoomPitchCurve = Curve(zoomPitchCurve);
        // A rig without a camera gets everything but the lens, so the lens values must be applied
        // again once cam is set.
        if (rig.cam != null)
        {
            rig.cam.fieldOfView = fieldOfView;
            rig.cam.nearClipPlane = nearClipPlane;
            rig.cam.farClipPlane = farClipPlane;
        }
    }
}

/// <summary>JSON of the camera file: plain public fields, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CameraRigData))]
internal sealed partial class CameraJson : JsonSerializerContext
{
}
