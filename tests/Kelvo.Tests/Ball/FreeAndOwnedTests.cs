/*
 * Drives the ball through its free and owned states in a stepped world and checks where it is, who
 * holds it and what is reported. SetPosition and StartFree begin a flight along free.curve, while
 * StartOwn ties the ball to a player's hand slot if he has a body. State changes are heard within
 * the call itself, but movement and sensors need steps, so the tests alternate calls with Steps or
 * StepsFor. Heard events pile up in a list, which is cleared before a part that checks it.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class FreeAndOwnedTests : BallFixture
{
    [Fact]
    public void A_ball_placed_on_the_floor_lies_at_its_radius_and_does_not_bounce()
    {
        // A height of 0 would put the centre in the floor; the ball is raised to its radius, 0.12,
        // and so has no drop to bounce from.
        ball.SetPosition(new Vector3(1f, 0f, -2f));
        Assert.Equal("free", stateID);
        Assert.True(ball.looseball);
        StepsFor(1f);
        Assert.Equal(new Vector3(1f, 0.12f, -2f), ball.pos);
        Assert.Equal(Vector3.Zero, ball.velocity);
    }

    [Fact]
    public void A_dropped_ball_lands_after_0_62_s_hops_twice_at_half_speed_and_stops_at_the_third_contact()
    {
        ball.SetPosition(new Vector3(0f, 2f, 0f));
        // The curve is complete as soon as SetPosition returns, so the whole flight can be checked
        // before any step. The contacts come at about 0.62, 1.24 and 1.55 s.
        var y = free.curve.y;
        float g = PhysicsCurve.GRAVITY;
        float t1 = MathF.Sqrt(2f * 1.88f / g);
        float v1 = g * t1;                       // impact speed
        float t2 = t1 + 2f * (v1 / 2f) / g;      // second contact
        float t3 = t2 + 2f * (v1 / 4f) / g;      // third contact
        Assert.Equal(0.619f, t1, 2);
        Assert.Equal(0.12f, y.Evaluate(t1), 3);
        Assert.Equal(0.12f + 1.88f / 4f, y.Evaluate((t1 + t2) / 2f), 3);    // rebound at half speed: a quarter of the height
        Assert.Equal(0.12f, y.Evaluate(t2), 3);
        Assert.Equal(0.12f + 1.88f / 16f, y.Evaluate((t2 + t3) / 2f), 3);
        Assert.Equal(0.12f, y.Evaluate(t3), 3);
        Assert.Equal(0.12f, y.Evaluate(t3 + 5f), 3);                        // then it lies still

        // Played frame by frame the ball never sinks into the floor and ends at rest on it.
        float lowest = float.MaxValue;
        // These steps have to outlast the third contact at about 1.55 s, because the checks after
        // the loop want the ball at rest.
        for (int i = 0; i < 100; i++)
        {
            World.Step(STEP);
            lowest = MathF.Min(lowest, ball.pos.Y);
        }
        Assert.True(lowest >= 0.12f - 1e-4f, $"lowest {lowest}");
        Assert.Equal(0.12f, ball.pos.Y, 4);
        Assert.Equal(0f, ball.velocity.Length(), 4);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Each_fall_through_the_bounce_height_plays_the_bounce_sound_when_sound_effects_are_on(bool sfx, int plays)
    {
        var sound = new CountingSound();
        ball.bounceAudio = sound;
        // The setting is static and outlives the ball, so a test that counts sounds sets it for
        // itself.
        UserData.sfx = sfx;
        ball.SetPosition(new Vector3(0f, 2f, 0f));
        StepsFor(2f);
        Assert.Equal(plays, sound.plays);
    }

    [Fact]
    public void StartFree_while_free_restarts_the_flight_from_where_the_ball_is_with_the_new_velocity()
    {
        ball.SetPosition(new Vector3(0f, 2f, 0f));
        StepsFor(0.3f);
        // After 0.3 s the ball has fallen 4.9 · 0.09 = 0.44 m to about 1.56, well clear of the
        // first contact, so the restart happens in mid-air.
        var here = ball.pos;
        Assert.True(here.Y < 2f && here.Y > 0.12f);
        ball.StartFree(new Vector3(2f, 1f, 0f));
        Assert.Equal(here, free.curve.Evaluate(0f));
        // The clock has to restart with the new curve; with the old 0.3 s kept, the ball would
        // jump ahead along it.
        Assert.Equal(0f, free.elapsedTime, 4);
        Steps(1);
        Assert.Equal(here.X + 2f * STEP, ball.pos.X, 3);
        Assert.True(ball.pos.Y > here.Y, "the new flight leaves upwards");
    }

    [Fact]
    public void A_free_ball_on_court_stays_on_court()
    {
        var stage = CourtBuilder.Build(CourtGeometry.Nominal()).GetComponent<Stage>()!;
        float edge = stage.colliderCourtAll.bounds.max.X;
        ball.SetPosition(new Vector3(edge - 1f, 1f, 0f));
        // At 10 m/s the metre to the edge takes 0.1 s, long before the first landing at about 0.42
        // s, so the ball has to be stopped at the edge while in the air.
        ball.StartFree(new Vector3(10f, 0f, 0f));
        StepsFor(1f);
        Assert.Equal(edge, ball.pos.X, 3);
    }

    [Fact]
    public void The_owner_holds_the_ball_in_the_hand_slots_and_lets_it_go_where_it_is()
    {
        // The templates have to be registered before the players are made: without them a player
        // has no model and so no hand slots.
        CharacterTemplates.Register(bodies: true);
        BodyTemplates.Register();
        var catchSound = new CountingSound();
        ball.catchAudio = catchSound;
        UserData.sfx = true;
        var a = Player(1, MatchTeam.HOME, new Vector3(0f, 0f, 0f));
        var b = Player(2, MatchTeam.HOME, new Vector3(3f, 0f, 0f));
        // Two steps let the first loose report go by, so that the cleared list holds nothing but
        // what StartOwn causes.
        Steps(2);
        heard.Clear();

        ball.StartOwn(a, Ball.ParentID.RHAND);
        Assert.Equal(new[] { "match:owned", "HOME_PG:owned", "HOME_SG:owned" }, heard);
        Assert.True(FlashEffect.IsPlaying(a.sceneObject));    // a new holder flashes
        Assert.False(FlashEffect.IsPlaying(b.sceneObject));
        Assert.Equal(1, catchSound.plays);
        Assert.Same(a.model.rhandSlot, ball.transform.parent);
        // A local position of zero puts the ball exactly on the slot, and from then on it moves
        // with the hand.
        Near(Vector3.Zero, ball.transform.localPosition);
        Assert.Same(a, ball.owner);
        Assert.Same(a, ball.lastTouch);
        Assert.True(a.ownBall);
        Assert.False(b.ownBall);
        Steps(5);
        Near(a.model.rhandSlot!.position, ball.pos);

        // Changing the slot moves the ball at once, with no step in between, and is no new
        // possession: the catch sound count stays as it was.
        ball.SetParent(Ball.ParentID.LHAND);
        Assert.Same(a.model.lhandSlot, ball.transform.parent);
        Near(a.model.lhandSlot!.position, ball.pos);
        ball.SetParent(Ball.ParentID.RBALL);
        Assert.Same(a.model.rball, ball.transform.parent);

        // Taken straight from him: a new possession on the other player's hand.
        heard.Clear();
        ball.StartOwn(b, Ball.ParentID.RHAND);
        Assert.Equal(new[] { "match:owned", "HOME_PG:owned", "HOME_SG:owned" }, heard);
        Assert.True(FlashEffect.IsPlaying(b.sceneObject));
        Assert.Same(b.model.rhandSlot, ball.transform.parent);
        Assert.Same(b, ball.lastTouch);
        Assert.False(a.ownBall);

        var held = ball.pos;
        // Letting go clears the parent but has to keep the world position, or the ball would jump
        // by the hand's offset.
        ball.StartFree(Vector3.Zero);
        Assert.Null(ball.transform.parent);
        Near(held, ball.pos);
        Assert.Null(ball.owner);
        Assert.False(b.ownBall);
        Assert.Same(b, ball.lastTouch);   // it survives every other switch
        // One sound for each of the two StartOwn calls so far; neither the hand changes nor the
        // release added one.
        Assert.Equal(2, catchSound.plays);

        // Placed by the match flow while held: it leaves the hand for that spot and drops from there.
        ball.StartOwn(a, Ball.ParentID.RHAND);
        // SetPosition frees a held ball by itself, without a StartFree first, and raises the
        // height from 0 to 0.12.
        ball.SetPosition(new Vector3(2f, 0f, 5f));
        Assert.Equal("free", stateID);
        Assert.Null(ball.transform.parent);
        Near(new Vector3(2f, 0.12f, 5f), ball.pos);
    }

    [Fact]
    public void The_players_ball_sensors_see_the_template_ball()
    {
        // One player stands 1 m from the origin and the other 6 m, so the sensor's reach has to
        // fall between them.
        var near = Player(1, MatchTeam.HOME, new Vector3(0f, 0f, 1f));
        var far = Player(2, MatchTeam.HOME, new Vector3(0f, 0f, 6f));
        Assert.Equal(Layers.BALL, ball.sceneObject.layer);
        Assert.Equal(0.12f, ball.GetComponent<SphereCollider>()!.radius);
        Steps(2);
        Assert.True(near.ballNearby);
        Assert.False(far.ballNearby);
    }

    [Fact]
    public void Without_a_body_the_owned_ball_stays_where_it_was_taken_and_SetParent_outside_owned_is_refused()
    {
        var a = Player(1, MatchTeam.HOME, Vector3.Zero);
        Assert.Null(a.model);
        // No step runs between this and StartOwn, so the ball has not begun to fall and its
        // position can be compared exactly.
        ball.SetPosition(new Vector3(0.5f, 1f, 0.5f));
        using var cap = Log.Capture();
        // The ball is still free here, so there is no holder whose slot it could take: the call
        // leaves a warning.
        ball.SetParent(Ball.ParentID.LHAND);
        Assert.NotEmpty(cap.Warnings);
        ball.StartOwn(a, Ball.ParentID.RHAND);
        Assert.Equal("owned", stateID);
        Assert.Null(ball.transform.parent);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), ball.pos);
        Assert.Same(a, ball.owner);
        // A null owner is ignored and the current one keeps the ball.
        ball.StartOwn(null, Ball.ParentID.RHAND);
        Assert.Same(a, ball.owner);
    }

    [Fact]
    public void The_owner_is_null_in_every_state_but_owned()
    {
        var a = Player(1, MatchTeam.HOME, Vector3.Zero);
        var b = Player(2, MatchTeam.HOME, new Vector3(0f, 0f, 4f));
        Assert.Null(ball.owner);                       // free
        ball.StartOwn(a, Ball.ParentID.RHAND);
        Assert.Same(a, ball.owner);
        Assert.True(a.ownBall);
        ball.StartPass(a, b, BSPass.Type.CHEST_PASS);
        Assert.Null(ball.owner);
        Assert.False(a.ownBall);
        // The 4 m pass flies at 8 m/s and is over after 0.5 s, so one second is enough for it to
        // turn free.
        StepsFor(1f);                                  // uncaught: free again
        Assert.Equal("free", stateID);
        Assert.Null(ball.owner);
    }
}
