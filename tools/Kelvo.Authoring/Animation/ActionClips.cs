using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// Simple placeholder clips for the action states (shooting, passing, defending, dribble moves, falls, the
/// referee's toss): a few key poses each, eased into one another, feet planted by IK, no root motion. They give
/// every named state something recognisable to show and the events the game listens for; they are not final
/// animation. The dribbling and ball-carrying states are real cycles (see <see cref="Cycles"/>).
/// </summary>
public static class ActionClips
{
    public sealed record Action(string State, string Clip, int Layer, ClipData Data);

    public readonly record struct Arm(float Swing, float Spread, float Twist, float Elbow, float Wrist = 0f);

    /// <summary>A key pose: hips offset from standing, trunk angles, arms, feet (floor points, yaw, pitch), optional ball anchors.</summary>
    public sealed record Pose
    {
        public Vector3 Hips = Vector3.Zero;          // offset of the hips from standing height
        public Vector3 HipsRot = new(2, 0, 0), Spine = Vector3.Zero, Chest = Vector3.Zero, Neck = Vector3.Zero, Head = Vector3.Zero;
        public Arm R = new(-4, 8, 0, 14), L = new(-4, 8, 0, 14);
        public Vector3 FootR = new(0.14f, 0, 0), FootL = new(-0.14f, 0, 0);
        public float YawR = 9, YawL = -9, PitchR, PitchL;
        public Vector3 BallR = new(0.30f, 0.75f, 0.32f), BallL = new(-0.30f, 0.75f, 0.32f);

        public static Pose Lerp(Pose a, Pose b, float t) => new()
        {
            Hips = Vector3.Lerp(a.Hips, b.Hips, t), HipsRot = Vector3.Lerp(a.HipsRot, b.HipsRot, t),
            Spine = Vector3.Lerp(a.Spine, b.Spine, t), Chest = Vector3.Lerp(a.Chest, b.Chest, t),
            Neck = Vector3.Lerp(a.Neck, b.Neck, t), Head = Vector3.Lerp(a.Head, b.Head, t),
            R = LerpArm(a.R, b.R, t), L = LerpArm(a.L, b.L, t),
            FootR = Vector3.Lerp(a.FootR, b.FootR, t), FootL = Vector3.Lerp(a.FootL, b.FootL, t),
            YawR = Mathf.LerpUnclamped(a.YawR, b.YawR, t), YawL = Mathf.LerpUnclamped(a.YawL, b.YawL, t),
            PitchR = Mathf.LerpUnclamped(a.PitchR, b.PitchR, t), PitchL = Mathf.LerpUnclamped(a.PitchL, b.PitchL, t),
            BallR = Vector3.Lerp(a.BallR, b.BallR, t), BallL = Vector3.Lerp(a.BallL, b.BallL, t),
        };

        static Arm LerpArm(Arm a, Arm b, float t) => new(Mathf.LerpUnclamped(a.Swing, b.Swing, t), Mathf.LerpUnclamped(a.Spread, b.Spread, t),
            Mathf.LerpUnclamped(a.Twist, b.Twist, t), Mathf.LerpUnclamped(a.Elbow, b.Elbow, t), Mathf.LerpUnclamped(a.Wrist, b.Wrist, t));

        static Vector3 M(Vector3 e) => new(e.X, -e.Y, -e.Z);
        static Vector3 MP(Vector3 p) => new(-p.X, p.Y, p.Z);

        /// <summary>The same pose with left and right exchanged.</summary>
        public Pose Mirror() => new()
        {
            Hips = MP(Hips), HipsRot = M(HipsRot), Spine = M(Spine), Chest = M(Chest), Neck = M(Neck), Head = M(Head),
            R = L, L = R, FootR = MP(FootL), FootL = MP(FootR), YawR = -YawL, YawL = -YawR, PitchR = PitchL, PitchL = PitchR,
            BallR = MP(BallL), BallL = MP(BallR),
        };

        public void Apply(Poser p)
        {
            p.Rest();
            p.Place("ORG-hips", new Vector3(0, HumanRig.HIP_HEIGHT, 0) + Hips);
            p.Turn("ORG-hips", HipsRot);
            p.Turn("ORG-spine", Spine);
            p.Turn("ORG-chest", Chest);
            p.Turn("ORG-neck", Neck);
            p.Turn("ORG-head", Head);
            p.Foot("R", FootR, YawR, PitchR, Quat.Euler(0, YawR, 0).Mul(new Vector3(0.1f, 0, 1)));
            p.Foot("L", FootL, YawL, PitchL, Quat.Euler(0, YawL, 0).Mul(new Vector3(-0.1f, 0, 1)));
            p.Arm("R", R.Swing, R.Spread, R.Twist, R.Elbow, R.Wrist);
            p.Arm("L", L.Swing, L.Spread, L.Twist, L.Elbow, L.Wrist);
            p.Place("ball.R", BallR);
            p.Place("ball.L", BallL);
        }
    }

    // ---- a few base poses
    static readonly Pose Stand = new();
    static readonly Pose Crouch = new()
    {
        Hips = new(0, -0.16f, -0.04f), HipsRot = new(14, 0, 0), Spine = new(8, 0, 0), Chest = new(4, 0, 0), Neck = new(-10, 0, 0), Head = new(-8, 0, 0),
        R = new(-20, 14, 0, 40), L = new(-20, 14, 0, 40), FootR = new(0.17f, 0, 0.02f), FootL = new(-0.17f, 0, 0.02f),
    };
    static readonly Pose HoldChest = new()
    {
        Hips = new(0, -0.04f, 0), HipsRot = new(5, 0, 0), Spine = new(3, 0, 0),
        R = new(-35, 22, -30, 95, 10), L = new(-35, 22, -30, 95, 10),
        FootR = new(0.16f, 0, 0.04f), FootL = new(-0.15f, 0, -0.06f),
    };
    static readonly Pose ArmsUp = new()
    {
        Hips = new(0, -0.02f, 0), HipsRot = new(0, 0, 0), Spine = new(-3, 0, 0), Chest = new(-4, 0, 0), Head = new(-12, 0, 0),
        R = new(-170, 12, 0, 8), L = new(-170, 12, 0, 8), PitchR = 20, PitchL = 20,
    };
    static readonly Pose ShootSet = new()
    {
        Hips = new(0, -0.05f, 0), Spine = new(-2, 0, 0), Head = new(-8, 0, 0),
        R = new(-125, 8, -20, 65, -50), L = new(-112, 14, -45, 80, 0),
    };
    static readonly Pose ShootFollow = new()
    {
        Spine = new(-4, 0, 0), Head = new(-14, 0, 0), R = new(-165, 8, -10, 10, 60), L = new(-110, 25, -30, 50), PitchR = 25, PitchL = 25,
    };
    static readonly Pose Defend = new()
    {
        Hips = new(0, -0.2f, -0.05f), HipsRot = new(16, 0, 0), Spine = new(10, 0, 0), Chest = new(4, 0, 0), Neck = new(-12, 0, 0), Head = new(-10, 0, 0),
        R = new(-35, 38, -20, 55), L = new(-35, 38, -20, 55), FootR = new(0.28f, 0, 0.02f), FootL = new(-0.28f, 0, 0.0f), YawR = 14, YawL = -14,
    };
    static readonly Pose Lean = new()
    {
        Hips = new(0, -0.06f, 0.02f), HipsRot = new(10, 0, 0), Spine = new(12, 0, 0), Chest = new(10, 0, 0), Neck = new(-12, 0, 0), Head = new(-10, 0, 0),
    };


    static float Ease(float t) { t = Mathf.Clamp01(t); return t * t * (3f - 2f * t); }

    /// <summary>A clip through key poses at the given frames (eased), with events (clip seconds) and curves.</summary>
    static ClipData Keys(Poser p, string name, bool loop, (int frame, Pose pose)[] keys, (float time, string evt, string fn)[]? events = null,
        Func<float, (string curve, float value)[]>? curves = null, bool moveBalls = false, Func<int, Vector3>? root = null)
    {
        int n = keys[^1].frame;
        var rec = new ClipRecorder(p, name, n, loop, moved: moveBalls ? new[] { "ORG-hips", "ball.R", "ball.L" } : null);
        for (int f = 0; f <= n; f++)
        {
            int k = 0;
            while (k + 1 < keys.Length - 1 && keys[k + 1].frame <= f) k++;
            var a = keys[k]; var b = keys[Math.Min(k + 1, keys.Length - 1)];
            float t = b.frame > a.frame ? Ease((float)(f - a.frame) / (b.frame - a.frame)) : 0f;
            Pose.Lerp(a.pose, b.pose, t).Apply(p);
            if (curves != null) foreach (var (c, v) in curves((float)f / n)) rec.Curve(c, v);
            rec.Capture(root?.Invoke(f) ?? Vector3.Zero, 0f);
        }
        foreach (var (time, evt, fn) in events ?? Array.Empty<(float, string, string)>()) rec.Event(time, evt, fn);
        return rec.Build();
    }

    /// <summary>Root motion easing from the origin to <paramref name="to"/> between two frames (held before and after).</summary>
    static Func<int, Vector3> Travel(Vector3 to, int from, int until) => f => to * Ease((float)(f - from) / Math.Max(1, until - from));

    /// <summary>Root motion along two legs: to <paramref name="a"/> by <paramref name="fa"/>, then on to <paramref name="b"/> by <paramref name="fb"/>.</summary>
    static Func<int, Vector3> Travel2(Vector3 a, int fa, Vector3 b, int fb) =>
        f => f <= fa ? a * Ease((float)f / Math.Max(1, fa)) : Vector3.Lerp(a, b, Ease((float)(f - fa) / Math.Max(1, fb - fa)));

    static (float, string, string) Ev(float time, string evt) => (time, evt, "OnAnimEvent");

    /// <summary>Moments of the jump shot, clip frames: the last pump-fake moment, take-off, the top, touch-down, the end.</summary>
    public const float JS_CANCEL = 10f, JS_TAKEOFF = 13f, JS_TOP = 26f, JS_LAND = 39f, JS_END = 52f;
    /// <summary>How high the jump shot lifts the body, metres.</summary>
    const float JS_LIFT = 0.42f;

    /// <summary>The jump shot's legs and hips: a key every frame in the air, so the lift follows a ballistic arc.</summary>
    static (int frame, Pose pose)[] JumpshotKeys()
    {
        var hold = HoldChest;
        var dip = Crouch with { R = hold.R, L = hold.L };
        var toes = Stand with { Hips = new(0, 0.02f, 0), PitchR = 28, PitchL = 28, R = hold.R, L = hold.L };
        var land = Crouch with { Hips = new(0, -0.12f, -0.03f), R = hold.R, L = hold.L };
        var keys = new List<(int, Pose)> { (0, hold), (8, dip) };
        for (int f = (int)JS_TAKEOFF; f < (int)JS_LAND; f++)
        {
            float s = (f - JS_TAKEOFF) / (JS_LAND - JS_TAKEOFF);
            float lift = 4f * JS_LIFT * s * (1f - s);
            // the legs tuck a little at the top and point the toes
            float tuck = 0.07f * MathF.Sin(MathF.PI * s);
            keys.Add((f, toes with
            {
                Hips = toes.Hips + new Vector3(0, lift, 0),
                FootR = new Vector3(0.13f, lift + tuck, 0.02f),
                FootL = new Vector3(-0.13f, lift + tuck, -0.02f),
                PitchR = 28 + 10 * MathF.Sin(MathF.PI * s),
                PitchL = 28 + 10 * MathF.Sin(MathF.PI * s),
            }));
        }
        keys.Add(((int)JS_LAND, land));
        keys.Add(((int)JS_END, Stand));
        return keys.ToArray();
    }

    public static List<Action> Build(Poser p, List<Cycles.Report> reports)
    {
        var list = new List<Action>();
        void Add(string state, ClipData c, int layer = 0) => list.Add(new Action(state, c.name, layer, c));
        void AddBoth(string state, string lstate, Func<bool, ClipData> make) { Add(state, make(true)); Add(lstate, make(false)); }
        Pose Side(Pose x, bool right) => right ? x : x.Mirror();

        Add("keep", Keys(p, "keep", true, new[] { (0, HoldChest), (30, HoldChest with { Hips = HoldChest.Hips + new Vector3(0, -0.01f, 0), Chest = new(-1, 0, 0) }), (60, HoldChest) }));

        // pickup: bend down to the right hand's side, the "ik" curves peak at the reach
        var low = Crouch with { Hips = new(0, -0.34f, -0.1f), HipsRot = new(35, 0, 0), Spine = new(20, 0, 0), Chest = new(10, 0, 0), R = new(-60, 10, 0, 10), L = new(-50, 20, 0, 20), FootR = new(0.2f, 0, 0.12f) };
        Add("pickup", Keys(p, "pickup", false, new[] { (0, Stand), (10, low), (14, low), (26, HoldChest) },
            curves: t => { float w = MathF.Max(0f, 1f - MathF.Abs(t - 0.45f) / 0.3f); return new[] { ("ik", w), ("ik.l", w * 0.6f), ("ik.r", w) }; }));

        AddBoth("dribble_blocked", "dribble_blocked_lhand", right =>
        {
            var hit = Side(Lean with { HipsRot = new(-6, 8, 0), Spine = new(-8, 6, 0), R = new(-40, 30, 0, 70), L = new(-20, 35, 0, 40), FootR = new(0.16f, 0, -0.12f), FootL = new(-0.16f, 0, 0.06f) }, right);
            return Keys(p, right ? "dribble_blocked" : "dribble_blocked_lhand", false, new[] { (0, Side(HoldChest, right)), (6, hit), (22, Side(HoldChest, right)) });
        });

        // jumps: the game lifts the body; the clips crouch, reach and land
        Add("jump", Keys(p, "jump", false, new[] { (0, Stand), (8, Crouch), (14, ArmsUp), (20, ArmsUp) }));
        Add("jump_down", Keys(p, "jump_down", false, new[] { (0, ArmsUp), (12, Stand with { PitchR = 15, PitchL = 15, R = new(-40, 25, 0, 30), L = new(-40, 25, 0, 30) }) }));
        var land = Crouch with { Hips = new(0, -0.2f, -0.05f) };
        Add("jump_landing", Keys(p, "jump_landing", false, new[] { (0, land), (6, land), (18, Stand) }));
        Add("block_action", Keys(p, "block_action", false, new[] { (0, ArmsUp with { R = new(-150, 20, 0, 20), L = new(-150, 20, 0, 20) }), (6, ArmsUp), (18, ArmsUp with { R = new(-120, 30, 0, 30), L = new(-120, 30, 0, 30) }) },
            new[] { Ev(0.55f, "block_end") }));
        Add("block_landing", Keys(p, "block_landing", false, new[] { (0, land), (8, land), (20, Stand) }));
        Add("rebound_action", Keys(p, "rebound_action", false, new[] { (0, ArmsUp), (6, ArmsUp with { R = new(-175, 5, 0, 5), L = new(-175, 5, 0, 5) }), (16, HoldChest) }));
        Add("rebound_landing", Keys(p, "rebound_landing", false, new[] { (0, HoldChest with { Hips = new(0, -0.2f, -0.05f) }), (8, HoldChest with { Hips = new(0, -0.18f, -0.05f) }), (20, HoldChest) }));

        // jump shot (game time = frame / 37.5 at the animator's 1.25 x): dip, a pump-fake window that closes with
        // "cancel" before the feet leave the floor, a ballistic rise to the top at 0.7 s (where a release is a good
        // touch), the fall and "land" as the feet touch down. The upper body is the overlay's: "jumpshot_ready"
        // lifts the ball from the chest to the set above the head by the top, "jumpshot_fire" flicks the wrist and
        // lets the ball go ("ball_out") a few frames after the release, so it always follows it.
        Add("jumpshot", Keys(p, "jumpshot", false, JumpshotKeys(), new[] { Ev(JS_CANCEL / 30f, "cancel"), Ev(JS_LAND / 30f, "land") }));
        var gather = HoldChest with { R = new(-110, 18, -25, 125, -30), L = new(-95, 24, -35, 110, 0), Head = new(-6, 0, 0) };
        Add("jumpshot_ready", Keys(p, "jumpshot_ready", false, new[] { (0, HoldChest), (12, gather), (22, ShootSet), (34, ShootSet) }), 1);
        Add("jumpshot_fire", Keys(p, "jumpshot_fire", false, new[] { (0, ShootSet), (5, ShootFollow), (24, ShootFollow) }, new[] { Ev(3f / 30f, "ball_out") }), 1);
        // the alley-oop cutter's leap: a deep gather and one hand high and ahead for the lob
        var reach = ArmsUp with { R = new(-165, 10, -10, 10, 20), L = new(-130, 30, 0, 25), Spine = new(-6, 0, 0), Head = new(-18, 0, 0) };
        // (the game lifts the body; the hand is at full reach around "action", when the lob is met near the top)
        Add("alleyoop_jump", Keys(p, "alleyoop_jump", false, new[] { (0, Stand), (8, Crouch with { R = new(-10, 20, 0, 30), L = new(-10, 20, 0, 30) }), (16, reach), (26, reach), (32, reach with { R = new(-120, 20, 0, 40), L = new(-100, 30, 0, 40) }) }));
        Add("catch", Keys(p, "catch", false, new[] { (0, Stand with { R = new(-20, 20, 0, 30), L = new(-20, 20, 0, 30) }), (8, Stand with { R = new(-75, 18, -20, 35, 20), L = new(-75, 18, -20, 35, 20) }), (16, HoldChest) }), 1);

        // dunks and lay-ups
        var slam = ArmsUp with { R = new(-165, 6, 0, 10, 40), L = new(-100, 40, 0, 30), Spine = new(4, 0, 0), PitchR = 30, PitchL = 30 };
        Add("dunk", Keys(p, "dunk", false, new[] { (0, slam), (6, slam with { R = new(-130, 10, 0, 40, 60), Spine = new(12, 0, 0) }), (18, Stand with { Hips = new(0, -0.06f, 0) }) }));
        Add("dunk01", Keys(p, "dunk01", false, new[] { (0, HoldChest), (8, Crouch with { R = HoldChest.R, L = HoldChest.L }), (20, slam), (26, slam), (31, slam with { R = new(-130, 10, 0, 40, 60), Spine = new(12, 0, 0) }), (44, Stand) },
            new[] { Ev(26f / 30f, "ball_out") }));
        // two hands: the ball lifted over the head in both hands and thrown down through the ring
        var hold2 = HoldChest with { R = new(-90, 10, -30, 60), L = new(-90, 10, -30, 60) };
        var over2 = ArmsUp with { R = new(-172, 6, -10, 20, 20), L = new(-172, 6, -10, 20, 20), Spine = new(-6, 0, 0), Head = new(-16, 0, 0), PitchR = 30, PitchL = 30 };
        var slam2 = over2 with { R = new(-138, 8, -10, 25, 60), L = new(-138, 8, -10, 25, 60), Spine = new(14, 0, 0), Chest = new(6, 0, 0) };
        Add("dunk02", Keys(p, "dunk02", false, new[] { (0, hold2), (8, Crouch with { R = hold2.R, L = hold2.L }), (20, over2), (26, slam2), (32, slam2 with { Hips = new(0, 0.02f, 0) }), (46, Stand) },
            new[] { Ev(26f / 30f, "ball_out") }));
        // reverse: arching back under the ring, the ball laid over the head behind the shoulder
        var arch = ArmsUp with { Spine = new(-16, 0, 0), Chest = new(-12, 0, 0), Head = new(-26, 0, 0), R = new(-188, 6, 0, 24, 30), L = new(-150, 30, 0, 30), PitchR = 35, PitchL = 35 };
        Add("dunk03", Keys(p, "dunk03", false, new[] { (0, HoldChest), (7, Crouch with { R = HoldChest.R, L = HoldChest.L }), (19, arch), (25, arch with { R = new(-196, 6, 0, 12, 55) }), (31, arch with { R = new(-160, 10, 0, 30, 40) }), (46, Stand) },
            new[] { Ev(25f / 30f, "ball_out") }));
        // tomahawk from far out: the ball cocked far behind the head with the arm bent, whipped down over the ring
        var cock = ArmsUp with { Spine = new(-14, 0, 0), Chest = new(-12, 0, 0), Head = new(-18, 0, 0), R = new(-172, 12, 0, 115, -20), L = new(-120, 40, 0, 30), PitchR = 40, PitchL = 30 };
        var whip = cock with { Spine = new(16, 0, 0), Chest = new(8, 0, 0), Head = new(-8, 0, 0), R = new(-128, 10, 0, 8, 70), L = new(-90, 45, 0, 40) };
        Add("dunk04", Keys(p, "dunk04", false, new[] { (0, HoldChest), (9, Crouch with { R = HoldChest.R, L = HoldChest.L }), (22, cock), (28, whip), (34, whip with { Hips = new(0, 0.02f, 0) }), (50, Stand) },
            new[] { Ev(28f / 30f, "ball_out") }));
        foreach (var right in new[] { true, false })
        {
            string h = right ? "rhand" : "lhand";
            Add($"double_clutch_{h}", Keys(p, $"double_clutch_{h}", false, new[] { (0, Side(slam, right)), (10, Side(HoldChest with { Chest = new(0, -20, 0) }, right)), (22, Side(ShootFollow with { R = new(-150, 30, 0, 30, 40) }, right)), (30, Side(ShootFollow, right)) }));
            Add($"double_clutch_{h}_landing", Keys(p, $"double_clutch_{h}_landing", false, new[] { (0, land), (6, land), (18, Stand) }));
        }
        Add("putback_dunk", Keys(p, "putback_dunk", false, new[] { (0, ArmsUp), (8, slam), (14, slam with { R = new(-130, 10, 0, 40, 60) }) }));
        Add("putback_dunk_landing", Keys(p, "putback_dunk_landing", false, new[] { (0, land), (8, land), (20, Stand) }));

        // passes: from the chest, both hands pushing out (short: a flick of the wrists)
        var push = HoldChest with { R = new(-85, 12, -10, 5, -20), L = new(-85, 12, -10, 5, -20), Spine = new(8, 0, 0), FootR = new(0.16f, 0, 0.12f) };
        Add("pass_chest", Keys(p, "pass_chest", false, new[] { (0, HoldChest), (5, push), (16, Stand) }));
        Add("pass_short", Keys(p, "pass_short", false, new[] { (0, HoldChest), (6, HoldChest with { R = new(-60, 18, -20, 40, -30), L = new(-60, 18, -20, 40, -30) }), (14, Stand) }));
        foreach (var (name, right, yaw) in new[] { ("dunkpass_rhand_f", true, 0f), ("dunkpass_rhand_r", true, 70f), ("dunkpass_rhand_b", true, 150f), ("dunkpass_lhand_f", false, 0f), ("dunkpass_lhand_l", false, -70f), ("dunkpass_lhand_b", false, -150f) })
        {
            var throwPose = Side(ArmsUp with { R = new(-110, 40, 0, 20, -30), L = new(-140, 15, 0, 20) }, right) with { Chest = new(0, yaw * 0.25f, 0), Spine = new(0, yaw * 0.2f, 0), Head = new(-5, yaw * 0.3f, 0) };
            Add(name, Keys(p, name, false, new[] { (0, slam), (5, throwPose), (14, throwPose with { Hips = new(0, -0.04f, 0) }) }));
        }
        Add("dunkpass_rhand_landing", Keys(p, "dunkpass_rhand_landing", false, new[] { (0, land), (6, land), (18, Stand) }));
        Add("dunkpass_lhand_landing", Keys(p, "dunkpass_lhand_landing", false, new[] { (0, land.Mirror()), (6, land.Mirror()), (18, Stand) }));

        // defence
        Add("defstance", Keys(p, "defstance", true, new[] { (0, Defend), (20, Defend with { Hips = Defend.Hips + new Vector3(0, -0.015f, 0), R = new(-40, 40, -20, 60), L = new(-30, 36, -20, 50) }), (40, Defend) }));
        Add("def_push", Keys(p, "def_push", false, new[] { (0, Defend), (6, Defend with { R = new(-80, 15, 0, 10), L = new(-80, 15, 0, 10), Spine = new(16, 0, 0) }), (20, Defend) }));
        var lunge = Lean with { Hips = new(0, -0.2f, 0.1f), HipsRot = new(20, 0, 0), R = new(-75, 15, -20, 5, -10), L = new(20, 25, 0, 30), FootR = new(0.16f, 0, 0.45f), FootL = new(-0.16f, 0, -0.25f), PitchL = 25 };
        Add("steal", Keys(p, "steal", false, new[] { (0, Defend), (9, lunge), (14, lunge), (26, Defend) }, root: Travel(new Vector3(0f, 0f, 0.7f), 0, 12)));
        // (the standing reach goes low and forward, where a dribbled ball is)
        Add("steal_stand", Keys(p, "steal_stand", false, new[] { (0, Defend), (6, Defend with { R = new(-52, 8, -20, 5, -10), Spine = new(18, 0, 0) }), (18, Defend) }));
        Add("punch", Keys(p, "punch", false, new[] { (0, ArmsUp), (5, ArmsUp with { R = new(-120, 10, 0, 5, 40), Chest = new(10, 0, 0) }), (12, ArmsUp) }));
        Add("ball_hit", Keys(p, "ball_hit", false, new[] { (0, ArmsUp), (4, ArmsUp with { R = new(-130, 30, 0, 10, 50) }), (12, ArmsUp) }));

        // dribble moves: stop-and-go, crossover, drive, spin, dash (right hand, and mirrored for the left)
        AddBoth("hesitation", "hesitation_lhand", right =>
        {
            var set = Side(Crouch with { R = new(-30, 25, 0, 60), L = new(-35, 30, 0, 45) }, right);
            var rise = Side(Stand with { Hips = new(0, -0.05f, 0), R = new(-25, 22, 0, 55) }, right);
            return Keys(p, right ? "hesitation" : "hesitation_lhand", false, new[] { (0, set), (12, rise), (20, rise), (30, set) }, new[] { Ev(0.75f, "hesi_end") },
                root: Travel2(new Vector3(0f, 0f, -0.15f), 12, new Vector3(0f, 0f, 0.1f), 30));
        });
        // (the crossover goes to the side away from the carrying hand, the drive to its side; both burst forward)
        foreach (var (move, lean, side) in new[] { ("hesi_crossover", -25f, -0.9f), ("hesi_drive", 20f, 0.8f) })
            AddBoth(move, move + "_lhand", right =>
            {
                var a = Side(Crouch with { R = new(-30, 25, 0, 60), Chest = new(6, lean, 0), Spine = new(4, lean * 0.5f, 0), FootR = new(0.24f, 0, 0.2f) }, right);
                var go = new Vector3(right ? side : -side, 0f, 1.1f);
                return Keys(p, right ? move : move + "_lhand", false, new[] { (0, Side(Crouch, right)), (8, a), (20, Side(Lean, right)) }, root: Travel(go, 2, 20));
            });
        foreach (var (name, right) in new[] { ("spinmove_r2l", true), ("spinmove_l2r", false) })
        {
            var mid = Side(Crouch with { Chest = new(8, -60, 0), Spine = new(4, -40, 0), HipsRot = new(14, -30, 0), R = new(-30, 40, 0, 70), L = new(-10, 40, 0, 30) }, right);
            float sx = right ? 1f : -1f;
            Add(name, Keys(p, name, false, new[] { (0, Side(Crouch, right)), (10, mid), (20, Side(Crouch, !right)) },
                root: Travel2(new Vector3(0.35f * sx, 0f, 0.45f), 10, new Vector3(0.5f * sx, 0f, 1.1f), 20)));
        }

        // falls
        var back = Stand with { Hips = new(0, -0.06f, -0.05f), HipsRot = new(-8, 0, 0), Spine = new(-10, 0, 0), Chest = new(-6, 0, 0), Head = new(10, 0, 0), R = new(-40, 40, 0, 50), L = new(-40, 40, 0, 50), FootR = new(0.18f, 0, -0.2f), PitchL = 15 };
        Add("fallback", Keys(p, "fallback", false, new[] { (0, Stand), (6, back), (24, Stand) }));
        var air = Stand with { HipsRot = new(-25, 0, 0), Spine = new(-15, 0, 0), Head = new(15, 0, 0), R = new(-100, 60, 0, 40), L = new(-100, 60, 0, 40), PitchR = 30, PitchL = 30 };
        Add("falldown", Keys(p, "falldown", false, new[] { (0, Stand), (8, air), (20, air) }));
        var floor = Crouch with { Hips = new(0, -0.5f, -0.2f), HipsRot = new(-10, 0, 0), Spine = new(20, 0, 0), R = new(20, 30, 0, 10), L = new(20, 30, 0, 10), FootR = new(0.2f, 0, 0.35f), FootL = new(-0.2f, 0, 0.3f), PitchR = -20, PitchL = -20 };
        Add("falldown_landing", Keys(p, "falldown_landing", false, new[] { (0, floor), (25, floor), (45, Crouch), (55, Stand) }));

        // the referee's toss at the tip-off
        var toss = ArmsUp with { L = new(-40, 20, 0, 20), R = new(-175, 8, 0, 5, 20) };
        Add("jumpball_throw", Keys(p, "jumpball_throw", false, new[] { (0, HoldChest), (10, Crouch with { R = HoldChest.R, L = HoldChest.L }), (18, toss), (30, Stand) }, new[] { Ev(0.6f, "ball_out") }));
        return list;
    }
}
