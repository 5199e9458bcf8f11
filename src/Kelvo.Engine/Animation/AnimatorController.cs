using System.Numerics;

namespace Kelvo.Engine;

/// <summary>What a state plays: one clip or a blend tree of motions.</summary>
public abstract class Motion
{
    public abstract bool isLooping { get; }
    /// <summary>Seconds of one play at speed 1 for the given parameter values.</summary>
    public abstract float Length(float[] parameters);
}

public sealed class ClipMotion : Motion
{
    public readonly AnimationClip clip;
    /// <summary>Parameter index driven by each of the clip's curves (-1 none).</summary>
    internal int[] curveSlots = Array.Empty<int>();
    public ClipMotion(AnimationClip clip) { this.clip = clip; }
    public override bool isLooping => clip.loop;
    public override float Length(float[] parameters) => clip.length;
}

public enum BlendTreeType
{
    /// <summary>One parameter; children by threshold, the two neighbours blended linearly.</summary>
    Simple1D,
    /// <summary>
    /// Two parameters read as a direction and a speed (locomotion): children at the origin and on spokes
    /// (directions); the input's angle blends the two neighbouring spokes, its length blends along each spoke.
    /// </summary>
    Directional2D,
    /// <summary>Two independent parameters; gradient-band weights over the children's positions.</summary>
    Cartesian2D,
}

/// <summary>
/// Blends child motions by one or two parameters. Children flagged <see cref="Child.sync"/> share the tree's
/// normalised time (their lengths are averaged by weight, so cycles of different lengths stay in step);
/// the others run on their own clock (a long idle breathing clip under a short turning step, say).
/// </summary>
public sealed class BlendTree : Motion
{
    public struct Child
    {
        public Motion motion;
        public float threshold;
        public Vector2 position;
        public bool sync;
    }

    public readonly BlendTreeType type;
    public readonly string parameterX, parameterY;
    internal int px = -1, py = -1;
    public readonly Child[] children;
    internal readonly float[] weights;

    // Directional2D: the origin child and the spokes (children grouped by direction, sorted by radius)
    readonly int origin = -1;
    readonly float[] spokeAngles = Array.Empty<float>();
    readonly int[][] spokeChildren = Array.Empty<int[]>();
    readonly float[][] spokeRadii = Array.Empty<float[]>();
    // Simple1D: children sorted by threshold
    readonly int[] order = Array.Empty<int>();

    public BlendTree(BlendTreeType type, string parameterX, string parameterY, Child[] children)
    {
        this.type = type; this.parameterX = parameterX; this.parameterY = parameterY; this.children = children;
        weights = new float[children.Length];
        childLengthsFixed = true;
        foreach (var child in children) if (child.motion is not ClipMotion) childLengthsFixed = false;
        if (type == BlendTreeType.Simple1D)
        {
            order = Enumerable.Range(0, children.Length).OrderBy(i => children[i].threshold).ThenBy(i => i).ToArray();
        }
        else if (type == BlendTreeType.Directional2D)
        {
            var spokes = new SortedDictionary<float, List<int>>();
            for (int i = 0; i < children.Length; i++)
            {
                var p = children[i].position;
                if (p.LengthSquared() < 1e-8f) { if (origin < 0) origin = i; continue; }
                float a = MathF.Round(MathF.Atan2(p.X, p.Y) * Mathf.Rad2Deg, 2);
                if (a <= -180f) a += 360f;
                if (!spokes.TryGetValue(a, out var l)) spokes[a] = l = new List<int>();
                l.Add(i);
            }
            spokeAngles = spokes.Keys.ToArray();
            spokeChildren = spokes.Values.Select(l => l.OrderBy(i => children[i].position.Length()).ToArray()).ToArray();
            spokeRadii = spokeChildren.Select(l => l.Select(i => children[i].position.Length()).ToArray()).ToArray();
        }
    }

    public override bool isLooping => children.Length > 0 && children[0].motion.isLooping;

    public override float Length(float[] parameters)
    {
        if (children.Length == 0) return 1f;
        float x = Param(parameters, px), y = Param(parameters, py);
        bool sameInput = KeptFor(x, y);
        if (sameInput && lengthKept) return keptLength;
        if (!sameInput) Weigh(x, y);
        float sum = 0f, len = 0f;
        for (int i = 0; i < children.Length; i++)
        {
            if (!children[i].sync || weights[i] <= 0f) continue;
            sum += weights[i];
            len += weights[i] * children[i].motion.Length(parameters);
        }
        // a child's Length may have reused this tree's weights only if it were this tree: it never is
        float result = sum > 0f ? len / sum : children[0].motion.Length(parameters);
        if (childLengthsFixed) { keptLength = result; lengthKept = true; }
        return result;
    }

    // The weights of the last input, kept with it: the same input (to the bit) gives the same weights, and, when
    // every child is a clip, the same length. The animators sharing the tree ask for the length when they step and
    // for the weights when they sample, with the same input, so one of the two is taken from here.
    int keptX, keptY;
    bool weightsKept, lengthKept;
    float keptLength;
    bool childLengthsFixed;

    bool KeptFor(float x, float y) =>
        weightsKept && BitConverter.SingleToInt32Bits(x) == keptX && BitConverter.SingleToInt32Bits(y) == keptY;

    void Weigh(float x, float y)
    {
        ComputeWeights(x, y, weights);
        keptX = BitConverter.SingleToInt32Bits(x);
        keptY = BitConverter.SingleToInt32Bits(y);
        weightsKept = true;
        lengthKept = false;
    }

    /// <summary>The children's weights (in <see cref="weights"/>) for the input (x, y), worked out only when the input changed.</summary>
    internal float[] WeightsFor(float x, float y)
    {
        if (!KeptFor(x, y)) Weigh(x, y);
        return weights;
    }

    internal static float Param(float[] p, int i) => i >= 0 && i < p.Length ? p[i] : 0f;

    /// <summary>Fills <paramref name="w"/> (one per child) with weights summing to 1 for the input (x, y).</summary>
    public void ComputeWeights(float x, float y, float[] w)
    {
        Array.Clear(w, 0, children.Length);
        if (children.Length == 0) return;
        switch (type)
        {
            case BlendTreeType.Simple1D: Weights1D(x, w); break;
            case BlendTreeType.Directional2D: WeightsDirectional(x, y, w); break;
            default: WeightsCartesian(x, y, w); break;
        }
    }

    void Weights1D(float x, float[] w)
    {
        int n = order.Length;
        if (x <= children[order[0]].threshold) { w[order[0]] = 1f; return; }
        if (x >= children[order[n - 1]].threshold) { w[order[n - 1]] = 1f; return; }
        for (int k = 0; k + 1 < n; k++)
        {
            float a = children[order[k]].threshold, b = children[order[k + 1]].threshold;
            if (x >= a && x <= b)
            {
                float f = b > a ? (x - a) / (b - a) : 0f;
                w[order[k]] = 1f - f;
                w[order[k + 1]] += f;
                return;
            }
        }
    }

    void WeightsDirectional(float x, float y, float[] w)
    {
        int spokes = spokeAngles.Length;
        float m = MathF.Sqrt(x * x + y * y);
        if (spokes == 0 || (m < 1e-5f && origin >= 0))
        {
            w[origin >= 0 ? origin : 0] = 1f;
            return;
        }
        float angle = MathF.Atan2(x, y) * Mathf.Rad2Deg;
        if (angle <= -180f) angle += 360f;
        // the spoke at or before the angle (wrapping) and the one after it
        int a = spokes - 1;
        for (int i = 0; i < spokes; i++) if (spokeAngles[i] <= angle) a = i;
        int b = (a + 1) % spokes;
        float f = 0f;
        if (a != b)
        {
            float span = spokeAngles[b] - spokeAngles[a];
            if (span <= 0f) span += 360f;
            float into = angle - spokeAngles[a];
            if (into < 0f) into += 360f;
            f = span > 0f ? Mathf.Clamp01(into / span) : 0f;
        }
        AddSpoke(a, m, 1f - f, w);
        if (f > 0f) AddSpoke(b, m, f, w);
    }

    void AddSpoke(int s, float m, float share, float[] w)
    {
        var kids = spokeChildren[s];
        var radii = spokeRadii[s];
        if (m <= radii[0])
        {
            if (origin >= 0)
            {
                float f = radii[0] > 0f ? m / radii[0] : 1f;
                w[origin] += share * (1f - f);
                w[kids[0]] += share * f;
            }
            else w[kids[0]] += share;
            return;
        }
        for (int k = 0; k + 1 < kids.Length; k++)
        {
            if (m <= radii[k + 1])
            {
                float f = (m - radii[k]) / (radii[k + 1] - radii[k]);
                w[kids[k]] += share * (1f - f);
                w[kids[k + 1]] += share * f;
                return;
            }
        }
        w[kids[^1]] += share;
    }

    void WeightsCartesian(float x, float y, float[] w)
    {
        var p = new Vector2(x, y);
        float sum = 0f;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < children.Length; i++)
        {
            var pi = children[i].position;
            float d = Vector2.DistanceSquared(p, pi);
            if (d < best) { best = d; nearest = i; }
            float h = 1f;
            for (int j = 0; j < children.Length; j++)
            {
                if (j == i) continue;
                var pij = children[j].position - pi;
                float len2 = pij.LengthSquared();
                if (len2 < 1e-10f) continue;
                h = MathF.Min(h, 1f - Vector2.Dot(p - pi, pij) / len2);
            }
            w[i] = MathF.Max(h, 0f);
            sum += w[i];
        }
        if (sum <= 1e-6f) { Array.Clear(w, 0, children.Length); w[nearest] = 1f; return; }
        for (int i = 0; i < children.Length; i++) w[i] /= sum;
    }
}

/// <summary>Creates a state's behaviour per animator (the authored type name and field values).</summary>
public sealed class BehaviourSpec
{
    public string type = "";
    public IReadOnlyDictionary<string, string> fields = new Dictionary<string, string>();
}

/// <summary>
/// The authored state graph shared by every animator that uses it: float parameters and layers of named
/// states, each playing a motion. There are no automatic transitions: code plays or cross-fades states by name.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>Every clip the controller's states play, once each.</summary>
    internal AnimationClip[] clips = Array.Empty<AnimationClip>();

    public sealed class State
    {
        public string name = "";
        public int hash;
        public Motion? motion;
        public float speed = 1f;
        public string? speedParameter;
        internal int speedParam = -1;
        public bool loop;
        public BehaviourSpec[] behaviours = Array.Empty<BehaviourSpec>();
        public float Length(float[] p) => motion?.Length(p) ?? 1f;
    }

    public sealed class Layer
    {
        public string name = "";
        public float defaultWeight = 1f;
        public AnimatorLayerBlending blending;
        /// <summary>Bone names the layer may move; null = every bone.</summary>
        public string[]? mask;
        public int defaultState = -1;
        public State[] states = Array.Empty<State>();
        internal readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
        internal readonly Dictionary<int, int> byHash = new();

        public int IndexOf(string stateName) => byName.TryGetValue(stateName, out var i) ? i : -1;
        public int IndexOf(int hash) => byHash.TryGetValue(hash, out var i) ? i : -1;
    }

    public string name = "";
    public Layer[] layers = Array.Empty<Layer>();
    readonly List<string> paramNames = new();
    readonly List<float> paramDefaults = new();
    readonly Dictionary<string, int> paramIndex = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> paramHash = new();
    /// <summary>Parameters written by clip curves each evaluation.</summary>
    internal int[] curveParams = Array.Empty<int>();

    public int parameterCount => paramNames.Count;
    public string ParameterName(int i) => paramNames[i];
    public float ParameterDefault(int i) => paramDefaults[i];
    public int ParameterIndex(string n) => paramIndex.TryGetValue(n, out var i) ? i : -1;
    public int ParameterIndex(int hash) => paramHash.TryGetValue(hash, out var i) ? i : -1;
    public bool IsCurveDriven(int i) => Array.IndexOf(curveParams, i) >= 0;

    public int AddParameter(string n, float value = 0f)
    {
        int i = ParameterIndex(n);
        if (i >= 0) return i;
        paramNames.Add(n);
        paramDefaults.Add(value);
        paramIndex[n] = paramNames.Count - 1;
        paramHash[Animator.StringToHash(n)] = paramNames.Count - 1;
        return paramNames.Count - 1;
    }

    /// <summary>Every clip used by some state (each once).</summary>
    public List<AnimationClip> Clips()
    {
        var set = new List<AnimationClip>();
        foreach (var l in layers) foreach (var s in l.states) Collect(s.motion, set);
        return set;
        static void Collect(Motion? m, List<AnimationClip> set)
        {
            if (m is ClipMotion c) { if (!set.Contains(c.clip)) set.Add(c.clip); }
            else if (m is BlendTree t) foreach (var ch in t.children) Collect(ch.motion, set);
        }
    }

    /// <summary>
    /// Builds a controller from its file; clips are found through <paramref name="clips"/>. A missing clip
    /// or unknown blend type is logged and leaves that state without motion; a layer naming no default state
    /// starts empty. Null only for a file without layers.
    /// </summary>
    public static AnimatorController? FromData(ControllerData? d, Func<string, AnimationClip?> clips, string source)
    {
        if (d == null) return null;
        if (d.layers == null || d.layers.Count == 0) { Log.Error("controller {0}: no layers", source); return null; }
        var c = new AnimatorController { name = d.name ?? "" };
        foreach (var p in d.parameters ?? new()) if (!string.IsNullOrEmpty(p.name)) c.AddParameter(p.name, p.value);
        var clipMotions = new List<ClipMotion>();
        var layers = new List<Layer>();
        foreach (var ld in d.layers)
        {
            var layer = new Layer
            {
                name = ld.name ?? "",
                defaultWeight = Mathf.Clamp01(ld.weight),
                blending = string.Equals(ld.blending, "additive", StringComparison.OrdinalIgnoreCase) ? AnimatorLayerBlending.Additive : AnimatorLayerBlending.Override,
                mask = ld.mask?.ToArray(),
            };
            var states = new List<State>();
            foreach (var sd in ld.states ?? new())
            {
                if (string.IsNullOrEmpty(sd.name) || layer.byName.ContainsKey(sd.name))
                {
                    Log.Error("controller {0}: layer {1} has an empty or repeated state name '{2}'", source, layer.name, sd.name);
                    continue;
                }
                var st = new State
                {
                    name = sd.name,
                    hash = Animator.StringToHash(sd.name),
                    speed = sd.speed,
                    speedParameter = string.IsNullOrEmpty(sd.speedParameter) ? null : sd.speedParameter,
                    motion = BuildMotion(sd.motion, clips, c, clipMotions, source, sd.name),
                };
                if (st.speedParameter != null) st.speedParam = c.AddParameter(st.speedParameter, 1f);
                st.loop = sd.loop ?? st.motion?.isLooping ?? false;
                st.behaviours = (sd.behaviours ?? new()).Where(b => !string.IsNullOrEmpty(b.type))
                    .Select(b => new BehaviourSpec { type = b.type, fields = b.fields != null ? new Dictionary<string, string>(b.fields) : new Dictionary<string, string>() })
                    .ToArray();
                layer.byName[st.name] = states.Count;
                layer.byHash[st.hash] = states.Count;
                states.Add(st);
            }
            layer.states = states.ToArray();
            if (!string.IsNullOrEmpty(ld.defaultState))
            {
                layer.defaultState = layer.IndexOf(ld.defaultState);
                if (layer.defaultState < 0) Log.Error("controller {0}: layer {1} names default state '{2}', which it lacks", source, layer.name, ld.defaultState);
            }
            layers.Add(layer);
        }
        c.layers = layers.ToArray();
        var used = new List<AnimationClip>(clipMotions.Count);
        foreach (var cm in clipMotions) if (!used.Contains(cm.clip)) used.Add(cm.clip);
        c.clips = used.ToArray();
        // curves drive the parameter of their name
        var curveParams = new List<int>();
        foreach (var cm in clipMotions)
        {
            cm.curveSlots = new int[cm.clip.curves.Length];
            for (int i = 0; i < cm.clip.curves.Length; i++)
            {
                int p = c.AddParameter(cm.clip.curves[i].name);
                cm.curveSlots[i] = p;
                if (!curveParams.Contains(p)) curveParams.Add(p);
            }
        }
        c.curveParams = curveParams.ToArray();
        return c;
    }

    static Motion? BuildMotion(MotionData? m, Func<string, AnimationClip?> clips, AnimatorController c, List<ClipMotion> clipMotions, string source, string state)
    {
        if (m == null) return null;
        if (!string.IsNullOrEmpty(m.clip))
        {
            var clip = clips(m.clip);
            if (clip == null) { Log.Error("controller {0}: state '{1}' plays clip '{2}', which is missing", source, state, m.clip); return null; }
            var cm = new ClipMotion(clip);
            clipMotions.Add(cm);
            return cm;
        }
        BlendTreeType type;
        switch (m.blend)
        {
            case "1d": type = BlendTreeType.Simple1D; break;
            case "2d": type = BlendTreeType.Directional2D; break;
            case "2dcartesian": type = BlendTreeType.Cartesian2D; break;
            default: Log.Error("controller {0}: state '{1}' has a motion that is neither a clip nor a known blend ('{2}')", source, state, m.blend); return null;
        }
        var kids = new List<BlendTree.Child>();
        foreach (var ch in m.children ?? new())
        {
            var motion = BuildMotion(ch.motion, clips, c, clipMotions, source, state);
            if (motion == null) continue;
            var pos = ch.position is { Length: >= 2 } ? new Vector2(ch.position[0], ch.position[1]) : Vector2.Zero;
            kids.Add(new BlendTree.Child { motion = motion, threshold = ch.threshold, position = pos, sync = ch.sync });
        }
        if (kids.Count == 0) { Log.Error("controller {0}: state '{1}' has a blend without playable children", source, state); return null; }
        var tree = new BlendTree(type, m.x ?? "", m.y ?? "", kids.ToArray());
        if (!string.IsNullOrEmpty(m.x)) tree.px = c.AddParameter(m.x);
        if (!string.IsNullOrEmpty(m.y)) tree.py = c.AddParameter(m.y);
        return tree;
    }
}
