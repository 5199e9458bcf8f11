using System.Numerics;
using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// Writes one character animation record per action clip (assets/Animations/Actions/NAME.json, read by
/// <see cref="CharacterAnimation"/>): the animator state and layer that play the clip, its last frame, the root's
/// position and rotation at every frame, and the named moments of the action with the root, hip and hand-ball
/// points there. The points are measured by posing the game's own body with the game's animator at each moment,
/// so they agree with what the clip shows. Run after "animations" (it reads the clips and controller that writes).
///
/// The moments are the clip's own events (those the actions hear through the body) plus the timing marks listed
/// below, which only the records carry ("jump", "action_start", "action", "landing", "alleyoop", and "ball_out"
/// where the clip itself has none). "rball"/"lball" are where a ball held in the right or left hand sits (the hand
/// slot on the palm), or the dribbling point "ball.R"/"ball.L" when the clip moves that point itself.
/// </summary>
public sealed class ActionRecordsCommand : IAuthoringCommand
{
    public string Name => "animrecords";
    public string Description => "the action animation records (timed moments, root motion, body points) from the clips";

    public const string FOLDER = "Animations/Actions";

    /// <summary>Timing marks per clip: (event, frame at 30 per second).</summary>
    static readonly Dictionary<string, (string evt, float frame)[]> Marks = new(StringComparer.Ordinal)
    {
        // the common jump: crouch, leave the floor, reach; "action" is when the reach is due
        ["jump"] = new[] { ("jump", 9f), ("action_start", 11f), ("action", 15f) },
        // the jump shot: off the floor after the dip, the set, the release, back down
        ["jumpshot"] = new[] { ("jump", ActionClips.JS_TAKEOFF), ("action_start", 18f), ("action", ActionClips.JS_TOP), ("landing", ActionClips.JS_LAND) },
        // the alley-oop cutter's leap: off the floor as the common jump, the lob met near the top of the rise
        ["alleyoop_jump"] = new[] { ("jump", 9f), ("action_start", 11f), ("action", 18f) },
        // the dunks: take-off after the gather, an alley-oop can be caught on the way up, the slam, the landing (the
        // slam comes at least 0.3 s of game time after take-off, so a double clutch or a pass can still start in the air)
        ["dunk01"] = new[] { ("jump", 9f), ("alleyoop", 16f), ("landing", 38f) },
        ["dunk02"] = new[] { ("jump", 9f), ("alleyoop", 16f), ("landing", 40f) },
        ["dunk03"] = new[] { ("jump", 8f), ("alleyoop", 15f), ("landing", 40f) },
        ["dunk04"] = new[] { ("jump", 10f), ("alleyoop", 17f), ("landing", 43f) },
        ["putback_dunk"] = new[] { ("ball_out", 8f) },
        ["double_clutch_rhand"] = new[] { ("ball_out", 21f) },
        ["double_clutch_lhand"] = new[] { ("ball_out", 21f) },
        ["pass_chest"] = new[] { ("ball_out", 5f) },
        ["pass_short"] = new[] { ("ball_out", 6f) },
        ["dunkpass_rhand_f"] = new[] { ("ball_out", 3f) },
        ["dunkpass_rhand_r"] = new[] { ("ball_out", 3f) },
        ["dunkpass_rhand_b"] = new[] { ("ball_out", 3f) },
        ["dunkpass_lhand_f"] = new[] { ("ball_out", 3f) },
        ["dunkpass_lhand_l"] = new[] { ("ball_out", 3f) },
        ["dunkpass_lhand_b"] = new[] { ("ball_out", 3f) },
        ["rebound_action"] = new[] { ("action", 6f) },
        ["block_action"] = new[] { ("action", 4f) },
        ["steal"] = new[] { ("action", 9f) },
        ["steal_stand"] = new[] { ("action", 6f) },
        ["pickup"] = new[] { ("action", 12f) },
        ["catch"] = new[] { ("action", 8f) },
    };

    /// <summary>The dunks and when each may be chosen.</summary>
    static readonly Dictionary<string, DunkData> Dunks = new(StringComparer.Ordinal)
    {
        // tried in name order, the first that fits is taken: the one-hand dunk close in, the two-hand slam a step
        // further out with some run-up, the reverse right under the ring from any side, the tomahawk from far out
        // at speed, aimed straight at the ring
        ["dunk01"] = new DunkData { minDistance = 0.8f, maxDistance = 2.6f, minVelocity = 0f, angle = 75f, jumpHeight = 0.9f },
        ["dunk02"] = new DunkData { minDistance = 2.4f, maxDistance = 3.4f, minVelocity = 1.0f, angle = 60f, jumpHeight = 1.0f },
        ["dunk03"] = new DunkData { minDistance = 0.3f, maxDistance = 0.8f, minVelocity = 0f, angle = 180f, jumpHeight = 0.85f },
        ["dunk04"] = new DunkData { minDistance = 3.4f, maxDistance = 4.6f, minVelocity = 3.0f, angle = 35f, jumpHeight = 1.15f },
    };

    public int Run(string assetsRoot, string[] args)
    {
        Assets.Root = assetsRoot;
        AnimationAssets.ClearCache();
        var records = Build(out var errors);
        foreach (var e in errors) Console.Error.WriteLine(e);
        if (errors.Count > 0) return 1;
        string dir = Path.Combine(assetsRoot, FOLDER);
        Directory.CreateDirectory(dir);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            string file = r.name + ".json";
            if (!written.Add(file)) { Console.Error.WriteLine($"two records named {r.name}"); return 1; }
            File.WriteAllText(Path.Combine(dir, file), JsonSerializer.Serialize(r, CharacterAnimationJson.Default.CharacterAnimationData) + "\n");
        }
        foreach (var stale in Directory.GetFiles(dir, "*.json"))
            if (!written.Contains(Path.GetFileName(stale))) { File.Delete(stale); Console.WriteLine($"removed {Path.GetFileName(stale)}"); }
        Console.WriteLine($"wrote {records.Count} action records ({records.Count(r => r.dunk != null)} dunks)");
        return 0;
    }

    /// <summary>The records of every state of the action and overlay layers that plays a single clip.</summary>
    public static List<CharacterAnimationData> Build(out List<string> errors)
    {
        errors = new List<string>();
        var result = new List<CharacterAnimationData>();
        World.Reset();
        var controller = AnimationAssets.LoadController(CharacterRig.CONTROLLER);
        if (controller == null) { errors.Add("no controller at " + CharacterRig.CONTROLLER + " (run \"animations\" first)"); return result; }
        var holder = new SceneObject("holder");
        var rig = CharacterRig.Load(holder.transform, BodyTemplates.PLAYER_BODY);
        var anim = rig.animator!;
        anim.autoUpdate = false;
        anim.speed = 1f;
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int li = 0; li < Math.Min(2, controller.layers.Length); li++)
        {
            foreach (var st in controller.layers[li].states)
            {
                if (st.motion is not ClipMotion cm) continue;
                var clip = cm.clip;
                if (!used.Add(clip.name)) { errors.Add($"clip {clip.name} is played by two states"); continue; }
                result.Add(Record(rig, anim, st.name, li, clip, errors));
            }
        }
        foreach (var name in Marks.Keys.Concat(Dunks.Keys))
            if (!used.Contains(name)) errors.Add($"timing marks for {name}, which no action state plays");
        World.Reset();
        return result;
    }

    static CharacterAnimationData Record(CharacterRig rig, Animator anim, string state, int layer, AnimationClip clip, List<string> errors)
    {
        var d = new CharacterAnimationData
        {
            name = clip.name, clip = clip.name, endFrame = clip.frameCount, animatorState = state, layer = layer,
            rootPosition = RootPositions(clip), rootRotation = RootRotations(clip),
            events = new List<CharacterAnimationEventData>(),
            dunk = Dunks.TryGetValue(clip.name, out var dunk) ? dunk : null,
        };
        var moments = new List<(string evt, float frame)>();
        foreach (var e in clip.events)
            if (e.functionName == "OnAnimEvent" && !string.IsNullOrEmpty(e.stringParameter)) moments.Add((e.stringParameter, e.time * CharacterAnimation.FRAME_RATE));
        if (Marks.TryGetValue(clip.name, out var marks))
            foreach (var m in marks)
            {
                if (moments.Any(x => x.evt == m.evt)) { errors.Add($"{clip.name}: the clip already has a '{m.evt}' event"); continue; }
                if (m.frame < 0 || m.frame > clip.frameCount) { errors.Add($"{clip.name}: '{m.evt}' at frame {m.frame} is outside 0..{clip.frameCount}"); continue; }
                moments.Add(m);
            }
        if (d.dunk != null && !moments.Any(m => m.evt == "ball_out")) errors.Add($"{clip.name}: a dunk needs a 'ball_out' moment");
        foreach (var (evt, frame) in moments.OrderBy(m => m.frame).ThenBy(m => m.evt, StringComparer.Ordinal))
        {
            float f = MathF.Round(frame, 2);
            Pose(rig, anim, state, layer, clip, f / CharacterAnimation.FRAME_RATE, out var root, out var hips, out var rball, out var lball);
            d.events.Add(new CharacterAnimationEventData { name = evt, frame = f, root = V(root), hips = V(hips), rball = V(rball), lball = V(lball) });
        }
        return d;
    }

    /// <summary>Poses the body at a clip time and reads the points, in the animation's own space.</summary>
    static void Pose(CharacterRig rig, Animator anim, string state, int layer, AnimationClip clip, float time,
        out Vector3 root, out Vector3 hips, out Vector3 rball, out Vector3 lball)
    {
        anim.Play("move", 0, 0f);
        anim.SetLayerWeight(1, layer == 1 ? 1f : 0f);
        anim.Play(state, layer, clip.length > 0f ? time / clip.length : 0f);
        anim.Evaluate(0f);
        var at = clip.SampleRootPosition(time);
        var turn = clip.SampleRootRotation(time);
        root = at;
        // the body stands at the origin facing +z: its points are in the root's frame, the root is placed by the clip
        Vector3 Place(Vector3 p) => at + turn.Mul(p);
        hips = Place(rig.GetBone("ORG-hips")!.position);
        rball = Place(HandBall(rig, clip, "ball.R", "ORG-hand.R"));
        lball = Place(HandBall(rig, clip, "ball.L", "ORG-hand.L"));
    }

    static Vector3 HandBall(CharacterRig rig, AnimationClip clip, string point, string hand)
    {
        int track = clip.TrackIndex(point);
        if (track >= 0 && clip.tracks[track].positions != null) return rig.GetBone(point)!.position;
        return rig.GetBone(hand)!.TransformPoint(CharacterModel.HAND_SLOT_POSITION);
    }

    static CurveSamplesData RootPositions(AnimationClip clip)
    {
        var s = clip.rootPositions;
        if (s == null || s.All(p => p == s[0]))
        {
            var p = s != null ? s[0] : Vector3.Zero;
            return new CurveSamplesData { times = new[] { 0f, HumanRig.R(clip.length) }, values = V(p).Concat(V(p)).ToArray() };
        }
        return new CurveSamplesData
        {
            times = Enumerable.Range(0, s.Length).Select(i => HumanRig.R(i / clip.frameRate)).ToArray(),
            values = s.SelectMany(V).ToArray(),
        };
    }

    static CurveSamplesData RootRotations(AnimationClip clip)
    {
        var s = clip.rootRotations;
        if (s == null || s.All(q => q == s[0]))
        {
            var q = s != null ? s[0] : Quaternion.Identity;
            return new CurveSamplesData { times = new[] { 0f, HumanRig.R(clip.length) }, values = Q(q).Concat(Q(q)).ToArray() };
        }
        return new CurveSamplesData
        {
            times = Enumerable.Range(0, s.Length).Select(i => HumanRig.R(i / clip.frameRate)).ToArray(),
            values = s.SelectMany(Q).ToArray(),
        };
    }

    static float[] V(Vector3 v) => new[] { HumanRig.R4(v.X), HumanRig.R4(v.Y), HumanRig.R4(v.Z) };
    static float[] Q(Quaternion q) => new[] { HumanRig.R4(q.X), HumanRig.R4(q.Y), HumanRig.R4(q.Z), HumanRig.R4(q.W) };
}
