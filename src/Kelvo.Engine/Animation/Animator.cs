using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvo.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones of an <see cref="Avatar"/> found below this object.
/// Evaluated once per frame after every Update (before LateUpdate) while enabled and <see cref="autoUpdate"/>,
/// or by calling <see cref="Evaluate"/>. Each evaluation: advance the layers' states and cross-fades, blend the
/// layers' poses (override or additive, masked by bone), write the bones, drive curve parameters, compute root
/// motion (applied with <see cref="applyRootMotion"/>), run the IK goals, then fire the clips' events and the
/// state behaviours' updates. Nothing is allocated per evaluation once bound.
/// </summary>
public sealed class Animator : Component
{
    struct Playback
    {
        public int state;          // -1: none
        public double n, prevN;    // normalised time (1 = one play)
        public double t, prevT;    // seconds of state time
        public bool fresh;         // just started: events at the start time fire too
    }

    sealed class Layer
    {
        public AnimatorController.Layer def = null!;
        public float weight;
        public bool[]? mask;
        public Playback cur, nxt;
        public bool transition, frozen;
        public float transDuration, transTime;
        public int version;
        public StateMachineBehaviour[]?[] behaviours = Array.Empty<StateMachineBehaviour[]?>();
        // The layer's pose of the last evaluation, as the clip frames it blends (a recipe, not a pose): a bone is
        // worked out from it when somebody reads the bone, and the whole pose when a cross-fade freezes it. It is
        // kept whether or not the layer adds to the pose (a layer at weight 0 is not posed, but may be frozen).
        public ClipSample[] samples = new ClipSample[4];
        public int sampleCount;
        /// <summary>Weight of the frozen pose (an interrupted cross-fade fading out) in the recipe; 0 for none.</summary>
        public float frozenWeight;
        public float total;
        public bool hasOutput;
        /// <summary>Whether the layer went into the last evaluation's pose, and with what weight.</summary>
        public bool posed;
        public float poseWeight;
        public float[] curves = Array.Empty<float>();
        // the whole layer pose, worked out when a cross-fade freezes it, and the pose that fade fades out from
        public Quaternion[] outR = Array.Empty<Quaternion>();
        public Vector3[] outP = Array.Empty<Vector3>();
        public bool[] outR_on = Array.Empty<bool>(), outP_on = Array.Empty<bool>();
        public Quaternion[] frzR = Array.Empty<Quaternion>();
        public Vector3[] frzP = Array.Empty<Vector3>();
        public bool[] frzR_on = Array.Empty<bool>(), frzP_on = Array.Empty<bool>();
        // the clip whose events fire for the current [0] and next [1] playback, when evOn (a clip left from an
        // earlier evaluation is kept, not cleared: storing a reference costs more than storing a flag)
        public readonly AnimationClip?[] evClip = new AnimationClip?[2];
        public readonly bool[] evOn = new bool[2];
        public readonly double[] evN = new double[2], evPrevN = new double[2];
        public readonly float[] evW = new float[2];
    }

    /// <summary>One clip's share of a layer's pose: which two frames, how far between them, with what weight.</summary>
    struct ClipSample
    {
        public AnimationClip.FrameMajor frames;
        public AnimationClip.BoneTrackMap tracks;
        public int o0, o1;
        public float f, w;
    }

    struct IKGoal
    {
        public Vector3 position;
        public Quaternion rotation;
        public float positionWeight, rotationWeight;
        public Vector3 hint;
        public float hintWeight;
    }

    AnimatorController? controller_;
    Avatar? avatar_;
    bool bound;
    Transform?[] bones = Array.Empty<Transform?>();
    float[] maxBoneOffset = Array.Empty<float>();
    Layer[] layers = Array.Empty<Layer>();
    float[] values = Array.Empty<float>(), velocities = Array.Empty<float>();
    readonly IKGoal[] ik = new IKGoal[4];
    HashSet<string>? warned;
    readonly List<IAnimationEventListener> eventListeners = new();
    readonly List<IAnimatorMoveHandler> moveHandlers = new();
    readonly List<IAnimatorIKHandler> ikHandlers = new();
    int listenerComponentCount = -1;
    // The root's motion of the last evaluation, worked out when asked for (the clips' shares and the body's turn
    // and scale then): the game moves its bodies itself, so it is mostly never read.
    struct RootSample
    {
        public AnimationClip clip;
        public float from, to, w;
    }
    RootSample[] rootSamples = new RootSample[4];
    int rootSampleCount;
    bool rootPending;
    Quaternion rootTurn = Quaternion.Identity;
    float rootScale = 1f;
    Vector3 deltaPosition_;
    Quaternion deltaRotation_ = Quaternion.Identity;
    int enterDepth;
    // Bones waiting for this animator's pose (Transform.poseSource is this) stay so from one evaluation to the next
    // until somebody reads or writes them: an evaluation marks again only the bones taken since the last one (read,
    // written, or marked by another animator), listed here, instead of every bone. Every bone is marked when
    // the list may be incomplete (after binding, after posing without deferPose) or a volume waits to be placed.
    internal int poseEpoch;
    bool[] posePending = Array.Empty<bool>();
    int[] taken = Array.Empty<int>();
    int takenCount;
    bool markEveryBone = true;

    /// <summary>Playback rate of every layer (1 = the clips' own rate). Negative values count as 0.</summary>
    public float speed = 1f;
    /// <summary>Move this object by the clips' root motion each evaluation (or hand it to an <see cref="IAnimatorMoveHandler"/>).</summary>
    public bool applyRootMotion;
    /// <summary>Evaluated by the world each frame; off for manual <see cref="Evaluate"/> only.</summary>
    public bool autoUpdate = true;
    /// <summary>Run the IK goals after the pose (on by default; goals with weight 0 cost nothing).</summary>
    public bool ikPass = true;
    /// <summary>
    /// Pose a bone only when somebody reads (or writes) its transform after an evaluation, instead of every bone
    /// at every evaluation: a body nobody draws (a headless match) then works out only the bones the logic looks
    /// at. What a reader sees is the same either way, to the bit.
    /// </summary>
    public bool deferPose = true;

    /// <summary>The root's motion during the last evaluation, in world space (scaled by this object's scale).</summary>
    public Vector3 deltaPosition { get { if (rootPending) SolveRootMotion(); return deltaPosition_; } }
    /// <summary>The root's turn during the last evaluation, in world space (apply as deltaRotation * rotation).</summary>
    public Quaternion deltaRotation { get { if (rootPending) SolveRootMotion(); return deltaRotation_; } }

    public AnimatorController? runtimeAnimatorController
    {
        get => controller_;
        set { FlushPose(); controller_ = value; bound = false; if (awoken) Rebind(); }
    }

    public Avatar? avatar
    {
        get => avatar_;
        set { FlushPose(); avatar_ = value; bound = false; if (awoken) Rebind(); }
    }

    /// <summary>Bones and controller are bound and the layers play.</summary>
    public bool isInitialized => bound;
    public int layerCount => layers.Length;
    public int parameterCount => values.Length;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its characters).</summary>
    public static int StringToHash(string s)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in s) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    protected internal override void Awake() => Rebind();
    protected internal override void OnEnable() => AnimatorSystem.Add(this);
    protected internal override void OnDisable() => AnimatorSystem.Remove(this);
    protected internal override void OnDestroy()
    {
        AnimatorSystem.Remove(this);
        FlushPose();
    }

    // ------------------------------------------------------------------ binding

    /// <summary>Finds the avatar's bones below this object again and restarts every layer in its default state.</summary>
    public void Rebind()
    {
        FlushPose();
        bound = false;
        var av = avatar_;
        if (av == null) { bones = Array.Empty<Transform?>(); return; }
        int n = av.boneCount;
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(transform, byName);
        bones = new Transform?[n];
        for (int i = 0; i < n; i++)
        {
            byName.TryGetValue(av.boneNames[i], out var t);
            bones[i] = t;
        }
        posePending = new bool[n];
        taken = new int[n];
        takenCount = 0;
        markEveryBone = true;
        var c = controller_;
        maxBoneOffset = new float[n];
        for (int i = 0; i < n; i++) maxBoneOffset[i] = av.restPositions[i].Length();
        if (c == null) { layers = Array.Empty<Layer>(); values = velocities = Array.Empty<float>(); return; }
        MeasureBoneOffsets(c, av);

        // Every clip's sampling layout and bone map are made now (once per clip), not on the frame it first plays.
        foreach (var clip in c.clips)
        {
            clip.BoneIndices(av);
            _ = clip.Frames;
        }
        values = new float[c.parameterCount];
        velocities = new float[c.parameterCount];
        for (int i = 0; i < values.Length; i++) values[i] = c.ParameterDefault(i);
        layers = new Layer[c.layers.Length];
        for (int li = 0; li < layers.Length; li++)
        {
            var d = c.layers[li];
            var L = new Layer
            {
                def = d, weight = li == 0 ? 1f : d.defaultWeight,
                outR = new Quaternion[n], outP = new Vector3[n], outR_on = new bool[n], outP_on = new bool[n],
                frzR = new Quaternion[n], frzP = new Vector3[n], frzR_on = new bool[n], frzP_on = new bool[n],
                curves = new float[values.Length],
                cur = new Playback { state = -1 }, nxt = new Playback { state = -1 },
            };
            // Room for the most clips a cross-fade samples at once (two states' worth), so no first fade mid-play grows it.
            int most = 1;
            foreach (var st in d.states) most = Math.Max(most, ClipCount(st.motion));
            if (L.samples.Length < 2 * most) L.samples = new ClipSample[2 * most];
            if (rootSamples.Length < 2 * most) rootSamples = new RootSample[2 * most];
            if (d.mask != null)
            {
                L.mask = new bool[n];
                foreach (var bn in d.mask) { int bi = av.IndexOf(bn); if (bi >= 0) L.mask[bi] = true; }
            }
            L.behaviours = new StateMachineBehaviour[]?[d.states.Length];
            for (int s = 0; s < d.states.Length; s++)
            {
                var specs = d.states[s].behaviours;
                if (specs.Length == 0) continue;
                var list = new List<StateMachineBehaviour>();
                foreach (var behaviour in specs)
                {
                    var b = StateMachineBehaviour.Create(behaviour.type);
                    if (b == null) continue;
                    b.Configure(behaviour.fields);
                    list.Add(b);
                }
                if (list.Count > 0) L.behaviours[s] = list.ToArray();
            }
            layers[li] = L;
        }
        bound = true;
        for (int li = 0; li < layers.Length; li++)
            if (layers[li].def.defaultState >= 0) StartState(li, layers[li].def.defaultState, 0f);
    }

    /// <summary>
    /// The longest local offset a pose can give each bone: a layer's pose is a weighted average of its clips' samples
    /// and the rest pose, an override layer mixes towards it, and each additive layer can add at most its largest
    /// move away from the rest position.
    /// </summary>
    void MeasureBoneOffsets(AnimatorController c, Avatar av)
    {
        int additive = 0;
        foreach (var l in c.layers) if (l.blending == AnimatorLayerBlending.Additive) additive++;
        var moved = new float[maxBoneOffset.Length];
        foreach (var clip in c.clips)
        {
            var idx = clip.BoneIndices(av);
            for (int k = 0; k < clip.tracks.Length; k++)
            {
                int b = idx[k];
                var ps = clip.tracks[k].positions;
                if (b < 0 || ps == null) continue;
                foreach (var p in ps)
                {
                    maxBoneOffset[b] = MathF.Max(maxBoneOffset[b], p.Length());
                    moved[b] = MathF.Max(moved[b], (p - av.restPositions[b]).Length());
                }
            }
        }
        for (int b = 0; b < moved.Length; b++) maxBoneOffset[b] += additive * moved[b];
    }

    internal float MaxBoneOffset(int b) => b >= 0 && b < maxBoneOffset.Length ? maxBoneOffset[b] : float.PositiveInfinity;

    static void Collect(Transform t, Dictionary<string, Transform> into)
    {
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            into.TryAdd(k.sceneObject.name, k);
            Collect(k, into);
        }
    }

    // ------------------------------------------------------------------ bones

    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        int i = avatar_?.HumanBone(bone) ?? -1;
        return i >= 0 && i < bones.Length ? bones[i] : null;
    }

    /// <summary>A bone of the avatar by name (null when the avatar lacks it).</summary>
    public Transform? GetBone(string boneName)
    {
        int i = avatar_?.IndexOf(boneName) ?? -1;
        return i >= 0 && i < bones.Length ? bones[i] : null;
    }

    // ------------------------------------------------------------------ parameters

    int Param(string n)
    {
        int i = controller_?.ParameterIndex(n) ?? -1;
        if (i < 0 || i >= values.Length) { WarnOnce("parameter", n); return -1; }
        return i;
    }

    int Param(int hash)
    {
        int i = controller_?.ParameterIndex(hash) ?? -1;
        if (i < 0 || i >= values.Length) { WarnOnce("parameter hash", hash.ToString()); return -1; }
        return i;
    }

    void WarnOnce(string what, string n)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(what + ":" + n)) Log.Warning("animator {0}: no {1} '{2}'", name, what, n);
    }

    public bool HasParameter(string n)
    {
        int i = controller_?.ParameterIndex(n) ?? -1;
        return i >= 0 && i < values.Length;
    }
    public float GetFloat(string n) { int i = Param(n); return i >= 0 ? values[i] : 0f; }
    public float GetFloat(int hash) { int i = Param(hash); return i >= 0 ? values[i] : 0f; }
    public void SetFloat(string n, float value) { int i = Param(n); if (i >= 0) { values[i] = value; velocities[i] = 0f; } }
    public void SetFloat(int hash, float value) { int i = Param(hash); if (i >= 0) { values[i] = value; velocities[i] = 0f; } }

    /// <summary>Moves the parameter towards <paramref name="value"/> with a critically damped approach taking about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string n, float value, float dampTime, float deltaTime) { int i = Param(n); if (i >= 0) Damp(i, value, dampTime, deltaTime); }
    public void SetFloat(int hash, float value, float dampTime, float deltaTime) { int i = Param(hash); if (i >= 0) Damp(i, value, dampTime, deltaTime); }

    /// <summary>The slot of parameter <paramref name="n"/> on the bound controller, or -1: a handle for
    /// <see cref="SetFloatAt(int, float)"/> that stays good while the controller stays the same (slots are only appended).</summary>
    public int ParameterSlot(string n)
    {
        int i = controller_?.ParameterIndex(n) ?? -1;
        return i >= 0 && i < values.Length ? i : -1;
    }

    /// <summary><see cref="SetFloat(int, float)"/> through a slot from <see cref="ParameterSlot"/>, without the look-up.</summary>
    public void SetFloatAt(int slot, float value)
    {
        if ((uint)slot >= (uint)values.Length) { WarnOnce("parameter slot", slot.ToString()); return; }
        values[slot] = value;
        velocities[slot] = 0f;
    }

    /// <summary>The damped <see cref="SetFloat(int, float, float, float)"/> through a slot from <see cref="ParameterSlot"/>.</summary>
    public void SetFloatAt(int slot, float value, float dampTime, float deltaTime)
    {
        if ((uint)slot >= (uint)values.Length) { WarnOnce("parameter slot", slot.ToString()); return; }
        Damp(slot, value, dampTime, deltaTime);
    }

    void Damp(int i, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f) { values[i] = value; velocities[i] = 0f; return; }
        if (deltaTime <= 0f) return;
        // At rest on the target already: the approach below would give back the target with no speed, bit for bit
        // (its overshoot test fires on a zero change). Only for finite figures: an infinite or NaN one goes through.
        if (values[i] == value && velocities[i] == 0f && float.IsFinite(value) && float.IsFinite(dampTime) && float.IsFinite(deltaTime))
        {
            values[i] = value;
            velocities[i] = 0f;
            return;
        }
        values[i] = Mathf.SmoothDamp(values[i], value, ref velocities[i], dampTime, deltaTime);
    }

    // ------------------------------------------------------------------ layers and states

    bool LayerOk(int layer)
    {
        if (layer >= 0 && layer < layers.Length) return true;
        WarnOnce("layer", layer.ToString());
        return false;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].weight : 0f;
    /// <summary>Sets a layer's weight (0..1). The first layer always plays at full weight, whatever its stored weight.</summary>
    public void SetLayerWeight(int layer, float weight) { if (LayerOk(layer)) layers[layer].weight = Mathf.Clamp01(weight); }
    public string GetLayerName(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].def.name : "";
    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < layers.Length; i++) if (layers[i].def.name == layerName) return i;
        return -1;
    }

    public bool HasState(int layer, int stateHash) => layer >= 0 && layer < layers.Length && layers[layer].def.IndexOf(stateHash) >= 0;
    public bool HasState(int layer, string stateName) => layer >= 0 && layer < layers.Length && layers[layer].def.IndexOf(stateName) >= 0;

    bool Resolve(string stateName, ref int layer, out int state)
    {
        state = -1;
        if (!bound) { WarnOnce("controller for state", stateName); return false; }
        if (layer < 0)
        {
            for (int i = 0; i < layers.Length; i++)
                if ((state = layers[i].def.IndexOf(stateName)) >= 0) { layer = i; return true; }
            WarnOnce("state", stateName);
            return false;
        }
        if (!LayerOk(layer)) return false;
        state = layers[layer].def.IndexOf(stateName);
        if (state < 0) { WarnOnce("state on layer " + layer, stateName); return false; }
        return true;
    }

    bool Resolve(int hash, ref int layer, out int state)
    {
        state = -1;
        if (!bound) return false;
        if (layer < 0)
        {
            for (int i = 0; i < layers.Length; i++)
                if ((state = layers[i].def.IndexOf(hash)) >= 0) { layer = i; return true; }
            WarnOnce("state hash", hash.ToString());
            return false;
        }
        if (!LayerOk(layer)) return false;
        state = layers[layer].def.IndexOf(hash);
        if (state < 0) { WarnOnce("state hash on layer " + layer, hash.ToString()); return false; }
        return true;
    }

    /// <summary>Plays a state at once from <paramref name="normalizedTime"/> (0 = its start), ending any cross-fade. Layer -1: the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (Resolve(stateName, ref layer, out int s)) StartState(layer, s, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (Resolve(stateHash, ref layer, out int s)) StartState(layer, s, normalizedTime);
    }

    /// <summary>Fades from what the layer plays to the state over <paramref name="fixedTransitionDuration"/> seconds, starting the state <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Resolve(stateName, ref layer, out int s)) StartFade(layer, s, fixedTransitionDuration, fixedTimeOffset);
    }

    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (Resolve(stateHash, ref layer, out int s)) StartFade(layer, s, fixedTransitionDuration, fixedTimeOffset);
    }

    /// <summary>Like <see cref="CrossFadeInFixedTime(string,float,int,float)"/> with the duration and offset as shares of the target state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Resolve(stateName, ref layer, out int s)) return;
        float len = layers[layer].def.states[s].Length(values);
        StartFade(layer, s, normalizedTransitionDuration * len, normalizedTimeOffset * len);
    }

    void StartState(int li, int s, float normalizedTime)
    {
        var L = layers[li];
        if (L.transition) { L.transition = false; Exit(li, ref L.nxt); }
        Exit(li, ref L.cur);
        L.frozen = false;
        float len = L.def.states[s].Length(values);
        L.cur = new Playback { state = s, n = normalizedTime, prevN = normalizedTime, t = normalizedTime * len, prevT = normalizedTime * len, fresh = true };
        L.nxt = new Playback { state = -1 };
        L.version++;
        Enter(li, ref L.cur);
    }

    void StartFade(int li, int s, float duration, float offset)
    {
        var L = layers[li];
        if (duration <= 0f || L.cur.state < 0)
        {
            float len0 = L.def.states[s].Length(values);
            StartState(li, s, len0 > 0f ? offset / len0 : 0f);
            return;
        }
        if (L.transition)
        {
            // interrupted: fade out from the pose the layer showed, the state that was coming in becomes current.
            // Bones still waiting for that pose are posed first: the frozen pose they may be made of changes now.
            FlushPose();
            if (L.hasOutput)
            {
                LayerPose(L);
                Array.Copy(L.outR, L.frzR, L.outR.Length);
                Array.Copy(L.outP, L.frzP, L.outP.Length);
                Array.Copy(L.outR_on, L.frzR_on, L.outR_on.Length);
                Array.Copy(L.outP_on, L.frzP_on, L.outP_on.Length);
            }
            else { Array.Clear(L.frzR_on); Array.Clear(L.frzP_on); }
            Exit(li, ref L.cur);
            L.cur = L.nxt;
            L.frozen = true;
        }
        else L.frozen = false;
        float len = L.def.states[s].Length(values);
        L.nxt = new Playback { state = s, t = offset, prevT = offset, n = len > 0f ? offset / len : 0f, fresh = true };
        L.nxt.prevN = L.nxt.n;
        L.transition = true;
        L.transTime = 0f;
        L.transDuration = duration;
        L.version++;
        Enter(li, ref L.nxt);
    }

    AnimatorStateInfo Info(Layer L, in Playback p)
    {
        if (p.state < 0) return default;
        var st = L.def.states[p.state];
        return new AnimatorStateInfo(st.name, st.hash, (float)p.n, st.Length(values), st.speed, st.loop);
    }

    void Enter(int li, ref Playback p)
    {
        var bs = layers[li].behaviours[p.state];
        if (bs == null || enterDepth > 8) return;
        enterDepth++;
        try
        {
            var info = Info(layers[li], p);
            foreach (var b in bs) b.OnStateEnter(this, info, li);
        }
        finally { enterDepth--; }
    }

    void Exit(int li, ref Playback p)
    {
        if (p.state < 0) return;
        var bs = layers[li].behaviours[p.state];
        if (bs == null || enterDepth > 8) return;
        enterDepth++;
        try
        {
            var info = Info(layers[li], p);
            foreach (var b in bs) b.OnStateExit(this, info, li);
        }
        finally { enterDepth--; }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => layer >= 0 && layer < layers.Length ? Info(layers[layer], layers[layer].cur) : default;
    /// <summary>The state a running cross-fade leads to (empty when none runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        layer >= 0 && layer < layers.Length && layers[layer].transition ? Info(layers[layer], layers[layer].nxt) : default;
    /// <summary>
    /// True when the layer plays <paramref name="stateName"/> and is not cross-fading, with how far it has played and
    /// whether it loops (what <see cref="GetCurrentAnimatorStateInfo"/> tells, without working out the state's length).
    /// </summary>
    public bool IsPlaying(int layer, string stateName, out float normalizedTime, out bool loop)
    {
        normalizedTime = 0f;
        loop = false;
        if (layer < 0 || layer >= layers.Length) return false;
        var L = layers[layer];
        if (L.transition || L.cur.state < 0) return false;
        var st = L.def.states[L.cur.state];
        if (st.name != stateName) return false;
        normalizedTime = (float)L.cur.n;
        loop = st.loop;
        return true;
    }
    public bool IsInTransition(int layer) => layer >= 0 && layer < layers.Length && layers[layer].transition;
    /// <summary>How far the running cross-fade has come (0..1; 0 when none runs).</summary>
    public float GetTransitionProgress(int layer) =>
        IsInTransition(layer) ? Mathf.Clamp01(layers[layer].transTime / layers[layer].transDuration) : 0f;

    /// <summary>The first behaviour of type T on any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var L in layers) foreach (var bs in L.behaviours) if (bs != null) foreach (var b in bs) if (b is T t) return t;
        return null;
    }

    public void GetBehaviours<T>(List<T> result) where T : StateMachineBehaviour
    {
        result.Clear();
        foreach (var L in layers) foreach (var bs in L.behaviours) if (bs != null) foreach (var b in bs) if (b is T t) result.Add(t);
    }

    /// <summary>Attaches a behaviour to a state of this animator (in addition to the authored ones).</summary>
    public void AddStateBehaviour(int layer, string stateName, StateMachineBehaviour behaviour)
    {
        if (!Resolve(stateName, ref layer, out int s)) return;
        var L = layers[layer];
        var old = L.behaviours[s];
        var arr = new StateMachineBehaviour[(old?.Length ?? 0) + 1];
        old?.CopyTo(arr, 0);
        arr[^1] = behaviour;
        L.behaviours[s] = arr;
    }

    // ------------------------------------------------------------------ inverse kinematics

    public Vector3 GetIKPosition(AvatarIKGoal g) => ik[(int)g].position;
    public void SetIKPosition(AvatarIKGoal g, Vector3 p) => ik[(int)g].position = p;
    public float GetIKPositionWeight(AvatarIKGoal g) => ik[(int)g].positionWeight;
    public void SetIKPositionWeight(AvatarIKGoal g, float w) => ik[(int)g].positionWeight = Mathf.Clamp01(w);
    public Quaternion GetIKRotation(AvatarIKGoal g) => ik[(int)g].rotation;
    public void SetIKRotation(AvatarIKGoal g, Quaternion q) => ik[(int)g].rotation = q;
    public float GetIKRotationWeight(AvatarIKGoal g) => ik[(int)g].rotationWeight;
    public void SetIKRotationWeight(AvatarIKGoal g, float w) => ik[(int)g].rotationWeight = Mathf.Clamp01(w);
    public Vector3 GetIKHintPosition(AvatarIKHint h) => ik[(int)h].hint;
    public void SetIKHintPosition(AvatarIKHint h, Vector3 p) => ik[(int)h].hint = p;
    public float GetIKHintPositionWeight(AvatarIKHint h) => ik[(int)h].hintWeight;
    public void SetIKHintPositionWeight(AvatarIKHint h, float w) => ik[(int)h].hintWeight = Mathf.Clamp01(w);

    void SolveIK()
    {
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref ik[g];
            if (goal.positionWeight <= 0f && goal.rotationWeight <= 0f) continue;
            HumanBodyBones u, m, e;
            bool leg = g <= 1;
            switch ((AvatarIKGoal)g)
            {
                case AvatarIKGoal.LeftFoot: u = HumanBodyBones.LeftUpperLeg; m = HumanBodyBones.LeftLowerLeg; e = HumanBodyBones.LeftFoot; break;
                case AvatarIKGoal.RightFoot: u = HumanBodyBones.RightUpperLeg; m = HumanBodyBones.RightLowerLeg; e = HumanBodyBones.RightFoot; break;
                case AvatarIKGoal.LeftHand: u = HumanBodyBones.LeftUpperArm; m = HumanBodyBones.LeftLowerArm; e = HumanBodyBones.LeftHand; break;
                default: u = HumanBodyBones.RightUpperArm; m = HumanBodyBones.RightLowerArm; e = HumanBodyBones.RightHand; break;
            }
            var tu = GetBoneTransform(u); var tm = GetBoneTransform(m); var te = GetBoneTransform(e);
            if (tu == null || tm == null || te == null) continue;
            if (goal.positionWeight > 0f)
                TwoBoneIK.Solve(tu, tm, te, goal.position, goal.positionWeight, goal.hint, goal.hintWeight, leg ? -Vector3.UnitX : Vector3.UnitX);
            if (goal.rotationWeight > 0f)
                te.rotation = Quaternion.Slerp(te.rotation, goal.rotation, goal.rotationWeight);
        }
    }

    // ------------------------------------------------------------------ evaluation

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and poses the bones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Evaluate(float deltaTime)
    {
        if (!bound || avatar_ == null) return;
        // a volume placed from these bones is placed before their pose changes (only ever within a fixed step)
        if (Physics.AnyWaitingToBePlaced)
            for (int b = 0; b < bones.Length; b++) bones[b]?.placeBefore?.PlaceNow();
        RefreshListeners();
        float dt = MathF.Max(0f, deltaTime * speed);
        var av = avatar_;
        int n = av.boneCount;

        for (int li = 0; li < layers.Length; li++) Advance(li, dt);

        // pose: each layer's recipe now, the bones when they are read (or now, without deferPose)
        rootSampleCount = 0;
        var curveParams = controller_!.curveParams;
        for (int k = 0; k < curveParams.Length; k++) values[curveParams[k]] = 0f;
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            L.posed = false;
            if (li > 0 && L.weight <= 0f)
            {
                // adds nothing to the pose: its recipe is kept (a cross-fade may freeze it) and its events fire
                SampleLayer(L, false, false);
                continue;
            }
            SampleLayer(L, li == 0, true);
            if (!L.hasOutput) continue;
            float w = li == 0 ? 1f : L.weight;
            L.posed = true;
            L.poseWeight = w;
            for (int k = 0; k < curveParams.Length; k++) values[curveParams[k]] += L.curves[curveParams[k]] * w;
        }
        if (deferPose) MarkBones();
        else
        {
            markEveryBone = true;
            for (int b = 0; b < n; b++)
            {
                var t = bones[b];
                if (t == null) continue;
                PoseBone(b, out var p, out var q);
                t.SetLocalPositionAndRotation(p, q);
            }
        }

        // root motion
        rootTurn = transform.rotation;
        rootScale = transform.lossyScale.X;
        rootPending = true;
        if (applyRootMotion)
        {
            if (moveHandlers.Count > 0) { for (int i = 0; i < moveHandlers.Count; i++) moveHandlers[i].OnAnimatorMove(this); }
            else
            {
                transform.position += deltaPosition;
                transform.rotation = Quaternion.Normalize(deltaRotation * transform.rotation);
            }
        }

        if (ikPass)
        {
            for (int i = 0; i < ikHandlers.Count; i++)
                for (int li = 0; li < layers.Length; li++) ikHandlers[i].OnAnimatorIK(this, li);
            SolveIK();
        }

        // events and behaviours see the finished pose
        for (int li = 0; li < layers.Length; li++) FireEvents(li);
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            int v = L.version;
            UpdateBehaviours(li, ref L.cur);
            if (L.version == v && L.transition) UpdateBehaviours(li, ref L.nxt);
        }
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            if (L.cur.n > L.cur.prevN) L.cur.fresh = false;
            if (L.nxt.n > L.nxt.prevN) L.nxt.fresh = false;
        }
    }

    void SolveRootMotion()
    {
        rootPending = false;
        var dp = Vector3.Zero;
        Quaternion dq = default;
        for (int i = 0; i < rootSampleCount; i++)
        {
            ref var r = ref rootSamples[i];
            r.clip.RootDelta(r.from, r.to, out var p, out var q);
            dp += p * r.w;
            AddRot(ref dq, q, r.w);
        }
        if (dq.LengthSquared() < 1e-12f) dq = Quaternion.Identity;
        else dq = Quaternion.Normalize(dq);
        var rot = rootTurn;
        deltaPosition_ = rot.Mul(dp * rootScale);
        deltaRotation_ = Quaternion.Normalize(rot * dq * Quaternion.Inverse(rot));
    }

    void RefreshListeners()
    {
        var comps = sceneObject.Components;
        if (comps.Count == listenerComponentCount) return;
        listenerComponentCount = comps.Count;
        eventListeners.Clear(); moveHandlers.Clear(); ikHandlers.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed) continue;
            if (comps[i] is IAnimationEventListener el) eventListeners.Add(el);
            if (comps[i] is IAnimatorMoveHandler mh) moveHandlers.Add(mh);
            if (comps[i] is IAnimatorIKHandler ih) ikHandlers.Add(ih);
        }
    }

    void Advance(int li, float dt)
    {
        var L = layers[li];
        if (L.cur.state >= 0) Step(L, ref L.cur, dt);
        if (!L.transition) return;
        Step(L, ref L.nxt, dt);
        L.transTime += dt;
        if (L.transTime >= L.transDuration)
        {
            L.transition = false;
            L.frozen = false;
            var old = L.cur;
            L.cur = L.nxt;
            L.nxt = new Playback { state = -1 };
            Exit(li, ref old);
        }
    }

    void Step(Layer L, ref Playback p, float dt)
    {
        var st = L.def.states[p.state];
        float sp = st.speed * (st.speedParam >= 0 && st.speedParam < values.Length ? values[st.speedParam] : 1f);
        float d = MathF.Max(0f, dt * sp);
        float len = st.Length(values);
        p.prevN = p.n; p.prevT = p.t;
        p.t += d;
        p.n += len > 1e-6f ? d / len : 0f;
    }

    void SampleLayer(Layer L, bool root, bool posing)
    {
        L.hasOutput = false;
        L.evOn[0] = L.evOn[1] = false;
        L.evW[0] = L.evW[1] = 0f;
        L.sampleCount = 0;
        L.frozenWeight = 0f;
        L.total = 0f;
        if (L.cur.state < 0) return;
        if (posing) Array.Clear(L.curves);
        float wNext = L.transition ? Mathf.Clamp01(L.transTime / L.transDuration) : 0f;
        float wCur = 1f - wNext;
        if (wCur > 0f)
        {
            if (L.frozen) { L.frozenWeight = wCur; L.total += wCur; }
            else AccumulateState(L, ref L.cur, wCur, root, posing, 0);
        }
        if (wNext > 0f) AccumulateState(L, ref L.nxt, wNext, root, posing, 1);
        L.hasOutput = L.total > 0f;
    }

    static void AddRot(ref Quaternion acc, Quaternion q, float w)
    {
        if (Quaternion.Dot(acc, q) < 0f) w = -w;
        acc = new Quaternion(acc.X + q.X * w, acc.Y + q.Y * w, acc.Z + q.Z * w, acc.W + q.W * w);
    }

    void AccumulateState(Layer L, ref Playback p, float w, bool root, bool posing, int slot)
    {
        var m = L.def.states[p.state].motion;
        if (m == null) return;
        AccumulateMotion(L, m, w, p.n, p.prevN, p.t, p.prevT, root, posing, slot);
    }

    void AccumulateMotion(Layer L, Motion m, float w, double n, double prevN, double t, double prevT, bool root, bool posing, int slot)
    {
        if (m is ClipMotion cm)
        {
            AccumulateClip(L, cm, w, n, prevN, root, posing, slot);
            return;
        }
        var tree = (BlendTree)m;
        var ws = tree.WeightsFor(BlendTree.Param(values, tree.px), BlendTree.Param(values, tree.py));
        // children are visited in order; a nested tree overwrites only its own weights
        for (int i = 0; i < tree.children.Length; i++)
        {
            float cw = ws[i];
            if (cw <= 1e-4f) continue;
            ref var ch = ref tree.children[i];
            if (ch.sync) AccumulateMotion(L, ch.motion, w * cw, n, prevN, t, prevT, root, posing, slot);
            else
            {
                float len = ch.motion.Length(values);
                if (len <= 1e-6f) len = 1f;
                AccumulateMotion(L, ch.motion, w * cw, t / len, prevT / len, t, prevT, root, posing, slot);
            }
        }
    }

    static int ClipCount(Motion? m)
    {
        if (m is ClipMotion) return 1;
        if (m is not BlendTree t) return 0;
        int k = 0;
        foreach (var child in t.children) k += ClipCount(child.motion);
        return k;
    }

    // posing: the layer goes into the pose, so its curves count too (root motion only ever comes from the first layer)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AccumulateClip(Layer L, ClipMotion cm, float w, double n, double prevN, bool root, bool posing, int slot)
    {
        var clip = cm.clip;
        float len = clip.length;
        double local = clip.loop ? n - Math.Floor(n) : Math.Clamp(n, 0.0, 1.0);
        float time = (float)(local * len);
        clip.FrameAt(time, out int i0, out int i1, out float f);
        var frames = clip.Frames;
        int tc = frames.trackCount;
        if (L.sampleCount == L.samples.Length) Array.Resize(ref L.samples, L.samples.Length * 2);
        // field by field: the references are mostly those the slot already holds, and are then not stored again
        ref var cs = ref L.samples[L.sampleCount++];
        var tracks = clip.BoneTracks(avatar_!);
        if (!ReferenceEquals(cs.frames, frames)) cs.frames = frames;
        if (!ReferenceEquals(cs.tracks, tracks)) cs.tracks = tracks;
        cs.o0 = i0 * tc; cs.o1 = i1 * tc; cs.f = f; cs.w = w;
        if (posing)
        {
            var slots = cm.curveSlots;
            for (int c = 0; c < clip.curves.Length && c < slots.Length; c++)
            {
                var v = clip.curves[c].values;
                L.curves[slots[c]] += w * (v[i0] + (v[i1] - v[i0]) * f);
            }
        }
        L.total += w;
        if (root && n > prevN && (clip.rootPositions != null || clip.rootRotations != null))
        {
            if (rootSampleCount == rootSamples.Length) Array.Resize(ref rootSamples, rootSamples.Length * 2);
            ref var r = ref rootSamples[rootSampleCount++];
            if (!ReferenceEquals(r.clip, clip)) r.clip = clip;
            r.from = (float)prevN; r.to = (float)n; r.w = w;
        }
        NoteEvents(L, clip, w, n, prevN, slot);
    }

    /// <summary>The clip of the slot whose events fire is the heaviest one with events.</summary>
    static void NoteEvents(Layer L, AnimationClip clip, float w, double n, double prevN, int slot)
    {
        if (w > L.evW[slot] && clip.events.Length > 0)
        {
            L.evW[slot] = w;
            if (!ReferenceEquals(L.evClip[slot], clip)) L.evClip[slot] = clip;
            L.evOn[slot] = true;
            L.evN[slot] = n;
            L.evPrevN[slot] = prevN;
        }
    }

    /// <summary>
    /// One bone of a layer's pose from its recipe: the frozen pose first, then the clips in the order they were
    /// sampled, the rest pose making up any weight the bone's tracks lack. False when the layer leaves the bone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool LayerBone(Layer L, int b, out Quaternion r, out bool rOn, out Vector3 p, out bool pOn)
    {
        r = default; p = default; rOn = pOn = false;
        if (L.mask != null && !L.mask[b]) return false;
        Quaternion accR = default;
        Vector3 accP = default;
        float wR = 0f, wP = 0f;
        float fw = L.frozenWeight;
        if (fw > 0f)
        {
            if (L.frzR_on[b]) { AddRot(ref accR, L.frzR[b], fw); wR += fw; }
            if (L.frzP_on[b]) { accP += L.frzP[b] * fw; wP += fw; }
        }
        var samples = L.samples;
        for (int s = 0; s < L.sampleCount; s++)
        {
            ref var cs = ref samples[s];
            var map = cs.tracks;
            int j = map.start[b], j1 = map.start[b + 1];
            if (j >= j1) continue;
            // the sample's arrays and figures read once for all the bone's tracks, not once per track
            var frames = cs.frames;
            var hasRotation = frames.hasRotation;
            var hasPosition = frames.hasPosition;
            var rot = frames.rotations;
            var pos = frames.positions;
            var trackOf = map.tracks;
            float f = cs.f, w = cs.w;
            int o0 = cs.o0, o1 = cs.o1;
            for (; j < j1; j++)
            {
                int k = trackOf[j];
                if (hasRotation[k])
                {
                    var q = f == 0f ? rot[o0 + k] : AnimationClip.Nlerp(rot[o0 + k], rot[o1 + k], f);
                    AddRot(ref accR, q, w);
                    wR += w;
                }
                if (hasPosition[k])
                {
                    var pp = f == 0f ? pos[o0 + k] : Vector3.Lerp(pos[o0 + k], pos[o1 + k], f);
                    accP += pp * w;
                    wP += w;
                }
            }
        }
        var av = avatar_!;
        float total = L.total;
        rOn = wR > 0f;
        pOn = wP > 0f;
        if (rOn)
        {
            float missing = total - wR;
            if (missing > 1e-5f) AddRot(ref accR, av.restRotations[b], missing);
            r = Quaternion.Normalize(accR);
        }
        if (pOn)
        {
            float missing = total - wP;
            if (missing > 1e-5f) accP += av.restPositions[b] * missing;
            p = accP / total;
        }
        return true;
    }

    /// <summary>The whole pose of a layer's last evaluation into its output arrays (for a cross-fade to freeze).</summary>
    void LayerPose(Layer L)
    {
        for (int b = 0; b < bones.Length; b++)
        {
            if (!LayerBone(L, b, out var r, out bool rOn, out var p, out bool pOn)) continue;
            L.outR_on[b] = rOn; L.outP_on[b] = pOn;
            if (rOn) L.outR[b] = r;
            if (pOn) L.outP[b] = p;
        }
    }

    /// <summary>A bone's local pose from the last evaluation: the rest pose, then each posed layer over it (override or additive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PoseBone(int b, out Vector3 position, out Quaternion rotation)
    {
        var av = avatar_!;
        var pr = av.restRotations[b];
        var pp = av.restPositions[b];
        for (int li = 0; li < layers.Length; li++)
        {
            var L = layers[li];
            if (!L.posed || !LayerBone(L, b, out var r, out bool rOn, out var p, out bool pOn)) continue;
            float w = L.poseWeight;
            bool additive = L.def.blending == AnimatorLayerBlending.Additive;
            if (rOn)
            {
                if (additive)
                {
                    var delta = Quaternion.Inverse(av.restRotations[b]) * r;
                    if (w < 1f) delta = Quaternion.Slerp(Quaternion.Identity, delta, w);
                    pr = Quaternion.Normalize(pr * delta);
                }
                else pr = w >= 1f ? r : Quaternion.Slerp(pr, r, w);
            }
            if (pOn)
            {
                if (additive) pp += (p - av.restPositions[b]) * w;
                else pp = w >= 1f ? p : Vector3.Lerp(pp, p, w);
            }
        }
        position = pp;
        rotation = pr;
    }

    /// <summary>Every bone waits for this evaluation's pose: those still waiting for the last one already do.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MarkBones()
    {
        poseEpoch++;
        if (markEveryBone || Physics.AnyWaitingToBePlaced)
        {
            markEveryBone = false;
            takenCount = 0;
            Array.Clear(posePending);
            // a bone read while this runs (a volume placed from it) is listed as taken again
            for (int b = 0; b < bones.Length; b++)
            {
                var t = bones[b];
                if (t == null) continue;
                t.DeferPose(this, b);
                posePending[b] = true;
            }
            return;
        }
        while (takenCount > 0)
        {
            int b = taken[--takenCount];
            bones[b]!.DeferPose(this, b);
            posePending[b] = true;
        }
    }

    /// <summary>Bone <paramref name="b"/> no longer waits for this animator's pose (it was worked out, overwritten or taken by another).</summary>
    internal void PoseTaken(int b)
    {
        if ((uint)b < (uint)posePending.Length && posePending[b])
        {
            posePending[b] = false;
            taken[takenCount++] = b;
        }
    }

    /// <summary>Poses every bone still waiting for the last evaluation's pose.</summary>
    void FlushPose()
    {
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            if (t != null && ReferenceEquals(t.poseSource, this)) t.ResolvePose();
        }
    }

    void FireEvents(int li)
    {
        var L = layers[li];
        int version = L.version;
        for (int slot = 0; slot < 2; slot++)
        {
            if (!L.evOn[slot]) continue;
            var clip = L.evClip[slot]!;
            bool fresh = slot == 0 ? L.cur.fresh : L.nxt.fresh;
            double from = L.evPrevN[slot], to = L.evN[slot];
            if (!(to > from)) continue;
            float len = clip.length;
            double k0 = clip.loop ? Math.Floor(from) : 0, k1 = clip.loop ? Math.Floor(to) : 0;
            for (double k = k0; k <= k1; k++)
            {
                var evs = clip.events;
                for (int e = 0; e < evs.Length; e++)
                {
                    double x = k + evs[e].time / len;
                    if ((x > from || (fresh && x >= from)) && x <= to)
                    {
                        Dispatch(evs[e]);
                        if (L.version != version || !bound) return;
                    }
                }
            }
        }
    }

    void Dispatch(AnimationEvent e)
    {
        if (eventListeners.Count > 0)
        {
            for (int i = 0; i < eventListeners.Count; i++)
            {
                if (eventListeners[i] is Component c && c.IsDestroyed) continue;
                try { eventListeners[i].OnAnimationEvent(e); }
                catch (Exception ex) { Log.Error("{0} in animation event {1} ({2}): {3}", ex.GetType().Name, e.functionName, sceneObject.GetPath(), ex.Message); }
            }
            return;
        }
        if (!string.IsNullOrEmpty(e.functionName)) sceneObject.SendMessage(e.functionName, e.stringParameter, false);
    }

    void UpdateBehaviours(int li, ref Playback p)
    {
        if (p.state < 0) return;
        var bs = layers[li].behaviours[p.state];
        if (bs == null) return;
        var info = Info(layers[li], p);
        int v = layers[li].version;
        for (int i = 0; i < bs.Length; i++)
        {
            bs[i].OnStateUpdate(this, info, li);
            if (layers[li].version != v) return;
        }
    }
}
