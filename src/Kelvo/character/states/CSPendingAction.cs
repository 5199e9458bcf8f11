using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Base of the actions whose own behaviour is still to come (dunks, defence, dribble moves, knock-downs): the
/// machine can switch to them by identifier, and on their first frame they hand back to dribbling (a dribble
/// move), to standing with the ball, or to moving.
/// </summary>
public abstract class CSPendingAction : CharacterState
{
    /// <summary>Whether this is a dribble move, which hands back to "dribble" while the ball is held.</summary>
    protected virtual bool dribbleMove => false;

    protected override void Update()
    {
        if (!ownBall) Go("move");
        else Go(dribbleMove ? "dribble" : "keep");
    }
}
