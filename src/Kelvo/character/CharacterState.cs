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

    /// <summary>Puts the character back on the floor (world height 0).</summary>
    protected void FlattenHeight()
    {
        var t = character.transform;
        var p = t.position;
        if (p.Y != 0f) t.position = new Vector3(p.X, 0f, p.Z);
    }
}
