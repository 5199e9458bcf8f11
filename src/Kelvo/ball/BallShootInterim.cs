using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

// INTERIM, to be deleted when the shot flight (the "shoot" state and its recorded trajectories) lands: the
// shooters' hand-off with its final signature, so the jump shot can be played end to end. The ball flies a
// plain ballistic arc to the rim and the scoreboard counts a made shot when it gets there; a miss falls off
// the rim. The real flight replaces all of this (and the enum below).

/// <summary>The kinds of shot (interim: the shot flight's own type replaces this).</summary>
public sealed class ShootBallAnimation
{
    public enum Type { JUMPSHOT = 0, DUNK = 1, LAYUP = 2 }
}

public partial class Ball
{
    Routine? interimShot;

    /// <summary>Shoots at <paramref name="rim"/>: the outcome is already decided; the flight shows it.</summary>
    public void StartShoot(ShootBallAnimation.Type type, bool goalIn, Rim? rim, Character? shooter, int score)
    {
        if (!Component.Exists(rim))
        {
            Log.Warning("can't shoot: no basket");
            StartFree();
            return;
        }
        if (interimShot != null) StopRoutine(interimShot);
        var from = pos;
        var to = rim!.pos + new Vector3(0f, 0.05f, 0f);
        if (!goalIn) to += Vector3.Normalize(new Vector3(from.X - to.X, 0f, from.Z - to.Z) + new Vector3(0.0001f, 0f, 0f)) * 0.28f;
        float d = VectorEx.HorDist(from, to);
        float t = MathF.Max(0.6f, 0.55f + d * 0.07f);
        var v = new Vector3((to.X - from.X) / t, (to.Y - from.Y + 0.5f * PhysicsCurve.g * t * t) / t, (to.Z - from.Z) / t);
        StartFree(v);
        interimShot = StartRoutine(InterimArrive(t, goalIn, shooter, score, rim.pos));
    }

    IEnumerator InterimArrive(float t, bool goalIn, Character? shooter, int score, Vector3 rimPos)
    {
        yield return new WaitForSeconds(t);
        interimShot = null;
        if (goalIn)
        {
            // Through the net: straight down from the ring.
            StartFree(new Vector3(0f, -2f, 0f));
            Scoreboard.Instance?.OnGoalin(shooter, score);
        }
        else
        {
            var out_ = pos - rimPos;
            out_.Y = 0f;
            StartFree(Vector3.Normalize(out_ + new Vector3(0.0001f, 0f, 0f)) * 2f + new Vector3(0f, 2.5f, 0f));
        }
    }
}
