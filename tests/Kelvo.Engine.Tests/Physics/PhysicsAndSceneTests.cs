/*
 * Checks trigger callbacks, layer filtering, collider geometry and scene loading in small worlds
 * that are stepped by hand. In the trigger tests a Watcher turns each callback into a string
 * stamped with the fixed time, and comparing the whole list checks order, count and moment
 * together. The geometry tests take no step: they change a collider or one of its ancestors and
 * ask it directly. The world is shared static state, so the constructor resets it before each
 * case, and the expected times count from that reset.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class PhysicsAndSceneTests
{
    sealed class Watcher : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter(Collider other) => seen.Add($"{Time.fixedTime:0.00} enter {other.name}");
        protected internal override void OnTriggerStay(Collider other) => seen.Add($"{Time.fixedTime:0.00} stay {other.name}");
        protected internal override void OnTriggerExit(Collider other) => seen.Add($"{Time.fixedTime:0.00} exit {other.name}");
    }

    public PhysicsAndSceneTests() => World.Reset();

    [Fact]
    public void TriggersReportEnterStayAndExitOncePerFixedStepToBothSides()
    {
        var zone = SceneObject.Build("zone", o =>
        {
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            o.AddComponent<Watcher>();
        });
        var ball = SceneObject.Build("ball", o =>
        {
            o.AddComponent<SphereCollider>().radius = 0.25f;
            o.AddComponent<Watcher>();
        });
        // The box reaches x = 1 and the ball's radius is 0.25: at 5 they are apart, at 1.2 the
        // ball's near side is at 0.95 and they overlap, at 3 they are apart again. Five steps thus
        // give enter on the second, stay on the third, exit on the fourth and nothing on the first
        // and last.
        ball.transform.position = new Vector3(5, 0, 0);
        World.Step(0.02f);
        ball.transform.position = new Vector3(1.2f, 0, 0); // touching the box's face
        World.Step(0.02f);
        World.Step(0.02f);
        ball.transform.position = new Vector3(3, 0, 0);
        World.Step(0.02f);
        World.Step(0.02f);
        Assert.Equal(new[] { "0.04 enter ball", "0.06 stay ball", "0.08 exit ball" }, zone.GetComponent<Watcher>()!.seen);
        // The ball is not a trigger itself, yet it must hear the same three reports, with the zone
        // as the other side.
        Assert.Equal(new[] { "0.04 enter zone", "0.06 stay zone", "0.08 exit zone" }, ball.GetComponent<Watcher>()!.seen);
    }

    [Fact]
    public void LayerMasksKeepTriggersToTheBodiesTheyWant()
    {
        var sensor = SceneObject.Build("sensor", o =>
        {
            var s = o.AddComponent<SphereCollider>();
            s.isTrigger = true; s.radius = 1f; s.layerMask = 1 << 8;
            o.AddComponent<Watcher>();
        });
        // The capsule overlaps the sensor too, but it stays on its default layer, which the mask 1
        // << 8 does not include, so the ball on layer 8 is the one body reported.
        var player = SceneObject.Build("player", o => o.AddComponent<CapsuleCollider>());
        player.transform.position = new Vector3(0.5f, 0, 0);
        var ball = SceneObject.Build("ball", o => o.AddComponent<SphereCollider>().radius = 0.1f);
        ball.layer = 8;
        ball.transform.position = new Vector3(0, 0.5f, 0);
        World.Step(0.02f);
        Assert.Equal(new[] { "0.02 enter ball" }, sensor.GetComponent<Watcher>()!.seen);
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // centre
    [InlineData(0f, 1.4f, true)]    // inside the top cap (segment end 0.5, radius 1 → reaches 1.5)
    [InlineData(0.99f, 0f, true)]
    [InlineData(1.01f, 0f, false)]
    [InlineData(0.8f, 1.3f, false)] // beside the cap: outside the rounded end
    public void CapsuleContainsByDistanceToItsSegment(float x, float y, bool inside)
    {
        // The segment reaches half the height less the radius each way: 1.5 - 1 = 0.5. For (0.8,
        // 1.3) the nearest segment point is (0, 0.5) and the distance sqrt(0.64 + 0.64), about
        // 1.13, so the point is outside although it lies within the bounds.
        var cap = new SceneObject("c").AddComponent<CapsuleCollider>();
        cap.radius = 1f; cap.height = 3f;
        Assert.Equal(inside, cap.Contains(new Vector3(x, y, 0)));
        Assert.Equal(new Vector3(-1, -1.5f, -1), cap.bounds.min);
    }

    [Theory]
    [InlineData(1.5f, 0f, true)]     // touching counts
    [InlineData(1.501f, 0f, false)]
    [InlineData(1f, 1f, true)]       // 1.41 apart
    [InlineData(1.2f, 1.2f, false)]  // 1.70 apart: the boxes overlap, the spheres do not
    public void SpheresOverlapByTheDistanceOfTheirCentres(float x, float y, bool overlap)
    {
        var a = new SceneObject("a").AddComponent<SphereCollider>();
        a.radius = 1f;
        var b = new SceneObject("b").AddComponent<SphereCollider>();
        b.radius = 0.5f;
        b.transform.position = new Vector3(x, y, 0);
        // The limit is 1 + 0.5 = 1.5, inclusive, and the answer must not depend on which sphere
        // comes first.
        Assert.Equal(overlap, Geometry.Overlap(a, b));
        Assert.Equal(overlap, Geometry.Overlap(b, a));
    }

    [Fact]
    public void BoxBoundsFollowEveryChangeOfTheBoxAndItsAncestors()
    {
        // the bounds are kept between reads: each kind of change must still reach them
        var court = new SceneObject("court");
        var holder = new SceneObject("holder", court.transform);
        var box = new SceneObject("box", holder.transform).AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 4);
        void Expect(Vector3 min, Vector3 max, string after)
        {
            var b = box.bounds;
            Assert.True(Vector3.Distance(min, b.min) < 1e-5f && Vector3.Distance(max, b.max) < 1e-5f, $"after {after}: {b.min} .. {b.max}");
        }
        Expect(new Vector3(-1, -1, -2), new Vector3(1, 1, 2), "building");
        court.transform.position = new Vector3(10, 0, 0);
        Expect(new Vector3(9, -1, -2), new Vector3(11, 1, 2), "a grandparent's move");
        // The quarter turn about Y swaps the half sizes 1 and 2 between X and Z, giving X = 10 ± 2
        // and Z = ± 1.
        holder.transform.localRotation = Quat.Euler(0, 90, 0);
        Expect(new Vector3(8, -1, -1), new Vector3(12, 1, 1), "a parent's turn");
        court.transform.localScale = new Vector3(2f);
        Expect(new Vector3(6, -2, -2), new Vector3(14, 2, 2), "a grandparent's scale");
        box.center = new Vector3(0, 1, 0);
        Expect(new Vector3(6, 0, -2), new Vector3(14, 4, 2), "a new centre");
        box.size = new Vector3(2, 2, 2);
        Expect(new Vector3(8, 0, -2), new Vector3(12, 4, 2), "a new size");
        // With false the holder keeps its local values, so the court's offset and scale drop out
        // while the quarter turn and the box's own centre stay.
        holder.transform.SetParent(null, false);
        Expect(new Vector3(-1, 0, -1), new Vector3(1, 2, 1), "leaving the parent");
    }

    [Fact]
    public void SphereCentreAndRadiusFollowEveryChangeOfTheSphereAndItsAncestors()
    {
        // kept between reads like a box's bounds; the parent moves while the sphere waits to be refreshed, then the
        // grandparent (which then marks nothing new below the parent)
        var court = new SceneObject("court");
        var holder = new SceneObject("holder", court.transform);
        var sphere = new SceneObject("sphere", holder.transform).AddComponent<SphereCollider>();
        sphere.radius = 1f;
        void Expect(Vector3 centre, float radius, string after)
        {
            var b = sphere.bounds;
            Assert.True(Vector3.Distance(centre, b.center) < 1e-5f && MathF.Abs(radius - b.extents.X) < 1e-5f, $"after {after}: {b}");
            // Contains is asked just inside and just outside the radius, so a stale centre or
            // radius fails here even when the bounds are right.
            Assert.True(sphere.Contains(centre + new Vector3(0, radius * 0.99f, 0)) && !sphere.Contains(centre + new Vector3(0, radius * 1.01f, 0)), after);
        }
        Expect(Vector3.Zero, 1f, "building");
        holder.transform.localPosition = new Vector3(0, 2, 0);
        court.transform.position = new Vector3(10, 0, 0);
        Expect(new Vector3(10, 2, 0), 1f, "a parent's and then a grandparent's move");
        court.transform.localScale = new Vector3(3f);
        Expect(new Vector3(10, 6, 0), 3f, "a grandparent's scale");
        holder.transform.localRotation = Quat.Euler(0, 0, 90);
        // The turn sends the local centre (1, 0, 0) to (0, 1, 0); scaled by 3 it adds 3 to the
        // height of 6, giving 9.
        sphere.center = new Vector3(1, 0, 0);
        Expect(new Vector3(10, 9, 0), 3f, "a parent's turn and a new centre");
        sphere.radius = 0.5f;
        Expect(new Vector3(10, 9, 0), 1.5f, "a new radius");
        holder.transform.SetParent(null, false);
        Expect(new Vector3(0, 3, 0), 0.5f, "leaving the parent");
    }

    /// <summary>Puts another object on the ball's layer the moment the ball enters its trigger.</summary>
    sealed class LayerSwitcher : Component
    {
        public SceneObject target = null!;
        protected internal override void OnTriggerEnter(Collider other) => target.layer = 8;
    }

    [Fact]
    public void ALayerChangedByAReportIsSeenByTheTriggersTestedAfterItAndOneChangedBetweenStepsByTheNext()
    {
        SceneObject Sensor(string name, float x) => SceneObject.Build(name, o =>
        {
            var s = o.AddComponent<SphereCollider>();
            s.isTrigger = true; s.radius = 1f; s.layerMask = 1 << 8;
            o.AddComponent<Watcher>();
            o.transform.position = new Vector3(x, 0, 0);
        });
        var first = Sensor("first", 0);
        var second = Sensor("second", 5);
        var ball = SceneObject.Build("ball", o => o.AddComponent<SphereCollider>().radius = 0.1f);
        ball.layer = 8;
        var stray = SceneObject.Build("stray", o => o.AddComponent<SphereCollider>().radius = 0.1f);
        stray.transform.position = new Vector3(5, 0, 0);
        // The expected lists need first to be tested before second within a step: its enter report
        // puts stray on layer 8, and second, whose mask takes just that layer, then finds it in
        // the same step.
        first.AddComponent<LayerSwitcher>().target = stray;
        World.Step(0.02f);
        stray.layer = 0; // and back between two steps
        World.Step(0.02f);
        Assert.Equal(new[] { "0.02 enter ball", "0.04 stay ball" }, first.GetComponent<Watcher>()!.seen);
        // Losing the layer ends the contact although stray has not moved, so second reports an
        // exit and not a stay.
        Assert.Equal(new[] { "0.02 enter stray", "0.04 exit stray" }, second.GetComponent<Watcher>()!.seen);
    }

    [Fact]
    public void SceneLoadsClearTheOldSceneReportProgressAndKeepPersistentObjects()
    {
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var old = new SceneObject("old");
        SceneManager.Register("Next", () => new SceneObject("built"));
        var op = SceneManager.LoadSceneAsync("Next")!;
        var progress = new List<float>();
        // The load advances with the world's steps, so the loop has to step it. Progress is read
        // after each step, which makes the last sample the one from the step that finished the
        // load.
        while (!op.isDone) { World.Step(0.016f); progress.Add(op.progress); }
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(World.Find("built"));
        using var log = Log.Capture();
        // An unregistered name gives null and a logged error, not an exception. The capture opens
        // just before this call, so it holds nothing from the earlier load.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains("scene not found: Nowhere", log.Errors);
    }
}
