using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>The floor that receives a frame's shadows: the cells the casters mark, laid out as rectangles that never overlap.</summary>
public class ShadowCellsTests
{
    static Vector4[] Layout(ShadowCells cells, int room = 4096)
    {
        var into = new Vector4[room];
        int n = cells.Rectangles(into);
        return into[..n];
    }

    static float Area(Vector4 r) => (r.Z - r.X) * (r.W - r.Y);

    static bool Covers(Vector4[] rects, Vector2 p)
    {
        foreach (var r in rects) if (p.X >= r.X && p.X <= r.Z && p.Y >= r.Y && p.Y <= r.W) return true;
        return false;
    }

    static void AssertDisjoint(Vector4[] rects)
    {
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                float w = MathF.Min(rects[i].Z, rects[j].Z) - MathF.Max(rects[i].X, rects[j].X);
                float h = MathF.Min(rects[i].W, rects[j].W) - MathF.Max(rects[i].Y, rects[j].Y);
                Assert.False(w > 1e-4f && h > 1e-4f, $"{rects[i]} overlaps {rects[j]}: a floor point would be darkened twice");
            }
    }

    [Fact]
    public void OverlappingShadowsAreCoveredOnceAndTheFloorBetweenThemNotAtAll()
    {
        var cells = new ShadowCells();
        cells.Begin(new Vector2(-10f, -15f), new Vector2(10f, 15f));
        // Two players side by side (their areas overlap) and one far away.
        cells.Mark(new Vector2(-2.3f, 0.2f), new Vector2(-0.4f, 2.6f));
        cells.Mark(new Vector2(-1.1f, 1.5f), new Vector2(0.7f, 3.2f));
        cells.Mark(new Vector2(6.2f, -12.8f), new Vector2(7.1f, -11.9f));
        var rects = Layout(cells);

        AssertDisjoint(rects);
        Assert.Equal(cells.MarkedCount, rects.Sum(Area) / (cells.CellSize * cells.CellSize), 3);
        foreach (var p in new[] { new Vector2(-2.3f, 0.2f), new Vector2(-0.4f, 2.6f), new Vector2(0.7f, 3.2f), new Vector2(-1f, 2f), new Vector2(6.5f, -12.5f) })
            Assert.True(Covers(rects, p), $"{p} lies in a shadow's area but is not drawn");
        // The floor between the two groups, and the rest of the court, stay out.
        Assert.False(Covers(rects, new Vector2(3.5f, -5f)));
        Assert.False(Covers(rects, new Vector2(-8f, 12f)));
        Assert.True(rects.Sum(Area) < 30f, "only the cells the shadows touch are drawn");
    }

    [Fact]
    public void MarksAreCutToTheReceivingAreaEvenWhereItIsNoWholeNumberOfCells()
    {
        var cells = new ShadowCells();
        var lo = new Vector2(-9.02f, -17.53f);
        var hi = new Vector2(9.02f, 17.53f);
        cells.Begin(lo, hi);
        cells.Mark(new Vector2(8.1f, 16.9f), new Vector2(12f, 20f));      // over the corner
        cells.Mark(new Vector2(-40f, -1f), new Vector2(-30f, 1f));        // wholly outside: nothing
        cells.Mark(new Vector2(1f, 1f), new Vector2(0f, 2f));             // turned round: nothing
        cells.Mark(new Vector2(float.NaN, 0f), new Vector2(1f, 1f));      // broken: nothing
        var rects = Layout(cells);
        Assert.NotEmpty(rects);
        foreach (var r in rects)
        {
            Assert.True(r.X >= lo.X - 1e-4f && r.Y >= lo.Y - 1e-4f && r.Z <= hi.X + 1e-4f && r.W <= hi.Y + 1e-4f, $"{r} leaves the receiving area");
            Assert.True(r.X > 7f && r.Y > 15f, $"{r} is not the corner that was marked");
        }
        Assert.True(Covers(rects, new Vector2(9.0f, 17.5f)));
    }

    [Fact]
    public void ANewFrameForgetsTheLastOneAndAHugeAreaGetsBiggerCells()
    {
        var cells = new ShadowCells();
        cells.Begin(new Vector2(-5f), new Vector2(5f));
        cells.Mark(new Vector2(-1f), new Vector2(1f));
        Assert.True(cells.MarkedCount > 0);
        cells.Begin(new Vector2(-5f), new Vector2(5f));
        Assert.Equal(0, cells.MarkedCount);
        Assert.Empty(Layout(cells));

        // 1000 m across: the grid stays within its size, and a mark anywhere is still covered.
        cells.Begin(new Vector2(-500f), new Vector2(500f));
        Assert.True(cells.CellSize * ShadowCells.MAX_SIDE >= 1000f - 1e-3f);
        cells.Mark(new Vector2(499f), new Vector2(499.5f));
        var rects = Layout(cells);
        Assert.Single(rects);
        Assert.True(Covers(rects, new Vector2(499.2f)));

        // An empty or broken area receives nothing.
        cells.Begin(new Vector2(3f), new Vector2(3f));
        cells.Mark(new Vector2(0f), new Vector2(10f));
        Assert.Empty(Layout(cells));
    }

    [Fact]
    public void ASpanTooShortForEveryRunTakesWhatFits()
    {
        var cells = new ShadowCells();
        float c = ShadowCells.CELL;
        cells.Begin(new Vector2(0f), new Vector2(10f * c));
        // A chequer: every marked cell is a run of its own.
        for (int x = 0; x < 10; x += 2)
            for (int z = 0; z < 10; z += 2)
                cells.Mark(new Vector2((x + 0.4f) * c, (z + 0.4f) * c), new Vector2((x + 0.6f) * c, (z + 0.6f) * c));
        Assert.Equal(25, Layout(cells).Length);
        var few = new Vector4[7];
        Assert.Equal(7, cells.Rectangles(few));
    }
}

/// <summary>Which floor receives shadows: the active receiver's area inside the square of the settings' extent.</summary>
public class ShadowReceiverTests : IDisposable
{
    public ShadowReceiverTests() => World.Reset(1);
    public void Dispose() => World.Reset();

    [Fact]
    public void TheActiveReceiverBoundsTheFloorInsideTheExtentAndWithoutOneTheWholeSquareReceives()
    {
        ShadowSettings.extent = 60f;
        Assert.Equal((new Vector2(-60f), new Vector2(60f)), ShadowSettings.ReceivingArea());

        var court = new SceneObject("Stands").AddComponent<ShadowReceiver>();
        court.min = new Vector2(-11f, -17.5f);
        court.max = new Vector2(11f, 17.5f);
        Assert.Equal((court.min, court.max), ShadowSettings.ReceivingArea());

        // Given the other way round, or reaching past the extent: put in order and cut.
        court.min = new Vector2(80f, 17.5f);
        court.max = new Vector2(-11f, -17.5f);
        Assert.Equal((new Vector2(-11f, -17.5f), new Vector2(60f, 17.5f)), ShadowSettings.ReceivingArea());

        // Wholly outside the square: nothing receives.
        court.min = new Vector2(70f);
        court.max = new Vector2(90f);
        var (lo, hi) = ShadowSettings.ReceivingArea();
        Assert.True(lo.X >= hi.X && lo.Y >= hi.Y);

        court.sceneObject.SetActive(false);
        Assert.Equal((new Vector2(-60f), new Vector2(60f)), ShadowSettings.ReceivingArea());
    }
}
