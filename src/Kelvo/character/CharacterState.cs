using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Base of every action of a character. The character passes each outside event to its current action only,
/// through the hooks below (all empty here). Accessors reach the owning character, the nearest one among the
/// state's ancestors.
/// </summary>
public abstract class CharacterState : FSMState
{
    Character? _character;

    public Character character =>
        _character != null && !_character.IsDestroyed ? _character : (_character = GetComponentInParent<Character>()!);

    public CharacterMotor motor => character.motor;
    public CharacterAnimator animator => character.animator;
    public CharacterModel model => character.model;
    public Ball? ball => Ball.Instance;
    public Rim? targetRim => character.targetRim;
    public CharacterStats stats => character.stats;
    public bool ownBall => character.ownBall;
    public bool ownBallRHand { get => character.ownBallRHand; set => character.ownBallRHand = value; }
    public Vector3 moveInput { get => character.moveInput; set => character.moveInput = value; }

    public virtual void OnAnimEvent(string evt) { }
    public virtual void OnAnimEnd(string animState, int layer) { }
    public virtual void OnCharacterCollision(Character other) { }
    public virtual void OnGameStateChanged(GameState? state) { }
    public virtual void OnBallStateChanged(BallState? state) { }
    public virtual void OnLooseballChanged(bool looseball) { }
    public virtual void OnSpinInput(bool clockwise) { }
    public virtual void OnTabInput(Vector3 dir) { }
    public virtual void OnDoubleTabInput(Vector3 dir) { }

    /// <summary>
    /// A routine on this state that checks at once and then once a frame whether the animator wrapper's current
    /// record on <paramref name="layer"/> is still named <paramref name="anim"/>, and ends at the first check where
    /// it is not. Leaving the state stops it.
    /// </summary>
    public Routine? WaitForAnimEnd(string anim, int layer) => StartRoutine(WaitAnim(anim, layer));

    IEnumerator WaitAnim(string anim, int layer)
    {
        while (IsPlaying(anim, layer)) yield return null;
    }

    bool IsPlaying(string anim, int layer)
    {
        var a = animator;
        if (!Component.Exists(a) || layer < 0 || layer >= CharacterAnimator.NUM_LAYERS) return false;
        return a.currentStates[layer].name == anim;
    }

    /// <summary>Cross-fades a layer to an animation from its start (nothing without a body).</summary>
    protected void CrossFade(string anim, float duration, int layer = 0)
    {
        var a = animator;
        if (HasAnimator(a)) a.CrossFadeInFixedTime(anim, duration, layer, 0f);
    }

    // A body whose animator has no controller yet (being built) starts in its default state on its own.
    static bool HasAnimator(CharacterAnimator? a) => Component.Exists(a) && a!.animator is { isInitialized: true };

    /// <summary>Plays an animation on a layer from its start (nothing without a body).</summary>
    protected void Play(string anim, int layer = 0)
    {
        var a = animator;
        if (HasAnimator(a)) a.Play(anim, layer, 0f);
    }

    protected void SetLayerTargetWeight(int layer, float w)
    {
        var a = animator;
        if (Component.Exists(a)) a.SetLayerTargetWeight(layer, w);
    }

    protected float GetLayerWeight(int layer)
    {
        var a = animator;
        return Component.Exists(a) ? a.GetLayerWeight(layer) : 0f;
    }

    protected void LookAround(bool on)
    {
        var a = animator;
        if (Component.Exists(a)) a.LookAroundEnable(on);
    }

    /// <summary>Sets the point the body reaches for or looks at (nothing without a body).</summary>
    protected void SetTarget(Vector3 p)
    {
        var a = animator;
        if (Component.Exists(a)) a.target = p;
    }

    /// <summary>Switches the character's machine; always true, so callers can return it.</summary>
    protected bool Go(string stateID)
    {
        fsm.Transition(stateID);
        return true;
    }

    /// <summary>Whether the ball's machine is in <paramref name="stateID"/>.</summary>
    protected static bool BallIn(Ball? b, string stateID) => b != null && b.fsm != null && b.fsm.IsCurrentState(stateID);

    /// <summary>Whether <paramref name="c"/>'s action machine is in <paramref name="stateID"/>.</summary>
    public static bool InState(Character? c, string stateID) => Component.Exists(c) && Component.Exists(c!.fsm) && c.fsm!.IsCurrentState(stateID);

    /// <summary>
    /// The closing speed towards <paramref name="other"/>: this character's horizontal velocity projected on the
    /// horizontal direction to the other, counted only when it points towards him (else 0).
    /// </summary>
    protected float ClosingSpeed(Character other)
    {
        var d = other.pos - character.pos;
        d.Y = 0f;
        float len = d.Length();
        if (len < 1e-5f || !Component.Exists(motor)) return 0f;
        var v = motor.velocity;
        float c = (v.X * d.X + v.Z * d.Z) / len;
        return c > 0f ? c : 0f;
    }

    /// <summary>Puts the character back on the floor (world height 0).</summary>
    protected void FlattenHeight()
    {
        var t = character.transform;
        var p = t.position;
        if (p.Y != 0f) t.position = new Vector3(p.X, 0f, p.Z);
    }
}
