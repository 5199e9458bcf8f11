using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The players' skeleton at the reference height of 1.9 m (scale 1), in the game frame: the body faces +z,
/// its right side is +x, the floor is y = 0 under the root.
///
/// Bone frames: every bone's rest rotation is the identity (its axes are the body's axes), except the hands
/// and toes. A hand's local y runs along the fingers and its local z out of the palm, so a point (0, 0.1, 0.12)
/// on a hand is a ball held against the palm; a toe's local y runs forwards along the toes and its local z
/// upwards, so (0, 0.11, -0.02) on a toe is the tip of the sole. Rotations of the clips are local rotations;
/// in the pose code an "anatomical" rotation is applied in the parent's axes before the rest rotation.
///
/// Joint conventions (angles in degrees about the parent's axes): +x bends the spine forwards, lifts a shin
/// backwards (knee flexion) and points a foot down; -x swings a thigh or an arm forwards and bends an elbow;
/// +y turns to the right; +z rolls the top of a bone to the left, which raises the right arm sideways.
///
/// Points: "ball.R"/"ball.L" (the dribbled ball's anchors, children of the root so clips can move them),
/// "rfoot.nub"/"lfoot.nub" (toe tips on the floor in the rest pose, children of "ORG-toe.R"/"ORG-toe.L").
/// </summary>
public static class HumanRig
{
    public const float HEIGHT = 1.9f;
    public const float HIP_HEIGHT = 1.03f;
    public const float ANKLE_HEIGHT = 0.08f;
    public const float TOE_HEIGHT = 0.02f;
    public const float THIGH = 0.45f, SHIN = 0.47f, UPPER_ARM = 0.33f, FOREARM = 0.27f;
    /// <summary>Height of the thigh joints above the hips bone (negative: below).</summary>
    public const float THIGH_DROP = -0.03f;

    public sealed record Bone(string Name, string? Parent, Vector3 Position, Quaternion Rotation, HumanBodyBones? Human);

    public static readonly Quaternion HandR = FromAxes(new Vector3(0, 0, -1), new Vector3(0, -1, 0), new Vector3(-1, 0, 0));
    public static readonly Quaternion HandL = FromAxes(new Vector3(0, 0, 1), new Vector3(0, -1, 0), new Vector3(1, 0, 0));
    public static readonly Quaternion Toe = FromAxes(new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));

    /// <summary>The rotation that takes the unit axes to the given ones (an orthonormal, right-handed triple).</summary>
    public static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));

    static IEnumerable<Bone> Side(string s, float sign)
    {
        string L(string n) => $"ORG-{n}.{s}";
        bool right = s == "R";
        yield return new Bone(L("shoulder"), "ORG-chest", new Vector3(0.03f * sign, 0.19f, -0.005f), Quaternion.Identity, right ? HumanBodyBones.RightShoulder : HumanBodyBones.LeftShoulder);
        yield return new Bone(L("upper_arm"), L("shoulder"), new Vector3(0.172f * sign, 0.0f, -0.01f), Quaternion.Identity, right ? HumanBodyBones.RightUpperArm : HumanBodyBones.LeftUpperArm);
        yield return new Bone(L("forearm"), L("upper_arm"), new Vector3(0, -UPPER_ARM, 0), Quaternion.Identity, right ? HumanBodyBones.RightLowerArm : HumanBodyBones.LeftLowerArm);
        yield return new Bone(L("hand"), L("forearm"), new Vector3(0, -FOREARM, 0), right ? HandR : HandL, right ? HumanBodyBones.RightHand : HumanBodyBones.LeftHand);
    }

    static IEnumerable<Bone> Leg(string s, float sign)
    {
        string L(string n) => $"ORG-{n}.{s}";
        bool right = s == "R";
        yield return new Bone(L("thigh"), "ORG-hips", new Vector3(0.095f * sign, THIGH_DROP, 0.0f), Quaternion.Identity, right ? HumanBodyBones.RightUpperLeg : HumanBodyBones.LeftUpperLeg);
        yield return new Bone(L("shin"), L("thigh"), new Vector3(0, -THIGH, 0), Quaternion.Identity, right ? HumanBodyBones.RightLowerLeg : HumanBodyBones.LeftLowerLeg);
        yield return new Bone(L("foot"), L("shin"), new Vector3(0, -SHIN, 0), Quaternion.Identity, right ? HumanBodyBones.RightFoot : HumanBodyBones.LeftFoot);
        yield return new Bone(L("toe"), L("foot"), new Vector3(0, TOE_HEIGHT - ANKLE_HEIGHT, 0.135f), Toe, right ? HumanBodyBones.RightToes : HumanBodyBones.LeftToes);
        yield return new Bone(right ? "rfoot.nub" : "lfoot.nub", L("toe"), new Vector3(0, 0.11f, -0.02f), Quaternion.Identity, null);
    }

    public static readonly Bone[] Bones = Build().ToArray();

    static IEnumerable<Bone> Build()
    {
        yield return new Bone("root", null, Vector3.Zero, Quaternion.Identity, null);
        yield return new Bone("ORG-hips", "root", new Vector3(0, HIP_HEIGHT, 0), Quaternion.Identity, HumanBodyBones.Hips);
        yield return new Bone("ORG-spine", "ORG-hips", new Vector3(0, 0.09f, -0.01f), Quaternion.Identity, HumanBodyBones.Spine);
        yield return new Bone("ORG-chest", "ORG-spine", new Vector3(0, 0.20f, 0.0f), Quaternion.Identity, HumanBodyBones.Chest);
        yield return new Bone("ORG-neck", "ORG-chest", new Vector3(0, 0.26f, -0.01f), Quaternion.Identity, HumanBodyBones.Neck);
        yield return new Bone("ORG-head", "ORG-neck", new Vector3(0, 0.10f, 0.01f), Quaternion.Identity, HumanBodyBones.Head);
        foreach (var b in Side("R", 1)) yield return b;
        foreach (var b in Side("L", -1)) yield return b;
        foreach (var b in Leg("R", 1)) yield return b;
        foreach (var b in Leg("L", -1)) yield return b;
        yield return new Bone("ball.R", "root", new Vector3(0.30f, 0.75f, 0.32f), Quaternion.Identity, null);
        yield return new Bone("ball.L", "root", new Vector3(-0.30f, 0.75f, 0.32f), Quaternion.Identity, null);
    }

    public static int Index(string name)
    {
        for (int i = 0; i < Bones.Length; i++) if (Bones[i].Name == name) return i;
        throw new ArgumentException("no bone " + name);
    }

    public static SkeletonData ToData() => new()
    {
        name = "player",
        bones = Bones.Select(b => new BoneData
        {
            name = b.Name,
            parent = b.Parent,
            position = new[] { R(b.Position.X), R(b.Position.Y), R(b.Position.Z) },
            rotation = new[] { R(b.Rotation.X), R(b.Rotation.Y), R(b.Rotation.Z), R(b.Rotation.W) },
            human = b.Human?.ToString(),
        }).ToList(),
    };

    /// <summary>Rounds clip samples for the files: 4 decimals (0.01 degree, 0.1 mm), no negative zero.</summary>
    public static float R4(float v)
    {
        float r = MathF.Round(v, 4);
        return r == 0f ? 0f : r;
    }

    /// <summary>Rounds for the files: 5 decimals, no negative zero.</summary>
    public static float R(float v)
    {
        float r = MathF.Round(v, 5);
        return r == 0f ? 0f : r;
    }
}
