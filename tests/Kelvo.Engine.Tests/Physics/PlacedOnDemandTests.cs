using System.Numerics;

namespace Kelvo.Engine.Tests;

/// <summary>
/// A trigger volume placed on demand must report exactly what the same volume placed at every fixed step reports,
/// while it is only worked out when something comes within its reach.
/// </summary>
public class PlacedOnDemandTests
{
    public PlacedOnDemandTests() => World.Reset();

    sealed class Watcher : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter(Collider other) => seen.Add($"{Time.fixedTime:0.00} enter {other.name} at {other.transform.position}");
        protected internal override void OnTriggerStay(Collider other) => seen.Add($"{Time.fixedTime:0.00} stay {other.name} at {other.transform.position}");
        protected internal override void OnTriggerExit(Collider other) => seen.Add($"{Time.fixedTime:0.00} exit {other.name}");
    }

    /// <summary>Places the volume at the hand every fixed step, at once or on demand.</summary>
    sealed class Placer : Component, IPlacedOnDemand
    {
        public bool onDemand;
        public Transform body = null!, arm = null!, hand = null!;
        public Transform[]? placedFrom;
        public float reach = 1.8f + 0.3f + 0.01f; // the hand is at most 1 + 0.8 from the body's origin; the volume's radius on top
        public int placed, tighterAsked;
        public bool tighter; // offers a second reach around the arm's joint: the hand is at most 0.8 from it
        protected internal override void FixedUpdate()
        {
            if (!onDemand) { Place(); return; }
            GetComponent<SphereCollider>()!.PlaceWhenNeeded(this, body.position, reach, placedFrom ?? new[] { body, arm, hand, transform });
        }
        public void Place() { placed++; transform.position = hand.position; }
        public bool TighterReach(int stage, out Vector3 center, out float radius)
        {
            if (stage > 0) { (center, radius) = (default, 0f); return false; }
            tighterAsked++;
            (center, radius) = (arm.position, 0.8f + 0.3f + 0.01f);
            return tighter;
        }
    }

    /// <summary>Turns the arm after the volume's fixed step (a later hook), on the steps it is told to.</summary>
    sealed class Mover : Component
    {
        public Transform arm = null!;
        public readonly HashSet<int> turnAt = new();
        public int step;
        public override int executionOrder => 10;
        protected internal override void FixedUpdate()
        {
            if (turnAt.Contains(++step)) arm.localRotation = Quat.Euler(0, 90 * step, 0);
        }
    }

    static (List<string> ball, List<string> volume, int placed, int tighterAsked) Run(bool onDemand, bool tighter = false)
    {
        World.Reset();
        var body = new SceneObject("body");
        var arm = new SceneObject("arm", body.transform);
        arm.transform.localPosition = new Vector3(0, 1, 0);
        var hand = new SceneObject("hand", arm.transform);
        hand.transform.localPosition = new Vector3(0, 0, 0.8f);
        var volume = SceneObject.Build("volume", o =>
        {
            var s = o.AddComponent<SphereCollider>();
            s.isTrigger = true;
            s.radius = 0.3f;
            var p = o.AddComponent<Placer>();
            (p.onDemand, p.tighter, p.body, p.arm, p.hand) = (onDemand, tighter, body.transform, arm.transform, hand.transform);
            o.AddComponent<Watcher>();
        });
        var mover = body.AddComponent<Mover>();
        mover.arm = arm.transform;
        var ball = SceneObject.Build("ball", o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.1f;
            o.AddComponent<Watcher>();
        });
        // step by step: where the ball is put before the step (null: where the hand is now), and the body's move
        var script = new (Vector3? ball, Vector3 bodyMove, bool turnAfter)[]
        {
            (new Vector3(8, 0, 0), Vector3.Zero, false),
            (new Vector3(8, 0, 0), new Vector3(0.5f, 0, 0), true),  // far, the arm turns after the volume's step
            (null, Vector3.Zero, false),                            // at the hand: enter
            (null, new Vector3(0.3f, 0, 0), false),                 // the body moves first: the hand moves with it
            (null, Vector3.Zero, true),                             // at the hand, which turns away after the volume's step
            (new Vector3(1.5f, 1, 2.5f), Vector3.Zero, false),      // within reach of the body but not at the hand: exit
            (new Vector3(9, 1, 0), Vector3.Zero, true),
            (null, new Vector3(-2, 0, 0), true),
            (new Vector3(-9, 0, 0), Vector3.Zero, false),
            (new Vector3(-1.2f, -0.9f, 0), Vector3.Zero, false),   // under the body: within its reach, beyond the arm's
        };
        for (int i = 0; i < script.Length; i++)
        {
            var (at, move, turn) = script[i];
            body.transform.position += move;
            ball.transform.position = at ?? hand.transform.position;
            if (turn) mover.turnAt.Add(i + 1);
            World.Step(Time.FIXED_STEP);
        }
        var placer = volume.GetComponent<Placer>()!;
        return (ball.GetComponent<Watcher>()!.seen, volume.GetComponent<Watcher>()!.seen, placer.placed, placer.tighterAsked);
    }

    [Fact]
    public void AVolumePlacedOnDemandReportsWhatAVolumePlacedEveryStepReports()
    {
        var eager = Run(onDemand: false);
        var lazy = Run(onDemand: true);
        Assert.Equal(eager.ball, lazy.ball);
        Assert.Equal(eager.volume, lazy.volume);
        // the turn after the volume's step does not move a volume placed before it
        Assert.Contains(eager.volume, e => e.StartsWith("0.10 stay ball"));
        Assert.Contains(eager.volume, e => e.StartsWith("0.12 exit ball"));
        // worked out only when the ball came within reach, or its arm was about to turn
        Assert.Equal(10, eager.placed);
        Assert.InRange(lazy.placed, 4, 7);
        // a tighter reach, asked for only when the first may touch, reports the same with fewer placings
        var tight = Run(onDemand: true, tighter: true);
        Assert.Equal(eager.ball, tight.ball);
        Assert.Equal(eager.volume, tight.volume);
        Assert.Equal(lazy.placed - 1, tight.placed); // not for the ball under the body
        Assert.Equal(3, tight.tighterAsked); // only when the first reach may touch: twice at the hand, once under the body
    }

    /// <summary>Moves a transform sideways after the volumes' fixed step (a later hook), on one step.</summary>
    sealed class Shifter : Component
    {
        public Transform target = null!;
        public int at, step;
        public override int executionOrder => 10;
        protected internal override void FixedUpdate()
        {
            if (++step == at) target.position += new Vector3(3, 0, 0);
        }
    }

    static List<string> RunShared(bool onDemand)
    {
        World.Reset();
        var team = new SceneObject("team");
        var hands = new List<Transform>();
        var seen = new List<string>();
        for (int v = 0; v < 2; v++)
        {
            var body = new SceneObject("body" + v, team.transform);
            body.transform.localPosition = new Vector3(v * 6, 0, 0);
            var arm = new SceneObject("arm", body.transform);
            arm.transform.localPosition = new Vector3(0, 1, 0);
            var hand = new SceneObject("hand", arm.transform);
            hand.transform.localPosition = new Vector3(0, 0, 0.8f);
            hands.Add(hand.transform);
            var volume = SceneObject.Build("volume" + v, o =>
            {
                var s = o.AddComponent<SphereCollider>();
                s.isTrigger = true;
                s.radius = 0.3f;
                var p = o.AddComponent<Placer>();
                (p.onDemand, p.body, p.arm, p.hand) = (onDemand, body.transform, arm.transform, hand.transform);
                p.placedFrom = new[] { team.transform, body.transform, arm.transform, hand.transform, o.transform };
                o.AddComponent<Watcher>();
            });
        }
        var shifter = team.AddComponent<Shifter>();
        (shifter.target, shifter.at) = (team.transform, 2);
        var balls = hands.Select((h, i) => SceneObject.Build("ball" + i, o => o.AddComponent<SphereCollider>().radius = 0.1f)).ToList();
        for (int i = 0; i < 3; i++)
        {
            for (int b = 0; b < 2; b++) balls[b].transform.position = hands[b].position;
            World.Step(Time.FIXED_STEP);
        }
        foreach (var v in new[] { "volume0", "volume1" }) seen.AddRange(World.Find(v)!.GetComponent<Watcher>()!.seen.Select(e => v + " " + e));
        return seen;
    }

    [Fact]
    public void VolumesPlacedFromOneSharedTransformAreAllPlacedBeforeItMoves()
    {
        // the second volume's step takes the shared transform's watch from the first, which is then placed at once
        var eager = RunShared(onDemand: false);
        Assert.Contains(eager, e => e.StartsWith("volume0 0.04 stay ball0"));
        Assert.Contains(eager, e => e.StartsWith("volume1 0.04 stay ball1"));
        Assert.Equal(eager, RunShared(onDemand: true));
    }

    /// <summary>Evaluates an animator by hand in a fixed step, after the volume's (its bones' pose changes then).</summary>
    sealed class Stepper : Component
    {
        public Animator anim = null!;
        public override int executionOrder => 10;
        protected internal override void FixedUpdate() => anim.Evaluate(0.05f);
    }

    static List<string> RunPosed(bool onDemand, List<Vector3> ballAt)
    {
        World.Reset();
        var anim = Animation.AnimFixture.Make(Animation.AnimFixture.Controller(
            new[] { Animation.AnimFixture.Yaw("swing", "chest", 0, 120, 10, loop: true) },
            Animation.AnimFixture.Layer("base", "swing", Animation.AnimFixture.State("swing", "swing"))));
        anim.autoUpdate = false;
        anim.sceneObject.AddComponent<Stepper>().anim = anim;
        var hand = anim.GetBoneTransform(HumanBodyBones.RightHand)!;
        var chain = new List<Transform>();
        for (var t = hand; t != null; t = t.parent) chain.Add(t);
        var volume = SceneObject.Build("volume", o =>
        {
            var s = o.AddComponent<SphereCollider>();
            s.isTrigger = true;
            s.radius = 0.2f;
            var p = o.AddComponent<Placer>();
            (p.onDemand, p.body, p.arm, p.hand) = (onDemand, anim.transform, hand.parent!, hand);
            o.AddComponent<Watcher>();
        });
        chain.Add(volume.transform);
        volume.GetComponent<Placer>()!.placedFrom = chain.ToArray();
        volume.GetComponent<Placer>()!.reach = 2.2f + 0.2f + 0.01f; // the fixture's bones from the root to the hand
        var ball = SceneObject.Build("ball", o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.05f;
            o.AddComponent<Watcher>();
        });
        anim.Evaluate(0f);
        for (int i = 0; i < 12; i++)
        {
            // where the hand is before the step, read on the first run only: on the second the bones are still
            // waiting for their pose when the step's evaluation changes it
            if (ballAt.Count == i) ballAt.Add(i % 3 == 2 ? new Vector3(6, 0, 0) : hand.position);
            ball.transform.position = ballAt[i];
            World.Step(Time.FIXED_STEP);
        }
        return volume.GetComponent<Watcher>()!.seen;
    }

    [Fact]
    public void ABonePoseChangedAfterTheVolumesStepDoesNotMoveIt()
    {
        var ballAt = new List<Vector3>();
        var eager = RunPosed(onDemand: false, ballAt);
        Assert.Contains(eager, e => e.Contains("enter ball"));
        Assert.Equal(eager, RunPosed(onDemand: true, ballAt));
    }
}
