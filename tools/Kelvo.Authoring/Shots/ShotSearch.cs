using System.Numerics;

namespace Kelvo.Authoring.Shots;

/// <summary>
/// Finds, for one spot, launches that really produce the wanted kinds of goal and miss. Each candidate aims the
/// ball at a point near the ring or on the board and flies the arc the game itself flies from that distance (so a
/// recording meets the game's arc at its first contact); the aim fixes the launch speed and angle, and every aim
/// is tried with a few spins. Candidates go in a fixed order and the first recording of each kind is kept, so the
/// search is deterministic.
/// </summary>
public static class ShotSearch
{
    /// <summary>Backspin of a normal release, rad/s (about 2.4 turns a second).</summary>
    const float BACKSPIN = 15f;

    public sealed class Found
    {
        public ShotSpot spot = null!;
        public readonly List<ShotOutcome> recordings = new();
        public int tries;
        public readonly List<string> missing = new();
    }

    readonly struct Aim
    {
        public readonly float along, side, up;
        /// <summary>Measured from the board's face rather than the ring (bank and board aims).</summary>
        public readonly bool board;
        public Aim(float along, float side, float up, bool board = false) { this.along = along; this.side = side; this.up = up; this.board = board; }
    }

    static readonly Aim[] ringAims =
    {
        new(0f, 0f, 0f), new(0.03f, 0f, 0f), new(-0.04f, 0f, 0f),
        new(-0.15f, 0f, 0f), new(0.15f, 0f, 0f), new(0f, 0.14f, 0f), new(0f, -0.14f, 0f), new(-0.17f, 0.05f, 0f), new(0.17f, -0.05f, 0f),
        new(-0.21f, 0f, 0f), new(0.23f, 0f, 0f), new(0f, 0.2f, 0f), new(0f, -0.2f, 0f), new(-0.24f, 0.1f, 0f), new(0.26f, 0.08f, 0f),
        new(0.29f, 0f, 0f), new(-0.27f, 0f, 0f),
    };

    // Board aims: z beyond the ring's centre (towards the board), side, height above the ring.
    static readonly Aim[] boardAims =
    {
        new(0.5f, 0f, 0.2f, true), new(0.6f, 0f, 0.3f, true), new(0.45f, 0f, 0.1f, true), new(0.7f, 0f, 0.35f, true),
        new(0.55f, 0.08f, 0.25f, true), new(0.55f, -0.08f, 0.25f, true), new(0.4f, 0f, 0.35f, true),
        new(0.6f, 0.5f, 0.5f, true), new(0.6f, -0.5f, 0.5f, true), new(0.7f, 0f, 0.75f, true), new(0.6f, 0.65f, 0.3f, true), new(0.6f, -0.65f, 0.3f, true),
    };

    static readonly Aim[] wideAims = { new(-0.75f, 0f, 0f), new(0.95f, 0f, -0.3f), new(0f, 0.75f, 0f), new(0f, -0.75f, 0f) };

    public static Found Search(ShotRig rig, ShotSpot spot)
    {
        var found = new Found { spot = spot };
        ShotOutcome? firstGoal = null, firstMiss = null;
        var wanted = new List<string>(spot.goals);
        wanted.AddRange(spot.misses);
        foreach (var (from, launch, spin) in Candidates(rig, spot))
        {
            if (wanted.Count == 0) break;
            found.tries++;
            var o = rig.Record(spot.type, from, launch, spin);
            if (Environment.GetEnvironmentVariable("KELVO_SHOTS_TRACE") == "1")
                Console.WriteLine($"    try {found.tries}: {o.kind} finished={o.finished} {o.animation.duration:0.00}s [{string.Join(" ", o.animation.events.Take(5))}]");
            if (o.kind.Length == 0) continue;
            if (o.animation.goalIn) firstGoal ??= o; else firstMiss ??= o;
            if (!wanted.Remove(o.kind)) continue;
            found.recordings.Add(o);
        }
        found.missing.AddRange(wanted);
        // A spot that found none of its wanted goals (or misses) keeps the first one of any kind it saw.
        if (firstGoal != null && !found.recordings.Exists(r => r.animation.goalIn)) found.recordings.Add(firstGoal);
        if (firstMiss != null && !found.recordings.Exists(r => !r.animation.goalIn)) found.recordings.Add(firstMiss);
        return found;
    }

    static IEnumerable<(Vector3 from, Vector3 launch, Vector3 spin)> Candidates(ShotRig rig, ShotSpot spot)
    {
        var c = rig.rim;
        var toShooter = ShotPlan.Direction(spot.launchYaw);
        if (spot.type == ShootBallAnimation.Type.DUNK)
        {
            foreach (var x in DunkCandidates(c, toShooter)) yield return x;
            yield break;
        }
        var from = new Vector3(c.X, 0f, c.Z) + toShooter * spot.distance + new Vector3(0f, spot.releaseHeight, 0f);
        var u = -toShooter;                                   // along the shot
        var side = Vector3.Cross(Vector3.UnitY, u);           // to the shooter's right
        float h = ShotPlan.ArcHeight(spot.distance);
        float d = 2f * MathF.Sqrt(2f * h / PhysicsCurve.GRAVITY);
        float vUp = MathF.Sqrt(2f * PhysicsCurve.GRAVITY * h);
        var back = Vector3.Cross(u, Vector3.UnitY) * BACKSPIN;
        Vector3[] spins = { back, Vector3.Zero, back * 0.5f + u * 8f };
        bool bankFirst = spot.type == ShootBallAnimation.Type.LAYUP;
        var order = bankFirst ? new[] { boardAims, ringAims, wideAims } : new[] { ringAims, boardAims, wideAims };
        foreach (var spin in spins)
            foreach (var aims in order)
                foreach (var a in aims)
                {
                    Vector3 target = a.board
                        // Board aims keep the court's axes: the board faces the court whatever the shot's direction.
                        ? c + new Vector3(a.side * (toShooter.X < 0f ? -1f : 1f), a.up, a.along)
                        : c + u * a.along + side * a.side + new Vector3(0f, a.up, 0f);
                    var launch = (target - from) / d + new Vector3(0f, vUp, 0f);
                    yield return (from, launch, spin);
                }
    }

    static IEnumerable<(Vector3 from, Vector3 launch, Vector3 spin)> DunkCandidates(Vector3 c, Vector3 toDunker)
    {
        var u = -toDunker;
        var top = Vector3.Cross(Vector3.UnitY, u);
        // Slammed down through the ring from just above it, then clanked off the front or the back iron.
        (float offset, float inward, float down)[] launches =
        {
            (0.04f, 0.4f, 5f), (0.0f, 0.2f, 6f), (0.07f, 0.8f, 4.5f), (0.02f, 0.0f, 3.5f),
            (0.26f, 0.4f, 5f), (0.3f, 1.0f, 4f), (-0.12f, 2.5f, 3f), (-0.08f, 3.2f, 2.5f), (0.24f, -0.5f, 4f),
        };
        foreach (var (offset, inward, down) in launches)
        {
            var from = c + toDunker * offset + new Vector3(0f, 0.33f, 0f);
            var launch = u * inward + new Vector3(0f, -down, 0f);
            yield return (from, launch, top * -10f);
        }
    }
}
