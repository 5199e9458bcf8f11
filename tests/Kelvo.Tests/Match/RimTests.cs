/*
 * Checks how a basket reacts to the ball and to goals: the near rim's fade, the net's timed
 * accelerations and the swish sound. Each test builds a stage, places a ball or calls OnGoalIn,
 * steps simulated time and then reads the material, cloth or audio state. Waits within a test add
 * up from the goal, so changing one shifts the phase that later checks see.
 */
using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.CourtAndBaskets;

public class RimTests : CourtFixture
{
    /// <summary>
    /// The rows follow 1 - distance / 10, held at 0: 5 gives 0.5, while 14 would give -0.4 and
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(14f, 0f)]
    public void The_near_rim_fades_with_the_balls_horizontal_distance(float distance, float alpha)
    {
        var stage = BuildStage();
        var near = stage.rimNear;
        // High above the floor: only the horizontal distance counts.
        MakeBall(new Vector3(near.pos.X + distance, 0.2f, near.pos.Z));
        Steps(2);
        Assert.Equal(alpha, near.material.color.a, 4);
        // Blending is expected exactly when alpha is below 1, so the row at distance 0 must leave
        // the material opaque.
        Assert.Equal(alpha < 1f, near.material.transparent);
        Assert.Equal(alpha, near.fadeWith[0].color.a, 4);
        // The far rim never fades, though the ball is far from it.
        Assert.Equal(1f, stage.rimFar.material.color.a);
        Assert.False(stage.rimFar.material.transparent);
    }

    [Fact]
    public void A_disabled_near_rim_is_opaque_again()
    {
        var stage = BuildStage();
        var near = stage.rimNear;
        // 20 away along z is past the 10 at which the fade reaches 0, so the rim starts out
        // invisible.
        MakeBall(near.pos + new Vector3(0f, 0f, 20f));
        Steps(2);
        Assert.Equal(0f, near.material.color.a);
        // No frame is stepped after this, so disabling itself has to restore the material.
        near.enabled = false;
        Assert.Equal(1f, near.material.color.a);
        Assert.False(near.material.transparent);
        Assert.True(near.fadeWith[2].transparent); // the net blends anyway
    }

    [Fact]
    public void The_net_routine_steps_through_its_accelerations_and_a_new_goal_restarts_it()
    {
        var stage = BuildStage();
        var rim = stage.rimFar;
        var cloth = rim.cloth!;
        var ball = MakeBall(rim.pos);
        ball.velocity = new Vector3(1f, -4f, 2f);

        // Without a velocity argument the kick comes from the ball's current velocity, which must
        // therefore be set first.
        rim.OnGoalIn(false);
        var kick = new Vector3(-15f, 50f, -30f); // -15 v + (0, -10, 0)
        Assert.Equal(kick, cloth.externalAcceleration);
        Seconds(0.06f);
        Assert.Equal(kick, cloth.externalAcceleration);
        Seconds(0.1f);   // 0.16 s
        Assert.Equal(Vector3.Zero, cloth.externalAcceleration);
        Seconds(0.14f);  // 0.30 s
        Assert.Equal(new Vector3(0f, -10f, 0f), cloth.externalAcceleration);
        Seconds(0.8f);   // 1.10 s
        Assert.Equal(new Vector3(0f, -10f, 0f), cloth.externalAcceleration);
        Seconds(0.2f);   // 1.30 s
        Assert.Equal(Vector3.Zero, cloth.externalAcceleration);

        // A second goal while the first routine drops the net: it starts again from the kick, and the
        // cancelled routine does not end the new one early.
        rim.OnGoalIn(false);
        Seconds(0.5f);
        // With zero velocity the kick is just (0, -10, 0), the same as the drop phase. The zero
        // 0.16 s later proves the restart, because the first routine would still be dropping the
        // net at 0.66 s.
        ball.velocity = Vector3.Zero;
        rim.OnGoalIn(true);
        Assert.Equal(new Vector3(0f, -10f, 0f), cloth.externalAcceleration);
        Seconds(0.16f);
        Assert.Equal(Vector3.Zero, cloth.externalAcceleration);
        Seconds(0.64f);  // the first routine would have ended here
        Assert.Equal(new Vector3(0f, -10f, 0f), cloth.externalAcceleration);
    }

    [Fact]
    public void A_basket_put_away_in_the_middle_of_the_net_routine_comes_back_with_a_free_net()
    {
        var stage = BuildStage();
        var rim = stage.rimFar;
        rim.OnGoalIn(false, new Vector3(0f, -5f, 1f));
        Seconds(0.04f);
        Assert.NotEqual(Vector3.Zero, rim.cloth!.externalAcceleration);
        stage.sceneObject.SetActive(false);
        stage.sceneObject.SetActive(true);
        Seconds(2f);
        Assert.Equal(Vector3.Zero, rim.cloth.externalAcceleration);

        // Disabling the basket's component alone keeps its routine running to the end.
        rim.OnGoalIn(false, Vector3.Zero);
        // At 0.16 s the routine is in its zero phase, so the -10 seen at 0.26 s can only come from
        // it running on after the disable.
        Seconds(0.16f);
        rim.enabled = false;
        Seconds(0.1f);
        Assert.Equal(new Vector3(0f, -10f, 0f), rim.cloth.externalAcceleration);
    }

    [Fact]
    public void The_kick_really_moves_the_net()
    {
        var stage = BuildStage();
        var rim = stage.rimFar;
        var cloth = rim.cloth!;
        // The resting height is the reference for both checks below, so the net must have settled
        // before it is measured.
        Seconds(2f); // let it hang
        float bottom = LowestY(cloth);
        rim.OnGoalIn(false, new Vector3(0f, -6f, 0f));
        Seconds(0.12f);
        Assert.True(LowestY(cloth) > bottom + 0.1f, $"net bottom {LowestY(cloth)} vs {bottom} at rest");
        // Outlasts the routine, which is over by 1.3 s, and leaves time for the net to settle
        // again.
        Seconds(3f);
        Assert.Equal(bottom, LowestY(cloth), 2);
    }

    static float LowestY(Cloth c)
    {
        float y = float.MaxValue;
        for (int i = 0; i < c.particleCount; i++) y = MathF.Min(y, c.GetParticle(i).Y);
        return y;
    }

    [Fact]
    public void The_swish_plays_only_with_sound_effects_on()
    {
        var stage = BuildStage();
        var played = new List<AudioSource>();
        AudioRegistry.Played += played.Add;

        // The silent goal comes first, so the list must hold exactly one source after the second
        // goal.
        PlayerPrefsEx.SetBool(UserData.SFX, false);
        stage.rimFar.OnGoalIn(false, Vector3.Zero);
        Assert.Empty(played);

        PlayerPrefsEx.SetBool(UserData.SFX, true);
        stage.rimFar.OnGoalIn(false, Vector3.Zero);
        Assert.Equal(new[] { stage.rimFar.netAudioSource }, played);
        Assert.StartsWith("swish", played[0].clip!.name);
    }
}
