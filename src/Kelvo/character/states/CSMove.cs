using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Moving without the ball: runs in the direction of the move input at the player's running speed and turns
/// to face it (a released stick keeps the heading).
/// </summary>
public class CSMove : CharacterState
{
    public override string id => "move";

    protected override void OnEnable() => FlattenHeight();

    protected override void Update()
    {
        var c = character;
        var m = c.motor;
        if (m == null) return;
        var input = c.moveInput;
        m.targetVelocity = input * c.stats.runVelocity;
        m.direction = input;
    }
}
