using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "falldown": thrown to the floor (blocked in a dunk, beaten in a rebound duel, run over after a failed dunk
/// block): a small hop away from the player who caused it, down to the floor, and up again once both the body
/// has landed and the fall has played out.
/// </summary>
public class CSFalldown : CharacterState
{
    public override string id => "falldown";

    public const float HORIZONTAL_VELOCITY = 2.0f;
    public const float VERTICAL_VELOCITY = 1.0f;
    public Character? collider;
    public AnimationCurve heightCurve = PhysicsCurve.NewArc();
    public bool landed;

    /// <summary>Without a body the fall is over this long after landing, seconds.</summary>
    const float BARE_GET_UP = 1.0f;
    float landedAt;

    /// <summary>Switches to "falldown", thrown by <paramref name="by"/>.</summary>
    public void StartFalldown(Character? by)
    {
        collider = by;
        fsm.Transition(id);
    }

    protected override void OnEnable()
    {
        var c = character;
        landed = false;
        Sound.Play("hurt");
        var away = Component.Exists(collider) ? ActionHeight.HorDir(collider!.pos, c.pos) : -c.transform.forward;
        away.Y = 0f;
        if (Component.Exists(motor) && away.LengthSquared() > 1e-6f) motor.direction = -away;
        ActionHeight.SetVelocity(c, away * HORIZONTAL_VELOCITY);
        PhysicsCurve.FillHeightCurve(heightCurve, ActionHeight.Hips(c), VERTICAL_VELOCITY, 0f);
        CrossFade("falldown", 0.1f);
    }

    protected override void Update()
    {
        var c = character;
        if (landed)
        {
            ActionHeight.FeetDown(c);
            if (!HasBody() && elapsedTime - landedAt > BARE_GET_UP) Go("move");
            return;
        }
        bool down = ActionHeight.HipsTo(c, heightCurve.Evaluate(elapsedTime));
        if (elapsedTime > 0.1f && (down || ActionHeight.Toe(c) <= 0f))
        {
            landed = true;
            landedAt = elapsedTime;
            if (Component.Exists(motor)) motor.targetVelocity = Vector3.Zero;
            var a = animator;
            if (Component.Exists(a) && a.currentStates[0].name == "falldown" && a.currentStates[0].end) Play("falldown_landing");
            ActionHeight.FeetDown(c);
        }
    }

    bool HasBody() => Component.Exists(model) && Component.Exists(animator);

    public override void OnAnimEnd(string animState, int layer)
    {
        if (layer != 0) return;
        if (animState == "falldown" && landed) Play("falldown_landing");
        else if (animState == "falldown_landing") Go("move");
    }
}
