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
}
