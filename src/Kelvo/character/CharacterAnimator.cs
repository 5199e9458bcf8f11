using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The character's side of the body's animator: every frame it feeds the animator the motion parameters
/// (velocity, turn, where the ball and the target are), fades the layer weights towards their targets and
/// tells the character once when a non-looping animation started through it has played to its end.
/// Layers: 0 the whole-body actions, 1 an upper-body overlay (catching, shooting), 2 the look-around glances.
/// </summary>
public sealed class CharacterAnimator : Component
{
    public override int executionOrder => ExecutionOrder.ANIMATOR;

    public const int NUM_LAYERS = 3;
    /// <summary>What each layer is playing, as started through this wrapper.</summary>
    public AnimState[] currentStates =
    {
        new("move", 0, 1f),
        new("", 1, 0f),
        new("look_front", 2, 0f),
    };
    /// <summary>Layer weight change per second.</summary>
    public const float LAYER_WEIGHT_SPEED = 10f;
    /// <summary>The point the character reaches for or looks at, in the character's local frame.</summary>
    public Vector3 localTarget;
    /// <summary>The animator's base playback rate.</summary>
    public const float DEFAULT_SPEED = 1.25f;

    /// <summary>Damp time of the smoothed parameters, seconds.</summary>
    public const float DAMP_TIME = 0.1f;

    /// <summary>What one layer plays: the state's name, the layer, its target weight and whether its end was reported.</summary>
    public sealed class AnimState
    {
        public string name;
        public Animator? animator;
        public int layer;
        public float weight;
        public bool end;

        public AnimState(string name, int layer, float weight, Animator? animator = null)
        {
            this.name = name; this.layer = layer; this.weight = weight; this.animator = animator;
        }

        /// <summary>Makes this the record of a newly started state (the layer keeps one record, rewritten in place).</summary>
        public void Restart(string name, float weight, Animator? animator)
        {
            this.name = name; this.weight = weight; this.animator = animator; end = false;
        }

        bool Playing(out float normalizedTime, out bool loop)
        {
            normalizedTime = 0f;
            loop = false;
            var a = animator;
            return a is not null && !a.IsDestroyed && a.IsPlaying(layer, name, out normalizedTime, out loop);
        }

        /// <summary>Whether the state plays, not looping, and has played through once (what ends a record).</summary>
        public bool playedThrough
        {
            get
            {
                // A state found looping loops for as long as it is this record's state on that controller: it never ends.
                var a = animator;
                if (a is not null && ReferenceEquals(a, loopAnimator) && ReferenceEquals(name, loopName) && layer == loopLayer &&
                    ReferenceEquals(a.runtimeAnimatorController, loopController)) return false;
                if (!Playing(out float n, out bool l)) return false;
                if (l)
                {
                    loopAnimator = a;
                    loopController = a!.runtimeAnimatorController;
                    loopName = name;
                    loopLayer = layer;
                    return false;
                }
                return n >= 1f;
            }
        }

        Animator? loopAnimator;
        AnimatorController? loopController;
        string? loopName;
        int loopLayer;

        /// <summary>How far the state has played (1 = once); 0 while the layer cross-fades or plays another state.</summary>
        public float normalizedTime => Playing(out float n, out _) ? n : 0f;

        /// <summary>Whether the state loops; false while the layer cross-fades or plays another state.</summary>
        public bool loop => Playing(out _, out bool l) && l;

        public override string ToString() => $"{name} (layer {layer}, weight {weight:0.##}{(end ? ", ended" : "")})";
    }

    static readonly string[] PARAMETERS = { "velocity.x", "velocity.z", "turn", "ball.y", "ball.angle", "target.angle", "target.y" };

    Character? _character;
    Animator? _animator;
    // the slot of each of PARAMETERS on the controller (-1: it has none, and it is simply not fed), resolved once
    // per animator and controller
    readonly int[] slot = new int[PARAMETERS.Length];
    Animator? checkedFor;
    AnimatorController? checkedController;

    public Character character => _character is { IsDestroyed: false } ? _character : (_character = GetComponent<Character>()!);

    /// <summary>The body model's skeletal animator (null while the character has no body).</summary>
    public Animator? animator
    {
        get
        {
            if (_animator is { IsDestroyed: false }) return _animator;
            var m = character != null ? character.model : null;
            _animator = m != null && m.animator != null ? m.animator : GetComponentInChildren<Animator>(includeInactive: true);
            if (_animator != null) Attach(_animator);
            return _animator;
        }
    }

    public AnimState currentState => currentStates[0];
    public string currentStateName => currentStates[0].name;

    /// <summary>The point reached for or looked at, in world space (kept in the character's local frame).</summary>
    public Vector3 target
    {
        get => transform.TransformPoint(localTarget);
        set => localTarget = transform.InverseTransformPoint(value);
    }

    /// <summary>Playback rate relative to the default (1 = 1.25 times the clips' own rate).</summary>
    public float speedScale
    {
        get { var a = animator; return a != null ? a.speed / DEFAULT_SPEED : 1f; }
        set { var a = animator; if (a != null) a.speed = value * DEFAULT_SPEED; }
    }

    protected override void Awake() => _ = animator;

    void Attach(Animator a)
    {
        a.speed = DEFAULT_SPEED;
        foreach (var s in currentStates) s.animator = a;
    }

    // ---- starting animations ----

    /// <summary>Plays a state on a layer from <paramref name="normalizedTime"/>; the layer gets a new record at its present weight.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!NewRecord(stateName, layer, out var a)) return;
        a!.Play(stateName, layer, normalizedTime);
    }

    /// <summary>Cross-fades a layer to a state over <paramref name="transitionDuration"/> seconds, starting it <paramref name="fixedTime"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float transitionDuration, int layer = 0, float fixedTime = 0f)
    {
        if (!NewRecord(stateName, layer, out var a)) return;
        a!.CrossFadeInFixedTime(stateName, transitionDuration, layer, fixedTime);
    }

    bool NewRecord(string stateName, int layer, out Animator? a)
    {
        a = animator;
        if (layer < 0 || layer >= NUM_LAYERS)
        {
            Log.Warning("{0}: no animator layer {1} for '{2}'", name, layer, stateName);
            return false;
        }
        // The new record's target is the layer's present weight, so starting an animation stops a fade on it.
        var rec = currentStates[layer];
        rec.Restart(stateName, a != null ? a.GetLayerWeight(layer) : rec.weight, a);
        return a != null;
    }

    /// <summary>The weight the layer fades to (set it after starting the layer's animation).</summary>
    public void SetLayerTargetWeight(int layer, float w)
    {
        if (layer >= 0 && layer < NUM_LAYERS) currentStates[layer].weight = w;
    }

    public void LookAroundEnable(bool enable) => SetLayerTargetWeight(2, enable ? 1f : 0f);

    // ---- straight through to the animator ----

    public bool IsInTransition(int layer) => animator?.IsInTransition(layer) ?? false;
    public float GetLayerWeight(int layer) => animator?.GetLayerWeight(layer) ?? 0f;
    public float GetFloat(string n) => animator?.GetFloat(n) ?? 0f;
    public void SetFloat(string n, float value) => animator?.SetFloat(n, value);
    public Transform? GetBoneTransform(HumanBodyBones bone) => animator?.GetBoneTransform(bone);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => animator?.GetIKPosition(goal) ?? Vector3.Zero;
    public void SetIKPosition(AvatarIKGoal goal, Vector3 p) => animator?.SetIKPosition(goal, p);
    public float GetIKPositionWeight(AvatarIKGoal goal) => animator?.GetIKPositionWeight(goal) ?? 0f;
    public void SetIKPositionWeight(AvatarIKGoal goal, float w) => animator?.SetIKPositionWeight(goal, w);

    // ---- every frame ----

    protected override void Update()
    {
        var a = animator;
        if (a == null || !a.isInitialized) return;
        if (!ReferenceEquals(checkedFor, a) || !ReferenceEquals(checkedController, a.runtimeAnimatorController))
        {
            for (int i = 0; i < PARAMETERS.Length; i++) slot[i] = a.ParameterSlot(PARAMETERS[i]);
            checkedFor = a;
            checkedController = a.runtimeAnimatorController;
        }
        float dt = Time.deltaTime;
        var c = character;
        FeedParameters(a, c, dt);

        int layers = Math.Min(NUM_LAYERS, a.layerCount);
        for (int i = 0; i < layers; i++)
        {
            float w = a.GetLayerWeight(i);
            float goal = currentStates[i].weight;
            if (w != goal) a.SetLayerWeight(i, Mathf.MoveTowards(w, goal, LAYER_WEIGHT_SPEED * dt));
        }

        for (int i = 0; i < layers; i++)
        {
            var rec = currentStates[i];
            if (rec.end || !rec.playedThrough) continue;
            rec.end = true;
            if (c != null) c.OnAnimEnd(rec.name, i);
            if (IsDestroyed || !Component.Exists(c)) return;
        }
    }

    void FeedParameters(Animator a, Character? c, float dt)
    {
        // Velocities are read at the reference body's size: a taller body covers more ground per stride, so it
        // plays the cycle of the speed that, scaled up, matches its own (its feet then stay put).
        var model = c != null ? c.model : null;
        float scale = model != null ? model.scale : 1f;
        if (!(scale > 0.01f)) scale = 1f;
        var motor = c != null ? c.motor : null;
        if (motor != null)
        {
            var v = LocalVelocity(transform.rotation, motor.targetVelocity) / scale;
            if (slot[0] >= 0) a.SetFloatAt(slot[0], v.X, DAMP_TIME, dt);
            if (slot[1] >= 0) a.SetFloatAt(slot[1], v.Z, DAMP_TIME, dt);
            if (slot[2] >= 0) a.SetFloatAt(slot[2], motor.yawVelocity / CharacterMotor.YAW_VELOCITY, DAMP_TIME, dt);
        }
        var ball = c != null ? c.localBallPos : Vector3.Zero;
        if (slot[3] >= 0) a.SetFloatAt(slot[3], ball.Y / (2f * scale));
        if (slot[4] >= 0) a.SetFloatAt(slot[4], BallAngle(ball) / 180f);
        var t = localTarget;
        if (slot[5] >= 0) a.SetFloatAt(slot[5], TargetAngleOf(t) / 180f, DAMP_TIME, dt);
        if (slot[6] >= 0) a.SetFloatAt(slot[6], t.Y / (2f * scale), DAMP_TIME, dt);
    }

    // The last inputs and results of the frame's angle and frame changes, kept while the inputs stay the same to
    // the bit (a target or a held ball often stays put in the body's frame, a heading and a run for a while).
    Kept<(Quaternion, Vector3), Vector3> velocity;
    Kept<Vector3, float> ballAngle, targetAngle;

    Vector3 LocalVelocity(Quaternion rotation, Vector3 world) =>
        velocity.Holds((rotation, world), out var v) ? v : velocity.Keep((rotation, world), Quaternion.Inverse(rotation).Mul(world));

    float BallAngle(Vector3 local) => ballAngle.Holds(local, out var a) ? a : ballAngle.Keep(local, HorizontalAngle(local));

    float TargetAngleOf(Vector3 local) => targetAngle.Holds(local, out var a) ? a : targetAngle.Keep(local, TargetAngle(local));

    /// <summary>Degrees from the local forward axis to the horizontal direction of a local point, positive to the right.</summary>
    public static float HorizontalAngle(Vector3 local)
    {
        if (local.X * local.X + local.Z * local.Z < 1e-10f) return 0f;
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Degrees from the local forward axis to a local point (height included), signed by its side: positive to the right.</summary>
    public static float TargetAngle(Vector3 local)
    {
        float len = local.Length();
        if (len < 1e-5f) return 0f;
        float angle = MathF.Acos(Math.Clamp(local.Z / len, -1f, 1f)) * Mathf.Rad2Deg;
        return local.X < 0f ? -angle : angle;
    }
}
