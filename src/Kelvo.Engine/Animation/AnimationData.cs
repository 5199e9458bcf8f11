using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Engine;

// The files of the animation system, as stored under assets/. All are JSON, read and written through
// AnimationJson below; unknown keys are ignored and missing keys keep the defaults written here.
// Vectors are flat float arrays: a position is [x, y, z], a rotation a quaternion [x, y, z, w], and a
// track of n samples is 3n or 4n numbers, sample after sample. Frames count at frameRate (30) per second.
//
// Skeleton (Characters/skeleton.json):
//   { "format": 1, "name": "...", "bones": [ { "name": "ORG-hips", "parent": "root", "position": [..3],
//     "rotation": [..4], "human": "Hips" }, ... ] }
//   Parents are listed before their children; the first bone has no parent. Position and rotation are
//   the rest pose relative to the parent. "human" names a HumanBodyBones member (or is absent). Bones
//   without a mesh (ball.R, rfoot.nub ...) are plain points of the skeleton.
//
// Clip (Animations/NAME.clip.json):
//   { "format": 1, "name": "run_fwd", "frameRate": 30, "frames": 27, "loop": true,
//     "root": { "positions": [...], "rotations": [...] },          // optional, frames + 1 samples each
//     "bones": [ { "bone": "ORG-thigh.L", "rotations": [...], "positions": [...] }, ... ],
//     "curves": [ { "name": "ik", "values": [...] } ],             // frames + 1 samples
//     "events": [ { "time": 0.5, "function": "OnAnimEvent", "parameter": "ball_out" } ] }
//   "frames" counts intervals, so every track holds frames + 1 samples and the clip lasts frames / frameRate
//   seconds; a looping clip's last sample equals its first. Rotations are the bones' local rotations; a
//   bone without positions keeps its rest position. The root track is the motion of the whole body in
//   the clip's own space (the character's frame at the clip's start): it is what root motion reads.
//
// Controller (Animations/NAME.controller.json):
//   { "format": 1, "name": "...", "parameters": [ { "name": "velocity.x", "value": 0 } ],
//     "layers": [ { "name": "base", "weight": 1, "blending": "override" | "additive",
//                   "mask": [bone names] or absent (= every bone), "defaultState": "move",
//                   "states": [ { "name": "move", "speed": 1, "speedParameter": null, "loop": null,
//                                 "motion": MOTION, "behaviours": [ { "type": "LookAround", "fields": { "k": "v" } } ] } ] } ] }
//   MOTION is { "clip": "idle" } or a blend tree { "blend": "1d" | "2d" | "2dcartesian", "x": "param",
//   "y": "param", "children": [ { "motion": MOTION, "threshold": t, "position": [x, y], "sync": true } ] }.
//   Clips are found beside the controller as CLIP.clip.json. Float curves of the clips drive the parameter
//   of the same name (declared or not).
//
// Body (Characters/NAME.body.json):
//   { "format": 1, "name": "...", "textureWidth": 2048, "textureHeight": 1536,
//     "materials": [ { "name": "skin", "color": "#RRGGBB", "glossiness": 0.2, "region": "HEAD",
//                      "pattern": { "type": "stripes", "count": 10, "colorA": "#..", "colorB": "#.." } } ],
//     "parts": [ { "name": "body", "bone": "ORG-chest", "material": "jersey",
//                  "vertices": [...], "normals": [...], "uv": [...], "triangles": [...] } ],
//     "regions": [ { "id": "UPPER", "x": 0, "y": 0, "width": 512, "height": 512 } ],
//     "joints": [ { "bone": "ORG-forearm.R", "radius": 0.07 } ] }                  // optional
//   Vertices and normals are in the bone's local frame (rigid binding). UVs address the body texture whose
//   rectangles "regions" lists (top-left origin, texels). Triangles wind clockwise seen from the front.
//   "joints" softens joints when the body is drawn as one skinned mesh: vertices within the radius of the
//   bone's origin, on the bone's pieces or on those of the nearest bone above it that has pieces, follow
//   both bones, half and half at the joint itself.

public sealed class SkeletonData
{
    public int format = 1;
    public string name = "";
    public List<BoneData> bones = new();
}

public sealed class BoneData
{
    public string name = "";
    public string? parent;
    public float[] position = new float[3];
    public float[] rotation = { 0, 0, 0, 1 };
    public string? human;
}

public sealed class ClipData
{
    public int format = 1;
    public string name = "";
    public float frameRate = 30f;
    public int frames;
    public bool loop;
    public RootTrackData? root;
    public List<BoneTrackData> bones = new();
    public List<CurveData>? curves;
    public List<EventData>? events;
}

public sealed class RootTrackData
{
    public float[]? positions;
    public float[]? rotations;
}

public sealed class BoneTrackData
{
    public string bone = "";
    public float[]? rotations;
    public float[]? positions;
}

public sealed class CurveData
{
    public string name = "";
    public float[] values = Array.Empty<float>();
}

public sealed class EventData
{
    public float time;
    public string function = "OnAnimEvent";
    public string parameter = "";
}

public sealed class ControllerData
{
    public int format = 1;
    public string name = "";
    public List<ParameterData> parameters = new();
    public List<LayerData> layers = new();
}

public sealed class ParameterData
{
    public string name = "";
    public float value;
}

public sealed class LayerData
{
    public string name = "";
    public float weight = 1f;
    public string blending = "override";
    public List<string>? mask;
    public string? defaultState;
    public List<StateData> states = new();
}

public sealed class StateData
{
    public string name = "";
    public float speed = 1f;
    public string? speedParameter;
    public bool? loop;
    public MotionData? motion;
    public List<BehaviourData>? behaviours;
}

public sealed class MotionData
{
    public string? clip;
    public string? blend;
    public string? x;
    public string? y;
    public List<ChildMotionData>? children;
}

public sealed class ChildMotionData
{
    public MotionData? motion;
    public float threshold;
    public float[]? position;
    public bool sync = true;
}

public sealed class BehaviourData
{
    public string type = "";
    public SortedDictionary<string, string>? fields;
}

public sealed class BodyData
{
    public int format = 1;
    public string name = "";
    public int textureWidth;
    public int textureHeight;
    public List<BodyMaterialData> materials = new();
    public List<BodyPartData> parts = new();
    /// <summary>
    /// The distant version of the parts (fewer triangles, the same names, bones and texture coordinates), drawn where
    /// a body is small on screen and into the shadows. Optional; a part missing here is left out of that version.
    /// </summary>
    public List<BodyPartData>? lod;
    /// <summary>
    /// The shadow version of the parts (coarser still, the same names, bones and weights, no texture coordinates), drawn
    /// only into the shadow mask. Optional; without it the shadows use the distant version.
    /// </summary>
    public List<BodyPartData>? shadow;
    public List<BodyRegionData>? regions;
    /// <summary>Joints drawn soft: near the named bone's origin its pieces and its parent's bend together.</summary>
    public List<BodyJointData>? joints;
}

public sealed class BodyJointData
{
    /// <summary>The bone whose origin is the joint (its pieces blend with the nearest bone above that carries pieces).</summary>
    public string bone = "";
    /// <summary>How far from the joint, metres, the blend reaches.</summary>
    public float radius = 0.06f;
}

public sealed class BodyMaterialData
{
    public string name = "";
    public string color = "#FFFFFF";
    public float glossiness = 0.2f;
    public string? region;
    public PatternData? pattern;
}

public sealed class PatternData
{
    public string type = "stripes";
    public int count = 8;
    public string colorA = "#000000";
    public string colorB = "#FFFFFF";
}

public sealed class BodyPartData
{
    public string name = "";
    public string bone = "";
    public string material = "";
    public float[] vertices = Array.Empty<float>();
    public float[] normals = Array.Empty<float>();
    public float[]? uv;
    public int[] triangles = Array.Empty<int>();
    /// <summary>
    /// Optional skinning: the bones the part's vertices follow (the part's own bone first), and per vertex four
    /// indices into that list with four weights in 255ths adding up to 255. Without them the part follows its bone
    /// rigidly. Vertices are still given in the part's bone frame at rest.
    /// </summary>
    public string[]? skinBones;
    public int[]? skinIndices;
    public int[]? skinWeights;
}

public sealed class BodyRegionData
{
    public string id = "";
    public int x, y, width, height;
}

/// <summary>JSON of the skeleton, clip, controller and body files (fields in declaration order).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    Converters = new[] { typeof(FloatArrayConverter), typeof(IntArrayConverter) })]
[JsonSerializable(typeof(SkeletonData))]
[JsonSerializable(typeof(ClipData))]
[JsonSerializable(typeof(ControllerData))]
[JsonSerializable(typeof(BodyData))]
public sealed partial class AnimationJson : JsonSerializerContext
{
    static AnimationJson? indented;

    /// <summary>The same context writing indented JSON (skeleton and controller files, meant to be read by people).</summary>
    public static AnimationJson Indented => indented ??= new AnimationJson(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    });

    /// <summary>Parses a file's text; null (with an error naming the file) when it is not valid JSON of that shape.</summary>
    public static T? Parse<T>(string? text, string source, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        if (text == null) { Log.Error("animation data missing: {0}", source); return null; }
        try
        {
            var v = JsonSerializer.Deserialize(text, info);
            if (v == null) Log.Error("animation data empty: {0}", source);
            return v;
        }
        catch (JsonException e)
        {
            Log.Error("animation data broken: {0} ({1})", source, e.Message);
            return null;
        }
    }
}
