/*
 * Checks the timing rules of the jump shot and of the jump that blocks, rebounds and jump balls
 * share. Shooter brings a player into "jumpshot" with the button held, and the tests then send the
 * clip events in the order "cancel", "land", "ball_out" and read the shot's state through Shot.
 * The "cancel" event decides between a fake and a real shot, letting go or landing fires it, and
 * "ball_out" parts the ball from the hand. The general jump tests use the block action as their
 * example.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>
/// The jump shot's button handling, release and success draw (the clip moments are passed in by hand: these
/// players have no body), and the common jump.
/// </summary>
public sealed class JumpTests : HandlingFixture
{
    Character Shooter(Vector3 at)
    {
        var c = Spawn(1, MatchTeam.HOME, at);
        Hold(c);
        // The button stays down when the shooter is returned, so a test that wants a release must
        // clear shootInput itself.
        c.shootInput = true;
        Steps(1);
        Assert.Equal("jumpshot", c.fsm!.currentStateID);
        return c;
    }

    static CSJumpshot Shot(Character c) => c.GetState<CSJumpshot>("jumpshot")!;

    [Fact]
    public void Releasing_before_the_cancel_moment_is_a_pump_fake_and_the_ball_never_leaves()
    {
        var c = Shooter(FromFarRim(5f));
        c.shootInput = false;
        Steps(3);
        Assert.Equal("jumpshot", c.fsm!.currentStateID);   // nothing happens before "cancel"
        // The button is looked at when this event comes. It is already up, so the shot is dropped
        // and the player returns to "keep" with the ball.
        c.OnAnimEvent("cancel");
        Assert.Equal("keep", c.fsm.currentStateID);
        // A late event from the abandoned clip must not let go of the ball.
        c.OnAnimEvent("ball_out");
        Assert.True(c.ownBall);
    }

    [Fact]
    public void Holding_through_the_jump_fires_at_the_landing_and_the_ball_leaves_at_ball_out()
    {
        var c = Shooter(FromFarRim(5f));
        c.OnAnimEvent("cancel");
        // With the button still down at "cancel", the shot is armed and waits for a release or the
        // landing.
        Assert.True(Shot(c).canFire);
        Steps(45);                                          // held past 0.9 s
        Assert.True(c.ownBall);
        // Landing fires the shot for a player who never let go. It counts as fired, hence canFire
        // is false, but not as a good touch.
        c.OnAnimEvent("land");
        Assert.False(Shot(c).canFire);
        Assert.False(Shot(c).goodTouch);
        Assert.True(c.ownBall);                             // the release only starts the follow-through
        c.OnAnimEvent("ball_out");
        Assert.False(c.ownBall);
        Assert.Same(c, ball.lastTouch);
    }

    /// <summary>
    /// The limit is 1/30 s, about 0.033 s, either side of 0.7 s. A release at 0.68 is 0.02 off and
    /// passes, while 0.66 and 0.74 are 0.04 off and fail.
    /// </summary>
    [Theory]
    [InlineData(0.66f, false)]   // 0.04 s early
    [InlineData(0.68f, true)]    // 0.02 s early
    [InlineData(0.70f, true)]
    [InlineData(0.72f, true)]
    [InlineData(0.74f, false)]   // 0.04 s late
    public void A_release_within_a_thirtieth_of_a_second_of_0_7_s_is_a_good_touch(float releaseAt, bool good)
    {
        var c = Shooter(FromFarRim(5f));
        var shot = Shot(c);
        c.OnAnimEvent("cancel");
        // The button comes up between frames; the next frame's update fires the shot.
        Steps((int)MathF.Round(releaseAt / STEP) - 1);
        // The steps above stop one frame short of releaseAt, so the update that sees the button up
        // runs at releaseAt itself.
        c.shootInput = false;
        Steps(1);
        Assert.Equal(releaseAt, shot.elapsedTime, 3);
        Assert.False(shot.canFire);
        Assert.Equal(good, shot.goodTouch);
    }

    [Fact]
    public void The_shot_is_worth_three_from_where_the_jump_started()
    {
        var c = Shooter(FromFarRim(8f));
        Assert.True(Shot(c).isThreePoint);
        // The player is moved from 8 m to 4 m before the ball leaves, and the value taken at the
        // start must survive that.
        c.SetPosition(FromFarRim(4f));                      // drifting inside the arc does not change it
        c.OnAnimEvent("cancel");
        c.OnAnimEvent("land");
        c.OnAnimEvent("ball_out");
        Assert.True(Shot(c).isThreePoint);

        // The opposite case: a jump begun at 4 m is not worth three.
        var inside = Shooter(FromFarRim(4f));
        Assert.False(Shot(inside).isThreePoint);
    }

    [Fact]
    public void The_draw_uses_the_shooters_percentage_and_a_fixed_seed_gives_a_fixed_result()
    {
        var results = new List<(float p, bool goal)>();
        for (int round = 0; round < 2; round++)
        {
            // Seeding again in each round makes both rounds draw the same numbers.
            Rand.Seed(4242);
            var c = Shooter(FromFarRim(6f));
            var shot = Shot(c);
            c.OnAnimEvent("cancel");
            c.OnAnimEvent("land");
            c.OnAnimEvent("ball_out");
            Assert.Equal(Decisions.JumpshotPercent(c, false), shot.lastPercent, 3);
            results.Add((shot.lastPercent, shot.lastGoalIn));
            // Removes the shooter so that the second round starts with the same players on the
            // court as the first.
            Character.Destroy(c);
        }
        Assert.Equal(results[0], results[1]);

        // Over many draws, the share of makes follows the percentage.
        var shooter = Spawn(2, MatchTeam.HOME, FromFarRim(6f));
        float p = Decisions.JumpshotPercent(shooter, false);
        Rand.Seed(99);
        int made = 0;
        for (int i = 0; i < 2000; i++) if (RandomEx.Percent(p)) made++;
        // Of 2000 draws, made / 20 is the share in percent: 900 makes give 45. The fixed seed
        // keeps the count repeatable, and 4 points either way allow for chance.
        Assert.InRange(made / 20f, p - 4f, p + 4f);
    }

    [Fact]
    public void A_jump_towards_a_point_ten_metres_away_takes_off_at_three_metres_a_second()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition("block");
        var block = c.GetState<CSBlock>("block")!;
        block.StartJump(new Vector3(0f, 0f, 10f));
        // Covering 10 m within the action time would need more than the limit, so the speed is
        // held at 3. The 0.4 m jump stays below it and gets distance / actionTime.
        Assert.Equal(3f, c.motor.velocity.Length(), 4);
        block.StartJump(new Vector3(0f, 0f, 0.4f));
        Assert.Equal(0.4f / block.actionTime, c.motor.velocity.Z, 4);
    }

    [Fact]
    public void An_action_plays_once_per_jump_and_a_second_one_warns()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        c.fsm!.Transition("block");
        var block = c.GetState<CSBlock>("block")!;
        block.PlayAction("block_action", "block_landing");
        // Capturing starts after the first PlayAction, so the warning found must come from the
        // second.
        using var cap = Log.Capture();
        block.PlayAction("rebound_action", "rebound_landing");
        Assert.True(cap.Has(LogLevel.Warning, "CSJump.PlayAction(rebound_action) action performed!"));
        // The refused call must not replace the landing clip chosen by the first.
        Assert.Equal("block_landing", block.landingAnim);
    }

    [Fact]
    public void The_jump_rises_to_its_peak_opens_the_action_window_and_lands()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        ball.SetPosition(new Vector3(0f, 3f, 8f));
        c.fsm!.Transition("block");
        var block = c.GetState<CSBlock>("block")!;
        var phases = new List<CSJump.JumpState>();
        bool window = false;
        // The limit of 100 steps ends the loop even if the jump never leaves "block"; the later
        // checks then fail instead of the test hanging.
        for (int i = 0; i < 100 && c.fsm.IsCurrentState("block"); i++)
        {
            Steps(1);
            // A phase is added only when it differs from the last one, so the list shows the order
            // of phases and would reveal a return to an earlier one.
            if (phases.Count == 0 || phases[^1] != block.jumpState) phases.Add(block.jumpState);
            // The window opens for part of the jump only, so any frame in which it is seen is
            // remembered.
            window |= block.inActionTime;
        }
        Assert.Equal(new[] { CSJump.JumpState.BEFORE_JUMP, CSJump.JumpState.UP, CSJump.JumpState.DOWN, CSJump.JumpState.AFTER_LANDING }, phases);
        Assert.True(window);
        Assert.True(block.onActionTimeCalled);
        Assert.Equal("move", c.fsm.currentStateID);
        // The apex of the hips' curve: jumpHeight above the take-off height, reached after sqrt(2 h / g).
        Assert.Equal(MathF.Sqrt(2f * c.stats.jumpHeight / 9.8f), block.airCurve[1].time, 3);
    }

    [Fact]
    public void A_jump_ball_touched_by_a_centre_without_a_point_guard_is_not_tipped()
    {
        // The centre is the only player spawned, so nobody is there to receive a tip, although the
        // ball hangs 3.5 m above him.
        var centre = Spawn(5, MatchTeam.HOME, Vector3.Zero);
        ball.SetPosition(new Vector3(0f, 3.5f, 0f));
        centre.fsm!.Transition("jumpball");
        for (int i = 0; i < 60; i++) Steps(1);
        Assert.False(centre.GetState<CSJumpball>("jumpball")!.end);
        Assert.NotEqual("pass", stateID);
    }
}
