using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The court with ten players of two teams in their bodies: each runs or walks between spots of a fixed tour
/// (some walks facing the centre, so the blend goes sideways and backwards), stops, turns and bumps into the
/// others, while its animator wrapper feeds the animator and the animator poses its skeleton, glances included.
/// One frame: the motors, the pair test, the wrappers, the animators and the court.
/// </summary>
public sealed class CharactersScenario : IFrameScenario
{
    public const int PLAYERS = 10;

    public string Name => "characters (court, 10 bodies with animators)";

    string? folder;

    public void Setup()
    {
        folder = BenchData.Open();
        World.Reset(21);
        CharacterDatabase.Unload();
        GameBoot.RegisterAll();
        BodyTemplates.Register();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("no match manager");
        gm.quickMode = true;
        if (Stage.Instance == null) throw new InvalidOperationException("no court");

        var tours = new SceneObject("Tours").AddComponent<Tours>();
        for (int i = 0; i < PLAYERS; i++)
        {
            var team = i < 5 ? MatchTeam.HOME : MatchTeam.AWAY;
            var c = Character.Create((team == MatchTeam.HOME ? 1 : 2) * 5 - 4 + i % 5, team, AIControl.Difficulty.NORMAL)
                ?? throw new InvalidOperationException("no character");
            c.SetPosition(new Vector3(-4f + 2f * (i % 5), 0f, (team == MatchTeam.HOME ? -1f : 1f) * (2f + i % 2)));
            c.controlType = Character.ControlType.NONE;
            if (c.animator == null || c.model == null) throw new InvalidOperationException("a character without a body");
            c.animator.LookAroundEnable(true);
            tours.Add(c, i);
        }
        // Warm up: every player has walked, run, stopped and glanced; lists and buffers reach their steady size.
        for (int i = 0; i < 900; i++) World.Step(1f / 60f);
        if (tours.legs < PLAYERS * 2) throw new InvalidOperationException("the players are not getting anywhere");
    }

    public void Frame() => World.Step(1f / 60f);

    public void Cleanup()
    {
        BenchData.Close(folder);
    }

    /// <summary>Steers every player around its tour of spots, allocation-free: runs, walks (facing the centre or not) and pauses.</summary>
    sealed class Tours : Component
    {
        const int SPOTS = 16;
        readonly List<Character> players = new();
        readonly List<int> leg = new();
        readonly List<float> pause = new();
        readonly Vector3[] spots = new Vector3[SPOTS];
        public int legs;

        public Tours()
        {
            for (int i = 0; i < SPOTS; i++)
            {
                float a = i * 2.399963f; // golden angle: spots spread over the court
                float r = 0.3f + 0.7f * ((i * 7) % SPOTS) / SPOTS;
                spots[i] = new Vector3(MathF.Sin(a) * 6f * r, 0f, MathF.Cos(a) * 12f * r);
            }
        }

        public void Add(Character c, int index)
        {
            players.Add(c);
            leg.Add(index * 3);
            pause.Add(0f);
        }

        // After the actions' own updates (routines come later still, so the demo's overrides are made here too).
        protected internal override void LateUpdate()
        {
            float dt = Time.deltaTime;
            for (int i = 0; i < players.Count; i++)
            {
                var c = players[i];
                if (!Component.Exists(c)) continue;
                int k = leg[i];
                if (pause[i] > 0f)
                {
                    pause[i] -= dt;
                    c.moveInput = Vector3.Zero;
                    continue;
                }
                var to = spots[k % SPOTS] - c.pos;
                to.Y = 0f;
                if (to.Length() < 0.4f)
                {
                    leg[i] = k + 1;
                    legs++;
                    pause[i] = (k % 3) * 0.4f;
                    c.moveInput = Vector3.Zero;
                    continue;
                }
                c.moveInput = to;
                switch (k % 4)
                {
                    case 1: // a walk
                        c.motor.targetVelocity = Vector3.Normalize(to) * 1.5f;
                        break;
                    case 3: // a walk facing the centre: sideways or backwards
                        c.motor.targetVelocity = Vector3.Normalize(to) * 1.5f;
                        c.motor.LookAt(Vector3.Zero);
                        break;
                }
            }
        }
    }
}
