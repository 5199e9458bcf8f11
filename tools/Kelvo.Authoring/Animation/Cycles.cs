using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The looping clips: standing idle, walk/run/sprint cycles in eight directions, turning on the spot, and the
/// look-around glances. Cycles are built from the feet: each foot's sole is planted and slides backwards under
/// the body at exactly the root's speed (so it stays put on the floor while the body travels), then swings
/// forwards along a curve that leaves and meets the floor at that same speed; the legs reach the feet by IK.
///
/// Speeds: a cycle placed at blend speed P (m/s, as the game moves the body) travels P / 1.25 m/s in clip
/// time, because the game's animator plays clips 1.25 times faster than authored.
/// </summary>
public static class Cycles
{
    public const float PLAYBACK = 1.25f;

    /// <summary>One gait: a speed class in one direction.</summary>
    public sealed record Gait(string Name, float Speed, float Angle, int Frames, float Stance, float MaxContact, float Lift,
        float HipDrop, float Bob, bool Flight, float Lean, float ArmSwing, float Elbow, float ElbowSwing, float PelvisYaw,
        float HeelLift, float ToeUp);

    static Gait Walk(string name, float angle) => new(name, 1.5f, angle, 36, 0.62f, 0.72f, 0.09f, 0.045f, 0.014f, false, 3f, 16f, 18f, 8f, 5f, 28f, -10f);
    static Gait Run(string name, float angle) => new(name, 4.0f, angle, 27, 0.36f, 0.78f, 0.32f, 0.07f, 0.03f, true, 9f, 34f, 85f, 12f, 8f, 32f, -3f);
    static Gait Sprint(string name, float angle) => new(name, 6.5f, angle, 24, 0.3f, 0.8f, 0.42f, 0.08f, 0.035f, true, 14f, 48f, 90f, 15f, 10f, 36f, -2f);

    static readonly (string suffix, float angle)[] Directions =
    {
        ("fwd", 0), ("fwd_r", 45), ("right", 90), ("back_r", 135), ("back", 180), ("back_l", -135), ("left", -90), ("fwd_l", -45),
    };

    public static IEnumerable<Gait> Gaits()
    {
        foreach (var (s, a) in Directions) yield return Walk("walk_" + s, a);
        foreach (var (s, a) in Directions) yield return Run("run_" + s, a);
        foreach (var (s, a) in Directions.Where(d => MathF.Abs(d.angle) <= 45)) yield return Sprint("sprint_" + s, a);
    }

    /// <summary>What the generator measured of a clip: how far the IK fell short on planted feet, the lowest sole point.</summary>
    public sealed record Report(string Clip, float MaxPlantError, float MinSole, float MaxSole);

    static float Smooth(float t) { t = Mathf.Clamp01(t); return t * t * (3f - 2f * t); }

    static float Hermite(float p0, float m0, float p1, float m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * m1;
    }

    /// <summary>What the arms do in a cycle: swing, dribble the ball with one hand, or carry it on the right hip.</summary>
    public enum Arms { Swing, DribbleR, DribbleL, Carry }

    /// <summary>The dribbling and carrying cycles: (clip name, gait, arms) - the blend trees of "dribble", "dribble_lhand", "dribble_dash*" and "carry_ball".</summary>
    public static IEnumerable<(string name, Gait gait, Arms arms)> BallGaits()
    {
        foreach (var (hand, arms) in new[] { ("", Arms.DribbleR), ("_lhand", Arms.DribbleL) })
        {
            foreach (var (s, a) in Directions.Where(d => d.suffix is "fwd" or "right" or "back" or "left"))
                yield return ($"dribble{hand}_walk_{s}", Walk("", a), arms);
            foreach (var (s, a) in Directions.Where(d => d.suffix is "fwd" or "fwd_r" or "fwd_l"))
                yield return ($"dribble{hand}_run_{s}", Run("", a), arms);
            yield return ($"dribble{hand}_sprint_fwd", Sprint("", 0), arms);
        }
        foreach (var (s, a) in Directions.Where(d => d.suffix is "fwd" or "right" or "back" or "left"))
            yield return ($"carry_walk_{s}", Walk("", a), Arms.Carry);
        yield return ("carry_run_fwd", Run("", 0), Arms.Carry);
    }

    /// <summary>
    /// The dribbling hand on the ball: the ball bounces once per cycle beside and ahead of the body (its anchor
    /// "ball.R"/"ball.L" moves with it), the palm meets it at the top and pushes it down, then waits at hip height.
    /// </summary>
    static void Dribble(Poser p, string side, float phase, float ahead, float top)
    {
        float sgn = side == "R" ? 1f : -1f;
        float y = 0.12f + (top - 0.12f) * MathF.Abs(MathF.Cos(MathF.PI * phase));
        var ball = new Vector3(0.30f * sgn, y, ahead);
        p.Place(side == "R" ? "ball.R" : "ball.L", ball);
        float handMin = top - 0.1f;
        float palmY = y + 0.12f;
        // a soft floor for the hand: follows the ball down to handMin, then rests
        float k = 0.06f;
        float soft = handMin + k * MathF.Log(1f + MathF.Exp((palmY - handMin) / k));
        var palm = new Vector3(ball.X - 0.01f * sgn, soft, ball.Z - 0.02f);
        p.PalmTo(side, palm, Poser.PalmDown(sgn), new Vector3(0.6f * sgn, 0, -1f));
    }

    static void Carry(Poser p) => p.Arm("R", -18f, 24f, -40f, 80f, 15f);

    static void OffArm(Poser p, string side) => p.Arm(side, -35f, 28f, -10f, 70f, 0f);

    public static ClipData Locomotion(Poser p, Gait g, List<Report> reports, Arms arms = Arms.Swing, string? name = null)
    {
        int n = g.Frames;
        float T = n / 30f;
        float v = g.Speed / PLAYBACK;
        float ang = g.Angle * Mathf.Deg2Rad;
        var d = new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang));
        float fwd = d.Z, lat = d.X;
        float stride = v * T;
        // sideways and backwards the legs reach less far: shorter contacts
        float reach = 1f - 0.35f * MathF.Abs(lat) - 0.15f * MathF.Max(0f, -fwd);
        float beta = MathF.Min(g.Stance, g.MaxContact * reach / stride);
        float L = stride * beta;
        float Ts = (1f - beta) * T;
        // contact starts a little nearer the body than it ends behind it
        float c0 = -0.06f;
        float w = 0.1f + 0.03f * MathF.Abs(lat);
        // moving sideways the feet pass each other: one walks a line in front, the other behind
        float zsep = 0.17f * MathF.Abs(lat);
        float rollSign = fwd < -0.3f ? -0.7f : 1f;
        float rollScale = 0.35f + 0.65f * MathF.Abs(fwd);
        name ??= g.Name;
        bool dribble = arms is Arms.DribbleR or Arms.DribbleL;
        var rec = new ClipRecorder(p, name, n, loop: true, moved: dribble ? new[] { "ORG-hips", arms == Arms.DribbleR ? "ball.R" : "ball.L" } : null);
        float worst = 0f, minSole = float.MaxValue, maxSole = float.MinValue;
        for (int f = 0; f <= n; f++)
        {
            float t = f / 30f;
            float phi = (float)f / n;
            p.Rest();
            float twoPi = 2f * MathF.PI;
            float bobWave = MathF.Cos(2f * twoPi * (phi - beta * 0.5f));
            float hipY = HumanRig.HIP_HEIGHT - g.HipDrop + (g.Flight ? -g.Bob * bobWave : g.Bob * bobWave);
            float pelvisYaw = -g.PelvisYaw * MathF.Cos(twoPi * phi) * (0.4f + 0.6f * MathF.Abs(fwd));
            float pelvisRoll = 3f * MathF.Sin(twoPi * phi) * (g.Flight ? 0.6f : 1f);
            float sway = (g.Flight ? 0.008f : 0.018f) * MathF.Sin(twoPi * (phi - beta * 0.5f + 0.25f)) * (0.3f + 0.7f * MathF.Abs(fwd));
            float lean = g.Lean * (fwd >= 0 ? fwd : 0.25f * -fwd) + 2f + (dribble ? 6f : 0f);
            float sideLean = -lat * g.Lean * 0.45f;
            p.Place("ORG-hips", new Vector3(sway, hipY, 0));
            p.Turn("ORG-hips", lean * 0.4f, pelvisYaw, pelvisRoll + sideLean * 0.4f);
            p.Turn("ORG-spine", lean * 0.3f, -pelvisYaw * 0.6f, -pelvisRoll * 0.5f + sideLean * 0.3f);
            float breath = 0.8f * MathF.Sin(2f * twoPi * phi);
            p.Turn("ORG-chest", lean * 0.3f + breath, -pelvisYaw * 0.9f, -pelvisRoll * 0.4f + sideLean * 0.3f);
            p.Turn("ORG-neck", -lean * 0.4f, pelvisYaw * 0.3f, -sideLean * 0.4f);
            p.Turn("ORG-head", -lean * 0.5f - 0.5f * bobWave, pelvisYaw * 0.2f, -sideLean * 0.4f);

            foreach (var (side, off, sgn) in new[] { ("R", 0f, 1f), ("L", 0.5f, -1f) })
            {
                float ph = phi + off;
                ph -= MathF.Floor(ph);
                float along, y, pitch;
                bool planted = ph < beta;
                if (planted)
                {
                    float s = ph / beta;
                    along = c0 + L * 0.5f - L * s;
                    y = 0f;
                    float strike = g.Flight ? 0.12f : 0.16f, roll = g.Flight ? 0.45f : 0.4f;
                    pitch = s < strike ? g.ToeUp * (1f - s / strike) : s > 1f - roll ? g.HeelLift * Smooth((s - (1f - roll)) / roll) : 0f;
                }
                else
                {
                    float u = (ph - beta) / (1f - beta);
                    along = Hermite(c0 - L * 0.5f, -v * Ts, c0 + L * 0.5f, -v * Ts, u);
                    // running, the heel kicks up behind early in the swing
                    y = g.Lift * (0.4f + 0.6f * MathF.Abs(fwd)) * MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, g.Flight ? 0.6f : 1f)), 0.9f);
                    pitch = Mathf.Lerp(g.HeelLift, g.ToeUp, Smooth(u * 1.15f));
                }
                pitch *= rollSign * rollScale;
                var neutral = new Vector3(sgn * w, 0, sgn * zsep * (lat >= 0 ? -1f : 1f));
                var flat = neutral + d * along + new Vector3(0, y, 0);
                float err = p.Foot(side, flat, sgn * 5f, pitch, new Vector3(0.1f * sgn, 0, 1f));
                if (planted) worst = MathF.Max(worst, err);
                float sole = MathF.Min(p.At(side == "R" ? "rfoot.nub" : "lfoot.nub").Y, SoleHeel(p, side));
                minSole = MathF.Min(minSole, sole);
                if (planted) maxSole = MathF.Max(maxSole, sole);
            }

            // arms swing against the legs: the right arm is forwards when the left leg is
            float armAmp = g.ArmSwing * (0.35f + 0.65f * MathF.Abs(fwd));
            float swingR = armAmp * MathF.Cos(twoPi * phi);
            float spread = 7f + 8f * MathF.Abs(lat) + (g.Flight ? 3f : 0f);
            float elbowR = g.Elbow + g.ElbowSwing * MathF.Max(0f, -MathF.Cos(twoPi * phi));
            float elbowL = g.Elbow + g.ElbowSwing * MathF.Max(0f, MathF.Cos(twoPi * phi));
            p.Arm("R", swingR - 3f, spread, g.Flight ? -10f : 0f, elbowR, g.Flight ? -5f : 5f);
            p.Arm("L", -swingR - 3f, spread, g.Flight ? -10f : 0f, elbowL, g.Flight ? -5f : 5f);
            if (arms == Arms.DribbleR) { Dribble(p, "R", phi, 0.32f + 0.03f * v * MathF.Max(0f, fwd), g.Flight ? 0.86f : 0.92f); OffArm(p, "L"); }
            else if (arms == Arms.DribbleL) { Dribble(p, "L", phi, 0.32f + 0.03f * v * MathF.Max(0f, fwd), g.Flight ? 0.86f : 0.92f); OffArm(p, "R"); }
            else if (arms == Arms.Carry) Carry(p);
            rec.Capture(d * v * t, 0f);
        }
        reports.Add(new Report(name, worst, minSole, maxSole));
        return rec.Build();
    }

    /// <summary>Height of the heel's underside (the ankle's floor point moved back along the foot).</summary>
    static float SoleHeel(Poser p, string side)
    {
        var foot = p[$"ORG-foot.{side}"];
        return foot.TransformPoint(new Vector3(0, -HumanRig.ANKLE_HEIGHT, -0.075f)).Y;
    }

    /// <summary>Standing: breathing, a slow shift of weight between the feet, a little head movement. 4 s (0.8 s for the dribble, one bounce).</summary>
    public static ClipData Idle(Poser p, List<Report> reports, Arms arms = Arms.Swing, string name = "idle")
    {
        bool dribble = arms is Arms.DribbleR or Arms.DribbleL;
        int n = dribble ? 24 : 120;
        var rec = new ClipRecorder(p, name, n, loop: true, moved: dribble ? new[] { "ORG-hips", arms == Arms.DribbleR ? "ball.R" : "ball.L" } : null);
        float minSole = float.MaxValue, maxSole = float.MinValue, worst = 0f;
        for (int f = 0; f <= n; f++)
        {
            float ph = (float)f / n * 2f * MathF.PI;
            p.Rest();
            float breath = MathF.Sin(ph * (dribble ? 1f : 3f)); // three breaths, or one per bounce
            float shift = dribble ? 0.3f * MathF.Sin(ph) : MathF.Sin(ph);
            float crouch = dribble ? 0.09f : 0f;
            p.Place("ORG-hips", new Vector3(0.025f * shift, HumanRig.HIP_HEIGHT - 0.03f - crouch - 0.004f * MathF.Abs(shift), 0.005f - crouch * 0.3f));
            p.Turn("ORG-hips", 2f + crouch * 80f, 2f * MathF.Sin(ph + 0.6f), -2.5f * shift);
            p.Turn("ORG-spine", 1f - 0.4f * breath, -1f * MathF.Sin(ph + 0.6f), 1.5f * shift);
            p.Turn("ORG-chest", -1.2f * breath, 0, 0.8f * shift);
            p.Turn("ORG-neck", 1f, 3f * MathF.Sin(ph * 2f + 1f), 0.5f * shift);
            p.Turn("ORG-head", -0.5f + 1.5f * MathF.Sin(ph * 2f) - crouch * 60f, 4f * MathF.Sin(ph + 2f), 0);
            p.Turn("ORG-shoulder.R", 0, 0, -1.2f * breath);
            p.Turn("ORG-shoulder.L", 0, 0, 1.2f * breath);
            foreach (var (side, sgn) in new[] { ("R", 1f), ("L", -1f) })
            {
                float wide = dribble ? 0.05f : 0f;
                worst = MathF.Max(worst, p.Foot(side, new Vector3(sgn * (0.14f + wide), 0, dribble ? sgn * 0.06f : 0f), sgn * 9f, 0f, new Vector3(0.15f * sgn, 0, 1)));
                minSole = MathF.Min(minSole, MathF.Min(p.At(side == "R" ? "rfoot.nub" : "lfoot.nub").Y, SoleHeel(p, side)));
                maxSole = MathF.Max(maxSole, MathF.Min(p.At(side == "R" ? "rfoot.nub" : "lfoot.nub").Y, SoleHeel(p, side)));
            }
            p.Arm("R", -4f + 1.5f * breath, 8f + 1f * breath, 0, 14f, 4f);
            p.Arm("L", -4f + 1.5f * breath, 8f + 1f * breath, 0, 14f, 4f);
            if (arms == Arms.DribbleR) { Dribble(p, "R", (float)f / n, 0.36f, 0.9f); OffArm(p, "L"); }
            else if (arms == Arms.DribbleL) { Dribble(p, "L", (float)f / n, 0.36f, 0.9f); OffArm(p, "R"); }
            else if (arms == Arms.Carry) Carry(p);
            rec.Capture(Vector3.Zero, 0f);
        }
        reports.Add(new Report(name, worst, minSole, maxSole));
        return rec.Build();
    }

    /// <summary>
    /// Turning on the spot with small steps, to the right (sign +1) or left: the root turns 180 degrees per second
    /// as the game sees it; planted feet turn back under the body at that rate so they stay put on the floor.
    /// </summary>
    public static ClipData Turn(Poser p, string name, float sign, List<Report> reports)
    {
        const int n = 30;
        float T = n / 30f;
        float omega = 180f / PLAYBACK * sign;   // degrees per second of clip time
        const float beta = 0.62f;
        float span = omega * beta * T;          // the turn a planted foot sees
        var rec = new ClipRecorder(p, name, n, loop: true);
        float worst = 0f, minSole = float.MaxValue, maxSole = float.MinValue;
        for (int f = 0; f <= n; f++)
        {
            float t = f / 30f;
            float phi = (float)f / n;
            p.Rest();
            float dip = 0.012f * MathF.Cos(4f * MathF.PI * phi);
            p.Place("ORG-hips", new Vector3(0, HumanRig.HIP_HEIGHT - 0.04f - dip, 0));
            p.Turn("ORG-hips", 3f, 4f * sign * MathF.Sin(2f * MathF.PI * phi), 0);
            p.Turn("ORG-spine", 2f, 4f * sign, -2f * sign);
            p.Turn("ORG-chest", 1f, 5f * sign, -1f * sign);
            p.Turn("ORG-neck", -2f, 8f * sign, 0);
            p.Turn("ORG-head", -1f, 10f * sign, 0);
            // the leading foot (on the side turned to) steps first
            foreach (var (side, sgn) in new[] { ("R", 1f), ("L", -1f) })
            {
                float off = (sgn == sign) ? 0f : 0.5f;
                float ph = phi + off - 0.12f;
                ph -= MathF.Floor(ph);
                // stance first, then the swing
                float a, y;
                bool planted = ph < beta;
                if (planted) { a = span * 0.5f - span * (ph / beta); y = 0f; }
                else
                {
                    float u = (ph - beta) / (1f - beta);
                    a = Mathf.Lerp(-span * 0.5f, span * 0.5f, Smooth(u));
                    y = 0.05f * MathF.Sin(MathF.PI * u);
                }
                var yawQ = Quat.Euler(0, a, 0);
                var flat = yawQ.Mul(new Vector3(sgn * 0.14f, 0, 0.01f)) + new Vector3(0, y, 0);
                float err = p.Foot(side, flat, sgn * 8f + a, planted ? 0f : 8f * MathF.Sin(MathF.PI * (ph - beta) / (1f - beta)), yawQ.Mul(new Vector3(0.12f * sgn, 0, 1)));
                if (planted) worst = MathF.Max(worst, err);
                float sole = MathF.Min(p.At(side == "R" ? "rfoot.nub" : "lfoot.nub").Y, SoleHeel(p, side));
                minSole = MathF.Min(minSole, sole);
                if (planted) maxSole = MathF.Max(maxSole, sole);
            }
            float swing = 10f * MathF.Sin(2f * MathF.PI * phi);
            p.Arm("R", -4f + swing * sign, 10f, 0, 18f, 4f);
            p.Arm("L", -4f - swing * sign, 10f, 0, 18f, 4f);
            rec.Capture(Vector3.Zero, omega * t);
        }
        reports.Add(new Report(name, worst, minSole, maxSole));
        return rec.Build();
    }

    public static readonly string[] LookBones = { "ORG-spine", "ORG-chest", "ORG-neck", "ORG-head" };

    /// <summary>A held glance for the additive look-around layer: yaw (right +) and pitch (down +) of the head, with a little drift. 2 s.</summary>
    public static ClipData Look(Poser p, string name, float yaw, float pitch)
    {
        const int n = 60;
        var rec = new ClipRecorder(p, name, n, loop: true, rotated: LookBones, moved: Array.Empty<string>());
        for (int f = 0; f <= n; f++)
        {
            float ph = (float)f / n * 2f * MathF.PI;
            float y = yaw + 3f * MathF.Sin(ph), x = pitch + 1.5f * MathF.Sin(2f * ph + 0.5f);
            p.Rest();
            p.Turn("ORG-spine", 0, y * 0.08f, 0);
            p.Turn("ORG-chest", x * 0.1f, y * 0.17f, 0);
            p.Turn("ORG-neck", x * 0.4f, y * 0.35f, 0);
            p.Turn("ORG-head", x * 0.5f, y * 0.4f, -y * 0.04f);
            rec.Capture(Vector3.Zero, 0f);
        }
        return rec.Build(withRoot: false);
    }

    /// <summary>The look-around states with the glance of each (name, yaw, pitch).</summary>
    public static readonly (string name, float yaw, float pitch)[] Glances =
    {
        ("look_front", 0f, 0f), ("look_left", -55f, 4f), ("look_right", 55f, 4f), ("look_left_down", -30f, 18f), ("look_right_up", 35f, -10f),
    };
}
