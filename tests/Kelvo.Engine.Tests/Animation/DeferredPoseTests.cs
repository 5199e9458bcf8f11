using System.Numerics;
using static Kelvo.Engine.Tests.Animation.AnimFixture;

namespace Kelvo.Engine.Tests.Animation;

/// <summary>
/// A body whose bones are posed when read (the default) must show, to the bit, what a body posed at every
/// evaluation shows, whatever is read, written or changed between an evaluation and the read.
/// </summary>
public class DeferredPoseTests
{
    public DeferredPoseTests() => World.Reset();

    static readonly string[] Bones = { "root", "hips", "chest", "head", "upper_arm.R", "forearm.R", "hand.R", "thigh.L", "shin.L", "foot.L" };

    /// <summary>A clip turning several bones at once (yaw from, to), the hips also bobbing up and down.</summary>
    static ClipData Moves(string name, int frames, bool loop, params (string bone, float from, float to)[] turns)
    {
        var clip = new ClipData { name = name, frames = frames, loop = loop };
        foreach (var (bone, from, to) in turns)
        {
            var rot = new List<float>();
            var pos = new List<float>();
            for (int i = 0; i <= frames; i++)
            {
                var q = Quat.Euler(7f * i / frames, from + (to - from) * i / frames, 0);
                rot.AddRange(new[] { q.X, q.Y, q.Z, q.W });
                pos.AddRange(new[] { 0f, 1f + 0.05f * MathF.Sin(i * 0.7f), 0.01f * i });
            }
            clip.bones.Add(new BoneTrackData { bone = bone, rotations = rot.ToArray(), positions = bone == "hips" ? pos.ToArray() : null });
        }
        return clip;
    }

    static AnimatorController Rig()
    {
        var clips = new[]
        {
            Moves("idle", 40, true, ("hips", 0, 10), ("chest", -5, 5), ("upper_arm.R", 0, 30), ("thigh.L", 0, -20)),
            Moves("run", 20, true, ("hips", 0, 0), ("forearm.R", 10, 80), ("hand.R", 0, 45), ("shin.L", 0, 60), ("foot.L", -10, 10)),
            Moves("shoot", 30, false, ("chest", 0, 40), ("upper_arm.R", 0, 120), ("forearm.R", 0, -60), ("head", 0, 20)),
            Moves("wave", 25, true, ("upper_arm.R", 40, 90), ("hand.R", -30, 30)),
            Moves("look", 30, true, ("chest", 0, 15), ("head", -25, 25)),
        };
        var move = new StateData
        {
            name = "move",
            motion = new MotionData
            {
                blend = "1d", x = "speed",
                children = new()
                {
                    new ChildMotionData { motion = new MotionData { clip = "idle" }, threshold = 0f },
                    new ChildMotionData { motion = new MotionData { clip = "run" }, threshold = 1f },
                },
            },
        };
        var upper = Layer("upper", null, State("wave", "wave"), State("shoot", "shoot"));
        upper.mask = new() { "chest", "head", "upper_arm.R", "forearm.R", "hand.R" };
        upper.weight = 0f;
        var look = Layer("look", "look", State("look", "look"));
        look.blending = "additive";
        look.mask = new() { "chest", "head" };
        look.weight = 0.5f;
        return Controller(clips, Layer("base", "move", move, State("shoot", "shoot")), upper, look);
    }

    static Transform Bone(Animator a, string name) => a.GetBone(name)!;

    static void AssertSame(Animator eager, Animator deferred, string when)
    {
        // the deferred body is read leaves first, so a bone may be posed through a child's world matrix
        for (int i = Bones.Length - 1; i >= 0; i--)
        {
            Transform e = Bone(eager, Bones[i]), d = Bone(deferred, Bones[i]);
            var (ep, dp) = (e.position, d.position);
            Assert.True(ep == dp, $"{when}: {Bones[i]} world position {ep} vs {dp}");
            Assert.True(e.localRotation == d.localRotation && e.localPosition == d.localPosition, $"{when}: {Bones[i]} local pose");
            Assert.True(e.rotation == d.rotation, $"{when}: {Bones[i]} world rotation");
        }
    }

    [Fact]
    public void APoseReadLateMatchesThePoseWrittenAtOnceWhateverHappensInBetween()
    {
        var eager = Make(Rig());
        var deferred = Make(Rig());
        eager.deferPose = false;
        void Both(Action<Animator> act) { act(eager); act(deferred); }

        // (frame, what is read on the deferred body alone, what both do then); every bone is compared after each
        var script = new (int frame, string read, Action<Animator> act)[]
        {
            (5, "", a => { a.SetFloat("speed", 0.4f); a.Play("wave", 1); }),
            (9, "hand.R", a => a.CrossFadeInFixedTime("shoot", 0.3f, 1)),
            (12, "", a => a.SetLayerWeight(1, 0.7f)),                    // a weight change before anybody reads
            (14, "foot.L", a => a.CrossFadeInFixedTime("wave", 0.3f, 1)), // interrupts the fade: freezes the layer
            (15, "", a => a.CrossFadeInFixedTime("shoot", 0.2f, 1)),      // and again, with nothing read in between
            (18, "", a => a.Bone("head").localRotation = Quat.Euler(0, 33, 0)),          // a write keeps the pose's position
            (19, "", a => a.Bone("hand.R").position = new Vector3(0.3f, 1.2f, 0.1f)),  // and keeps the pose's rotation
            (22, "", a => { a.SetLayerWeight(1, 0f); a.SetFloat("speed", 1f); }),
            (26, "shin.L", a => a.CrossFadeInFixedTime("wave", 0.4f, 1)),  // a layer at weight 0 fades, then is frozen
            (28, "", a => a.CrossFadeInFixedTime("shoot", 0.4f, 1)),
            (30, "", a => a.SetLayerWeight(1, 1f)),
            (33, "", a => a.CrossFadeInFixedTime("shoot", 0.25f, 0)),
            (35, "", a => a.enabled = false),                          // stopped animators keep their last pose
        };
        int frame = 0;
        foreach (var (at, read, act) in script)
        {
            for (; frame < at; frame++) World.Step(DT);
            if (read != "") _ = Bone(deferred, read).position;
            if (at == 14)
            {
                // the bones nobody read are still waiting, the chain above a read bone is posed
                Assert.Same(deferred, Bone(deferred, "hand.R").poseSource);
                Assert.Null(Bone(deferred, "shin.L").poseSource);
                Assert.Null(Bone(deferred, "hips").poseSource);
            }
            Both(act);
            // freezing a layer poses every waiting bone first (the frozen pose they are made of is replaced)
            if (at == 14) Assert.Null(Bone(deferred, "hand.R").poseSource);
            AssertSame(eager, deferred, $"frame {at}");
        }
        Steps(4);
        AssertSame(eager, deferred, "after the script");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(29)]
    public void EveryFrameOfTheScriptReadsTheSameAtOnceOrLate(int frames)
    {
        var eager = Make(Rig());
        var deferred = Make(Rig());
        eager.deferPose = false;
        void Both(Action<Animator> act) { act(eager); act(deferred); }
        Both(a => { a.SetFloat("speed", 0.6f); a.SetLayerWeight(1, 0.5f); a.Play("wave", 1); });
        for (int f = 0; f < frames; f++)
        {
            World.Step(DT);
            if (f == 3) Both(a => a.CrossFadeInFixedTime("shoot", 0.5f, 1));
            if (f == 6) Both(a => a.CrossFadeInFixedTime("wave", 0.5f, 1));
            if (f == 12) Both(a => a.CrossFadeInFixedTime("shoot", 0.3f, 0));
            if (f == 14) Both(a => a.CrossFadeInFixedTime("move", 0.3f, 0));
        }
        AssertSame(eager, deferred, $"frame {frames}");
    }

    [Fact]
    public void ABoneNobodyReadsStillShowsAMoveInItsVersion()
    {
        // a cache kept by a bone's version (bounds, cloth) must see every evaluation, whether the bone was read or not
        var a = Make(Rig());
        a.SetFloat("speed", 0.5f);
        World.Step(DT);
        var read = Bone(a, "hips");
        var unread = Bone(a, "hand.R");
        int seenRead = read.version, seenUnread = unread.version;
        for (int f = 0; f < 6; f++)
        {
            World.Step(DT);
            if (f % 2 == 0) _ = read.position;
            Assert.NotEqual(seenRead, read.version);
            Assert.NotEqual(seenUnread, unread.version);
            (seenRead, seenUnread) = (read.version, unread.version);
            _ = read.position; // a read is no move
            Assert.Equal(seenRead, read.version);
        }
        a.enabled = false;
        World.Step(DT);
        Assert.Equal(seenRead, read.version);
        Assert.Equal(seenUnread, unread.version);
        _ = unread.position;
        Assert.Equal(seenUnread, unread.version);
    }

    [Fact]
    public void TwoAnimatorsOnOneBodyEachPoseItWhenTheyRun()
    {
        // the second animator takes the bones from the first; the first must take them back when it runs alone
        var shared = Make(Rig());
        var second = shared.sceneObject.AddComponent<Animator>();
        second.avatar = shared.avatar;
        second.runtimeAnimatorController = Rig();
        var first = Make(Rig());
        var other = Make(Rig());
        foreach (var a in new[] { first, other }) a.deferPose = false;
        foreach (var a in new[] { shared, first }) a.SetFloat("speed", 0.2f);
        foreach (var a in new[] { second, other }) { a.SetFloat("speed", 0.9f); a.Play("wave", 1); a.SetLayerWeight(1, 1f); }
        for (int f = 0; f < 12; f++)
        {
            bool both = f % 4 < 2;
            second.enabled = both;
            other.enabled = both;
            World.Step(DT);
            if (f % 3 == 0) _ = Bone(shared, "hand.R").position;
            var expected = both ? other : first;
            foreach (var name in Bones)
                Assert.True(Bone(expected, name).localRotation == Bone(shared, name).localRotation, $"frame {f}: {name}");
        }
    }

    [Fact]
    public void RootMotionReadLateIsTheMotionOfItsEvaluation()
    {
        // worked out when read: a body turned and rescaled after the evaluation still reports the motion it had then
        var c = Controller(new[] { Travel("walk", new Vector3(0, 0, 2f), 90f, 30, true) }, Layer("base", "walk", State("walk", "walk")));
        var early = Make(c);
        var late = Make(c);
        foreach (var a in new[] { early, late }) { a.transform.rotation = Quat.Euler(0, 30, 0); a.transform.localScale = new Vector3(1.1f); }
        for (int f = 0; f < 40; f++)
        {
            World.Step(DT);
            var (p, q) = (early.deltaPosition, early.deltaRotation);
            late.transform.rotation = Quat.Euler(0, 30 + f, 0);
            late.transform.localScale = new Vector3(2f);
            Assert.Equal(p, late.deltaPosition);
            Assert.Equal(q, late.deltaRotation);
            Assert.NotEqual(Vector3.Zero, p);
            late.transform.rotation = Quat.Euler(0, 30, 0);
            late.transform.localScale = new Vector3(1.1f);
        }
    }
}

internal static class DeferredPoseTestsEx
{
    public static Transform Bone(this Animator a, string name) => a.GetBone(name)!;
}
