using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Taking a shot: the one start operation the jump-shot, lay-up and dunk actions call at release.</summary>
public partial class Ball
{
    BSShoot? _shoot;

    /// <summary>
    /// Shoots the ball from where it is at <paramref name="targetRim"/>. The outcome is already decided:
    /// <paramref name="goalIn"/> says whether it goes in (a dunk always passes true), <paramref name="score"/> what it is
    /// worth (2 or 3; the scoreboard adds it on the trajectory's "goalin" during live play). A trajectory of
    /// <paramref name="type"/> and outcome is picked for the release point (turned into the far basket's frame for the
    /// near basket); when none covers the spot, the wide fallback of that type and outcome flies instead, with a
    /// warning. <paramref name="shooter"/> becomes <see cref="lastTouch"/>. Without any trajectory, or without a rim,
    /// the ball is lobbed free towards the basket (with an error logged), so play goes on.
    /// </summary>
    public void StartShoot(ShootBallAnimation.Type type, bool goalIn, Rim? targetRim, Character? shooter, int score)
    {
        var s = State(ref _shoot, "shoot");
        if (s == null || fsm == null) return;
        if (!Component.Exists(targetRim))
        {
            Log.Warning("can't shoot at a missing rim; the ball goes free");
            if (Component.Exists(shooter)) lastTouch = shooter;
            StartFree();
            return;
        }
        var p = pos;
        var release = targetRim!.isNear ? new Vector3(-p.X, p.Y, -p.Z) : p;
        var anim = ShootBallAnimation.Find(type, release, goalIn);
        if (anim == null)
        {
            anim = AnimationManager.Instance.FindCatchAll(type, goalIn);
            if (anim != null)
                Log.Warning("no {0} trajectory ({1}) covers a release at {2}; flying the fallback", type, goalIn ? "goal" : "miss", release);
        }
        if (anim == null)
        {
            Log.Error("no {0} trajectory ({1}) at all; the ball is lobbed free at the basket", type, goalIn ? "goal" : "miss");
            if (Component.Exists(shooter)) lastTouch = shooter;
            StartFree(LobTowards(p, targetRim.pos));
            return;
        }
        s.animation = anim;
        s.targetRim = targetRim;
        s.shooter = shooter;
        s.score = score;
        fsm.Transition("shoot", true);
    }

    /// <summary>A launch from <paramref name="from"/> that passes over <paramref name="to"/> on a 1 s flight.</summary>
    static Vector3 LobTowards(Vector3 from, Vector3 to)
    {
        const float flight = 1f;
        var v = (to - from) / flight;
        v.Y += 0.5f * PhysicsCurve.g * flight;
        return v;
    }
}
