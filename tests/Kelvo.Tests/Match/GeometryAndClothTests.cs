/*
 * Checks the court's geometry file, the cloth used for the nets, and the memory use of a running
 * court. The geometry tests compare what is parsed or loaded with CourtGeometry.Nominal through
 * their JSON text, so a difference in any written value fails them. The cloth tests hang a tube
 * from a pinned ring, run it for a while and read back particles, cord lengths and mesh vertices.
 * The allocation tests warm the code up first and then require that further steps allocate no
 * managed memory.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.CourtAndBaskets;

public class CourtGeometryTests : CourtFixture
{
    [Fact]
    public void The_shipped_court_file_is_the_nominal_court()
    {
        var text = Assets.LoadText(CourtGeometry.PATH);
        Assert.NotNull(text);
        var g = CourtGeometry.Parse(text!, out var problem);
        Assert.Null(problem);
        Assert.Equal(CourtGeometry.Nominal().ToJson(), g!.ToJson());
        Assert.Equal(12.7506f, g.rimFarZ, 4);
        Assert.Equal(Stage.THREE_POINT_RADIUS, g.threePointSphere.radius);
        Assert.Equal(Stage.ENDLINE_TO_HALFLINE, g.halfLength);
    }

    /// <summary>
    /// Each row gives a file's text and a fragment that the warning must contain, so the loader has
    /// to say what is wrong as well as fall back. Values are checked as well as syntax: a size of
    /// -3, two numbers where three are due, or a near rim at positive z all reject the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"rimFar\": [0, 3.05, 12.75", "")]                                   // truncated
    [InlineData("\u0001\u0002garbage", "")]
    [InlineData("{ \"version\": 2 }", "version 2")]
    [InlineData("{ \"courtAll\": { \"center\": [0, 0, 0], \"size\": [15.24, 1, -3] } }", "positive size")]
    [InlineData("{ \"rimFar\": [0, 3.05] }", "three finite numbers")]
    [InlineData("{ \"rimNear\": [0, 3.05, 12] }", "negative z")]
    [InlineData("{ \"crowdAnimations\": [ { \"name\": \"Idle\", \"start\": 2, \"end\": 9 } ] }", "frames outside")]
    [InlineData("null", "empty")]
    public void A_broken_court_file_falls_back_to_the_nominal_court_with_a_warning(string json, string reason)
    {
        var root = Directory.CreateTempSubdirectory("kelvo-assets-").FullName;
        // Assets.Root is static, so it is put back in the finally block; otherwise later tests
        // would look for assets in a deleted folder.
        var saved = Assets.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Court"));
            File.WriteAllText(Path.Combine(root, CourtGeometry.PATH), json);
            Assets.Root = root;
            using var cap = Log.Capture();
            var g = CourtGeometry.Load();
            Assert.Equal(CourtGeometry.Nominal().ToJson(), g.ToJson());
            var warning = Assert.Single(cap.Warnings);
            Assert.Contains("is broken", warning);
            Assert.Contains(reason, warning);
        }
        finally
        {
            Assets.Root = saved;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_missing_file_is_the_nominal_court_and_a_partial_one_keeps_the_rest_nominal()
    {
        using (var cap = Log.Capture())
        {
            var g = CourtGeometry.Load("Court/no-such-court.json");
            Assert.Equal(CourtGeometry.Nominal().ToJson(), g.ToJson());
            Assert.Contains(cap.Warnings, w => w.Contains("missing; using the nominal court"));
        }
        // The text holds a comment and a trailing comma, which the parser must accept. Only the
        // far rim is given, and the near rim keeps its nominal z instead of mirroring the new
        // 12.7.
        var partial = CourtGeometry.Parse("{ \"rimFar\": [0, 3.05, 12.7], // moved in\n }", out var problem);
        Assert.Null(problem);
        Assert.Equal(12.7f, partial!.rimFarZ);
        Assert.Equal(-CourtGeometry.NOMINAL_RIM_Z, partial.rimNear[2]);
        Assert.Equal(10, partial.offensePositions.Count);
    }

    [Fact]
    public void The_court_builds_from_the_nominal_numbers_alone()
    {
        // No textures: the floor, net and crowd fall back to plain colours and still build.
        var g = CourtGeometry.Nominal();
        g.floorTexture = "Court/none-floor.png";
        g.crowdTexture = "Court/none-crowd.png";
        g.netTexture = "Court/none-net.png";
        using var cap = Log.Capture();
        var stage = BuildStage(g);
        Assert.Null(stage.floor!.GetComponent<MeshRenderer>()!.material.mainTexture);
        // The three made-up texture names share "none-", so this counts one warning for each
        // missing texture.
        Assert.Equal(3, cap.Warnings.Count(w => w.Contains("none-")));
        Assert.Equal(CourtGeometry.NOMINAL_RIM_Z, stage.rimFar.pos.Z);
        // The far rim is at z of about 12.75, so the centre of the court lies well beyond the arc,
        // while z = 10 is only about 2.75 m from the rim.
        Assert.True(stage.IsThreePoint(new Vector3(0f, 0f, 0f), true));
        Assert.False(stage.IsThreePoint(new Vector3(0f, 0f, 10f), true));
    }
}

public class ClothTests : CourtFixture
{
    static Cloth MakeNet()
    {
        Cloth cloth = null!;
        SceneObject.Build("Net", o =>
        {
            o.transform.position = new Vector3(0f, 3f, 0f);
            cloth = o.AddComponent<Cloth>();
            // The ring's radius is 0.23 m at the top, and the tube is 0.42 m long, so from y = 3
            // the bottom hangs near 2.58.
            cloth.SetupTube(0.23f, 0.14f, 0.42f, 16, 8);
        });
        return cloth;
    }

    [Fact]
    public void A_net_hangs_from_its_pinned_ring_and_keeps_its_cords()
    {
        var cloth = MakeNet();
        Seconds(2f);
        // Particles are stored ring by ring from the top, so the first segmentCount of them are
        // the pinned ring.
        for (int i = 0; i < cloth.segmentCount; i++)
        {
            Assert.True(cloth.IsPinned(i));
            Assert.Equal(3f, cloth.GetParticle(i).Y, 5);
        }
        for (int c = 0; c < cloth.constraintCount; c++)
            Assert.InRange(cloth.CurrentLength(c), cloth.RestLength(c) * 0.9f, cloth.RestLength(c) * 1.1f);
        float bottom = cloth.GetParticle(cloth.particleCount - 1).Y;
        Assert.InRange(bottom, 3f - 0.5f, 3f - 0.38f);
        // The mesh follows, in the object's frame, with the seam closed.
        var v = cloth.mesh.vertices;
        // Each ring has one vertex more than it has particles, because the first is repeated to
        // close the seam. The last vertex therefore matches the first particle of the bottom ring,
        // not the last one, and 3 is taken off since vertices are relative to the object.
        Assert.Equal(cloth.ringCount * (cloth.segmentCount + 1), v.Length);
        float bottomFirst = cloth.GetParticle((cloth.ringCount - 1) * cloth.segmentCount).Y;
        Assert.Equal(bottomFirst - 3f, v[^1].Y, 5);
        Assert.Equal(v[0], v[cloth.segmentCount]);
    }

    [Fact]
    public void External_acceleration_lifts_the_net_and_the_pinned_ring_follows_the_transform()
    {
        var cloth = MakeNet();
        Seconds(1f);
        float rest = cloth.GetParticle(cloth.particleCount - 1).Y;
        // An upward 40 outweighs gravity, so the free bottom ring must rise by more than 0.2 m
        // within 0.3 s.
        cloth.externalAcceleration = new Vector3(0f, 40f, 0f);
        Seconds(0.3f);
        Assert.True(cloth.GetParticle(cloth.particleCount - 1).Y > rest + 0.2f);

        cloth.transform.position = new Vector3(1f, 3f, 0f);
        // One step is needed before the pinned ring takes up the transform's new position.
        Steps(1);
        var first = cloth.GetParticle(0); // at angle 0 of the ring: local (0, 0, r)
        Assert.Equal(1f, first.X, 5);
        Assert.Equal(0.23f, first.Z, 5);
    }

    [Fact]
    public void A_step_allocates_nothing()
    {
        var cloth = MakeNet();
        // These first steps keep one-off allocations out of the count. The counter covers only the
        // current thread.
        for (int i = 0; i < 10; i++) cloth.Step(DT);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) cloth.Step(DT);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class CourtFrameTests : CourtFixture
{
    [Fact]
    public void A_court_frame_allocates_nothing_once_running()
    {
        var stage = BuildStage();
        var ball = MakeBall(stage.rimNear.pos + new Vector3(0f, -1f, 4f));
        // The goal sets the far net and the crowd moving, so the measured frames include their
        // work and not just an idle court.
        stage.rimFar.OnGoalIn(false, new Vector3(0f, -5f, 0f));
        Crowd.Instance!.OnGoalIn();
        Steps(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(stage.rimNear.fadeAlpha < 1f);
    }
}
