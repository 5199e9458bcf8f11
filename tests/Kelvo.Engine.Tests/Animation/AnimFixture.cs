/*
 * Builds the skeleton, clips, controllers and animated object that the animator tests share,
 * without reading asset files. The clip helpers make ClipData, State and Layer wrap clip names
 * into controller data, Controller resolves those names, and Make puts bones and an Animator on a
 * new object. Tests then advance time with Steps and read a bone's turn with YawOf.
 */
using System.Numerics;

namespace Kelvo.Engine.Tests.Animation;

/// <summary>A small humanoid skeleton and clips made in code, for animator tests.</summary>
internal static class AnimFixture
{
    public const float DT = 1f / 60f;

    /// <summary>
    /// Positions are relative to the parent and rotations are identity, so any yaw read from a bone
    /// comes from animation. A null human name leaves the bone out of the humanoid lookup.
    /// </summary>
    static BoneData B(string name, string? parent, float x, float y, float z, string? human = null) =>
        new() { name = name, parent = parent, position = new[] { x, y, z }, rotation = new[] { 0f, 0f, 0f, 1f }, human = human };

    public static Avatar Avatar() => Engine.Avatar.FromData(new SkeletonData
    {
        name = "test",
        bones =
        {
            B("root", null, 0, 0, 0),
            B("hips", "root", 0, 1, 0, "Hips"),
            B("chest", "hips", 0, 0.4f, 0, "Chest"),
            B("head", "chest", 0, 0.3f, 0, "Head"),
            B("upper_arm.R", "chest", 0.2f, 0, 0, "RightUpperArm"),
            B("forearm.R", "upper_arm.R", 0, -0.3f, 0, "RightLowerArm"),
            B("hand.R", "forearm.R", 0, -0.3f, 0, "RightHand"),
            B("thigh.L", "hips", -0.1f, 0, 0, "LeftUpperLeg"),
            B("shin.L", "thigh.L", 0, -0.45f, 0, "LeftLowerLeg"),
            B("foot.L", "shin.L", 0, -0.45f, 0, "LeftFoot"),
        },
    }, "test")!;

    static float[] Q(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W };

    /// <summary>A clip turning <paramref name="bone"/> about y from one yaw to another (degrees) over <paramref name="frames"/> frames.</summary>
    public static ClipData Yaw(string name, string bone, float from, float to, int frames = 30, bool loop = false)
    {
        // A clip of n frames needs n + 1 samples, both ends included. With 30 frames from 0 to 60
        // degrees, sample 15 is 30 degrees.
        var rot = new List<float>();
        for (int i = 0; i <= frames; i++) rot.AddRange(Q(Quat.Euler(0, from + (to - from) * i / frames, 0)));
        return new ClipData { name = name, frames = frames, loop = loop, bones = { new BoneTrackData { bone = bone, rotations = rot.ToArray() } } };
    }

    /// <summary>A clip holding <paramref name="bone"/> at a fixed yaw.</summary>
    public static ClipData Pose(string name, string bone, float yaw, int frames = 30, bool loop = false) => Yaw(name, bone, yaw, yaw, frames, loop);

    /// <summary>A clip whose root moves by <paramref name="distance"/> along +z and turns by <paramref name="turn"/> degrees, evenly.</summary>
    public static ClipData Travel(string name, Vector3 distance, float turn, int frames, bool loop)
    {
        // The root track is sampled like the bones, with frames + 1 keys. The distance is a whole
        // vector, so a clip can also travel sideways. Hips are held at yaw 0, so only the root
        // moves.
        var pos = new List<float>();
        var rot = new List<float>();
        for (int i = 0; i <= frames; i++)
        {
            float f = (float)i / frames;
            var p = distance * f;
            pos.AddRange(new[] { p.X, p.Y, p.Z });
            rot.AddRange(Q(Quat.Euler(0, turn * f, 0)));
        }
        var c = Pose(name, "hips", 0, frames, loop);
        c.root = new RootTrackData { positions = pos.ToArray(), rotations = rot.ToArray() };
        return c;
    }

    public static StateData State(string name, string clip, float speed = 1f) =>
        new() { name = name, speed = speed, motion = new MotionData { clip = clip } };

    public static LayerData Layer(string name, string? defaultState, params StateData[] states) =>
        new() { name = name, defaultState = defaultState, states = states.ToList() };

    public static AnimatorController Controller(IEnumerable<ClipData> clips, params LayerData[] layers)
    {
        // Clip names must be unique, or ToDictionary throws. A state naming a clip that is not in
        // the list gets null.
        var byName = clips.ToDictionary(c => c.name, c => AnimationClip.FromData(c, c.name)!);
        var data = new ControllerData { name = "test", layers = layers.ToList() };
        return AnimatorController.FromData(data, n => byName.TryGetValue(n, out var c) ? c : null, "test")!;
    }

    /// <summary>An object with the fixture's bones and an animator playing <paramref name="controller"/>.</summary>
    public static Animator Make(AnimatorController? controller, Avatar? avatar = null)
    {
        avatar ??= Avatar();
        Animator anim = null!;
        // The bones are built before the animator is added, and the avatar is set before the
        // controller, so the controller arrives with a skeleton already in place.
        SceneObject.Build("character", o =>
        {
            CharacterRig.BuildBones(avatar, o.transform);
            anim = o.AddComponent<Animator>();
            anim.avatar = avatar;
            anim.runtimeAnimatorController = controller;
        });
        return anim;
    }

    /// <summary>
    /// Wraps the angle to the half turn either side of zero, so a pose of -60 degrees does not read
    /// as 300.
    /// </summary>
    public static float YawOf(Transform t) => Mathf.DeltaAngle(0f, t.localRotation.EulerAngles().Y);

    public static void Steps(int frames, float dt = DT) => Sim.Frames(frames, dt);
}
