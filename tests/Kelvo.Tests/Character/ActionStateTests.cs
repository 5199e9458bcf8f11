/*
 * Drives characters through their action states and checks where an input, a collision or the
 * ball's position leads. A test spawns players, usually gives one the ball with Hold and forces a
 * start state; then it either sets an input field and steps, or calls a handler such as Pass or
 * OnCharacterCollision directly. An input field takes effect in the step that follows, while the
 * handlers called here switch state within the call, so their results are read without a step.
 * Character.nextUser is static and names the receiver for the pass input.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>The moving, standing, dribbling, pickup, catch and blocked-dribble actions: what each input leads to.</summary>
public sealed class ActionStateTests : HandlingFixture
{
    /// <summary>
    /// What an input means hangs on the state and the ball: from move, shoot leads to block while a
    /// team-mate holds the ball and to rebound while it is loose. In the rows with "none", the ball
    /// being with a team-mate is enough to end the state.
    /// </summary>
    public static TheoryData<string, string, string, string> Inputs => new()
    {
        // start state, who has the ball, the input, the state switched to
        { "keep", "self", "move", "dribble" },
        { "keep", "self", "shoot", "jumpshot" },
        { "keep", "self", "pass", "pass" },
        { "keep", "mate", "none", "move" },
        { "dribble", "self", "shoot", "jumpshot" },
        { "dribble", "self", "pass", "pass" },
        { "dribble", "mate", "none", "move" },
        { "dribble_blocked", "mate", "none", "move" },
        { "move", "mate", "shoot", "block" },
        { "move", "loose", "shoot", "rebound" },
        { "move", "mate", "pass", "steal" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Each_input_switches_to_its_action_by_identifier(string from, string holder, string input, string expected)
    {
        var c = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, -6f));
        var mate = Spawn(2, MatchTeam.HOME, new Vector3(4f, 0f, -6f));
        // The pass rows need an aimed receiver; without one a pass from keep is refused and the
        // player stays where he is.
        Character.nextUser = mate;
        if (holder == "self") Hold(c);
        else if (holder == "mate") Hold(mate);
        else ball.SetPosition(new Vector3(0f, 3f, 6f));
        Steps(1);
        var seen = Track(c);
        c.fsm!.Transition(from);
        switch (input)
        {
            case "move": c.moveInput = Vector3.UnitZ; break;
            case "shoot": c.shootInput = true; break;
            case "pass": c.passInput = true; break;
        }
        Steps(1);
        // The forced start state may be in the list too, so it is passed over. The first state
        // after it is compared, not the current one, because an action may lead on to another
        // within the step.
        Assert.Equal(expected, seen.FirstOrDefault(id => id != from));
    }

    [Fact]
    public void A_stopped_dribble_does_not_restart_until_the_ball_changes_hands()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var mate = Spawn(2, MatchTeam.HOME, new Vector3(5f, 0f, 0f));
        Hold(c);
        c.fsm!.Transition("dribble");
        // Entering dribble sets the flag, and it outlasts the change to keep. The move input,
        // which takes a fresh keep to dribble, therefore does nothing for the three steps below.
        Assert.True(c.GetState<CSDribble>("dribble")!.dribbled);
        c.fsm.Transition("keep");
        c.moveInput = Vector3.UnitZ;
        Steps(3);
        Assert.Equal("keep", c.fsm.currentStateID);

        // Back from a team-mate: a new possession, even for the same player.
        ball.StartOwn(mate, Ball.ParentID.RHAND);
        // The move input is still set from before, so one step after the new possession is enough
        // to start the dribble.
        ball.StartOwn(c, Ball.ParentID.RHAND);
        Steps(1);
        Assert.Equal("dribble", c.fsm.currentStateID);
    }

    [Fact]
    public void Passing_from_a_wrong_state_or_without_an_aimed_receiver_warns_and_keeps_the_ball()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        Spawn(2, MatchTeam.HOME, new Vector3(5f, 0f, 0f));
        Hold(c);
        // He still has the ball here, so the refusal comes from the state and not from empty
        // hands; the warning names that state although the receiver is null as well.
        c.fsm!.Transition("move");
        using (var cap = Log.Capture())
        {
            Assert.False(c.Pass(null));
            Assert.True(cap.Has(LogLevel.Warning, "can't pass: fsm=move"));
        }
        c.fsm.Transition("keep");
        Character.nextUser = null;
        using (var cap = Log.Capture())
        {
            c.passInput = true;
            Steps(1);
            Assert.True(cap.Has(LogLevel.Warning, "pass receiver(nextUser) null"));
        }
        Assert.Equal("keep", c.fsm.currentStateID);
        Assert.True(c.ownBall);
    }

    /// <summary>
    /// The limit belongs to the far side: at exactly 3.0 m the pass is already a chest pass.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true, 0.2f)]
    [InlineData(3.0f, false, 0.16666667f)]
    public void A_near_receiver_gets_a_short_flick_and_a_far_one_a_chest_pass_facing_him(float distance, bool isShort, float releaseAt)
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var mate = Spawn(2, MatchTeam.HOME, new Vector3(distance, 0f, 0f));
        Hold(c);
        Assert.True(c.Pass(mate));
        var pass = c.GetState<CSPass>("pass")!;
        Assert.Equal("pass", c.fsm!.currentStateID);
        Assert.Equal(isShort, pass.isShort);
        Assert.Equal(releaseAt, pass.ballOutTime, 5);
        float released = -1f;
        // The release shows in the first step after which he no longer owns the ball, so it can be
        // read no finer than one STEP, the width of the range below. If the ball stays in his
        // hands for 20 steps, released is still -1 and the range check fails.
        for (int i = 0; i < 20 && released < 0f; i++)
        {
            Steps(1);
            if (!c.ownBall) released = pass.elapsedTime;
        }
        Assert.InRange(released, releaseAt, releaseAt + STEP + 1e-4f);
        // The chest pass turns the passer to his receiver (+x); the short one keeps the heading (+z).
        Assert.Equal(isShort ? 0f : 90f, c.motor.targetYaw, 1);
    }

    [Fact]
    public void Shoot_within_a_fifth_of_a_second_of_a_pass_lobs_to_the_mate_nearest_the_basket()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        var aimed = Spawn(2, MatchTeam.HOME, FromFarRim(7f, 5f));
        var cutter = Spawn(5, MatchTeam.HOME, FromFarRim(2.5f, 1f));
        Hold(c);
        Assert.True(c.Pass(aimed));
        // Pressed before the next step, so the pass just begun gives way to the lob. The receiver
        // changes with it, from the aimed team-mate to the cutter, who stands nearer the ring.
        c.shootInput = true;
        Steps(1);
        Assert.Equal("alleyoop_pass", c.fsm!.currentStateID);
        Assert.Same(cutter, c.GetState<CSAlleyoopPass>("alleyoop_pass")!.dunker);
        Steps(10);
        Assert.Equal("pass", stateID);
        Assert.Same(cutter, pass.receiver);
        Assert.Equal(BSPass.Type.ALLEYOOP_PASS, pass.type);
    }

    [Fact]
    public void A_running_receiver_is_led_by_the_pass_and_catches_it_in_stride()
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var mate = Spawn(2, MatchTeam.HOME, new Vector3(-3f, 0f, 6f));
        Hold(c);
        mate.moveInput = Vector3.UnitX;
        // Brings him up to speed first, so that there is a run for the pass to lead.
        Steps(20);
        var at = mate.pos;
        Assert.True(c.Pass(mate));
        // The count ends the wait after 100 steps if the ball is not caught, and the check after
        // the loop then fails with its message.
        int frames = 0;
        while (!mate.ownBall && frames++ < 100) Steps(1);
        Assert.True(mate.ownBall, "caught");
        Assert.True(mate.pos.X > at.X + 1f, $"caught ahead of where he was at the throw ({at.X} -> {mate.pos.X})");
        // The input has to be released before the last check, since a move input turns keep into
        // dribble.
        mate.moveInput = Vector3.Zero;
        Steps(30);
        Assert.Equal("keep", mate.fsm!.currentStateID);
    }

    [Theory]
    [InlineData(0.45f, 1.9f, true)]      // within half a metre, at the highest catchable height
    [InlineData(0.45f, 2.1f, false)]     // too high
    [InlineData(0.55f, 1.5f, false)]     // too far to the side
    public void The_receiver_takes_the_ball_only_within_half_a_metre_and_twice_his_scale(float side, float height, bool taken)
    {
        var mate = Spawn(2, MatchTeam.HOME, Vector3.Zero);
        var receive = mate.GetState<CSReceive>("receive")!;
        var spot = new Vector3(side, height, 0f);
        ball.SetPosition(spot);
        // The ball is announced for the very spot where it is then pinned, so the rows differ in
        // reach and not in a wrong prediction.
        Assert.True(receive.ProcessReceive(Time.time + 0.5f, spot));
        for (int i = 0; i < 3; i++)
        {
            ball.transform.position = spot;   // held where it is, flying in its free state
            Steps(1);
        }
        Assert.Equal(taken, mate.ownBall);
    }

    [Fact]
    public void A_late_ball_is_chased_and_given_up_beyond_a_metre_and_a_half()
    {
        var mate = Spawn(2, MatchTeam.HOME, Vector3.Zero);
        var receive = mate.GetState<CSReceive>("receive")!;
        var high = new Vector3(0.3f, 2.5f, 1.2f);
        ball.SetPosition(high);
        // Due at once but 2.5 m up, out of his reach, so the moment passes without a catch and he
        // starts to chase. On the ground the ball is about 1.24 m away, still inside the limit of
        // a metre and a half.
        receive.ProcessReceive(Time.time, high);
        for (int i = 0; i < 10 && receive.state != CSReceive.State.CHASE; i++) { ball.transform.position = high; Steps(1); }
        Assert.Equal(CSReceive.State.CHASE, receive.state);
        // Three metres is beyond the limit: the next step gives up, and the one after it returns
        // him to move.
        ball.transform.position = new Vector3(3f, 2.5f, 0f);
        Steps(1);
        Assert.Equal(CSReceive.State.FAIL, receive.state);
        Steps(1);
        Assert.Equal("move", mate.fsm!.currentStateID);
    }

    /// <summary>
    /// The two reaches are stacked: pickup takes the ball at 0.99 m and catch at 1.01 m, and no row
    /// is in both. Pickup is the wider one, ending between 0.61 and 0.62 m to the side, while catch
    /// includes exactly 0.5 m and a height of 2.0 m.
    /// </summary>
    [Theory]
    [InlineData(0.61f, 0.99f, true, false)]
    [InlineData(0.62f, 0.5f, false, false)]
    [InlineData(0.0f, 1.01f, false, true)]
    [InlineData(0.5f, 2.0f, false, true)]
    [InlineData(0.51f, 1.5f, false, false)]
    [InlineData(0.2f, 2.01f, false, false)]
    public void Pickup_and_catch_reach_their_cylinders_borders_included(float side, float height, bool pickup, bool catching)
    {
        var c = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var p = new Vector3(side, height, 0f);
        Assert.Equal(pickup, c.GetState<CSPickup>("pickup")!.InCylinder(p));
        Assert.Equal(catching, c.GetState<CSCatch>("catch")!.InCylinder(p));
    }

    [Fact]
    public void A_loose_ball_rolling_through_is_picked_up_only_with_auto_catch()
    {
        foreach (bool auto in new[] { false, true })
        {
            var c = Spawn(1, MatchTeam.HOME, new Vector3(auto ? 5f : -5f, 0f, 0f));
            c.autoCatch = auto;
            Steps(1);
            // 0.3 m to the side on the floor is well within the pickup cylinder, so autoCatch
            // alone decides between the two rounds.
            ball.SetPosition(c.pos + new Vector3(0.3f, Ball.RADIUS, 0f));
            Steps(3);
            Assert.Equal(auto ? "pickup" : "move", c.fsm!.currentStateID);
            // Both rounds spawn player 1, so the first one is removed before the next begins.
            Character.Destroy(c);
        }
    }

    [Fact]
    public void Running_into_an_opponent_knocks_back_only_from_behind_a_dribbler_or_against_a_stronger_man()
    {
        var runner = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var other = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 0.6f));
        runner.motor.velocity = new Vector3(0f, 0f, runner.stats.runVelocity);
        runner.OnCharacterCollision(other);             // equal power, at full speed
        Assert.Equal("move", runner.fsm!.currentStateID);

        Hold(other);
        other.fsm!.Transition("dribble");               // dribbling away from the runner, who is behind him
        // The same runner with the same velocity as in the first call; what has changed is that
        // the other man now dribbles, so that must be what knocks the runner back.
        runner.OnCharacterCollision(other);
        Assert.Equal("fallback", runner.fsm.currentStateID);
    }

    /// <summary>
    /// Powers are compared as fractions of 100. In the last row 0.8 does not exceed 0.6 + 0.3 =
    /// 0.9, so the defender stays up, and at 0.6 he is not the stronger man either, so his stance
    /// does not stop the dribble.
    /// </summary>
    [Theory]
    [InlineData(40, false, "fallback", "dribble")]        // 0.8 > 0.4 + 0.3: the defender goes down
    [InlineData(90, true, "defpush", "dribble_blocked")]  // a stronger defender in his stance stops the dribble
    [InlineData(60, true, "defstance", "dribble")]        // 0.6 is neither: nothing happens
    public void A_dribbler_of_power_80_against_a_defender(int defenderPower, bool inStance, string defenderState, string dribblerState)
    {
        Power(1, 80);
        Power(6, defenderPower);
        var d = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var defender = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 0.6f));
        Hold(d);
        d.fsm!.Transition("dribble");
        if (inStance) defender.fsm!.Transition("defstance");
        d.motor.velocity = new Vector3(0f, 0f, 7f);       // right out of a dash
        d.OnCharacterCollision(defender);
        Assert.Equal(defenderState, defender.fsm!.currentStateID);
        Assert.Equal(dribblerState, d.fsm.currentStateID);
        // The other rows end here; what follows is about the blocked dribble, which pushes him
        // back along -z, is still on after 33 steps and has turned into dribble again after 35.
        if (dribblerState != "dribble_blocked") return;
        Assert.Equal(-1f, d.motor.targetVelocity.Z, 4);  // backing away at 1 m/s
        Steps(33);
        Assert.Equal("dribble_blocked", d.fsm.currentStateID);
        Steps(2);
        Assert.Equal("dribble", d.fsm.currentStateID);
    }

    [Fact]
    public void At_dribbling_speed_the_closing_speed_test_cannot_pass()
    {
        // With 100 against 0 the power test passes by a wide margin, 1.0 > 0 + 0.3, so when the
        // defender stays in move it is the speed that was too low.
        Power(1, 100);
        Power(6, 0);
        var d = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var defender = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 0.6f));
        Hold(d);
        d.fsm!.Transition("dribble");
        d.motor.velocity = new Vector3(0f, 0f, d.stats.dribbleVelocity);
        d.OnCharacterCollision(defender);
        Assert.Equal("move", defender.fsm!.currentStateID);
    }

    [Fact]
    public void A_double_tap_beyond_the_half_line_does_nothing_and_within_it_hesitates()
    {
        var d = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, -3f));   // the far basket is more than half a court away
        Hold(d);
        d.fsm!.Transition("dribble");
        d.OnDoubleTabInput(Vector3.UnitZ);
        Assert.Equal("dribble", d.fsm.currentStateID);
        // Moves him within range without leaving dribble, so the distance to the far basket is
        // what differs between the two taps.
        d.SetPosition(FromFarRim(6f));
        // Tracking starts just before the second tap, so the first entry is the state that this
        // tap led to.
        var seen = Track(d);
        d.OnDoubleTabInput(Vector3.UnitZ);
        Assert.Equal("hesitation", seen[0]);
    }
}
