using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "keep": standing with the ball. A move input starts a dribble (unless this possession has dribbled already),
/// shoot starts a dunk when one fits or else a jump shot, pass throws to the chosen receiver.
/// </summary>
public class CSKeep : CharacterState
{
    public override string id => "keep";

    /// <summary>Squared length of the move input that starts a dribble.</summary>
    const float MOVE_THRESHOLD = 0.1f;

    protected override void OnEnable()
    {
        FlattenHeight();
        if (Component.Exists(motor)) motor.targetVelocity = Vector3.Zero;
        CrossFade("keep", 0.1f);
    }

    protected override void Update()
    {
        var c = character;
        if (!c.ownBall)
        {
            Go("move");
            return;
        }
        var dribble = c.GetState<CSDribble>("dribble");
        if (c.moveInput.LengthSquared() > MOVE_THRESHOLD && dribble != null && !dribble.dribbled)
        {
            Go("dribble");
        }
        else if (c.shootInput)
        {
            var dunk = c.GetState<CSDunk>("dunk");
            if (dunk == null || !dunk.ProcessDunk()) Go("jumpshot");
        }
        else if (c.passInput)
        {
            c.GetState<CSPass>("pass")?.ProcessPass();
        }
    }
}
