/*
 * Checks how blend trees turn parameter inputs into child weights, poses and cycle lengths, and
 * how IK bends arms and legs towards goals. The weight tests call a tree directly and compare its
 * output with hand-worked numbers. The pose and IK tests build an animator from a controller, set
 * parameters or goals, step the world once, and only then read bones back, since the step is what
 * applies the inputs. Parameters, goals and weights stay set on an animator from one step to the
 * next, so the order of the setters inside a test matters.
 */
using System.Numerics;
using static Kelvo.Engine.Tests.Animation.AnimFixture;

namespace Kelvo.Engine.Tests.Animation;

public class BlendAndIKTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the shared static world
    /// before every one of them, theory rows included.
    /// </summary>
    public BlendAndIKTests() => World.Reset();

    /// <summary>
    /// The weight tests look only at positions and thresholds, so one clip can stand in for every
    /// child.
    /// </summary>
    static readonly Motion Dummy = new ClipMotion(AnimationClip.FromData(Pose("d", "hips", 0), "d")!);

    /// <summary>
    /// Children keep the order of the points, so weight i in a result belongs to point i.
    /// Reordering the points means reordering the expected weights too.
    /// </summary>
    static BlendTree Tree2D(BlendTreeType type, params (float x, float y)[] pts) =>
        new(type, "x", "y", pts.Select(p => new BlendTree.Child { motion = Dummy, position = new Vector2(p.x, p.y), sync = true }).ToArray());

    // idle, walk forwards/right/back/left at 1.5, run forwards at 4
    static readonly (float, float)[] Locomotion = { (0, 0), (0, 1.5f), (1.5f, 0), (0, -1.5f), (-1.5f, 0), (0, 4f) };

    /// <summary>
    /// The weights follow the order of Locomotion. The diagonal inputs come from the walking
    /// radius: 1.06066 is 1.5 / √2, so that input has length 1.5, and 0.53033 gives length 0.75,
    /// which is half way out and leaves 0.5 to idle and 0.25 to each neighbouring spoke.
    /// </summary>
    public static IEnumerable<object[]> DirectionalCases() => new[]
    {
        // input, expected weights (idle, fwd, right, back, left, run)
        new object[] { 0f, 0f, new[] { 1f, 0, 0, 0, 0, 0 } },
        new object[] { 0f, 1.5f, new[] { 0f, 1, 0, 0, 0, 0 } },
        new object[] { 1.5f, 0f, new[] { 0f, 0, 1, 0, 0, 0 } },
        new object[] { 0f, 4f, new[] { 0f, 0, 0, 0, 0, 1 } },
        new object[] { 0f, 9f, new[] { 0f, 0, 0, 0, 0, 1 } },           // beyond the outermost: held
        new object[] { 0f, 0.75f, new[] { 0.5f, 0.5f, 0, 0, 0, 0 } },   // half way out along a spoke
        new object[] { 0f, 2.75f, new[] { 0f, 0.5f, 0, 0, 0, 0.5f } },  // between two speeds
        new object[] { -0.75f, 0f, new[] { 0.5f, 0, 0, 0, 0.5f, 0 } },
        // 45 degrees at walking speed: half forward, half right
        new object[] { 1.06066f, 1.06066f, new[] { 0f, 0.5f, 0.5f, 0, 0, 0 } },
        // 45 degrees, half walking speed: the idle share follows the speed on both spokes
        new object[] { 0.53033f, 0.53033f, new[] { 0.5f, 0.25f, 0.25f, 0, 0, 0 } },
        // between back (180) and left (-90), at walking speed
        new object[] { -1.06066f, -1.06066f, new[] { 0f, 0, 0, 0.5f, 0.5f, 0 } },
    };

    [Theory]
    [MemberData(nameof(DirectionalCases))]
    public void DirectionalBlendWeights(float x, float y, float[] expected)
    {
        var tree = Tree2D(BlendTreeType.Directional2D, Locomotion);
        var w = new float[6];
        tree.ComputeWeights(x, y, w);
        // Three decimals leave room for the rounded diagonal inputs.
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], w[i], 3);
    }

    [Fact]
    public void DirectionalBlendIsContinuousAndSumsToOne()
    {
        var tree = Tree2D(BlendTreeType.Directional2D, Locomotion);
        var w = new float[6];
        var prev = new float[6];
        // 720 half-degree steps make one full turn, so the last angle meets the first and the seam
        // at 360 degrees is covered as well.
        for (int a = 0; a <= 720; a++)
        {
            float ang = a * 0.5f * Mathf.Deg2Rad;
            // The radius runs from the centre to 5, past the run child at 4, so the held region
            // outside the outermost point is checked too. Steps of 0.25 are exact in binary, so 5
            // itself is reached.
            for (float m = 0f; m <= 5f; m += 0.25f)
            {
                tree.ComputeWeights(MathF.Sin(ang) * m, MathF.Cos(ang) * m, w);
                Assert.Equal(1f, w.Sum(), 4);
                Assert.All(w, v => Assert.InRange(v, 0f, 1f));
            }
            // The inner loop leaves the weights of radius 5 in w, so they are computed again at
            // one fixed radius; that way neighbouring angles differ by the angle alone.
            tree.ComputeWeights(MathF.Sin(ang) * 1.2f, MathF.Cos(ang) * 1.2f, w);
            // The first angle has no predecessor, as prev is still all zeros. At radius 1.2 a walk
            // weight peaks at 0.8 and fades over 90 degrees, or 180 steps, which is about 0.0044 a
            // step if even; 0.02 therefore allows an uneven fade but catches a jump.
            if (a > 0) for (int i = 0; i < 6; i++) Assert.InRange(MathF.Abs(w[i] - prev[i]), 0f, 0.02f);
            Array.Copy(w, prev, 6);
        }
    }

    [Fact]
    public void CartesianAndOneDimensionalWeights()
    {
        var tree = Tree2D(BlendTreeType.Cartesian2D, (-1, 0), (1, 0), (0, 1), (0, -1));
        var w = new float[4];
        foreach (var (i, p) in new[] { (0, (-1f, 0f)), (1, (1f, 0f)), (2, (0f, 1f)), (3, (0f, -1f)) })
        {
            tree.ComputeWeights(p.Item1, p.Item2, w);
            Assert.Equal(1f, w[i], 4);
        }
        // The centre has no child of its own and lies equally far from all four, so each must get
        // a quarter.
        tree.ComputeWeights(0, 0, w);
        Assert.All(w, v => Assert.Equal(0.25f, v, 3));

        // A one-dimensional tree has no second parameter, hence the empty name and the 0 passed as
        // y. Input 0.25 lies a quarter of the way from threshold 0 to 1 and gives 0.75 and 0.25;
        // inputs past either end hold the end child.
        var one = new BlendTree(BlendTreeType.Simple1D, "turn", "", new[] { -1f, 0f, 1f }.Select(t => new BlendTree.Child { motion = Dummy, threshold = t }).ToArray());
        var w1 = new float[3];
        foreach (var (x, e) in new[] { (-2f, new[] { 1f, 0, 0 }), (-0.5f, new[] { 0.5f, 0.5f, 0 }), (0f, new[] { 0f, 1, 0 }), (0.25f, new[] { 0f, 0.75f, 0.25f }), (3f, new[] { 0f, 0, 1 }) })
        {
            one.ComputeWeights(x, 0, w1);
            for (int i = 0; i < 3; i++) Assert.Equal(e[i], w1[i], 4);
        }
    }

    [Fact]
    public void BlendStatePosesByParametersAndSyncsLengths()
    {
        // The head yaws of 0, 40 and 80 degrees make the blend readable from one bone. The clips
        // last 90, 30 and 20 frames, which is 3 s, 1 s and 0.667 s at 30 frames a second.
        var clips = new[] { Pose("idle", "head", 0, 90, true), Pose("fwd", "head", 40, 30, true), Pose("run", "head", 80, 20, true) };
        var move = new StateData
        {
            name = "move",
            motion = new MotionData
            {
                blend = "2d", x = "velocity.x", y = "velocity.z",
                children = new()
                {
                    new ChildMotionData { motion = new MotionData { clip = "idle" }, position = new[] { 0f, 0f }, sync = false },
                    new ChildMotionData { motion = new MotionData { clip = "fwd" }, position = new[] { 0f, 1f } },
                    new ChildMotionData { motion = new MotionData { clip = "run" }, position = new[] { 0f, 3f } },
                },
            },
        };
        var anim = Make(Controller(clips, Layer("base", "move", move)));
        var head = anim.GetBoneTransform(HumanBodyBones.Head)!;
        // Speed 2 is half way between the children at 1 and 3, so the yaw is 0.5 × 40 + 0.5 × 80 =
        // 60.
        anim.SetFloat("velocity.z", 2f);
        World.Step(DT);
        Assert.Equal(60f, YawOf(head), 1);
        // synced children average their lengths by weight: (1 s + 0.667 s) / 2
        Assert.Equal((1f + 20f / 30f) / 2f, anim.GetCurrentAnimatorStateInfo(0).length, 3);
        // Speed 0.5 is half way between idle and fwd, which gives a yaw of 20. Were idle synced,
        // the length would be (3 + 1) / 2 = 2 s instead of 1 s.
        anim.SetFloat("velocity.z", 0.5f);
        World.Step(DT);
        Assert.Equal(20f, YawOf(head), 1);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).length, 3); // the unsynced idle does not stretch the cycle
    }

    // A tree keeps the weights and length of its last input (many bodies share it): a kept answer must only
    // ever be given for its own input, to the bit, however the inputs come and however many there are.
    [Fact]
    public void KeptWeightsAndLengthsAnswerOnlyTheirOwnInput()
    {
        // The lengths all differ, so weights kept from another input would also show up as a wrong
        // blended length.
        var lengths = new[] { 30, 45, 60, 20, 25, 12 };
        var children = Locomotion.Select((p, i) => new BlendTree.Child
        {
            motion = new ClipMotion(AnimationClip.FromData(Pose("c" + i, "hips", 0, lengths[i]), "c" + i)!),
            position = new Vector2(p.Item1, p.Item2),
            sync = true,
        }).ToArray();
        var tree = new BlendTree(BlendTreeType.Directional2D, "x", "y", children) { px = 0, py = 1 };
        // 44 inputs: pairs that share one coordinate and differ in the other (by a little, or by the
        // sign of a zero), visited in a scrambled order
        var inputs = Enumerable.Range(0, 40).Select(i => (x: (i % 2) * 0.5f, y: (i / 2) * 0.2f))
            .Concat(new[] { (x: -0f, y: 1f), (x: 0f, y: -0f), (x: 0.5f, y: 1.5f + 1e-6f), (x: 0.5f + 1e-6f, y: 1.5f) }).ToArray();
        var fresh = new float[children.Length];
        // A fixed seed repeats the same visiting order on every run, so a failing step number can
        // be reproduced.
        uint r = 12345;
        for (int step = 0; step < 600; step++)
        {
            // The unsigned product wraps around on overflow, which the generator relies on.
            r = r * 1664525u + 1013904223u;
            // The low bits of such a generator repeat quickly, so the index is taken from the
            // higher ones.
            var (x, y) = inputs[(r >> 8) % (uint)inputs.Length];
            tree.ComputeWeights(x, y, fresh);
            // The expected length is summed in child order and skips zero weights. Floating-point
            // sums depend on their order, and the result is compared bit for bit, so this loop
            // should not be rearranged.
            float sum = 0f, len = 0f;
            for (int i = 0; i < children.Length; i++)
            {
                if (fresh[i] <= 0f) continue;
                sum += fresh[i];
                len += fresh[i] * children[i].motion.Length(Array.Empty<float>());
            }
            float expected = len / sum;
            // Multiplier and increment are both odd, so the lowest bit flips on every step and the
            // two call orders strictly alternate, starting with the length first.
            bool lengthFirst = (r & 1) == 0; // a body steps (the length) then samples (the weights), or only samples
            // Comparing bits tells 0 from -0 and allows no tolerance.
            if (lengthFirst) Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(tree.Length(new[] { x, y })));
            var kept = tree.WeightsFor(x, y);
            for (int i = 0; i < children.Length; i++)
                Assert.True(BitConverter.SingleToInt32Bits(fresh[i]) == BitConverter.SingleToInt32Bits(kept[i]), $"step {step}, input ({x}, {y}), child {i}");
            // Asked again after the weights, the length must still be the one for this input,
            // whichever call came first.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(tree.Length(new[] { x, y })));
        }
    }

    // Bodies share their controller's trees, each with its own parameters: what one body's input gave must never
    // reach another (nor an outer tree's length hide a change of a nested tree's input).
    [Fact]
    public void BodiesSharingTreesEachGetTheirOwnBlend()
    {
        var clips = new[] { Pose("idle", "head", 0, 90, true), Pose("fwd", "head", 40, 30, true), Pose("run", "head", 80, 20, true), Pose("slow", "head", 0, 60, true) };
        var move = new StateData
        {
            name = "move",
            motion = new MotionData
            {
                blend = "2d", x = "velocity.x", y = "velocity.z",
                children = new()
                {
                    new ChildMotionData { motion = new MotionData { clip = "idle" }, position = new[] { 0f, 0f }, sync = false },
                    new ChildMotionData { motion = new MotionData { clip = "fwd" }, position = new[] { 0f, 1f } },
                    new ChildMotionData
                    {
                        position = new[] { 0f, 3f },
                        motion = new MotionData
                        {
                            blend = "1d", x = "tired",
                            children = new()
                            {
                                new ChildMotionData { motion = new MotionData { clip = "run" }, threshold = 0f },
                                new ChildMotionData { motion = new MotionData { clip = "slow" }, threshold = 1f },
                            },
                        },
                    },
                },
            },
        };
        var controller = Controller(clips, Layer("base", "move", move));
        // Both animators come from the same controller object, which is what makes them share its
        // trees.
        var a = Make(controller);
        var b = Make(controller);
        var headA = a.GetBoneTransform(HumanBodyBones.Head)!;
        var headB = b.GetBoneTransform(HumanBodyBones.Head)!;
        (float z, float tired, float yaw, float length)[] cases =
        {
            (2f, 0f, 60f, (1f + 20f / 30f) / 2f),   // half walk, half run
            (0.5f, 0f, 20f, 1f),                    // half idle (unsynced), half walk
            (2f, 1f, 20f, (1f + 2f) / 2f),          // the same speed, the run tree turned to its slow clip
            (3f, 0.5f, 40f, (20f / 30f + 2f) / 2f), // all nested
        };
        // Body b is always one case ahead of a, wrapping to the first at the end, so a single step
        // evaluates the shared trees with two different inputs. In the third case the outer tree
        // gives half to fwd and half to the nested slow clip: 0.5 × 40 + 0.5 × 0 = 20 degrees.
        for (int i = 0; i < cases.Length; i++)
        {
            var ca = cases[i];
            var cb = cases[(i + 1) % cases.Length];
            a.SetFloat("velocity.z", ca.z); a.SetFloat("tired", ca.tired);
            b.SetFloat("velocity.z", cb.z); b.SetFloat("tired", cb.tired);
            World.Step(DT);
            Assert.Equal(ca.yaw, YawOf(headA), 1);
            Assert.Equal(cb.yaw, YawOf(headB), 1);
            Assert.Equal(ca.length, a.GetCurrentAnimatorStateInfo(0).length, 3);
            Assert.Equal(cb.length, b.GetCurrentAnimatorStateInfo(0).length, 3);
        }
        // one body alone: the outer input stays, only the nested one changes
        b.enabled = false;
        // These two cases share speed 2 and differ only in tired, 0 against 1. The yaw must go
        // from 60 to 20 and the length from 0.833 s to 1.5 s although the outer tree's own input
        // has not moved.
        foreach (var c in new[] { cases[0], cases[2] })
        {
            a.SetFloat("velocity.z", c.z); a.SetFloat("tired", c.tired);
            World.Step(DT);
            Assert.Equal(c.yaw, YawOf(headA), 1);
            Assert.Equal(c.length, a.GetCurrentAnimatorStateInfo(0).length, 3);
        }
    }

    static (Transform upper, Transform mid, Transform end) Arm(Animator a) =>
        (a.GetBoneTransform(HumanBodyBones.RightUpperArm)!, a.GetBoneTransform(HumanBodyBones.RightLowerArm)!, a.GetBoneTransform(HumanBodyBones.RightHand)!);

    [Fact]
    public void TwoBoneIKReachesAReachableGoalAndStretchesTowardsAFarOne()
    {
        var anim = Make(Controller(new[] { Pose("idle", "hips", 0) }, Layer("base", "idle", State("idle", "idle"))));
        // Moving and turning the body shows that goals are taken in world space; with the body at
        // the origin a mix-up with local space would go unnoticed.
        anim.transform.position = new Vector3(3, 0, 1);
        anim.transform.rotation = Quat.Euler(0, 30, 0);
        var (upper, mid, end) = Arm(anim);
        // Read once before any IK, this stays valid as the origin of the goals because the solver
        // turns the upper arm without moving its root.
        var shoulder = upper.position;

        // The arm is two bones of 0.3, so its reach is 0.6. These offsets are about 0.44, 0.37,
        // 0.40 and 0.59 long, the last one almost straight.
        foreach (var offset in new[] { new Vector3(0.1f, -0.3f, 0.3f), new Vector3(0.3f, 0.2f, 0.1f), new Vector3(-0.2f, 0f, 0.35f), new Vector3(0f, -0.59f, 0f) })
        {
            var goal = shoulder + offset;
            anim.SetIKPosition(AvatarIKGoal.RightHand, goal);
            anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            World.Step(DT);
            Assert.Equal(0f, Vector3.Distance(end.position, goal), 3);
            Assert.Equal(0.3f, Vector3.Distance(upper.position, mid.position), 4); // bones keep their lengths
            Assert.Equal(0.3f, Vector3.Distance(mid.position, end.position), 4);
        }

        // This offset is about 1.1 long, well out of reach. The position weight of 1 is still set
        // from the loop, so only the goal changes.
        var far = shoulder + new Vector3(0.5f, 0.4f, 0.9f);
        anim.SetIKPosition(AvatarIKGoal.RightHand, far);
        World.Step(DT);
        Assert.Equal(0.6f, Vector3.Distance(shoulder, end.position), 3);
        Assert.True(V3.Angle(end.position - shoulder, far - shoulder) < 0.5f);

        // half weight: half way from the animated hand to the goal
        var animated = shoulder + new Vector3(0, -0.6f, 0);
        var near = shoulder + new Vector3(0.2f, -0.3f, 0.2f);
        anim.SetIKPosition(AvatarIKGoal.RightHand, near);
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.5f);
        World.Step(DT);
        // The blended target lies at (0.1, -0.45, 0.1) from the shoulder, about 0.47 away and so
        // within reach.
        Assert.Equal(0f, Vector3.Distance(end.position, Vector3.Lerp(animated, near, 0.5f)), 2);

        // rotation goal and weight 0 (the pose alone)
        anim.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
        // The goal rotation is in world space too: the hand must match it even though the body is
        // turned by 30 degrees.
        anim.SetIKRotation(AvatarIKGoal.RightHand, Quat.Euler(0, 0, 90));
        anim.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
        World.Step(DT);
        // Position and rotation weights act separately, so the hand turns while staying where the
        // pose alone puts it.
        Assert.Equal(0f, Vector3.Distance(end.position, animated), 3);
        Assert.True(Quat.Angle(end.rotation, Quat.Euler(0, 0, 90)) < 0.1f);
    }

    [Fact]
    public void FootIKBendsTheKneeForwardsAndFollowsAHint()
    {
        var anim = Make(Controller(new[] { Pose("idle", "hips", 0) }, Layer("base", "idle", State("idle", "idle"))));
        var knee = anim.GetBoneTransform(HumanBodyBones.LeftLowerLeg)!;
        var foot = anim.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        var goal = foot.position + new Vector3(0, 0.3f, 0); // lift the straight leg: it must bend
        anim.SetIKPosition(AvatarIKGoal.LeftFoot, goal);
        anim.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        World.Step(DT);
        Assert.Equal(0f, Vector3.Distance(foot.position, goal), 3);
        // The body is not turned here, so +Z is forwards. No hint is set yet, so the bend
        // direction comes from the solver itself.
        Assert.True(knee.position.Z > 0.1f, $"knee at {knee.position}");

        // The hint lies behind the bent knee and to its -X side. The foot goal and its weight
        // carry over, so the knee must swing towards the hint while the foot stays put.
        anim.SetIKHintPosition(AvatarIKHint.LeftKnee, knee.position + new Vector3(-2f, 0, -2f));
        anim.SetIKHintPositionWeight(AvatarIKHint.LeftKnee, 1f);
        World.Step(DT);
        Assert.Equal(0f, Vector3.Distance(foot.position, goal), 3);
        Assert.True(knee.position.X < -0.2f, $"knee at {knee.position}");
    }
}
