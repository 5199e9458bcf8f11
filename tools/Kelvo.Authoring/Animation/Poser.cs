using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The skeleton as live scene objects (headless), posed frame by frame by the clip generators: joint angles
/// for the trunk, arms and head, and feet placed by the engine's own two-bone IK, so the clips agree with the
/// skeleton the game plays them on. The body stands at the origin facing +z; the clip's root motion is
/// recorded separately.
/// </summary>
public sealed class Poser
{
    public readonly Avatar avatar;
    public readonly Transform[] bones;
    readonly SceneObject holder;

    public Poser()
    {
        World.Reset();
        avatar = Engine.Avatar.FromData(HumanRig.ToData(), "generator")!;
        holder = new SceneObject("poser");
        bones = CharacterRig.BuildBones(avatar, holder.transform);
    }

    public Transform this[string bone] => bones[avatar.IndexOf(bone)];

    public void Rest()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetLocalPositionAndRotation(avatar.restPositions[i], avatar.restRotations[i]);
    }

    /// <summary>Turns a bone by Euler degrees (applied roll z, pitch x, yaw y) in its parent's axes, on top of its rest rotation.</summary>
    public void Turn(string bone, float x, float y = 0f, float z = 0f)
    {
        int i = avatar.IndexOf(bone);
        bones[i].localRotation = Quaternion.Normalize(Quat.Euler(x, y, z) * avatar.restRotations[i]);
    }

    public void Turn(string bone, Vector3 euler) => Turn(bone, euler.X, euler.Y, euler.Z);

    /// <summary>Moves a bone from its rest position by <paramref name="offset"/> (in its parent's frame).</summary>
    public void Shift(string bone, Vector3 offset)
    {
        int i = avatar.IndexOf(bone);
        bones[i].localPosition = avatar.restPositions[i] + offset;
    }

    public void Place(string bone, Vector3 local) => this[bone].localPosition = local;

    /// <summary>
    /// Puts a foot down: the ankle at the point that sets the sole on <paramref name="flat"/> (the ankle's floor
    /// point when the foot is flat), turned by <paramref name="yaw"/> and pitched by <paramref name="pitch"/> (positive:
    /// heel up, rolling over the ball of the foot with the toes kept flat; negative: toes up, rocking on the heel).
    /// The knee points towards <paramref name="kneeDir"/>. Returns how far the ankle stayed from its target (0 = reached).
    /// </summary>
    public float Foot(string side, Vector3 flat, float yaw, float pitch, Vector3 kneeDir, float toeBend = 0f)
    {
        var yawQ = Quat.Euler(0, yaw, 0);
        var footRot = Quat.Euler(pitch, yaw, 0);
        Vector3 ankle;
        const float heelBack = 0.075f;
        var toeOffset = new Vector3(0, HumanRig.TOE_HEIGHT - HumanRig.ANKLE_HEIGHT, 0.135f);
        if (pitch >= 0f)
        {
            var ball = flat + yawQ.Mul(new Vector3(0, HumanRig.TOE_HEIGHT, 0.135f));
            ankle = ball - footRot.Mul(toeOffset);
        }
        else
        {
            var heel = flat + yawQ.Mul(new Vector3(0, 0, -heelBack));
            ankle = heel - footRot.Mul(new Vector3(0, -HumanRig.ANKLE_HEIGHT, -heelBack));
        }
        var thigh = this[$"ORG-thigh.{side}"];
        var shin = this[$"ORG-shin.{side}"];
        var foot = this[$"ORG-foot.{side}"];
        var hint = shin.position + kneeDir * 2f;
        TwoBoneIK.Solve(thigh, shin, foot, ankle, 1f, hint, 1f, -Vector3.UnitX);
        foot.rotation = footRot;
        // keep the toes flat on the floor while the heel is up
        Turn($"ORG-toe.{side}", pitch > 0f ? -pitch + toeBend : toeBend);
        return Vector3.Distance(foot.position, ankle);
    }

    /// <summary>Points an arm: shoulder swing (-x forwards), spread (+z outwards on either side), twist, elbow bend (degrees, positive bends), wrist.</summary>
    public void Arm(string side, float swing, float spread, float twist, float elbow, float wristX = 0f, float wristZ = 0f)
    {
        float s = side == "R" ? 1f : -1f;
        Turn($"ORG-upper_arm.{side}", swing, twist * s, spread * s);
        Turn($"ORG-forearm.{side}", -elbow, 0, 0);
        Turn($"ORG-hand.{side}", wristX, 0, wristZ * s);
    }

    /// <summary>Hand of an arm palm-down on a point (the palm's middle), the elbow towards <paramref name="elbowDir"/>.</summary>
    public float PalmTo(string side, Vector3 palm, Quaternion handRot, Vector3 elbowDir)
    {
        var upper = this[$"ORG-upper_arm.{side}"];
        var fore = this[$"ORG-forearm.{side}"];
        var hand = this[$"ORG-hand.{side}"];
        var wrist = palm - handRot.Mul(new Vector3(0, 0.085f, 0.02f));
        TwoBoneIK.Solve(upper, fore, hand, wrist, 1f, fore.position + elbowDir * 2f, 1f, Vector3.UnitX);
        hand.rotation = handRot;
        return Vector3.Distance(hand.position, wrist);
    }

    /// <summary>A hand turned palm down with the fingers forwards (slightly outwards on its side).</summary>
    public static Quaternion PalmDown(float sign) =>
        Quat.Euler(0, 12f * sign, 0) * HumanRig.FromAxes(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, -1, 0));

    /// <summary>The world position of a bone now.</summary>
    public Vector3 At(string bone) => this[bone].position;
}

/// <summary>Collects a clip's frames from a posed skeleton.</summary>
public sealed class ClipRecorder
{
    readonly Poser poser;
    readonly string name;
    readonly int frames;
    readonly bool loop;
    readonly int[] rotBones, posBones;
    readonly List<float>[] rot, pos;
    readonly List<float> rootPos = new(), rootRot = new();
    readonly Dictionary<string, List<float>> curves = new(StringComparer.Ordinal);
    readonly List<EventData> events = new();
    int captured;

    /// <param name="rotated">bones whose rotations are recorded (null: every bone but the root and the fixed points)</param>
    /// <param name="moved">bones whose positions are recorded</param>
    public ClipRecorder(Poser poser, string name, int frames, bool loop, IEnumerable<string>? rotated = null, IEnumerable<string>? moved = null)
    {
        this.poser = poser; this.name = name; this.frames = frames; this.loop = loop;
        var all = rotated ?? HumanRig.Bones.Where(b => b.Parent != null && !b.Name.EndsWith(".nub") && !b.Name.StartsWith("ball.")).Select(b => b.Name);
        rotBones = all.Select(poser.avatar.IndexOf).ToArray();
        posBones = (moved ?? new[] { "ORG-hips" }).Select(poser.avatar.IndexOf).ToArray();
        rot = rotBones.Select(_ => new List<float>()).ToArray();
        pos = posBones.Select(_ => new List<float>()).ToArray();
    }

    /// <summary>Time in seconds of frame <paramref name="f"/>.</summary>
    public float Time(int f) => f / 30f;
    public int Frames => frames;

    public void Curve(string curve, float value)
    {
        if (!curves.TryGetValue(curve, out var l)) curves[curve] = l = new List<float>();
        l.Add(HumanRig.R4(value));
    }

    public void Event(float time, string parameter, string function = "OnAnimEvent") =>
        events.Add(new EventData { time = HumanRig.R(time), function = function, parameter = parameter });

    /// <summary>Takes the current pose as the next frame, with the root at <paramref name="root"/> turned by <paramref name="rootYaw"/> degrees.</summary>
    public void Capture(Vector3 root, float rootYaw)
    {
        for (int k = 0; k < rotBones.Length; k++)
        {
            var q = poser.bones[rotBones[k]].localRotation;
            var l = rot[k];
            if (l.Count >= 4)
            {
                var prev = new Quaternion(l[^4], l[^3], l[^2], l[^1]);
                if (Quaternion.Dot(prev, q) < 0f) q = -q;
            }
            else if (q.W < 0f) q = -q;
            l.Add(HumanRig.R4(q.X)); l.Add(HumanRig.R4(q.Y)); l.Add(HumanRig.R4(q.Z)); l.Add(HumanRig.R4(q.W));
        }
        for (int k = 0; k < posBones.Length; k++)
        {
            var p = poser.bones[posBones[k]].localPosition;
            pos[k].Add(HumanRig.R4(p.X)); pos[k].Add(HumanRig.R4(p.Y)); pos[k].Add(HumanRig.R4(p.Z));
        }
        rootPos.Add(HumanRig.R4(root.X)); rootPos.Add(HumanRig.R4(root.Y)); rootPos.Add(HumanRig.R4(root.Z));
        var rq = Quat.Euler(0, rootYaw, 0);
        rootRot.Add(HumanRig.R4(rq.X)); rootRot.Add(HumanRig.R4(rq.Y)); rootRot.Add(HumanRig.R4(rq.Z)); rootRot.Add(HumanRig.R4(rq.W));
        captured++;
    }

    public ClipData Build(bool withRoot = true)
    {
        if (captured != frames + 1) throw new InvalidOperationException($"{name}: {captured} frames captured, {frames + 1} expected");
        if (loop)
        {
            // a loop's last frame is its first (the root track keeps going)
            foreach (var l in rot) for (int i = 0; i < 4; i++) l[l.Count - 4 + i] = l[i];
            foreach (var l in pos) for (int i = 0; i < 3; i++) l[l.Count - 3 + i] = l[i];
        }
        bool rootMoves = rootPos.Any(v => v != 0f) || rootRot.Where((v, i) => i % 4 != 3).Any(v => v != 0f);
        var clip = new ClipData
        {
            name = name, frames = frames, loop = loop,
            root = withRoot && rootMoves ? new RootTrackData { positions = rootPos.ToArray(), rotations = rootRot.ToArray() } : null,
        };
        for (int k = 0; k < rotBones.Length; k++)
        {
            var t = new BoneTrackData { bone = poser.avatar.boneNames[rotBones[k]], rotations = rot[k].ToArray() };
            int pk = Array.IndexOf(posBones, rotBones[k]);
            if (pk >= 0) t.positions = pos[pk].ToArray();
            clip.bones.Add(t);
        }
        for (int k = 0; k < posBones.Length; k++)
            if (Array.IndexOf(rotBones, posBones[k]) < 0)
                clip.bones.Add(new BoneTrackData { bone = poser.avatar.boneNames[posBones[k]], positions = pos[k].ToArray() });
        if (curves.Count > 0) clip.curves = curves.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => new CurveData { name = c.Key, values = c.Value.ToArray() }).ToList();
        if (events.Count > 0) clip.events = events.OrderBy(e => e.time).ToList();
        return clip;
    }
}
