/*
 * Checks the mesh that CourtBuilder.FloorRing returns by walking its index list three entries at a
 * time. Each triangle is tested for facing and position, and the summed area then shows whether
 * the sheet is fully covered without overlap.
 */
using System.Numerics;

namespace Kelvo.Tests.Scene;

/// <summary>The arena floor around the court: it must cover the whole sheet except the hole, face up, and leave the hole open.</summary>
public class FloorRingTests
{
    [Theory]
    [InlineData(80f, 90f, 17.5f, 30.5f)]
    [InlineData(10f, 10f, 2f, 8f)]
    public void The_ring_covers_the_sheet_outside_the_hole_facing_up(float sx, float sz, float hx, float hz)
    {
        var m = CourtBuilder.FloorRing(sx, sz, hx, hz);
        float area = 0f;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var a = m.vertices[m.triangles[t]];
            var b = m.vertices[m.triangles[t + 1]];
            var c = m.vertices[m.triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, "a triangle faces down");
            // The cross product is twice the triangle's area, and on a flat floor all of it lies
            // in Y.
            area += n.Y / 2f;
            var centre = (a + b + c) / 3f;
            Assert.False(MathF.Abs(centre.X) < hx / 2f && MathF.Abs(centre.Z) < hz / 2f, "a triangle lies in the hole");
            Assert.InRange(MathF.Max(MathF.Abs(centre.X) - sx / 2f, MathF.Abs(centre.Z) - sz / 2f), float.NegativeInfinity, 0f);
        }
        // For the 10 by 10 sheet with a 2 by 8 hole this expects 84.
        Assert.Equal(sx * sz - hx * hz, area, 2);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
