using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Base of the five dribble moves (hesitation, crossover, drive, spin move, dash): without the ball they hand
/// back to "move"; with it, shoot tries a dunk and otherwise a jump shot, and pass throws. Body-less players
/// (test rigs) end a move when its clip's length has passed.
/// </summary>
public abstract class CSDribbleMove : CharacterState
{
    /// <summary>The shared handling; true when it switched the state.</summary>
    protected bool HandleBall()
    {
        var c = character;
        if (!c.ownBall) return Go("move");
        if (c.shootInput)
        {
            var dunk = c.GetState<CSDunk>("dunk");
            if (dunk == null || !dunk.ProcessDunk()) Go("jumpshot");
            return true;
        }
        if (c.passInput)
        {
            var pass = c.GetState<CSPass>("pass");
            if (pass != null && pass.ProcessPass()) return true;
        }
        return false;
    }

    protected bool hasAnimator => Component.Exists(animator) && animator.animator is { isInitialized: true };

    protected void SetSpeedScale(float s)
    {
        if (Component.Exists(animator)) animator.speedScale = s;
    }

    /// <summary>Follows a root-motion record (nothing without a motor or record).</summary>
    protected void FollowRoot(CharacterAnimation? canim, bool mirror, float rate)
    {
        if (canim != null && Component.Exists(motor)) motor.PlayRootAnimation(canim, Vector3.One, mirror, rate);
    }

    /// <summary>Restores what the moves change: speed scale, root motion, collision, height.</summary>
    protected void Restore()
    {
        if (!sceneObject.activeInHierarchy) return;
        SetSpeedScale(1f);
        if (Component.Exists(motor))
        {
            motor.StopRootAnimation();
            motor.collision = CharacterMotor.CollisionType.CLAMP_MOVE;
        }
        FlattenHeight();
    }

    /// <summary>Game seconds a record plays at <paramref name="rate"/> times the animator's base speed.</summary>
    protected static float Duration(CharacterAnimation? canim, float rate) =>
        canim != null ? canim.duration / (CharacterAnimator.DEFAULT_SPEED * MathF.Max(rate, 1e-3f)) : 0.5f;
}
