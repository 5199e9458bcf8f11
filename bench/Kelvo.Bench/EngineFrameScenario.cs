using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// One engine frame of a busy scene: 1,000 components that move their objects every frame (100 parents
/// with ten children each, so world transforms chain) and 100 routines looping over the common waits.
/// </summary>
public sealed class EngineFrameScenario : IFrameScenario
{
    public const int MOVERS = 1000, ROUTINES = 100;

    public string Name => "engine frame (1000 components, 100 routines)";

    public void Setup()
    {
        World.Reset(7);
        var root = new SceneObject("Bench");
        for (int p = 0; p < MOVERS / 10; p++)
        {
            var parent = new SceneObject("Group " + p, root.transform);
            parent.transform.localPosition = new Vector3(p % 10, 0, p / 10);
            for (int c = 0; c < 10; c++)
            {
                var child = new SceneObject("Mover", parent.transform);
                var m = child.AddComponent<Mover>();
                m.phase = p * 0.37f + c;
                child.transform.localPosition = new Vector3(0, c * 0.2f, 0);
            }
        }
        for (int i = 0; i < ROUTINES; i++)
            new SceneObject("Looper " + i, root.transform).AddComponent<Looper>().kind = i % 3;
        // Warm up: starts run, lists and routine buffers reach their steady size.
        for (int i = 0; i < 120; i++) World.Step(1f / 60f);
        if (World.RoutineCount != ROUTINES) throw new InvalidOperationException($"expected {ROUTINES} routines, found {World.RoutineCount}");
    }

    public void Frame() => World.Step(1f / 60f);

    public void Cleanup() => World.Reset();

    /// <summary>A little transform work: turn, bob and read the world position back.</summary>
    sealed class Mover : Component
    {
        public float phase;
        public Vector3 seen;

        protected internal override void Update()
        {
            phase += Time.deltaTime;
            transform.Rotate(Vector3.UnitY, 90f * Time.deltaTime);
            var p = transform.localPosition;
            p.X = 0.25f * MathF.Sin(phase);
            transform.localPosition = p;
            seen = transform.position + transform.forward * 0.1f;
        }
    }

    /// <summary>One routine looping over a frame wait, a cached seconds wait or a cached frame-count wait.</summary>
    sealed class Looper : Component
    {
        static readonly WaitForSeconds shortWait = new(0.05f);
        static readonly WaitFrames threeFrames = new(3);
        public int kind;
        public int laps;

        protected internal override void Start() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                laps++;
                switch (kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return shortWait; break;
                    default: yield return threeFrames; break;
                }
                yield return null;
            }
        }
    }
}
