/*
 * Loads the character bodies and their animator controller from the asset files and checks them at
 * three levels: structure, motion and cost. The structural tests look up bones, materials, layers,
 * states, clip events and curves by name. The motion test steps the world while moving a body, and
 * measures how far its feet slide while they touch the floor. The last test drives ten bodies
 * through fades, weights and hand targets, then counts the bytes allocated. World and the asset
 * cache are shared static state, so the constructor clears both.
 */
using System.Numerics;

namespace Kelvo.Engine.Tests.Animation;

/// <summary>The generated skeleton, bodies, clips and controller under assets/, loaded and played as the game will.</summary>
public class RigAssetTests
{
    internal const string PLAYER_BODY = "Characters/player.body.json", REFEREE_BODY = "Characters/referee.body.json";

    /// <summary>
    /// xUnit builds a new instance for every test case, so this runs before each one, theory rows
    /// included.
    /// </summary>
    public RigAssetTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    /// <summary>
    /// Vertices go through their renderer's matrix first, so the height is in world space and
    /// includes where the piece hangs on the skeleton. A rig without vertices throws instead of
    /// returning a height.
    /// </summary>
    static float MinY(CharacterRig rig) => rig.renderers.SelectMany(r => r.mesh!.vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix).Y)).Min();
    static float MaxY(CharacterRig rig) => rig.renderers.SelectMany(r => r.mesh!.vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix).Y)).Max();

    [Fact]
    public void PlayerAndRefereeLoadWithTheNamedPointsAtTheReferenceHeight()
    {
        // Both loads happen inside the capture, so an error logged by either one fails the test.
        using var cap = Log.Capture();
        var player = CharacterRig.Load(null, PLAYER_BODY);
        var referee = CharacterRig.Load(null, REFEREE_BODY, objectName: "referee");
        Assert.Empty(cap.Errors);
        foreach (var rig in new[] { player, referee })
        {
            Assert.NotNull(rig.animator);
            Assert.True(rig.animator!.isInitialized);
            // Transform.Find only supplies the starting point; Deep then searches the whole
            // subtree. A missing "root" gives null, which fails the assertion just as a missing
            // point does.
            foreach (var point in new[] { "ball.R", "ball.L", "ORG-toe.R", "ORG-toe.L", "rfoot.nub", "lfoot.nub" })
                Assert.NotNull(rig.sceneObject.transform.Find("root") is { } root ? Deep(root, point) : null);
            // LastBone is the exclusive end of the range. UpperChest is the one bone allowed to be
            // absent.
            for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
                if (b != HumanBodyBones.UpperChest) Assert.NotNull(rig.animator.GetBoneTransform(b));
            Assert.True(rig.renderers.Count > 20);
            // 1.9 m from the soles to the top of the head, standing on the floor
            Assert.InRange(MaxY(rig), 1.87f, 1.93f);
            Assert.InRange(MinY(rig), -0.01f, 0.01f);
            Assert.InRange(rig.GetBone("rfoot.nub")!.position.Y, -0.005f, 0.01f);
            Assert.NotNull(rig.FindPiece("body"));
            Assert.Same(rig.GetMaterial(rig == player ? "jersey" : "shirt"), rig.FindPiece("body")!.GetComponent<MeshRenderer>()!.material);
        }
        foreach (var m in new[] { "skin", "jersey", "shorts", "shoes", "hairband", "socks" }) Assert.NotNull(player.GetMaterial(m));
        Assert.NotNull(player.FindPiece("hairband"));
        Assert.Equal((2048, 1536), (player.textureWidth, player.textureHeight));
        Assert.Contains(player.regions, r => r.id == "UPPER" && r.width == 512);
        Assert.Null(referee.FindPiece("hairband"));
        var shirt = referee.GetMaterial("shirt")!.mainTexture!;
        Assert.NotEqual(shirt.GetPixel(0, 0), shirt.GetPixel(12, 0)); // stripes
        // each body has its own materials, so uniforms can differ
        Assert.NotSame(player.GetMaterial("skin"), CharacterRig.Load(null, PLAYER_BODY).GetMaterial("skin"));
    }

    /// <summary>
    /// Searches depth first, testing the node itself before its children, and returns the first
    /// match or null when the name is nowhere below.
    /// </summary>
    static Transform? Deep(Transform t, string name)
    {
        if (t.sceneObject.name == name) return t;
        foreach (var c in t.children) if (Deep(c, name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Looked up by name in layer 0 only; the upper layer's states are checked separately. The name
    /// doubles as the assertion message, so a failure tells which state is missing.
    /// </summary>
    static readonly string[] StateNames =
    {
        "move", "keep", "dribble", "dribble_lhand", "pickup", "dribble_blocked", "dribble_blocked_lhand",
        "jump", "jump_down", "jump_landing", "block_action", "block_landing", "rebound_action", "rebound_landing", "jumpshot",
        "dunk", "double_clutch_rhand", "double_clutch_lhand", "double_clutch_rhand_landing", "double_clutch_lhand_landing",
        "putback_dunk", "putback_dunk_landing", "pass_short", "pass_chest",
        "dunkpass_lhand_b", "dunkpass_lhand_l", "dunkpass_lhand_f", "dunkpass_rhand_f", "dunkpass_rhand_r", "dunkpass_rhand_b", "dunkpass_lhand_landing", "dunkpass_rhand_landing",
        "defstance", "def_push", "steal", "steal_stand", "punch", "ball_hit",
        "hesitation", "hesitation_lhand", "hesi_crossover", "hesi_crossover_lhand", "hesi_drive", "hesi_drive_lhand",
        "spinmove_r2l", "spinmove_l2r", "dribble_dash", "dribble_dash_lhand", "fallback", "falldown", "falldown_landing",
        "jumpball_throw", "carry_ball",
    };

    [Fact]
    public void ControllerHasTheThreeLayersStatesEventsAndCurves()
    {
        var c = AnimationAssets.LoadController(CharacterRig.CONTROLLER)!;
        // The order matters as well as the names, because the checks below, and SetLayerWeight and
        // Play calls in other tests, address layers by index.
        Assert.Equal(new[] { "base", "upper", "look" }, c.layers.Select(l => l.name));
        foreach (var s in StateNames) Assert.True(c.layers[0].IndexOf(s) >= 0, s);
        foreach (var s in new[] { "catch", "jumpshot_ready", "jumpshot_fire" }) Assert.True(c.layers[1].IndexOf(s) >= 0, s);
        Assert.Equal(AnimatorLayerBlending.Additive, c.layers[2].blending);
        Assert.All(c.layers[2].states, s => Assert.Contains(s.behaviours, b => b.type == "LookAround" && b.fields["anims"].Contains(s.name)));
        foreach (var p in new[] { "velocity.x", "velocity.z", "turn", "ball.y", "ball.angle", "target.angle", "target.y", "ik", "ik.l", "ik.r" })
            Assert.True(c.ParameterIndex(p) >= 0, p);

        // Works only for states that play a single clip: the cast throws on any other motion, and
        // an unknown state name gives an index that throws.
        AnimationClip Clip(int layer, string state) => ((ClipMotion)c.layers[layer].states[c.layers[layer].IndexOf(state)].motion!).clip;
        // Single throws unless exactly one event matches, so a bare call to T is itself a check
        // that the event exists once.
        float T(AnimationClip clip, string e) => clip.events.Single(x => x.stringParameter == e && x.functionName == "OnAnimEvent").time;
        // At the animator's 1.25 x: "cancel" between 0.1 and 0.5 s of game time, "land" after 0.9 s near the
        // clip's end, and the ball leaves in the follow-through, so always after the release.
        var shot = Clip(0, "jumpshot");
        // Clip time divided by the playback rate gives game time: "cancel" must lie between 0.125
        // and 0.625 s in the clip.
        Assert.InRange(T(shot, "cancel") / 1.25f, 0.1f, 0.5f);
        Assert.True(shot.frameCount > 34, "the jump shot outlasts a 0.9 s hold");
        Assert.InRange(T(shot, "land") / 1.25f, 0.9f, shot.length / 1.25f);
        Assert.DoesNotContain(shot.events, x => x.stringParameter == "ball_out");
        var fire = Clip(1, "jumpshot_fire");
        Assert.InRange(T(fire, "ball_out"), 0.01f, 0.2f);
        T(Clip(0, "block_action"), "block_end");
        T(Clip(0, "hesitation"), "hesi_end");
        T(Clip(0, "hesitation_lhand"), "hesi_end");
        T(Clip(0, "jumpball_throw"), "ball_out");
        var pickup = Clip(0, "pickup");
        // the pickup takes the ball when the largest of the three curves passes 0.8, near the lowest reach
        float Peak(string curve) => pickup.curves.Single(k => k.name == curve).values.Max();
        Assert.True(new[] { "ik", "ik.l", "ik.r" }.Max(Peak) > 0.8f);
        Assert.True(Peak("ik.l") > 0f);
        Assert.False(pickup.loop);
        Assert.True(c.layers[0].states[c.layers[0].IndexOf("move")].loop);
    }

    /// <summary>
    /// The body moved at a blend speed the way the game's motor moves it, with the animator at the game's rate
    /// (1.25): the fastest typical speed of a foot while it is down on the floor.
    /// </summary>
    static float PlantedFootSpeed(string state, Vector3 velocity)
    {
        World.Reset();
        var holder = new SceneObject("holder");
        var rig = CharacterRig.Load(holder.transform, PLAYER_BODY);
        var anim = rig.animator!;
        anim.speed = 1.25f;
        anim.Play(state, 0);
        anim.SetFloat("velocity.x", velocity.X);
        anim.SetFloat("velocity.z", velocity.Z);
        var feet = new[] { (rig.GetBone("rfoot.nub")!, rig.GetBone("ORG-foot.R")!), (rig.GetBone("lfoot.nub")!, rig.GetBone("ORG-foot.L")!) };
        // Holds each contact point's position from the previous step, or null if it was off the
        // floor then. Speed is therefore only measured between two consecutive steps on the floor.
        var last = new Vector3?[2, 2];
        var contact = new[] { new List<float>(), new List<float>() };
        var seenAir = new bool[2];
        float worst = 0f;
        int contacts = 0;
        const float dt = 1f / 120f;
        // 480 steps of 1/120 s make 4 s of movement.
        for (int f = 0; f < 480; f++)
        {
            // The holder moves before the step, so the foot positions read afterwards combine this
            // step's travel with this step's pose.
            holder.transform.position += velocity * dt;
            World.Step(dt);
            for (int k = 0; k < 2; k++)
            {
                var (nub, foot) = feet[k];
                // Two points stand for the sole: one offset from the foot bone in its local axes,
                // and the nub. Either one below 0.012 counts as the foot being down, so a roll
                // from one to the other stays one contact.
                var pts = new[] { foot.TransformPoint(new Vector3(0, -0.08f, -0.075f)), nub.position };
                bool down = false;
                for (int j = 0; j < 2; j++)
                {
                    if (pts[j].Y < 0.012f)
                    {
                        down = true;
                        // Height is left out, so only horizontal sliding counts. A slip of 1 mm in
                        // one step is 0.12 m/s.
                        if (last[k, j] is Vector3 prev) contact[k].Add(new Vector2(pts[j].X - prev.X, pts[j].Z - prev.Z).Length() / dt);
                        last[k, j] = pts[j];
                    }
                    else last[k, j] = null;
                }
                if (down) continue;
                // The foot has just left the floor, so its contact is judged now. One already
                // under way at the start is dropped because its beginning was not seen, and one
                // with fewer than 4 samples is too short to judge.
                if (seenAir[k] && contact[k].Count >= 4)
                {
                    contact[k].Sort();
                    // The median keeps a few fast samples at touchdown or lift-off from deciding
                    // the result; with 4 samples it takes the third smallest. The worst contact of
                    // either foot is returned.
                    worst = MathF.Max(worst, contact[k][contact[k].Count / 2]);
                    contacts++;
                }
                contact[k].Clear();
                seenAir[k] = true;
            }
        }
        // Without this a body that never touched the floor would return 0 and pass. A contact
        // still open at the last step is not counted.
        Assert.True(contacts >= 2, $"{state} at {velocity}: only {contacts} contacts");
        return worst;
    }

    [Theory]
    [InlineData("move", 0f, 1.5f)]      // walk
    [InlineData("move", 0f, 4f)]        // run
    [InlineData("move", 0f, 6.5f)]      // sprint
    [InlineData("move", 0f, 5f)]        // between run and sprint: the usual running speed
    [InlineData("move", 1.5f, 0f)]      // sideways
    [InlineData("move", 0f, -4f)]       // backwards
    [InlineData("move", 2.828f, 2.828f)] // diagonal
    [InlineData("dribble", 0f, 4f)]
    [InlineData("carry_ball", 0f, 1.5f)]
    public void PlantedFeetStayPutAtTheBlendSpeeds(string state, float vx, float vz)
    {
        // The limit grows with the body's speed: at 4 m/s it is 0.1 + 0.08 = 0.18 m/s.
        float speed = PlantedFootSpeed(state, new Vector3(vx, 0, vz));
        // a few centimetres over a whole contact at most, against a body moving metres per second
        Assert.True(speed < 0.1f + 0.02f * MathF.Sqrt(vx * vx + vz * vz), $"{state} ({vx}, {vz}): planted foot moves {speed:0.000} m/s");
    }

    [Fact]
    public void TenAnimatedBodiesAllocateNothingPerFrame()
    {
        var rigs = new List<CharacterRig>();
        for (int i = 0; i < 10; i++)
        {
            var holder = new SceneObject("p" + i);
            holder.transform.position = new Vector3(i, 0, 0);
            var rig = CharacterRig.Load(holder.transform, PLAYER_BODY);
            rig.animator!.speed = 1.25f;
            rig.animator.SetLayerWeight(2, 1f);
            rigs.Add(rig);
        }
        // This body is inside the measured span, so it must not allocate either: state and
        // parameter names are literals, and the loop is indexed.
        void Frame(int f)
        {
            for (int i = 0; i < rigs.Count; i++)
            {
                var a = rigs[i].animator!;
                float t = f * 0.01f + i;
                a.SetFloat("velocity.x", 3f * MathF.Sin(t), 0.1f, 1f / 60f);
                a.SetFloat("velocity.z", 4f * MathF.Cos(t * 0.7f), 0.1f, 1f / 60f);
                a.SetFloat("turn", 0.2f * MathF.Sin(t * 2f), 0.1f, 1f / 60f);
                // The offset by i spreads the fades over different frames: body 0 fades at frames
                // 0, 90 and 180, body 1 at 83 and 173.
                if ((f + i * 7) % 90 == 0) a.CrossFadeInFixedTime(f % 180 == 0 ? "jumpshot" : "move", 0.1f, 0);
                if ((f + i * 5) % 70 == 0) a.Play("catch", 1, 0f);
                a.SetLayerWeight(1, (f % 70) < 20 ? 1f : 0f);
                a.SetIKPositionWeight(AvatarIKGoal.RightHand, (f % 50) < 25 ? 0.5f : 0f);
                a.SetIKPosition(AvatarIKGoal.RightHand, rigs[i].transform.position + new Vector3(0.3f, 1.2f, 0.4f));
                _ = a.GetCurrentAnimatorStateInfo(0).normalizedTime + a.GetFloat("ik");
            }
            World.Step(1f / 60f);
        }
        for (int f = 0; f < 400; f++) Frame(f); // every state once, every buffer grown
        // The counter covers this thread only, so allocations on other threads are not included.
        // The measured span is 360 frames of ten bodies, and a single allocation in it fails the
        // test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 400; f < 760; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
