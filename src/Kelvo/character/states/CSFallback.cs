using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "fallback": staggering back after a hard contact (bumped, robbed, blocked in a jump shot): faces the player
/// who caused it, slides straight away from him for a moment and returns to "move".
/// </summary>
public class CSFallback : CharacterState
{
    public override string id => "fallback";

    public const float VELOCITY = 1.373f;
    public Character? collider;
    public const float DURATION = 0.7f;

    /// <summary>Switches to "fallback", knocked by <paramref name="by"/>.</summary>
    public void StartFallback(Character? by)
    {
        collider = by;
        fsm.Transition(id);
    }

    protected override void OnEnable()
    {
        var c = character;
        CrossFade("fallback", 0.1f);
        var away = Component.Exists(collider) ? ActionHeight.HorDir(collider!.pos, c.pos) : -c.transform.forward;
        away.Y = 0f;
        if (Component.Exists(motor) && away.LengthSquared() > 1e-6f) motor.direction = -away;
        ActionHeight.SetVelocity(c, away * VELOCITY);
        Sound.Play("ouch");
    }

    protected override void FixedUpdate()
    {
        if (elapsedTime > DURATION) Go("move");
    }
}
