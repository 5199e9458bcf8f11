/*
 * Checks the crowd's flip book, which shows one of eight frames by moving a material's texture
 * offset and changes from idle to cheering on a goal. Most tests take a small crowd from
 * MakeCrowd; the last one takes the crowd of a built court. Time is moved by hand in steps of 0.02
 * s, so frame changes and the end of a cheer fall on countable steps. Shown turns the offsets of a
 * run of steps into a list that can be compared with the expected frames.
 */
using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.CourtAndBaskets;

public class CrowdTests : CourtFixture
{
    /// <summary>A crowd of 8 frames: Idle 0..3 and Cheers 4..7, both at 25 frames a second (a frame every two steps).</summary>
    static Crowd MakeCrowd()
    {
        Crowd crowd = null!;
        SceneObject.Build("Crowd", o =>
        {
            crowd = o.AddComponent<Crowd>();
            // The X offset of 0.3 is there to be kept: Shown and the disabling test check that
            // playback and reset touch Y alone.
            crowd.material.mainTextureOffset = new Vector2(0.3f, 0f);
            crowd.animations.Add(new Crowd.Animation { name = Crowd.IDLE, fps = 25f, start = 0, end = 3 });
            crowd.animations.Add(new Crowd.Animation { name = Crowd.CHEERS, fps = 25f, start = 4, end = 7 });
            crowd.curAnim = Crowd.IDLE;
            crowd.applAudio = new SceneObject("Applause", o.transform).AddComponent<AudioSource>();
            crowd.applAudio.clip = new AudioClip { name = "applause", frequency = 22050, sampleCount = 22050 };
        });
        return crowd;
    }

    /// <summary>The frames shown over <paramref name="steps"/> fixed steps, as offsets in eighths (each change once).</summary>
    static List<int> Shown(Crowd crowd, int steps)
    {
        var shown = new List<int>();
        // Y is 0 on a new crowd and 1 for frame 0, so the first frame also counts as a change and
        // is listed as 8.
        float last = crowd.material.mainTextureOffset.Y;
        for (int i = 0; i < steps; i++)
        {
            World.Step(DT);
            float y = crowd.material.mainTextureOffset.Y;
            if (y != last) shown.Add((int)MathF.Round(y * 8f));
            last = y;
            Assert.Equal(0.3f, crowd.material.mainTextureOffset.X);
        }
        return shown;
    }

    [Fact]
    public void The_flip_book_loops_its_range_and_the_cheer_lasts_five_seconds()
    {
        // A frame lasts 0.04 s, two steps, so 13 steps hold six changes and stop in frame 1.
        var crowd = MakeCrowd();
        // Offset y = (8 - frame) / 8: frames 0, 1, 2, 3, then 0 again.
        Assert.Equal(new[] { 8, 7, 6, 5, 8, 7 }, Shown(crowd, 13));

        crowd.OnGoalIn();
        Assert.Equal(Crowd.CHEERS, crowd.curAnim);
        // From frame 2 the cheer clamps up to its first frame, 4.
        Assert.Equal(new[] { 4, 3, 2, 1, 4 }, Shown(crowd, 10));

        // Shown has used 10 steps, 0.2 s, since the goal, so this wait ends at 5.1 s, just past
        // the cheer.
        Seconds(4.9f);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);
        // Back in the idle range from a cheer frame: it restarts at frame 0.
        var idle = Shown(crowd, 4);
        // Frames 0 to 3 give 8 to 5 eighths; a cheer frame would give 4 to 1.
        Assert.All(idle, eighths => Assert.InRange(eighths, 5, 8));
    }

    [Fact]
    public void A_second_goal_overlaps_and_the_first_cheer_to_end_sets_idle()
    {
        var crowd = MakeCrowd();
        crowd.OnGoalIn();
        Seconds(2f);
        crowd.OnGoalIn();
        // This is 5.1 s after the first goal but 3.1 s after the second: the first timer sets idle
        // although the second is still running.
        Seconds(3.1f);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);
        // The second timer runs out at 7 s; at 7.1 s the crowd must still be idle.
        Seconds(2f);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);
    }

    [Fact]
    public void A_crowd_put_away_while_cheering_comes_back_idle()
    {
        var crowd = MakeCrowd();
        crowd.OnGoalIn();
        Seconds(1f);
        crowd.sceneObject.SetActive(false);
        // Just 1 s of the cheer has passed, so the idle state comes from switching the object off
        // and on, not from the timer.
        crowd.sceneObject.SetActive(true);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);

        // Disabling the component alone lets the cheer run its five seconds.
        crowd.OnGoalIn();
        crowd.enabled = false;
        Seconds(1f);
        Assert.Equal(Crowd.CHEERS, crowd.curAnim);
        Seconds(4.1f);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);
    }

    [Fact]
    public void An_unknown_animation_freezes_and_disabling_resets_the_offset()
    {
        var crowd = MakeCrowd();
        Steps(4);
        float y = crowd.material.mainTextureOffset.Y;
        Assert.NotEqual(0f, y);
        crowd.curAnim = "Wave";
        // Ten steps would bring five frame changes in a listed animation.
        Steps(10);
        Assert.Equal(y, crowd.material.mainTextureOffset.Y);

        crowd.enabled = false;
        Assert.Equal(new Vector2(0.3f, 0f), crowd.material.mainTextureOffset);
    }

    [Fact]
    public void Applause_only_with_sound_effects_on()
    {
        var crowd = MakeCrowd();
        PlayerPrefsEx.SetBool(UserData.SFX, false);
        crowd.OnGoalIn();
        Assert.Equal(0, crowd.applAudio!.playCount);
        PlayerPrefsEx.SetBool(UserData.SFX, true);
        crowd.OnGoalIn();
        Assert.Equal(1, crowd.applAudio.playCount);
    }

    [Fact]
    public void The_court_crowd_plays_its_authored_ranges_on_the_shared_material()
    {
        var stage = BuildStage(CourtGeometry.Load());
        var crowd = Crowd.Instance!;
        Assert.Equal(8, crowd.totalFrames);
        Assert.Equal(Crowd.IDLE, crowd.curAnim);
        Assert.Contains(crowd.animations, a => a.name == Crowd.CHEERS);
        // The materials are compared as objects, so a stand with its own copy would not be counted
        // and its picture would not move with the crowd's.
        var renderers = stage.GetComponentsInChildren<MeshRenderer>().Where(r => r.material == crowd.material).ToList();
        Assert.Equal(4, renderers.Count); // one per stand
        Assert.Equal(1f / 8f, crowd.material.mainTextureScale.Y);
        Seconds(1f);
        Assert.NotEqual(0f, crowd.material.mainTextureOffset.Y);
    }
}
