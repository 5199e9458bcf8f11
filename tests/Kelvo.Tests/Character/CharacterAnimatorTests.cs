/*
 * Tests the wrapper around a player's animator: when it reports the end of an animation, how it
 * fades layer weights, and which parameters it feeds from the body, the ball and the target. Most
 * tests spawn a player in a probe state, which logs the events that reach it, then step frames of
 * 0.0125 s. The wrapper runs the animator at 1.25 times real time, so one frame advances a clip by
 * 0.015625 s. The expected numbers rest on these two rates.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Animation;

public class CharacterAnimatorTests : BodyFixture
{
    /// <summary>
    /// Read from the animator itself, not the wrapper; it goes past 1 when a state loops or stays
    /// on after its end.
    /// </summary>
    static float Progress(Animator a, int layer) => a.GetCurrentAnimatorStateInfo(layer).normalizedTime;

    [Theory]
    [InlineData("jump_landing", 0)]
    [InlineData("catch", 1)]
    public void AnEndIsReportedOncePerPlayInTheFirstFrameItIsReached(string state, int layer)
    {
        var c = Body();
        var heard = ProbeState.Of(c).heard;
        var wrapper = c.animator;
        var a = wrapper.animator!;
        string end = $"end:{state}/{layer}";

        // The second play of the same state must raise the count to 2, which shows that starting
        // again re-arms the report.
        for (int play = 1; play <= 2; play++)
        {
            wrapper.Play(state, layer, 0f);
            bool reached = false;
            for (int i = 0; i < 200; i++)
            {
                // the wrapper reads what the animator showed in the frame before
                bool endShown = Progress(a, layer) >= 1f;
                // The end was sampled before this step, so the report is due in this very frame:
                // one frame earlier or later fails, as does a repeat in any of the 200 frames.
                Frames(1);
                int reports = Count(heard, end);
                if (!reached && endShown)
                {
                    reached = true;
                    Assert.Equal(play, reports);
                }
                else Assert.Equal(reached ? play : play - 1, reports);
            }
            Assert.True(reached, "the animation never ended");
        }
        // Nothing else may have ended, neither another state nor the same state on another layer.
        Assert.DoesNotContain(heard, h => h.StartsWith("end:") && h != end);
    }

    [Fact]
    public void NothingIsReportedWhileLoopingCrossFadingOrAfterTheAnimatorMovedOn()
    {
        var c = Body();
        var heard = ProbeState.Of(c).heard;
        var wrapper = c.animator;
        var a = wrapper.animator!;

        // a looping state plays on for ever
        wrapper.Play("keep", 0, 0f);
        // 5 s of frames, or 6.25 s of animator time, enough for the loop to pass its end more than
        // twice.
        Frames(400);
        Assert.True(Progress(a, 0) > 2f);
        Assert.Empty(heard);

        // a cross-fade longer than the clip: the end waits for the fade to finish
        wrapper.CrossFadeInFixedTime("jump_landing", 0.8f, 0, 0f);
        int fadingFrames = 0;
        while (wrapper.IsInTransition(0))
        {
            Frames(1);
            fadingFrames++;
            // The frame that completes the fade leaves here, because from then on the wrapper
            // shows the real progress instead of 0.
            if (!wrapper.IsInTransition(0)) break;
            Assert.Empty(heard);
            Assert.Equal(0f, wrapper.currentState.normalizedTime); // reads 0 while the layer fades
        }
        // The clip's 0.6 s take about 38 frames and the fade's 0.8 s about 51, so more than 40
        // shows the clip ran out during the fade.
        Assert.True(fadingFrames > 40, "the fade should outlast the clip (0.8 s of animator time against 0.6 s)");
        Assert.True(wrapper.currentState.normalizedTime >= 1f);
        // The progress already reads past the end, but the report comes one frame later, as in the
        // plain case.
        Assert.Empty(heard);
        Frames(1);
        Assert.Equal(new[] { "end:jump_landing/0" }, heard);

        // started through the wrapper, then replaced behind its back: that record never ends
        heard.Clear();
        wrapper.Play("jump_landing", 0, 0f);
        a.Play("keep", 0, 0f);
        Frames(120);
        Assert.Empty(heard);
        // The looping "keep" is playing now, yet the wrapper still holds the record of
        // jump_landing, which does not loop.
        Assert.False(wrapper.currentState.loop);
    }

    [Fact]
    public void LayerWeightsFadeAtTenPerSecondAndANewAnimationStopsTheFade()
    {
        var c = Body();
        var wrapper = c.animator;
        Assert.Equal(0f, wrapper.GetLayerWeight(1));

        wrapper.Play("catch", 1, 0f);
        wrapper.SetLayerTargetWeight(1, 1f);
        Frames(4); // 0.05 s
        Assert.Equal(0.5f, wrapper.GetLayerWeight(1), 3);
        // Eight more frames add 0.1 s, or a full 1.0, to the 0.5 reached; the weight stops at its
        // target of 1.
        Frames(8);
        Assert.Equal(1f, wrapper.GetLayerWeight(1), 3);

        wrapper.SetLayerTargetWeight(1, 0f);
        Frames(2);
        float w = wrapper.GetLayerWeight(1);
        // Two frames are 0.025 s, so the weight drops by 0.25.
        Assert.Equal(0.75f, w, 3);
        wrapper.Play("catch", 1, 0f); // its target is the present weight: the fade stops here
        // Ten frames would take the weight from 0.75 down to 0 if the fade were still running.
        Frames(10);
        Assert.Equal(w, wrapper.GetLayerWeight(1), 3);

        wrapper.LookAroundEnable(true);
        Frames(8);
        Assert.Equal(1f, wrapper.GetLayerWeight(2), 3);
    }

    /// <summary>
    /// The scale is the height over 190 cm: 209 / 190 = 1.1 and 171 / 190 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(190, 1.0f)]
    [InlineData(209, 1.1f)]
    [InlineData(171, 0.9f)]
    public void TheBodyIsScaledToTheHeightAndTheParametersToTheBody(int heightCm, float scale)
    {
        var c = Body(heightCm);
        Assert.Equal(scale, c.model.scale, 4);
        Assert.Equal(scale, c.model.transform.localScale.Y, 4);

        PlaceBall(new Vector3(0f, 1.1f, 20f)); // straight ahead (still, after a second of running), 1.1 m up
        c.motor.targetVelocity = new Vector3(0f, 0f, 4.4f);
        Frames(80); // 1 s: the damped parameters have settled
        var a = c.animator.animator!;
        Assert.Equal(1.1f, c.localBallPos.Y, 4);
        // The ball's height is divided by twice the scale: at 1.1 m it gives 0.5 for the 209 cm
        // body and about 0.61 for the 171 cm one. The local position above stays in metres.
        Assert.Equal(1.1f / (2f * scale), a.GetFloat("ball.y"), 3);
        Assert.Equal(0f, a.GetFloat("ball.angle"), 3);
        // the stride is chosen for the speed a body of the reference size would need
        Assert.Equal(4.4f / scale, a.GetFloat("velocity.z"), 2);
        Assert.Equal(0f, a.GetFloat("velocity.x"), 2);
    }

    /// <summary>
    /// Measures how far the toes creep over the floor while they touch it, for several heights and
    /// speeds. This fails if the stride and the speed of the body no longer fit together.
    /// </summary>
    [Theory]
    [InlineData(171, 5.5f)]
    [InlineData(190, 4.5f)]
    [InlineData(209, 4.5f)]
    [InlineData(209, 1.5f)]
    public void PlantedFeetStayPutOnBodiesOfEveryHeight(int heightCm, float speed)
    {
        var c = Body(heightCm);
        c.motor.targetVelocity = new Vector3(0f, 0f, speed);
        var toes = new[] { c.model.rToeNub, c.model.lToeNub };
        var last = new Vector3?[2];
        var contact = new[] { new List<float>(), new List<float>() };
        var slides = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            Frames(1);
            if (i < 80) continue; // up to speed, the parameters settled
            for (int k = 0; k < 2; k++)
            {
                var p = toes[k].position;
                // The contact height grows with the body: 1.2 cm at scale 1, 1.32 cm at 1.1.
                if (p.Y < 0.012f * c.model.scale)
                {
                    // The first frame of a contact has no earlier point, so it gives no speed.
                    // Only the horizontal shift counts; 1 mm in a frame is 0.08 m/s.
                    if (last[k] is Vector3 q) contact[k].Add(new Vector2(p.X - q.X, p.Z - q.Z).Length() / DT);
                    last[k] = p;
                    continue;
                }
                // a contact's typical speed (a toe brushing the floor for a frame or two is no contact)
                if (contact[k].Count >= 3) { contact[k].Sort(); slides.Add(contact[k][contact[k].Count / 2]); }
                contact[k].Clear();
                // Forgetting the last point keeps the swing through the air from being counted as
                // a slide at the next touchdown.
                last[k] = null;
            }
        }
        // This also guards the Max below, which throws on an empty list.
        Assert.True(slides.Count >= 6, "the feet should touch down again and again");
        Assert.True(slides.Max() < 0.15f, $"a planted foot slides at {slides.Max():0.00} m/s");
    }

    [Fact]
    public void DirectionsToTheBallAndTheTargetArePositiveToTheRight()
    {
        var c = Body();
        var wrapper = c.animator;
        var a = wrapper.animator!;
        PlaceBall(new Vector3(1f, 0.5f, 1f));          // 45 degrees to the right
        wrapper.target = new Vector3(-1f, 1f, 0f);     // level with the body on its left, 1 m up
        Frames(80);
        // Angles are divided by 180 degrees: 45 to the right gives 0.25, and 90 to the left gives
        // -0.5.
        Assert.Equal(0.25f, a.GetFloat("ball.angle"), 3);
        Assert.Equal(-0.5f, a.GetFloat("target.angle"), 2);
        Assert.Equal(0.5f, a.GetFloat("target.y"), 2);
        Assert.Equal(new Vector3(-1f, 1f, 0f), wrapper.localTarget);

        // The ball lies at 45 degrees from +z; once the body faces 90, the difference is -45
        // degrees, or -0.25.
        c.motor.targetYaw = 90f; // turn to face +x: the ball is now 45 degrees to the left
        Frames(40);
        Assert.Equal(-0.25f, a.GetFloat("ball.angle"), 2);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void SpeedScaleIsRelativeToTheDefaultRate()
    {
        var c = Body();
        var wrapper = c.animator;
        Assert.Equal(CharacterAnimator.DEFAULT_SPEED, wrapper.animator!.speed);
        Assert.Equal(1f, wrapper.speedScale, 5);
        // The scale multiplies the default rate: 0.8 x 1.25 = 1.
        wrapper.speedScale = 0.8f;
        Assert.Equal(1f, wrapper.animator.speed, 5);
        Assert.Equal(0.8f, wrapper.speedScale, 5);
    }

    [Fact]
    public void ClipEventsReachTheCurrentActionThroughTheBody()
    {
        var c = Body();
        var heard = ProbeState.Of(c).heard;
        using var log = Log.Capture();
        c.animator.Play("block_action", 0, 0f);
        Frames(60);
        // Exactly one: the event must neither get lost on its way to the state nor arrive twice.
        Assert.Equal(1, Count(heard, "anim:block_end"));
        Assert.Empty(log.Warnings);
    }
}
