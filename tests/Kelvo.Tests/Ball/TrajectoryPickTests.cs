/*
 * Checks how a trajectory is chosen for a shot and how it is stored. FindShootBallAnim goes by
 * type, outcome and shooting area and then draws by weight, PointInShootArea is the area test by
 * itself, and ShotFile turns a trajectory into a record or text and back, with a reason when it
 * refuses. Anim builds the small trajectories for the choice and the round trip; no ball is flown.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class TrajectoryPickTests
{
    static readonly Vector3 rim = new(0f, 0f, CourtGeometry.NOMINAL_RIM_Z);

    /// <summary>
    /// The defaults take shots from 2 to 8 m, up to 30 degrees to either side of yaw 180. The floor
    /// event is needed for the round trip, since a record without one is refused.
    /// </summary>
    static ShootBallAnimation Anim(string name, int weight, bool goal = true, float angle = 180f, float range = 60f)
    {
        var a = new ShootBallAnimation { name = name, weight = weight, goalIn = goal, angle = angle, angleRange = range, minDistance = 2f, maxDistance = 8f };
        a.AddKey(0f, Vector3.Zero, Quaternion.Identity);
        a.AddEvent(0f, BallAnimation.GOALIN);
        a.AddEvent(0.5f, BallAnimation.GROUND_COLLISION);
        return a;
    }

    [Fact]
    public void Heavier_trajectories_are_picked_in_proportion_to_their_weight()
    {
        World.Reset(7);
        var store = new AnimationManager();
        store.Add(Anim("a", 1));
        store.Add(Anim("b", 1));
        store.Add(Anim("c", 2));
        // The next three are each barred by one thing: a sector of yaw 80 to 100, the wrong
        // outcome, and a weight of 0. The two weights of 5 would swamp the counts if they were let
        // in.
        store.Add(Anim("out of sector", 5, angle: 90f, range: 20f));
        store.Add(Anim("a miss", 5, goal: false));
        store.Add(Anim("left out", 0));
        // About 5.02 m from the ring at yaw 174, inside the default sector.
        var spot = rim + new Vector3(0.5f, 2.2f, -5f);
        var counts = new Dictionary<string, int>();
        const int N = 4000;
        for (int i = 0; i < N; i++)
        {
            var a = store.FindShootBallAnim(ShootBallAnimation.Type.JUMPSHOT, spot, true)!;
            counts[a.name] = counts.GetValueOrDefault(a.name) + 1;
        }
        Assert.Equal(new[] { "a", "b", "c" }, counts.Keys.OrderBy(k => k));
        // Weights 1, 1 and 2 give shares of 1/4, 1/4 and 1/2. Over 4000 draws the standard
        // deviation is about 0.008, so the margin of 0.04 is some five of them.
        Assert.InRange(counts["c"] / (float)N, 0.46f, 0.54f);
        Assert.InRange(counts["a"] / (float)N, 0.21f, 0.29f);
        Assert.Null(store.FindShootBallAnim(ShootBallAnimation.Type.DUNK, spot, true));
        Assert.Null(store.FindShootBallAnim(ShootBallAnimation.Type.JUMPSHOT, rim + new Vector3(0f, 0f, -9f), true));
    }

    [Theory]
    [InlineData(0f, -2f, true)]      // on the inner band limit
    [InlineData(0f, -8f, true)]      // on the outer one
    [InlineData(0f, -1.99f, false)]
    [InlineData(0f, -8.01f, false)]
    [InlineData(-3f, -3f, true)]     // 45° off the sector's middle, on its edge
    [InlineData(-3.2f, -3f, false)]
    [InlineData(3f, -3f, true)]
    public void The_shooting_area_is_a_sector_between_two_distances_inclusive(float x, float z, bool inside)
    {
        // The point is 1.7 m above the rim vector's height of 0, which shows that height does not
        // count: measured on the slant, z = -8 would be 8.18 m away and outside the limit.
        var p = rim + new Vector3(x, 1.7f, z);
        Assert.Equal(inside, AnimationManager.PointInShootArea(p, rim, 180f, 90f, 2f, 8f));
    }

    [Fact]
    public void A_stored_trajectory_reads_back_as_written_and_bad_entries_are_refused_with_a_reason()
    {
        var a = Anim("round trip", 3);
        a.AddKey(0.5f, new Vector3(1.2345f, 2.5f, 12.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        a.SmoothTangents();
        var r = ShotFile.FromAnimation(a);
        var back = ShotFile.ToAnimation(r, out var problem);
        Assert.Null(problem);
        Assert.Equal(a.name, back!.name);
        Assert.Equal(3, back.weight);
        Near(new Vector3(1.235f, 2.5f, 12.1f), back.GetPosition(0.5f));
        Assert.Equal(a.events.Select(e => e.name), back.events.Select(e => e.name));

        // A fresh record for each case, so that a refusal comes from the one thing spoilt in it.
        var noGround = ShotFile.FromAnimation(a);
        noGround.events.RemoveAll(e => e.name == BallAnimation.GROUND_COLLISION);
        Assert.Null(ShotFile.ToAnimation(noGround, out problem));
        Assert.Contains("ground_collision", problem);
        var badType = ShotFile.FromAnimation(a);
        badType.type = "HOOK";
        Assert.Null(ShotFile.ToAnimation(badType, out problem));
        var shortArrays = ShotFile.FromAnimation(a);
        shortArrays.p = new float[2];
        Assert.Null(ShotFile.ToAnimation(shortArrays, out problem));
        Assert.Null(ShotFile.Parse("{ not json", out problem));
        Assert.NotNull(problem);

        // a file as loading reads it, its UTF-8 bytes (with or without a byte-order mark), gives the same trajectory
        var text = ShotFile.Write(new[] { a });
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        foreach (var bytes in new[] { utf8, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(utf8).ToArray() })
        {
            var file = ShotFile.Parse(bytes, out problem);
            Assert.Null(problem);
            var read = ShotFile.ToAnimation(file!.animations.Single(), out problem);
            Near(new Vector3(1.235f, 2.5f, 12.1f), read!.GetPosition(0.5f));
            // Compared exactly, without the millimetre allowed above: the text must lose nothing
            // that the record still had. The time lies between the two keys, so the interpolation
            // is compared too.
            Assert.Equal(back.GetPosition(0.3f), read.GetPosition(0.3f));
        }
        // The u8 literal is a span of bytes, so this goes through the byte reader and not the
        // string one tried above.
        Assert.Null(ShotFile.Parse("{ not json"u8, out problem));
        Assert.NotNull(problem);
    }

    static void Near(Vector3 e, Vector3 a) => Sim.Near(e, a, 1e-3f);
}
