/*
 * Follows a pass from the passer's hand to its end and checks its timing, end point and receiver,
 * and the reports it causes. StartPass fixes duration, startPos and endPos in the call; the steps
 * then move the ball and ask the receiver to come, until StartOwn catches it or the time runs out
 * and it turns free. The second class holds PredictPosition against where the ball really gets to
 * in the free, pass and owned states. Players have no bodies in these tests, so an owned ball
 * stays where it was placed, and that spot is the start of the pass.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class PassTests : BallFixture
{
    (Character passer, Character receiver) Pair(float distance)
    {
        // The ball is placed at 1.2 m before it is owned, so the pass starts right above the
        // passer and its length equals the given distance.
        var passer = Player(1, MatchTeam.HOME, Vector3.Zero);
        var receiver = Player(2, MatchTeam.HOME, new Vector3(0f, 0f, distance));
        ball.SetPosition(new Vector3(0f, 1.2f, 0f));
        ball.StartOwn(passer, Ball.ParentID.RHAND);
        return (passer, receiver);
    }

    /// <summary>
    /// The columns are distance, speed and flown length. 4.9 m at 8 m/s takes 0.6125 s, but 5 m at
    /// 15 m/s just 0.333 s: the limit of 5 m belongs to the faster speed.
    /// </summary>
    [Theory]
    [InlineData(BSPass.Type.CHEST_PASS, 4.9f, 8f, 4.9f)]
    [InlineData(BSPass.Type.CHEST_PASS, 5.0f, 15f, 5.0f)]
    [InlineData(BSPass.Type.LOB_PASS, 12f, 15f, 12f)]
    [InlineData(BSPass.Type.DUNK_PASS, 8f, 15f, 5f)]     // a dunk pass flies 5 m at most
    public void The_pass_speed_steps_at_5_m_and_a_dunk_pass_ends_5_m_out(BSPass.Type type, float distance, float speed, float length)
    {
        var (passer, receiver) = Pair(distance);
        ball.StartPass(passer, receiver, type);
        Assert.Equal("pass", stateID);
        Assert.Equal(length / speed, pass.duration, 4);
        Assert.Equal(length, Vector3.Distance(pass.startPos, pass.endPos), 3);
        Assert.Equal(speed, pass.GetPassVelocity(), 3);
        Assert.Equal(1.2f, pass.endPos.Y, 4);             // caught at the height it left the hand (below 2 m)
        // The speed is chosen by the distance to the receiver, not by the shortened flight; the
        // dunk pass over 8 m flies 5 m at 15 m/s.
        Assert.Equal(speed, BSPass.GetPassVelocity(distance));
    }

    [Fact]
    public void A_pass_leads_a_running_receiver_by_at_most_his_receive_speed_and_asks_him_every_frame()
    {
        var passer = Player(1, MatchTeam.HOME, Vector3.Zero);
        var receiver = Spawn(2, MatchTeam.HOME, new Vector3(0f, 0f, 6f));   // moving: he accepts
        ball.SetPosition(new Vector3(0f, 1.2f, 0f));
        ball.StartOwn(passer, Ball.ParentID.RHAND);
        // He wants 10 m/s, more than he may run while receiving, so the lead has to use the lower
        // speed: receiveSpeed · 0.4 s, not 4 m.
        receiver.motor.targetVelocity = new Vector3(10f, 0f, 0f);
        float receiveSpeed = receiver.stats.runVelocity * 0.75f;
        Assert.Equal(receiveSpeed, receiver.receiveSpeed);
        var receive = receiver.GetState<CSReceive>("receive")!;

        float start = Time.time;
        ball.StartPass(passer, receiver, BSPass.Type.CHEST_PASS);
        float duration = pass.duration;
        // The duration comes from the 6 m to where he stands now; the sideways lead does not
        // lengthen it.
        Assert.Equal(6f / 15f, duration, 4);
        var expectedEnd = new Vector3(receiveSpeed * duration, 1.2f, 6f);
        Near(expectedEnd, pass.endPos, 1e-3f);

        // Every frame he is not receiving, the pass asks him again, with the same arrival.
        for (int i = 0; i < 5; i++)
        {
            // Throwing him out of the receive state makes the next step ask again. The arrival is
            // counted from the start of the pass, so asking later must not put it off.
            receiver.fsm!.Transition("move");
            receiver.motor.targetVelocity = new Vector3(10f, 0f, 0f);
            Steps(1);
            Assert.Equal("receive", receiver.fsm.currentStateID);
            Assert.Equal(start + duration, receive.targetTime, 3);
            Assert.Equal(pass.endPos, receive.targetPos);
        }
    }

    [Fact]
    public void An_uncaught_pass_goes_free_the_frame_its_flight_time_is_exceeded_with_the_measured_velocity()
    {
        var (passer, receiver) = Pair(6f);
        ball.StartPass(passer, receiver, BSPass.Type.CHEST_PASS);
        float duration = pass.duration;
        float startTime = pass.startTime;
        // The position is saved before each step, so after the loop it is the last one in flight,
        // which the free curve has to start from.
        Vector3 lastInFlight = ball.pos;
        while (stateID == "pass")
        {
            lastInFlight = ball.pos;
            World.Step(STEP);
            // Without this limit a pass that failed to end would keep the loop running for good.
            Assert.True(Time.time - startTime < duration + 2f * STEP, "still flying long after its time");
        }
        float switchedAt = Time.time - startTime;
        // The switch needs the time to be exceeded, not just reached, so it comes up to one step
        // after the duration of 6 / 15 = 0.4 s.
        Assert.True(switchedAt > duration && switchedAt <= duration + STEP + 1e-4f, $"went free at {switchedAt}");
        // The free flight takes over the velocity the ball really had, so it carries on without a
        // break in speed.
        Assert.Equal(ball.velocity, free.velocity);
        Assert.True(ball.velocity.Z > 10f, $"velocity {ball.velocity}");   // carries on at about the pass speed
        Near(lastInFlight, free.curve.Evaluate(0f));
        Assert.True(ball.looseball);
    }

    [Fact]
    public void A_pass_to_nobody_still_flies_and_then_goes_free()
    {
        var passer = Player(1, MatchTeam.HOME, Vector3.Zero);
        ball.SetPosition(new Vector3(0f, 1.2f, 0f));
        ball.StartOwn(passer, Ball.ParentID.RHAND);
        ball.StartPass(passer, null, BSPass.Type.CHEST_PASS);
        Assert.Equal("pass", stateID);
        // With no receiver there is no distance to divide by the speed; the duration still has to
        // be positive for the ball to fly at all.
        Assert.True(pass.duration > 0f);
        Steps(3);
        Assert.Equal("pass", stateID);
        Assert.True(ball.pos.Z > 0.5f);                    // along the passer's facing (+z)
        // The three steps already flown push the total past the duration, which is what turns the
        // ball free.
        StepsFor(pass.duration);
        Assert.Equal("free", stateID);
    }

    [Fact]
    public void A_caught_pass_arrives_at_its_end_point_and_the_catch_makes_the_receiver_the_owner()
    {
        var (passer, receiver) = Pair(4f);
        ball.StartPass(passer, receiver, BSPass.Type.CHEST_PASS);
        // The loop stops while one more step would pass the duration, so the ball is still in
        // flight and at most about one step, 8 m/s · STEP, short of its end.
        float duration = pass.duration;
        while (pass.elapsedTime + STEP <= duration) World.Step(STEP);
        Assert.Equal("pass", stateID);
        Assert.True(Vector3.Distance(ball.pos, pass.endPos) < 8f * STEP + 0.01f, $"ball {ball.pos} end {pass.endPos}");
        heard.Clear();
        ball.StartOwn(receiver, Ball.ParentID.RHAND);   // the receive action's catch
        Assert.Equal(new[] { "match:owned", "HOME_PG:owned", "HOME_SG:owned" }, heard);
        Assert.Same(receiver, ball.owner);
        Assert.Same(receiver, ball.lastTouch);
        Steps(2);
        // Neither a pass nor an owned ball is loose, so the flag does not change and the three
        // owned reports stay alone.
        Assert.Equal(3, heard.Count);                     // never loose, so no flag report
    }

    [Fact]
    public void An_alley_oop_from_2_m_flies_the_minimum_half_second_to_3_1_m_within_a_metre_of_the_rim()
    {
        var stage = CourtBuilder.Build(CourtGeometry.Nominal()).GetComponent<Stage>()!;
        var rim = stage.rimFar.pos;
        // Dunker and rim are 3 m apart on both axes, so their midpoint is sqrt(1.5² + 1.5²) = 2.12
        // m from the rim, beyond the 1 m allowed.
        var passer = Player(1, MatchTeam.HOME, new Vector3(rim.X, 0f, rim.Z - 2f));
        var dunker = Player(2, MatchTeam.HOME, new Vector3(rim.X + 3f, 0f, rim.Z - 3f));
        ball.SetPosition(new Vector3(rim.X, 1.5f, rim.Z - 2f));
        ball.StartOwn(passer, Ball.ParentID.RHAND);
        // As with the ordinary pass, the receiver has to be in the move state to take it up.
        dunker.fsm!.Transition("move");
        float start = Time.time;

        ball.StartPass(passer, dunker, BSPass.Type.ALLEYOOP_PASS);
        Assert.Equal("ALLEYOOP!", UINotification.lastMessage);
        // The end lies at most 3 m away across the floor and 1.6 m up, 3.4 m in all. Even at 8 m/s
        // that takes under 0.5 s, so the minimum applies.
        Assert.Equal(0.5f, pass.duration, 4);
        Assert.Equal(3.1f, pass.endPos.Y, 4);
        float toRim = VectorEx.HorDist(pass.endPos, rim);
        Assert.True(toRim <= 1f + 1e-4f && toRim > 0.99f, $"{toRim} m from the rim");  // the midpoint is 2.1 m out: shortened to 1 m
        Steps(3);
        // Met by the alley-oop receive (never the ordinary one), which leaves the floor early for a lob this short.
        Assert.Contains(dunker.fsm.currentStateID, new[] { "alleyoop_receive", "rebound" });
        // A target time still at 0 shows that the ordinary receive was not asked.
        Assert.Equal(0f, dunker.GetState<CSReceive>("receive")!.targetTime);
        var meet = dunker.GetState<CSAlleyoopReceive>("alleyoop_receive")!;
        Assert.Equal(start + pass.duration, meet.targetTime, 3);
        Assert.Equal(pass.endPos, meet.targetPos);
    }

    [Fact]
    public void Ball_state_changes_reach_the_match_then_every_player_and_the_loose_flag_follows_at_the_next_fixed_step()
    {
        var a = Player(1, MatchTeam.HOME, Vector3.Zero);
        var b = Player(2, MatchTeam.HOME, new Vector3(0f, 0f, 4f));
        a.sceneObject.AddComponent<FlashEffect>();
        Assert.False(FlashEffect.IsPlaying(ball.sceneObject));
        Steps(1);   // the ball starts out free on the floor: loose from the first step
        Assert.Equal(new[] { "match:loose=True", "HOME_PG:loose=True", "HOME_SG:loose=True" }, heard);
        Assert.True(FlashEffect.IsPlaying(ball.sceneObject));   // the ball flashes when it turns loose

        heard.Clear();
        ball.StartOwn(a, Ball.ParentID.RHAND);
        Assert.Equal(new[] { "match:owned", "HOME_PG:owned", "HOME_SG:owned" }, heard);
        Assert.True(FlashEffect.IsPlaying(a.sceneObject));      // and so does its new holder
        // The state report came within StartOwn; the flag is compared in the fixed step and so
        // follows one step later.
        Steps(1);
        Assert.Equal(new[] { "match:owned", "HOME_PG:owned", "HOME_SG:owned",
            "match:loose=False", "HOME_PG:loose=False", "HOME_SG:loose=False" }, heard);

        heard.Clear();
        ball.StartPass(a, b, BSPass.Type.CHEST_PASS);
        Steps(2);
        // Going from owned to pass leaves the ball not loose, so two steps add no flag report.
        Assert.Equal(new[] { "match:pass", "HOME_PG:pass", "HOME_SG:pass" }, heard);

        heard.Clear();
        ball.StartFree();
        ball.StartFree();   // re-entered: reported again, the flag changes once
        Assert.Equal(new[] { "match:free", "HOME_PG:free", "HOME_SG:free", "match:free", "HOME_PG:free", "HOME_SG:free" }, heard);
        Steps(2);
        // The first six entries are the two free reports; after them comes a single change of the
        // flag, although two steps ran.
        Assert.Equal(new[] { "match:loose=True", "HOME_PG:loose=True", "HOME_SG:loose=True" }, heard.Skip(6));
    }
}

public class PredictionTests : BallFixture
{
    [Fact]
    public void The_free_and_pass_predictions_are_where_the_ball_gets_to()
    {
        ball.SetPosition(new Vector3(0f, 2.5f, 0f));
        ball.StartFree(new Vector3(1f, 2f, -1f));
        Steps(3);
        // Ten steps make up the predicted 0.2 s at a STEP of 0.02 s; a change of STEP would need
        // another count here and below. Thrown upwards from 2.5 m, the ball is still on its first
        // arc by then.
        var predicted = ball.PredictPosition(0.2f);
        Steps(10);
        Near(predicted, ball.pos, 2e-3f);

        var passer = Player(1, MatchTeam.HOME, Vector3.Zero);
        var receiver = Player(2, MatchTeam.HOME, new Vector3(2f, 0f, 7f));
        ball.SetPosition(new Vector3(0f, 1.3f, 0f));
        ball.StartOwn(passer, Ball.ParentID.RHAND);
        // The pass covers sqrt(2² + 7²) = 7.28 m at 15 m/s in 0.485 s, so after 12 steps, or 0.24
        // s, it is still in flight.
        ball.StartPass(passer, receiver, BSPass.Type.CHEST_PASS);
        Steps(2);
        predicted = ball.PredictPosition(0.2f);
        Steps(10);
        Near(predicted, ball.pos, 2e-3f);
    }

    [Fact]
    public void The_owned_prediction_moves_with_the_owner_and_negative_times_count_as_now()
    {
        var a = Player(1, MatchTeam.HOME, Vector3.Zero);
        var b = Player(2, MatchTeam.HOME, new Vector3(0f, 0f, 6f));
        ball.SetPosition(new Vector3(0f, 1.8f, 0f));
        Steps(10);                                          // mid-bounce
        // A negative time is treated as 0. The next line shows that the ball is moving, since at
        // rest the two would be equal whatever the rule.
        Assert.Equal(ball.PredictPosition(0f), ball.PredictPosition(-1f));
        Assert.NotEqual(ball.PredictPosition(0f), ball.PredictPosition(0.1f));

        ball.StartOwn(a, Ball.ParentID.RHAND);
        a.motor.velocity = new Vector3(3f, 0f, 1f);
        // The owner's velocity times the time is added to the ball's place: (3, 0, 1) · 0.5 =
        // (1.5, 0, 0.5). No step runs after the velocity is set, so nothing can change it first.
        Near(ball.pos + new Vector3(1.5f, 0f, 0.5f), ball.PredictPosition(0.5f));
        Assert.Equal(ball.PredictPosition(0f), ball.PredictPosition(-1f));

        ball.StartPass(a, b, BSPass.Type.CHEST_PASS);
        Steps(2);
        Assert.Equal(ball.PredictPosition(0f), ball.PredictPosition(-1f));
    }

    [Fact]
    public void A_ball_without_a_machine_stays_put_and_is_never_loose()
    {
        // Adding the bare component gives a ball without states, so the queries have to fall back:
        // the current position for any time, not loose and no owner.
        var bare = new SceneObject("bare ball").AddComponent<Ball>();
        bare.transform.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), bare.PredictPosition(1f));
        Assert.False(bare.looseball);
        Assert.Null(bare.owner);
    }
}
