/*
 * Swaps the walking clip whenever the referee gains or loses the ball, turns moveInput into motor
 * velocity and facing each frame, and then, with autoCatch on, tries to take a nearby ball that
 * has no owner.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"move" of the referee: walking with or without the ball, picking a loose one up while fetching it.</summary>
public sealed class CSMoveReferee : CharacterState
{
    public override string id => "move";

    protected override void OnEnable()
    {
        CrossFade(ownBall ? "carry_ball" : "move", 0.1f);
        FlattenHeight();
    }

    protected override void Update()
    {
        var c = character;
        var a = animator;
        if (Component.Exists(a))
        {
            string current = a.currentStateName;
            if (current == "carry_ball" && !c.ownBall) CrossFade("move", 0.1f);
            else if (current == "move" && c.ownBall) CrossFade("carry_ball", 0.1f);
        }
        var m = c.motor;
        if (Component.Exists(m))
        {
            var input = c.moveInput;
            m.targetVelocity = input * c.stats.runVelocity;
            m.direction = input;
        }
        var b = ball;
        if (c.autoCatch && b != null && b.owner == null && c.ballNearby)
        {
            var pickup = c.GetState<CSPickup>("pickup");
            // A pickup that succeeds returns here, so the catch is tried only when there is no
            // pickup state or ProcessPickup declines.
            if (pickup != null && pickup.ProcessPickup()) return;
            c.GetState<CSCatch>("catch")?.ProcessCatch();
        }
    }
}
