/*
 * Searches, plays and inspects the loaded shot trajectories rather than made-up ones. The
 * constructor switches the fixture to the shipped store, and shipped then reads it. Two tests walk
 * a grid of shooting spots, one asking the store directly and the other playing each shot at the
 * near basket. Another checks the events, sampling and end of each recording and the wide
 * fallbacks. The last steps shots through the hand-over from the computed arc to the recording and
 * compares the lengths of the steps around it.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

/// <summary>The committed trajectory set: every spot of the half court at both baskets is covered, and every recording is sound.</summary>
public class ShippedShotSetTests : ShotFixture
{
    static readonly ShootBallAnimation.Type[] types = { ShootBallAnimation.Type.JUMPSHOT, ShootBallAnimation.Type.LAYUP, ShootBallAnimation.Type.DUNK };

    public ShippedShotSetTests() => UseShippedStore();

    /// <summary>
    /// Read anew on each use, so it gives the store that is current after the constructor; a static
    /// field could be filled too early.
    /// </summary>
    static AnimationManager shipped => AnimationManager.Instance;

    [Fact]
    public void Every_spot_of_the_half_court_finds_every_kind_of_shot_and_outcome()
    {
        // Gaps are collected instead of failing at the first, so the message can give the total
        // and eight examples.
        var holes = new List<string>();
        int points = 0;
        // Every 40 cm across the far half, from the half line to the end line, shot from hand height.
        for (float x = -7.4f; x <= 7.41f; x += 0.4f)
            for (float z = 0.2f; z <= 14.2f; z += 0.4f)
            {
                // Each point stands for six picks, three types times goal or miss, which is the
                // factor in the message below.
                var p = new Vector3(x, 2.6f, z);
                points++;
                foreach (var type in types)
                    foreach (bool goal in new[] { true, false })
                        if (shipped.FindShootBallAnim(type, p, goal) == null) holes.Add($"{type} {(goal ? "goal" : "miss")} at ({x:0.0}, {z:0.0})");
            }
        Assert.True(holes.Count == 0, $"{holes.Count} of {points * 6} picks find nothing, e.g. {string.Join("; ", holes.Take(8))}");
    }

    [Fact]
    public void Shots_at_the_near_basket_from_anywhere_in_its_half_fly_an_ordinary_trajectory()
    {
        var shooter = Holder(new Vector3(0f, 2.6f, -8f));
        using var cap = Log.Capture();
        int shots = 0;
        for (float x = -7.2f; x <= 7.21f; x += 1.8f)
            for (float z = -0.5f; z >= -14.0f; z -= 1.5f)
                foreach (var type in types)
                    foreach (bool goal in new[] { true, false })
                    {
                        // The order matters: with NONE the ball hangs on no hand and can be placed
                        // freely, and it has to be in place before StartShoot, which starts from
                        // there.
                        ball.StartOwn(shooter, Ball.ParentID.NONE);
                        ball.transform.position = new Vector3(x, 2.6f, z);
                        ball.StartShoot(type, goal, stage.rimNear, shooter, 2);
                        Assert.Equal("shoot", stateID);
                        // A catch-all trajectory would also fly, so the shot counts only if an
                        // ordinary one was found for its spot.
                        Assert.False(shoot.animation!.catchAll, $"{type} {goal} at ({x}, {z}) fell back");
                        Assert.Equal(goal, shoot.animation.goalIn);
                        shots++;
                    }
        Assert.Empty(cap.Warnings);
        // The grid has 9 · 10 spots with 6 shots each, 540 in all; the limit guards against loops
        // that hardly run.
        Assert.True(shots > 300);
    }

    [Fact]
    public void Every_recording_opens_at_the_ring_or_the_board_and_every_goal_drops_through_and_lands()
    {
        var all = shipped.All.ToList();
        Assert.True(all.Count > 300, $"only {all.Count} trajectories");
        foreach (var a in all)
        {
            Assert.Null(a.Validate());
            string first = a.events[0].name;
            if (a.goalIn)
            {
                var goal = a.FindEvent(BallAnimation.GOALIN);
                var ground = a.FindEvent(BallAnimation.GROUND_COLLISION);
                // A goal needs both events, with the ball through the ring before it meets the
                // floor.
                Assert.True(goal != null && ground != null && ground.time > goal.time, a.name);
                if (a.type == ShootBallAnimation.Type.DUNK) Assert.Equal(BallAnimation.GOALIN, first);
            }
            // Touching the floor first means that ring and board were both missed, so it has to be
            // a miss of the air ball kind.
            if (first == BallAnimation.GROUND_COLLISION)
            {
                Assert.False(a.goalIn, a.name);
                Assert.Equal("air_ball", a.kind);
            }
            else
            {
                Assert.True(first is BallAnimation.RIM_COLLISION or BallAnimation.BACKBOARD_COLLISION or BallAnimation.GOALIN, $"{a.name} opens with {first}");
                // The first contact is at the basket: within reach of the ring or the board.
                var at = a.GetPosition(a.firstEventTime);
                var rim = new Vector3(0f, CourtGeometry.NOMINAL_RIM_HEIGHT, CourtGeometry.NOMINAL_RIM_Z);
                Assert.True(Vector3.Distance(at, rim) < 1.5f, $"{a.name} first touches at {at}");
            }
            // Recorded 30 times a second around the basket.
            float spacing = a.posCurve.x[2].time - a.posCurve.x[1].time;
            Assert.True(spacing <= 1f / 30f + 1e-3f, $"{a.name} samples every {spacing} s");
            // It ends at rest on the floor.
            var end = a.GetPosition(a.duration);
            // Compared to one decimal: the radius 0.12 rounds to 0.1, so an end height between
            // about 0.05 and 0.15 passes.
            Assert.Equal(Ball.RADIUS, end.Y, 1);
        }
        foreach (var type in types)
            foreach (bool goal in new[] { true, false })
            {
                var c = shipped.FindCatchAll(type, goal);
                // A reach of 30 m and a full circle let the fallback serve a shot from any
                // direction.
                Assert.True(c != null && c.maxDistance >= 30f && c.angleRange >= 360f, $"{type} {goal} has no wide fallback");
            }
    }

    [Fact]
    public void The_ball_meets_every_kind_of_recording_without_a_jump()
    {
        var shooter = Holder(new Vector3(0f, 2.6f, 6f));
        var rim = stage.rimFar.pos;
        int checkedShots = 0;
        // Up to six recordings of each kind keep the run short while no kind is left out.
        // Catch-alls and dunks are not played here.
        foreach (var a in shipped.All.Where(a => !a.catchAll && a.type != ShootBallAnimation.Type.DUNK).GroupBy(a => a.kind).SelectMany(g => g.Take(6)))
        {
            // From the middle of its sector and band, at both baskets.
            float d = MathF.Min((a.minDistance + a.maxDistance) * 0.5f, 9f);
            float yaw = a.angle * Mathf.Deg2Rad;
            var far = new Vector3(rim.X + MathF.Sin(yaw) * d, 2.6f, rim.Z + MathF.Cos(yaw) * d);
            // The second spot is the first turned half round the court centre, (x, z) to (-x, -z),
            // and it is shot at the opposite basket.
            foreach (var (at, target) in new[] { (far, stage.rimFar), (new Vector3(-far.X, far.Y, -far.Z), stage.rimNear) })
            {
                ball.StartOwn(shooter, Ball.ParentID.NONE);
                ball.transform.position = at;
                ball.StartShoot(a.type, a.goalIn, target, shooter, 2);
                var s = shoot;
                // Up to arcTime the ball flies the computed arc; after it the recording takes
                // over, so a mismatch shows as one long step here.
                float handover = s.arcTime;
                var prev = ball.pos;
                float before = 0f, across = 0f, after = 0f;
                while (s.elapsedTime < handover + 0.1f)
                {
                    Steps(1);
                    float step = Vector3.Distance(prev, ball.pos);
                    prev = ball.pos;
                    float t = s.elapsedTime;
                    // Before keeps the last step of the arc, across the longest within one STEP of
                    // the hand-over, and after the longest of the following 0.1 s.
                    if (t < handover - STEP) before = step;
                    else if (t < handover + STEP) across = MathF.Max(across, step);
                    else after = MathF.Max(after, step);
                }
                // No step at the hand-over is much longer than the steps on either side of it.
                Assert.True(across <= 1.5f * MathF.Max(before, after) + 0.02f,
                    $"{shoot.animation!.name} from {at}: {before:0.000} m, then {across:0.000} m across the first contact, then {after:0.000} m");
                checkedShots++;
            }
        }
        Assert.True(checkedShots > 30);
    }
}
