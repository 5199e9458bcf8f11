/*
 * Checks the life of a shot from the throw to its rest: which trajectory is picked, how the
 * computed arc joins the recording, when events and the loose flag come, and what happens when
 * nothing fits. A test first fills the fixture's private store, then puts the ball in a shooter's
 * hand with Holder and calls StartShoot, which makes the pick. After that it asks the shoot state
 * for positions by time, or steps the simulation and reads the ball, the score and the static
 * events list. On the flight's clock a recorded moment t comes at arcTime + t - firstEventTime.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class ShotFlightTests : ShotFixture
{
    const string RIM = BallAnimation.RIM_COLLISION, GOAL = BallAnimation.GOALIN, GROUND = BallAnimation.GROUND_COLLISION;

    /// <summary>
    /// With no offset the ball drops through the middle of the ring. The goal at 0.2 s is its first
    /// event, so the arc has to end there, 0.6 - 4.9 * 0.2² = 0.404 m above the rim; the floor
    /// contact follows 1.0 s later.
    /// </summary>
    ShootBallAnimation Goal(ShootBallAnimation.Type type = ShootBallAnimation.Type.JUMPSHOT) =>
        Drop(type, true, "goal", Vector3.Zero, (0.2f, GOAL), (1.2f, GROUND));

    /// <summary>
    /// The durations are the rise and fall over the arc's height, 2 * sqrt(2h / 9.8): 2.022 m gives
    /// 1.285 s, 0.8 m gives 0.808 s and 3.0 m gives 1.565 s.
    /// </summary>
    [Theory]
    [InlineData(6f, 2.022f, 1.285f)]
    [InlineData(0.5f, 0.8f, 0.808f)]
    [InlineData(12f, 3.0f, 1.565f)]
    public void The_arc_grows_with_the_distance_and_meets_the_recording_at_its_first_event(float distance, float height, float duration)
    {
        var a = Goal();
        store.Add(a);
        var from = new Vector3(0f, 2.5f, farRim.Z - distance);
        var shooter = Holder(from);
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
        Assert.Equal("shoot", stateID);
        Assert.Same(a, shoot.animation);
        Assert.Same(shooter, ball.lastTouch);
        Sim.Near(duration, shoot.arcTime, 0.005f);
        Assert.True(shoot.isBeforeRim);
        Assert.True(shoot.canBlock);
        // Half way the ball stands the arc's height above the straight line from the hand to the first contact.
        var meet = a.GetPosition(a.firstEventTime);
        var mid = shoot.GetPosition(shoot.arcTime / 2f);
        // Half way along the straight line the height is the mean of its two ends. Taking that off
        // leaves the arc's own bulge, although hand and contact are at different heights.
        Assert.Equal(height, mid.Y - (from.Y + meet.Y) / 2f, 2);
        // No jump where the arc hands over to the recording.
        Near(meet, shoot.GetPosition(shoot.arcTime), 1e-4f);
        // In the 12 m row the ball arrives at about 7.7 m/s forward and as much downward, some
        // 0.18 m in a sixtieth of a second, so 0.25 m allows for the motion but hardly for a jump.
        Assert.True(Vector3.Distance(shoot.GetPosition(shoot.arcTime - 1f / 60f), meet) < 0.25f);
    }

    /// <summary>
    /// A dunk has no arc to fly: its clock starts on the recording's first event, so it counts as
    /// past the rim at once and one step later the ball is STEP beyond that event.
    /// </summary>
    [Fact]
    public void A_dunk_plays_its_recording_from_the_first_event_at_once_and_cannot_be_blocked()
    {
        var a = Goal(ShootBallAnimation.Type.DUNK);
        store.Add(a);
        var shooter = Holder(new Vector3(0f, 3.3f, farRim.Z - 0.4f));
        ball.StartShoot(ShootBallAnimation.Type.DUNK, true, stage.rimFar, shooter, 2);
        Assert.False(shoot.isBeforeRim);
        Assert.False(shoot.canBlock);
        Steps(1);
        Near(a.GetPosition(a.firstEventTime + STEP), ball.pos, 1e-3f);
    }

    /// <summary>
    /// The match state writes the frame number before the event's name, and that number is what
    /// proves the spacing: three events due within 10 ms have to carry three consecutive numbers.
    /// </summary>
    [Fact]
    public void Events_due_in_the_same_frame_are_handled_in_consecutive_frames_in_order_and_reach_the_match_state()
    {
        // Rim, rim, goal within 10 ms of each other: one a frame.
        var a = Drop(ShootBallAnimation.Type.JUMPSHOT, true, "rattle", Vector3.Zero,
            (0.2f, RIM), (0.205f, RIM), (0.21f, GOAL), (1.2f, GROUND));
        store.Add(a);
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 1f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 3);
        int start = Time.frameCount;
        // The arc ends on the first rim event, so 0.1 s more covers the recording from 0.2 s to
        // 0.3 s. The goal at 0.21 s falls inside and the floor contact at 1.2 s does not, which
        // leaves three events.
        StepsFor(shoot.arcTime + 0.1f);
        Assert.Equal(3, events.Count);
        var frames = events.Select(e => int.Parse(e.Split(':')[0])).ToArray();
        Assert.Equal(new[] { RIM, RIM, GOAL }, events.Select(e => e.Split(':')[1]));
        Assert.Equal(frames[0] + 1, frames[1]);
        Assert.Equal(frames[1] + 1, frames[2]);
        Assert.True(frames[0] > start);
        // The goal in live play counted for the shooter's team in the first quarter.
        Assert.Equal(3, scoreboard.homeScore);
        Assert.Same(shooter, scoreboard.lastScorer);
    }

    [Fact]
    public void A_goal_in_freestyle_moves_the_net_but_changes_no_score()
    {
        store.Add(Goal());
        // The switch comes before the throw, so the goal is raised while freestyle is the current
        // state. The event must still be heard there, or a score of zero would prove nothing.
        matchMachine.Transition("freestyle");
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 2f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
        StepsFor(shoot.arcTime + 0.1f);
        Assert.Contains(events, e => e.EndsWith(":" + GOAL));
        Assert.Equal(0, scoreboard.homeScore + scoreboard.awayScore);
        Assert.NotEqual(Vector3.Zero, stage.rimFar.cloth!.externalAcceleration);
    }

    [Fact]
    public void A_miss_is_loose_after_its_last_rim_contact_and_the_flag_reaches_everyone()
    {
        var a = Drop(ShootBallAnimation.Type.JUMPSHOT, false, "rim out", new Vector3(0.3f, 0f, 0f),
            (0.2f, RIM), (0.4f, RIM), (1.0f, GROUND));
        store.Add(a);
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 4f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, false, stage.rimFar, shooter, 2);
        // The ball is loose from the later of the two rim events, not from the floor contact at
        // 1.0 s. On the flight's clock that is 0.2 s after the arc, because the recording is
        // entered at its first event, 0.2 s.
        Assert.Equal(0.4f, a.looseballTime, 4);
        float looseAt = shoot.arcTime + 0.4f - 0.2f;
        // The flag is read 0.05 s before and 0.05 s after the expected moment. Emptying heard in
        // between ensures that the message found there was sent with the change.
        StepsFor(looseAt - 0.05f);
        Assert.False(ball.looseball);
        heard.Clear();
        StepsFor(0.1f);
        Assert.True(ball.looseball);
        Assert.Contains(shooter.name + ":loose=True", heard);
        // The flight never ends by itself: long after the recording the ball lies at its last point, still "shoot".
        StepsFor(3f);
        Assert.Equal("shoot", stateID);
        Near(a.GetPosition(a.duration), ball.pos, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_miss_that_rolls_out_past_the_endline_stops_at_the_line_where_the_players_can_reach_it(bool nearBasket)
    {
        // Off the ring, down to the floor and rolling on 8 m past the far endline (recorded at the far basket).
        var a = new ShootBallAnimation { type = ShootBallAnimation.Type.JUMPSHOT, goalIn = false, name = "roll out" };
        var ring = new Vector3(0.3f, CourtGeometry.NOMINAL_RIM_HEIGHT, CourtGeometry.NOMINAL_RIM_Z);
        var rest = new Vector3(-3f, Ball.RADIUS, CourtGeometry.NOMINAL_HALF_LENGTH + 8f);
        for (int i = 0; i <= 90; i++)
        {
            // On the ground plane the ball moves evenly for 2 s and rests for the last of the 3 s,
            // while its height falls by 4.9 t² until the ball's radius stops it.
            float t = i / 30f, u = MathF.Min(1f, t / 2f);
            a.AddKey(t, Vector3.Lerp(ring, rest, u) with { Y = MathF.Max(Ball.RADIUS, ring.Y - 4.9f * t * t) }, Quaternion.Identity);
        }
        a.SmoothTangents();
        // A rim event at time 0 lets the arc end on the first sample, so the recording is flown
        // from its beginning.
        a.AddEvent(0f, RIM);
        a.AddEvent(0.6f, GROUND);
        a.Seal();
        store.Add(a);
        var rim = nearBasket ? stage.rimNear : stage.rimFar;
        // The sign puts the shooter 5 m from either ring on the side of the court's middle, and
        // turns the expected endline round in the last check.
        float side = nearBasket ? -1f : 1f;
        var shooter = Holder(new Vector3(0f, 2.5f, rim.pos.Z - side * 5f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, false, rim, shooter, 2);
        Assert.Same(a, shoot.animation);
        var court = stage.colliderCourtAll.bounds;
        bool OnCourt(Vector3 p) => p.X >= court.min.X - 1e-3f && p.X <= court.max.X + 1e-3f && p.Z >= court.min.Z - 1e-3f && p.Z <= court.max.Z + 1e-3f;
        // Four seconds past the arc cover the 3 s recording and a second of rest. The point
        // predicted half a second ahead has to stay in bounds as well as the ball itself.
        for (float t = 0f; t < shoot.arcTime + 4f; t += 0.25f)
        {
            StepsFor(0.25f);
            Assert.True(OnCourt(ball.pos), $"t={t:F2}: the ball at {ball.pos} left the court");
            Assert.True(OnCourt(ball.PredictPosition(0.5f)), $"t={t:F2}: predicted off court at {ball.PredictPosition(0.5f)}");
        }
        // It lies still on the endline the recording crossed, still a loose "shoot" ball.
        Assert.Equal("shoot", stateID);
        Assert.True(ball.looseball);
        Assert.Equal(side * court.max.Z, ball.pos.Z, 3);
        Assert.Equal(Ball.RADIUS, ball.pos.Y, 2);
    }

    [Fact]
    public void A_shot_at_the_near_basket_picks_the_mirrored_spot_and_flies_the_trajectory_turned_round()
    {
        // Two trajectories for two sectors: the right side (yaw 90) and the left (270) of the far basket.
        var right = Drop(ShootBallAnimation.Type.JUMPSHOT, true, "right", new Vector3(0.05f, 0f, 0f), (0.2f, GOAL), (1.2f, GROUND));
        // The range is the sector's full width: 90 with 60 takes shots from yaw 60 to 120, and 270
        // with 60 those from 240 to 300.
        right.angle = 90f; right.angleRange = 60f;
        var left = Drop(ShootBallAnimation.Type.JUMPSHOT, true, "left", new Vector3(-0.05f, 0f, 0f), (0.2f, GOAL), (1.2f, GROUND));
        left.angle = 270f; left.angleRange = 60f;
        store.Add(right);
        store.Add(left);
        var near = stage.rimNear.pos;
        // 6 m to the right of the near basket (x > 0) is the far basket's left, mirrored.
        var shooter = Holder(new Vector3(near.X + 6f, 2.5f, near.Z));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimNear, shooter, 2);
        Assert.Same(left, shoot.animation);
        var p = left.GetPosition(0.5f);
        // Half a turn about the middle of the court negates x and z and leaves the height. The
        // recorded 0.5 s is reached 0.3 s after the arc, since the first event is at 0.2 s.
        Near(new Vector3(-p.X, p.Y, -p.Z), shoot.GetPosition(shoot.arcTime + 0.5f - left.firstEventTime), 1e-4f);
        // And the same spot mirrored at the far basket picks the same one.
        Assert.Same(left, store.FindShootBallAnim(ShootBallAnimation.Type.JUMPSHOT, new Vector3(farRim.X - 6f, 2.5f, farRim.Z), true));
    }

    [Fact]
    public void Without_a_matching_trajectory_the_fallback_flies_with_a_warning_and_play_goes_on()
    {
        var narrow = Goal();
        // Angle and distance both rule this one out: it takes shots from yaw 85 to 95 within 2 m,
        // and the shooter stands 8 m away at yaw 180.
        narrow.angle = 90f; narrow.angleRange = 10f; narrow.maxDistance = 2f;
        store.Add(narrow);
        var wide = Goal();
        wide.name = "jumpshot_goal_catchall";
        wide.catchAll = true;
        store.Add(wide);
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 8f));
        using (var cap = Log.Capture())
        {
            ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
            Assert.True(cap.Has(LogLevel.Warning, "flying the fallback"));
        }
        Assert.Same(wide, shoot.animation);
        StepsFor(shoot.arcTime + 1.5f);
        Assert.Contains(events, e => e.EndsWith(":" + GOAL));
        Assert.True(ball.looseball);
    }

    [Fact]
    public void Without_any_trajectory_the_ball_is_lobbed_free_and_does_not_hang_in_the_air()
    {
        // The store is left empty, so there is no catch-all to fall back on either. StartShoot
        // then logs an error and leaves the ball in its free state, loose at once, with the
        // shooter still noted as the last to touch it.
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 5f));
        using (var cap = Log.Capture())
        {
            ball.StartShoot(ShootBallAnimation.Type.LAYUP, false, stage.rimFar, shooter, 2);
            Assert.True(cap.Has(LogLevel.Error, "no LAYUP trajectory"));
        }
        Assert.Equal("free", stateID);
        Assert.True(ball.looseball);
        Assert.Same(shooter, ball.lastTouch);
        StepsFor(4f);
        Assert.Equal(Ball.RADIUS, ball.pos.Y, 2);
    }

    [Fact]
    public void A_blockable_shot_stops_being_blockable_once_it_falls()
    {
        store.Add(Goal());
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 7f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
        // After 0.3 s the ball is still rising. Half an arc more brings it 0.3 s past the middle,
        // falling but short of the ring, so canBlock must turn false while isBeforeRim is still
        // true.
        StepsFor(0.3f);
        Assert.True(shoot.canBlock);
        StepsFor(shoot.arcTime / 2f);
        Assert.False(shoot.canBlock);
        Assert.True(shoot.isBeforeRim);
    }

    [Fact]
    public void A_miss_groans_once_and_plays_the_heavy_rim_sound_on_its_first_contact_only()
    {
        SoundManager.Build(gm.sceneObject);
        UserData.sfx = true;
        var played = new List<string>();
        AudioRegistry.Played += s => played.Add(s.clip?.name ?? "?");
        var a = Drop(ShootBallAnimation.Type.JUMPSHOT, false, "clank", new Vector3(0.3f, 0f, 0f),
            (0.1f, RIM), (0.3f, BallAnimation.BACKBOARD_COLLISION), (0.5f, RIM), (1.0f, GROUND));
        store.Add(a);
        var shooter = Holder(new Vector3(0f, 2.5f, farRim.Z - 3f));
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, false, stage.rimFar, shooter, 2);
        // The recording is entered at 0.1 s, so 1.2 s past the arc reaches 1.3 s and takes in the
        // last contact. Two rim hits and one backboard hit make three sounds, and the single
        // groan, heard first, makes four.
        StepsFor(shoot.arcTime + 1.2f);
        var shot = played.Where(n => n.StartsWith("rimhit") || n.StartsWith("groan")).ToList();
        Assert.Equal(4, shot.Count);
        Assert.StartsWith("groan", shot[0]);
        Assert.StartsWith("rimhit_heavy", shot[1]);
        Assert.All(shot.Skip(2), n => Assert.Matches("^rimhit_[0-9]", n));
        Assert.True(shoot.crowdReaction);
    }
}
