using System.Numerics;
using Kelvo.Desktop.Rendering;
using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

/// <summary>Floors go last among the opaque surfaces, so what stands on them hides them before they are shaded.</summary>
public class DrawOrderTests
{
    public static TheoryData<Vector3, Vector3, bool> Sheets => new()
    {
        { new Vector3(19f, 0f, 32f), Vector3.Zero, true },                       // the court: a level sheet
        { new Vector3(1f, 0.01f, 1f), new Vector3(0f, 0f, 0f), true },           // a patch a centimetre thick
        { new Vector3(32f, 2.75f, 45f), Vector3.Zero, false },                   // the stands
        { new Vector3(1f, 0f, 1f), new Vector3(90f, 0f, 0f), false },            // a sheet stood on its edge (a backboard)
        { new Vector3(10f, 0f, 10f), new Vector3(3f, 0f, 0f), false },           // a tilted ramp: 10 m wide rises half a metre
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void OnlyALevelSheetCountsAsAFloor(Vector3 size, Vector3 tiltDegrees, bool flat)
    {
        var bounds = new Bounds(Vector3.Zero, size);
        var model = Matrix4x4.CreateRotationX(tiltDegrees.X * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, 3f, 0f);
        Assert.Equal(flat, SceneRenderer.IsFlatFloor(bounds, model));
    }

    [Fact]
    public void FloorsMoveBehindTheRestAndBothKeepTheirOrder()
    {
        string[] items = { "court", "ball", "arena floor", "stands", "rim", "patch" };
        var scratch = new string[items.Length];
        SceneRenderer.FloorsLast(items, items.Length, scratch, static x => x is "court" or "arena floor" or "patch");
        Assert.Equal(new[] { "ball", "stands", "rim", "court", "arena floor", "patch" }, items);

        // Only the first `count` take part; nothing flat, or everything flat, leaves the order alone.
        string[] some = { "court", "ball", "stands" };
        SceneRenderer.FloorsLast(some, 2, new string[3], static x => x == "court");
        Assert.Equal(new[] { "ball", "court", "stands" }, some);
        string[] none = { "ball", "rim" };
        SceneRenderer.FloorsLast(none, 2, new string[2], static _ => false);
        Assert.Equal(new[] { "ball", "rim" }, none);
        string[] all = { "court", "patch" };
        SceneRenderer.FloorsLast(all, 2, new string[2], static _ => true);
        Assert.Equal(new[] { "court", "patch" }, all);
    }

    // The arena seen from above the near baseline: the eye, the bodies and the shadowed floor make up the box of what
    // is drawn after the backdrop.
    static readonly Vector3 Eye = new(0f, 9f, -19f);
    static readonly (Vector3 lo, Vector3 hi) Later = (new Vector3(-11f, 0f, -19f), new Vector3(11f, 9f, 17f));

    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(-16f, 0.5f, -17f), new Vector3(-11.3f, 5f, 17f), true },   // the left crowd: past the court's side
        { new Vector3(-8f, 0.5f, 17.4f), new Vector3(8f, 5f, 22f), true },       // the far crowd: past the far end
        { new Vector3(-8f, 0.5f, -24f), new Vector3(8f, 5f, -17.4f), false },    // the near crowd: the eye is above it
        { new Vector3(-0.3f, 2.6f, 13.5f), new Vector3(0.3f, 3.05f, 14.1f), false }, // the far net, over players' heads
        { new Vector3(-12f, 0.5f, -17f), new Vector3(-11f, 5f, 17f), false },    // touching the box counts as inside
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void OnlyWhatLiesBeyondEverythingDrawnLaterIsApartFromIt(Vector3 min, Vector3 max, bool apart)
    {
        var (lo, hi) = Later;
        Assert.True(Vector3.Min(lo, Eye) == lo && Vector3.Max(hi, Eye) == hi);
        Assert.Equal(apart, SceneRenderer.Apart(min, max, lo, hi));
    }

    [Fact]
    public void TheBackdropGoesFirstAndWhatStaysForLaterKeepsItsOrderAndGrowsTheBox()
    {
        // Back to front. The scoreboard hangs over the court up past the eye's height, so it stays for later; the roof
        // banner in front of it is above everything else drawn later, but not above the scoreboard.
        (string name, Vector3 min, Vector3 max)[] items =
        {
            ("far crowd", new Vector3(-8f, 0.5f, 17.4f), new Vector3(8f, 5f, 22f)),
            ("scoreboard", new Vector3(-2f, 8f, -1f), new Vector3(2f, 10f, 1f)),
            ("roof banner", new Vector3(-3f, 9.5f, -6f), new Vector3(3f, 11f, -5f)),
            ("left crowd", new Vector3(-16f, 0.5f, -17f), new Vector3(-11.3f, 5f, 17f)),
        };
        var banner = items[2];
        var early = new (string name, Vector3 min, Vector3 max)[items.Length];
        var (lo, hi) = Later;
        int late = SceneRenderer.SplitBackdrop(items, items.Length, early, out int earlyCount, lo, hi, static x => (x.min, x.max));

        Assert.Equal(new[] { "far crowd", "left crowd" }, early.Take(earlyCount).Select(x => x.name));
        Assert.Equal(new[] { "scoreboard", "roof banner" }, items.Take(late).Select(x => x.name));

        // Without the scoreboard the banner would go first.
        var alone = new[] { banner };
        Assert.Equal(0, SceneRenderer.SplitBackdrop(alone, 1, early, out earlyCount, lo, hi, static x => (x.min, x.max)));
        Assert.Equal(1, earlyCount);
    }
}
