/*
 * Drives LookAround, the animator behaviour that holds a glance for a drawn time and then fades to
 * another. One test steps the world with a loaded rig and watches layer 2; the other calls
 * OnStateEnter directly. World.Reset runs first in both, ahead of anything that steps time or
 * draws a value.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Animation;

public class LookAroundTests
{
    const float DT = 0.02f;

    [Fact]
    public void AGlanceIsHeldForItsDurationThenFadesToAnotherFromTheList()
    {
        World.Reset(5);
        LookAround.Register();
        var rig = CharacterRig.Load(null, BodyTemplates.PLAYER_BODY);
        var a = rig.animator!;
        var behaviours = new List<LookAround>();
        a.GetBehaviours(behaviours);
        Assert.True(behaviours.Count >= 2);
        foreach (var b in behaviours)
        {
            // Equal limits leave one possible draw, 1 s; they are set before Play because the hold
            // is drawn on entry.
            b.durationMin = b.durationMax = 1f;
            b.anims = new List<string> { "look_left" };
        }
        World.Step(DT);
        a.Play("look_front", 2, 0f); // entered now: held for 1 s
        float entered = Time.time;

        while (Time.time - entered < 0.98f)
        {
            World.Step(DT);
            Assert.False(a.IsInTransition(2));
            Assert.True(a.GetCurrentAnimatorStateInfo(2).IsName("look_front"));
        }
        for (int i = 0; i < 3; i++) World.Step(DT);
        Assert.True(a.IsInTransition(2));
        Assert.True(a.GetNextAnimatorStateInfo(2).IsName("look_left"));

        // the fade takes a quarter of the glance; the new glance is then held afresh
        while (a.IsInTransition(2)) World.Step(DT);
        float settled = Time.time;
        Assert.True(a.GetCurrentAnimatorStateInfo(2).IsName("look_left"));
        // Half a second fits whether the 1 s hold counts from the start or the end of the 0.25 s
        // fade.
        while (Time.time - settled < 0.5f)
        {
            World.Step(DT);
            Assert.False(a.IsInTransition(2));
        }
    }

    [Fact]
    public void TheHoldIsDrawnBetweenItsLimitsOnEveryEntry()
    {
        World.Reset(9);
        var look = new LookAround { durationMin = 2f, durationMax = 4f };
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            look.OnStateEnter(null!, default, 2);
            Assert.InRange(look.duration, 2f, 4f);
            seen.Add(look.duration);
        }
        // A hold drawn once and kept would leave a single value in the set.
        Assert.True(seen.Count > 10);
    }
}
