/*
 * Drives a real player and ball through simulated frames and checks which body slot the ball hangs
 * from, and when a shot lets go of it. Both tests start from the same helper, which puts the ball
 * in the right hand of a player in the "keep" state. They then steer through inputs or forced
 * transitions and read the result after stepped frames.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Animation;

namespace Kelvo.Tests.Characters;

/// <summary>Players in their bodies: where the ball hangs while dribbling and shooting, and when the shot leaves the hand.</summary>
public sealed class BallInHandTests : BodyFixture
{
    const float STEP = 0.02f;
    readonly Ball ball;

    public BallInHandTests()
    {
        // The base constructors have already run here, so the world is reset and the character and
        // body templates exist before the ball is fetched.
        UserData.sfx = false;
        BallTemplates.Register();
        ball = Ball.Instance!;
    }

    Character Holder()
    {
        // The ball is taken only after two frames of the new player, and "keep" is entered only
        // once it is owned.
        var c = Character.Create(1, MatchTeam.HOME, AIControl.Difficulty.NORMAL)!;
        c.motor.boundInStage = false;
        c.SetPosition(Vector3.Zero);
        Sim.Frames(2, STEP);
        ball.SetPosition(new Vector3(0f, 1.2f, 0.3f));
        ball.StartOwn(c, Ball.ParentID.RHAND);
        c.fsm!.Transition("keep");
        Sim.Frames(2, STEP);
        return c;
    }

    [Fact]
    public void The_ball_follows_the_dribbling_hand_across_a_switch_and_goes_to_the_shooting_hand()
    {
        var c = Holder();
        var m = c.model;
        Assert.Same(m.rhandSlot, ball.transform.parent);
        c.moveInput = Vector3.UnitZ;
        Sim.Frames(2, STEP);
        Assert.Equal("dribble", c.fsm!.currentStateID);
        Assert.Same(m.rball, ball.transform.parent);

        // The dribble bounces the ball between the hand and the floor.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            Sim.Frames(1, STEP);
            low = MathF.Min(low, ball.pos.Y);
            high = MathF.Max(high, ball.pos.Y);
        }
        Assert.True(low < 0.3f && high > 0.7f, $"the ball bounced between {low} and {high} m");

        // Forcing "dribble" while already in it re-enters the state. No frame runs before the next
        // check, so the transition itself must move the ball to the left.
        c.ownBallRHand = false;
        c.fsm.Transition("dribble", true);
        Assert.Same(m.lball, ball.transform.parent);
        Sim.Frames(5, STEP);
        Assert.Same(m.lball, ball.transform.parent);

        c.moveInput = Vector3.Zero;
        c.shootInput = true;
        Sim.Frames(1, STEP);
        Assert.Equal("jumpshot", c.fsm.currentStateID);
        Assert.Same(m.rhandSlot, ball.transform.parent);
        Assert.Equal(0f, Vector3.Distance(ball.pos, m.rhandSlot!.position), 4);
    }

    [Theory]
    [InlineData(0.1f, false)]    // a tap: a pump fake
    [InlineData(0.55f, true)]
    [InlineData(0.85f, true)]
    [InlineData(2.0f, true)]     // held through the jump: fired at the landing
    public void The_ball_leaves_at_the_follow_throughs_ball_out_and_never_before_the_release(float hold, bool shoots)
    {
        var c = Holder();
        var shot = c.GetState<CSJumpshot>("jumpshot")!;
        var fire = CharacterAnimation.Load("jumpshot_fire")!;
        // Record times are in clip seconds, while the animator runs at DEFAULT_SPEED, so dividing
        // gives simulated seconds.
        float ballOut = fire.ballOut!.time / CharacterAnimator.DEFAULT_SPEED;
        c.ShootInputAndWait(hold);
        float released = -1f, left = -1f;
        // At most 120 steps, 2.4 s, which leaves room for the 2 s hold. A pump fake leaves early,
        // once it is back in "keep".
        for (int i = 0; i < 120 && left < 0f; i++)
        {
            Sim.Frames(1, STEP);
            if (released < 0f && c.animator.currentStates[1].name == "jumpshot_fire") released = Time.time;
            if (!c.ownBall) left = Time.time;
            if (c.fsm!.IsCurrentState("keep") && !shoots) break;
        }
        if (!shoots)
        {
            Assert.True(c.ownBall);
            Assert.Equal("keep", c.fsm!.currentStateID);
            return;
        }
        Assert.True(released > 0f && left > 0f, $"released {released}, left {left}");
        // Both moments are only seen at frame ends, so the gap may be one step short or two steps
        // long; 1e-4 absorbs float rounding.
        Assert.InRange(left - released, ballOut - STEP - 1e-4f, ballOut + 2f * STEP + 1e-4f);
        // The 2 s hold is left out because the landing fires that shot, not the release of the
        // button.
        if (hold < 0.9f) Assert.InRange(released - shot.startTime, hold, hold + 2f * STEP + 1e-4f);
    }
}
