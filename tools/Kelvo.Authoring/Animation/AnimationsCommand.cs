using System.Numerics;
using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// Writes the characters' authored animation data (formats: see src/Kelvo.Engine/Animation/AnimationData.cs):
///   assets/Characters/skeleton.json        the skeleton at 1.9 m (HumanRig)
///   assets/Characters/player.body.json     the player's body pieces and materials (BodyMesh)
///   assets/Characters/referee.body.json    the referee: same body, striped shirt, long trousers
///   assets/Animations/NAME.clip.json       every clip (Cycles, ActionClips)
///   assets/Animations/character.controller.json   the three-layer controller (ControllerSpec)
/// The formats, in short (the full description with every key is in AnimationData.cs, which reads them):
///   skeleton: bones in parent-first order, each { name, parent, position [x,y,z], rotation [x,y,z,w], human };
///   clip: { name, frameRate 30, frames (intervals), loop, root { positions, rotations }, bones [ { bone,
///     rotations (4 per sample), positions (3 per sample, optional) } ], curves [ { name, values } ],
///     events [ { time (s), function, parameter } ] }, frames + 1 samples per track, local rotations;
///   controller: { parameters [ { name, value } ], layers [ { name, weight, blending, mask, defaultState,
///     states [ { name, speed, motion: { clip } | { blend "1d"|"2d"|"2dcartesian", x, y, children [ { motion,
///     threshold | position [x,y], sync } ] }, behaviours [ { type, fields } ] } ] } ] };
///   body: { textureWidth, textureHeight, materials [ { name, color "#RRGGBB", glossiness, region, pattern } ],
///     parts [ { name, bone, material, vertices, normals, uv, triangles } ] (in the bone's frame), regions }.
/// Everything is computed from the code with plain arithmetic and written rounded, so a rerun rewrites the
/// same bytes. Clip files no longer produced are removed. After writing, the clips are played back through the
/// engine's animator and the planted feet are measured; a sliding cycle stops the run.
/// Options: --preview DIR renders pictures of the bodies and the cycles into DIR.
/// </summary>
public sealed class AnimationsCommand : IAuthoringCommand
{
    public string Name => "animations";
    public string Description => "skeleton, bodies, clips and controller of the characters";

    /// <summary>Largest typical speed a planted foot may keep at a cycle's own blend speed: 0.1 m/s plus 2 % of the running speed (a few centimetres over a contact).</summary>
    public static float MaxFootSlide(float speed) => 0.1f + 0.02f * speed;

    public int Run(string assetsRoot, string[] args)
    {
        string? preview = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];

        var poser = new Poser();
        var reports = new List<Cycles.Report>();
        var clips = new List<ClipData>
        {
            Cycles.Idle(poser, reports),
            Cycles.Turn(poser, "turn_right", 1f, reports),
            Cycles.Turn(poser, "turn_left", -1f, reports),
        };
        var gaits = Cycles.Gaits().ToList();
        foreach (var g in gaits) clips.Add(Cycles.Locomotion(poser, g, reports));
        var ballGaits = Cycles.BallGaits().ToList();
        clips.Add(Cycles.Idle(poser, reports, Cycles.Arms.DribbleR, "dribble_stand"));
        clips.Add(Cycles.Idle(poser, reports, Cycles.Arms.DribbleL, "dribble_lhand_stand"));
        clips.Add(Cycles.Idle(poser, reports, Cycles.Arms.Carry, "carry_stand"));
        foreach (var (name, g, arms) in ballGaits) clips.Add(Cycles.Locomotion(poser, g, reports, arms, name));
        foreach (var (name, yaw, pitch) in Cycles.Glances) clips.Add(Cycles.Look(poser, name, yaw, pitch));
        var actions = ActionClips.Build(poser, reports);
        clips.AddRange(actions.Select(a => a.Data));
        var controller = ControllerSpec.Build(gaits, actions, ballGaits);

        string chars = Path.Combine(assetsRoot, "Characters"), anims = Path.Combine(assetsRoot, "Animations");
        Directory.CreateDirectory(chars);
        Directory.CreateDirectory(anims);
        Write(Path.Combine(chars, "skeleton.json"), JsonSerializer.Serialize(HumanRig.ToData(), AnimationJson.Indented.SkeletonData));
        Write(Path.Combine(chars, "player.body.json"), JsonSerializer.Serialize(BodyMesh.ToData(BodyMesh.Outfit.Player), AnimationJson.Default.BodyData));
        Write(Path.Combine(chars, "referee.body.json"), JsonSerializer.Serialize(BodyMesh.ToData(BodyMesh.Outfit.Referee), AnimationJson.Default.BodyData));
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            if (!written.Add(c.name + ".clip.json")) throw new InvalidOperationException("two clips named " + c.name);
            Write(Path.Combine(anims, c.name + ".clip.json"), JsonSerializer.Serialize(c, AnimationJson.Default.ClipData));
        }
        foreach (var stale in Directory.GetFiles(anims, "*.clip.json"))
            if (!written.Contains(Path.GetFileName(stale))) { File.Delete(stale); Console.WriteLine($"removed {Path.GetFileName(stale)}"); }
        Write(Path.Combine(anims, "character.controller.json"), JsonSerializer.Serialize(controller, AnimationJson.Indented.ControllerData));
        Console.WriteLine($"wrote {clips.Count} clips, {controller.layers.Sum(l => l.states.Count)} states, 2 bodies, 1 skeleton");
        foreach (var r in reports.Where(r => r.MaxPlantError > 0.01f || r.MinSole < -0.015f || r.MaxSole > 0.03f))
            Console.WriteLine($"  {r.Clip,-26} IK short by {r.MaxPlantError * 100:0.0} cm, sole {r.MinSole * 100:0.0}..{r.MaxSole * 100:0.0} cm while planted");

        // play the cycles back through the engine and measure the planted feet
        Assets.Root = assetsRoot;
        AnimationAssets.ClearCache();
        // The controller's glance states name this behaviour; the game registers it with the player's body.
        LookAround.Register();
        int bad = 0;
        foreach (var g in gaits.Concat(ballGaits.Select(b => b.gait with { Name = b.name })))
        {
            string state = g.Name.StartsWith("dribble_lhand", StringComparison.Ordinal) ? (g.Name.Contains("sprint") ? "dribble_dash_lhand" : "dribble_lhand")
                : g.Name.StartsWith("dribble", StringComparison.Ordinal) ? (g.Name.Contains("sprint") ? "dribble_dash" : "dribble")
                : g.Name.StartsWith("carry", StringComparison.Ordinal) ? "carry_ball" : "move";
            var (slide, contact) = FootSlide(state, g.Angle, g.Speed);
            float limit = MaxFootSlide(g.Speed);
            bool fail = slide > limit;
            if (fail || slide > 0.06f) Console.WriteLine($"  {g.Name,-26} planted foot moves {slide:0.000} m/s ({contact:0}% of the time on the floor), limit {limit:0.000}: {(fail ? "FAILS  <-- sliding" : "passes")}");
            if (fail) bad++;
        }
        // between the cycles' own speeds the blend mixes two strides: reported, not checked
        foreach (var (angle, speed) in new[] { (0f, 0.75f), (0f, 2.75f), (0f, 5f), (0f, 6f), (22.5f, 4f), (90f, 2.5f), (180f, 2.5f) })
        {
            var (slide, _) = FootSlide("move", angle, speed);
            Console.WriteLine($"  between: {speed:0.00} m/s at {angle,5:0.0} deg, planted foot moves {slide:0.000} m/s (reported, no limit)");
        }
        if (preview != null) Render(preview);
        if (bad > 0) { Console.Error.WriteLine($"{bad} cycles slide their feet"); return 1; }
        return 0;
    }

    static void Write(string path, string text) => File.WriteAllText(path, text + "\n");

    /// <summary>A fresh world with one rig playing <paramref name="state"/> at the game's rate, its blend fed a
    /// motion of <paramref name="speed"/> towards <paramref name="angle"/>; stepped by hand.</summary>
    static (SceneObject holder, CharacterRig rig, Animator anim, Vector3 direction) MovingRig(string state, float angle, float speed)
    {
        World.Reset();
        var holder = new SceneObject("holder");
        var rig = CharacterRig.Load(holder.transform, BodyTemplates.PLAYER_BODY);
        var anim = rig.animator!;
        anim.autoUpdate = false;
        anim.speed = Cycles.PLAYBACK;
        anim.Play(state, 0);
        float a = angle * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        anim.SetFloat("velocity.x", dir.X * speed);
        anim.SetFloat("velocity.z", dir.Z * speed);
        return (holder, rig, anim, dir);
    }

    /// <summary>
    /// Moves a body at <paramref name="speed"/> in direction <paramref name="angle"/> (as the game's motor does) while its
    /// animator plays <paramref name="state"/> at the game's rate, and returns the fastest horizontal speed of a
    /// foot while its sole is on the floor (median over the frames of each contact), and the share of frames
    /// with some foot down.
    /// </summary>
    public static (float slide, float contactPercent) FootSlide(string state, float angle, float speed, float seconds = 3f)
    {
        var (holder, rig, anim, dir) = MovingRig(state, angle, speed);
        const float dt = 1f / 120f;
        var feet = new[] { (rig.GetBone("rfoot.nub")!, rig.GetBone("ORG-foot.R")!), (rig.GetBone("lfoot.nub")!, rig.GetBone("ORG-foot.L")!) };
        // per foot, per sole point (heel, toe tip): where it was last frame if it was on the floor then
        var last = new Vector3?[2, 2];
        var speeds = new List<float>[2] { new(), new() };
        var seenAir = new bool[2];
        var worst = new List<float>();
        int down = 0, frames = 0;
        for (float t = 0; t < seconds; t += dt)
        {
            holder.transform.position += dir * speed * dt;
            anim.Evaluate(dt);
            if (t < 0.5f) continue;
            frames++;
            bool any = false;
            for (int k = 0; k < 2; k++)
            {
                var (nub, foot) = feet[k];
                var points = new[] { foot.TransformPoint(new Vector3(0, -HumanRig.ANKLE_HEIGHT, -0.075f)), nub.position };
                bool footDown = false;
                for (int j = 0; j < 2; j++)
                {
                    var pt = points[j];
                    if (pt.Y < 0.012f)
                    {
                        footDown = true;
                        if (last[k, j] is Vector3 prev) speeds[k].Add(new Vector2(pt.X - prev.X, pt.Z - prev.Z).Length() / dt);
                        last[k, j] = pt;
                    }
                    else last[k, j] = null;
                }
                if (footDown) any = true;
                else
                {
                    // a touch shorter than 1/30 s is a toe brushing past, not a planted foot
                    // (the contact under way when measuring began is not counted whole, so not at all)
                    if (speeds[k].Count >= 4 && seenAir[k]) { speeds[k].Sort(); worst.Add(speeds[k][speeds[k].Count / 2]); }
                    speeds[k].Clear();
                    seenAir[k] = true;
                }
            }
            if (any) down++;
        }
        return (worst.Count > 0 ? worst.Max() : 0f, frames > 0 ? 100f * down / frames : 0f);
    }

    static void Render(string dir)
    {
        Directory.CreateDirectory(dir);
        var bg = new Vector3(0.82f, 0.84f, 0.87f);
        // 1. the bodies standing: front, side, three-quarter, back; the referee front and three-quarter
        {
            World.Reset();
            var cv = new Canvas(1500, 520, bg);
            var views = new[] { (180f, "front"), (-90f, "side"), (215f, "3/4"), (0f, "back") };
            var player = CharacterRig.Load(null, BodyTemplates.PLAYER_BODY);
            player.animator!.autoUpdate = false;
            player.animator.Evaluate(0.5f);
            for (int i = 0; i < views.Length; i++)
            {
                var v = new View(views[i].Item1, 0f, 230f, new Vector2(125 + i * 250, 500), Vector3.Zero);
                Preview.Draw(cv, player, v);
                Preview.Floor(cv, v, -0.8f, 0.8f, new Vector3(0.3f, 0.3f, 0.3f));
            }
            var referee = CharacterRig.Load(null, BodyTemplates.REFEREE_BODY, objectName: "referee");
            referee.animator!.autoUpdate = false;
            referee.animator.Evaluate(0.5f);
            for (int i = 0; i < 2; i++)
            {
                var v = new View(i == 0 ? 180f : 215f, 0f, 230f, new Vector2(1125 + i * 250, 500), Vector3.Zero);
                Preview.Draw(cv, referee, v);
                Preview.Floor(cv, v, -0.8f, 0.8f, new Vector3(0.3f, 0.3f, 0.3f));
            }
            cv.Save(Path.Combine(dir, "bodies.png"));
        }
        // 2. cycles: eight frames of one cycle each, the body moving as the game moves it, seen from the side (or front)
        var rows = new (string title, string state, float angle, float speed, float yaw)[]
        {
            ("idle", "move", 0, 0, -90), ("walk_fwd", "move", 0, 1.5f, -90), ("run_fwd", "move", 0, 4f, -90), ("sprint_fwd", "move", 0, 6.5f, -90),
            ("run_back", "move", 180, 4f, -90), ("walk_right", "move", 90, 1.5f, 180), ("run_right", "move", 90, 4f, 180), ("run_fwd_r", "move", 45, 4f, 215),
            ("dribble_run", "dribble", 0, 4f, -120), ("dribble_stand", "dribble", 0, 0, 200), ("carry_walk", "carry_ball", 0, 1.5f, -90), ("defstance", "defstance", 0, 0, 200),
        };
        const int cols = 8, cell = 190, rowH = 330, perSheet = 3;
        for (int sheet = 0; sheet * perSheet < rows.Length; sheet++)
        {
            int count = Math.Min(perSheet, rows.Length - sheet * perSheet);
            var cv = new Canvas(cols * cell, count * rowH, bg);
            for (int r = 0; r < count; r++)
            {
                var (title, state, angle, speed, yaw) = rows[sheet * perSheet + r];
                var (holder, rig, anim, d) = MovingRig(state, angle, speed);
                const float dt = 1f / 120f;
                for (int k = 0; k < 120; k++) { holder.transform.position += d * speed * dt; anim.Evaluate(dt); }
                float len = anim.GetCurrentAnimatorStateInfo(0).length / Cycles.PLAYBACK;
                float step = len / cols;
                for (int c = 0; c < cols; c++)
                {
                    var target = holder.transform.position with { Y = 0 };
                    var v = new View(yaw, 8f, 150f, new Vector2(c * cell + cell / 2, r * rowH + rowH - 25), target);
                    Preview.Draw(cv, rig, v);
                    Preview.Floor(cv, v, -0.6f, 0.6f, new Vector3(0.35f, 0.35f, 0.35f));
                    for (float t = 0; t < step; t += dt) { holder.transform.position += d * speed * dt; anim.Evaluate(dt); }
                }
            }
            cv.Save(Path.Combine(dir, $"cycles{sheet + 1}.png"));
        }
        // 3. the action placeholders, one key moment each
        {
            var names = new[] { "keep", "pickup", "jumpshot", "pass_chest", "dunk01", "block_action", "steal", "hesitation", "spinmove_r2l", "falldown_landing", "jumpball_throw", "rebound_action" };
            var cv = new Canvas(names.Length * 160, 330, bg);
            for (int i = 0; i < names.Length; i++)
            {
                World.Reset();
                var rig = CharacterRig.Load(null, BodyTemplates.PLAYER_BODY);
                var anim = rig.animator!;
                anim.autoUpdate = false;
                anim.Play(names[i], 0, 0.45f);
                anim.Evaluate(0.001f);
                var v = new View(215f, 5f, 140f, new Vector2(i * 160 + 80, 310), Vector3.Zero);
                Preview.Draw(cv, rig, v);
                Preview.Floor(cv, v, -0.6f, 0.6f, new Vector3(0.35f, 0.35f, 0.35f));
            }
            cv.Save(Path.Combine(dir, "actions.png"));
        }
        Console.WriteLine($"pictures in {dir}");
    }
}
