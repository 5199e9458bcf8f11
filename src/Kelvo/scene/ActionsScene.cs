using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Actions": one player of each side on the far half playing the action set in turn, through the
/// players' own inputs: the four dunks (one-hand, two-hand slam, reverse under the ring, the long-range
/// tomahawk), a double clutch, a putback, a blocked jump shot, a steal from a dribbler, a box-out and rebound,
/// the hesitation into a crossover, a drive and a dash, the spin move, a blocked dunk thrown to the floor and a
/// fall-back. Each part is named in the log ("popup ...").
/// </summary>
public static class ActionsScene
{
    public const string NAME = "Actions";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // Live play, so the dunks count and the net and the crowd react.
        if (DemoPlayState.PrepareCourt() == null) return;
        CameraControl.Instance?.Transition(UserData.camera, 0f);
        SceneObject.Build("Actions Demo", o => o.AddComponent<ActionsDemo>());
    }
}

/// <summary>Plays the sequence of <see cref="ActionsScene"/> over and over.</summary>
public sealed class ActionsDemo : Component
{
    public int homeID = 5, awayID = 10, mateID = 1;
    Character? a, d, mate;
    Vector3 rim;
    Ball? ball;

    protected override void Start()
    {
        MatchTeamManager.offenseTeam = MatchTeam.HOME;
        var far = Rim.Get(Court.FAR);
        rim = Component.Exists(far) ? new Vector3(far!.pos.X, 0f, far.pos.Z) : new Vector3(0f, 0f, 12.7f);
        a = Spawn(homeID, MatchTeam.HOME);
        d = Spawn(awayID, MatchTeam.AWAY);
        mate = Spawn(mateID, MatchTeam.HOME);
        ball = Ball.Instance;
        if (!Component.Exists(a) || !Component.Exists(d) || ball == null) return;
        CharacterManager.Instance!.user = a;
        StartRoutine(Play());
    }

    static Character? Spawn(int charID, MatchTeam team)
    {
        var c = Character.Create(charID, team, AIControl.Difficulty.NORMAL);
        if (c == null) return null;
        c.controlType = Character.ControlType.NONE;
        return c;
    }

    Vector3 Spot(float x, float fromRim) => new(rim.X + x, 0f, rim.Z - fromRim);

    static void Set(Character? c, Vector3 p, Vector3 face)
    {
        if (!Component.Exists(c)) return;
        c!.ClearInputs();
        c.SetPosition(p);
        var f = face - p;
        f.Y = 0f;
        float yaw = CharacterMotor.Heading(f);
        c.motor.targetYaw = yaw;
        c.transform.rotation = Quat.Euler(0f, yaw, 0f);
        c.fsm!.Transition("move");
    }

    /// <summary>Everyone out of the way: the mate on the far wing, the defender at the side line.</summary>
    void Reset()
    {
        Set(mate, Spot(-6.5f, 7f), rim);
        Set(d, Spot(7f, 3f), rim);
        Set(a, Spot(0f, 6f), rim);
    }

    void Give(Character c, string state = "dribble")
    {
        ball!.StartOwn(c, Ball.ParentID.RHAND);
        c.ownBallRHand = true;
        c.fsm!.Transition(state);
    }

    static IEnumerator For(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    static void Caption(string text, Character c)
    {
        Log.Info("actions: {0} at {1:0.00} s", text, Time.time);
        UINotification.PopupInform(text, c.pos + new Vector3(0f, 2.4f, 0f));
    }

    /// <summary>Drives in from <paramref name="start"/> along the stick until <paramref name="dunk"/> fits, then presses shoot.</summary>
    IEnumerator Dunk(string dunk, string caption, Vector3 start, Vector3 stick)
    {
        var c = a!;
        Reset();
        Set(c, start, rim);
        Give(c);
        Caption(caption, c);
        yield return For(0.5f);
        var state = c.GetState<CSDunk>("dunk")!;
        c.moveInput = Vector3.Normalize(stick);
        float t = 0f;
        while (t < 3f && state.SelectDunk()?.name != dunk)
        {
            t += Time.deltaTime;
            yield return null;
        }
        c.ShootInputAndWait(0.1f);
        yield return For(0.15f);
        c.moveInput = Vector3.Zero;
        yield return For(2.0f);
    }

    IEnumerator Play()
    {
        var b = ball!;
        var p = a!;
        var def = d!;
        while (true)
        {
            // The dunks.
            yield return Dunk("dunk01", "ONE-HAND DUNK", Spot(0.6f, 2.2f), new Vector3(-0.3f, 0f, 1f));
            yield return Dunk("dunk02", "TWO-HAND SLAM", Spot(0f, 6.5f), Vector3.UnitZ);
            yield return Dunk("dunk03", "REVERSE", Spot(-0.6f, 0.2f), Vector3.UnitX);
            yield return Dunk("dunk04", "TOMAHAWK", Spot(0f, 10f), Vector3.UnitZ);

            // A double clutch: the dunk goes up, shoot pressed again in the air.
            Reset();
            Set(p, Spot(-0.8f, 2.2f), rim);
            Give(p);
            Caption("DOUBLE CLUTCH", p);
            yield return For(0.5f);
            p.moveInput = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
            p.ShootInputAndWait(0.1f);
            yield return For(0.3f);
            p.ShootInputAndWait(0.1f);
            yield return For(0.2f);
            p.moveInput = Vector3.Zero;
            yield return For(2.0f);

            // A putback: a miss off the ring grabbed in the air and slammed back, shoot held.
            Reset();
            Set(p, Spot(0.1f, 0.7f), rim);
            Caption("PUTBACK", p);
            b.StartFree(Vector3.Zero);
            b.SetPosition(Spot(0.15f, 0.4f) + new Vector3(0f, 3.9f, 0f));
            b.StartFree(new Vector3(0f, 0.5f, -0.4f));
            yield return For(0.05f);
            p.shootInput = true;
            yield return For(1.6f);
            p.shootInput = false;
            yield return For(1.2f);

            // A block of a jump shot.
            Reset();
            Set(p, Spot(0f, 5.5f), rim);
            Set(def, Spot(0f, 4.8f), p.pos);
            Give(p, "keep");
            Caption("BLOCK", def);
            yield return For(0.6f);
            p.ShootInputAndWait(0.7f);
            yield return For(0.3f);
            def.ShootInputAndWait(0.1f);
            yield return For(2.2f);

            // A steal from a dribbler (once his flash is over): the reach is timed to the bounce, so up to three tries.
            Reset();
            Set(p, Spot(1f, 7f), rim);
            Give(p);
            Caption("STEAL", def);
            var stealer = def.GetState<CSSteal>("steal")!;
            for (int attempt = 0; attempt < 3 && b.owner == p; attempt++)
            {
                Set(def, Spot(1.35f, 6.4f), p.pos);
                yield return For(attempt == 0 ? 1.3f : 0.15f * attempt);
                def.PassInputAndWait(0.1f);
                yield return For(0.9f);
            }
            yield return For(1.0f);

            // A box-out and the rebound of a miss (misses differ: up to three shots until one is pulled down).
            Caption("BOX-OUT AND REBOUND", def);
            for (int attempt = 0; attempt < 3 && b.owner != def; attempt++)
            {
                Reset();
                Set(p, Spot(-1f, 6f), rim);
                Set(def, Spot(0.3f, 1.0f), rim);
                Set(mate, Spot(1.2f, 2.3f), rim);
                Give(p, "keep");
                yield return For(0.4f);
                b.StartShoot(ShootBallAnimation.Type.JUMPSHOT, false, Rim.Get(Court.FAR), p, 2);
                float t = 0f;
                while (!b.looseball && t < 3f) { t += Time.deltaTime; yield return null; }
                // Up when the ball is coming down towards the hands.
                while ((b.velocity.Y > 0f || b.PredictPosition(0.45f).Y > 2.9f) && t < 4f) { t += Time.deltaTime; yield return null; }
                def.ShootInputAndWait(0.1f);
                yield return For(1.6f);
            }
            yield return For(0.4f);

            // The dribble moves: a hesitation into a crossover, a drive and a dash; a spin.
            foreach (var (caption, angle) in new[] { ("HESITATION - CROSSOVER", -90f), ("HESITATION - DRIVE", 90f), ("HESITATION - DASH", 0f) })
            {
                Reset();
                Set(p, Spot(0f, 7.5f), rim);
                Give(p);
                Caption(caption, p);
                yield return For(0.5f);
                p.moveInput = Vector3.UnitZ * 0.6f;
                yield return For(0.3f);
                var dir = Quat.AngleAxis(angle, Vector3.UnitY).Mul(Vector3.UnitZ);
                p.moveInput = Vector3.Zero;
                p.OnDoubleTabInput(dir);
                yield return For(0.2f);
                p.moveInput = dir;
                yield return For(1.2f);
                p.moveInput = Vector3.Zero;
                yield return For(0.6f);
            }
            Reset();
            Set(p, Spot(0f, 7.5f), rim);
            Set(def, Spot(0f, 5.8f), p.pos);
            Give(p);
            Caption("SPIN MOVE", p);
            yield return For(0.5f);
            p.moveInput = Vector3.UnitZ * 0.7f;
            yield return For(0.4f);
            p.OnSpinInput(true);
            yield return For(1.4f);
            p.moveInput = Vector3.Zero;
            yield return For(0.6f);

            // Knock-downs: a dunk blocked to the floor (the blocker goes up with the dunker; tried until it works,
            // at most three times), then a hard bump that staggers a player back.
            Caption("BLOCKED DUNK", def);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                Reset();
                Set(p, Spot(0.2f, 2.4f), rim);
                Set(def, Spot(0.1f, 1.3f), p.pos);
                Give(p);
                yield return For(0.5f);
                p.moveInput = Vector3.UnitZ;
                p.ShootInputAndWait(0.1f);
                yield return For(0.05f * attempt);
                def.ShootInputAndWait(0.1f);
                bool thrown = false;
                for (float w = 0f; w < 2.6f; w += Time.deltaTime)
                {
                    thrown |= CharacterState.InState(p, "falldown");
                    yield return null;
                }
                if (thrown) break;
            }

            Reset();
            Set(p, Spot(0f, 6f), rim);
            Set(def, Spot(0f, 5.2f), p.pos);
            Caption("FALL BACK", def);
            yield return For(0.4f);
            def.GetState<CSFallback>("fallback")?.StartFallback(p);
            yield return For(1.2f);
            Log.Info("scoreboard: HOME {0} - AWAY {1}", Scoreboard.Instance?.homeScore ?? 0, Scoreboard.Instance?.awayScore ?? 0);
        }
    }
}
