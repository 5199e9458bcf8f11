using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// The floor that receives this frame's shadows, as cells of a grid over the receiving area: every caster marks the
/// cells its shadow (with its soft edge) can reach, and the marked cells are laid out as rectangles, one per run of
/// neighbouring cells in a row. The rectangles never overlap, so a darkening drawn over them darkens each floor point
/// once, and the floor between far-apart shadows is not drawn at all. Allocates nothing after construction.
/// </summary>
public sealed class ShadowCells
{
    /// <summary>Side of a cell, metres.</summary>
    public const float CELL = 0.5f;
    /// <summary>Cells along either side at most: a bigger area gets bigger cells.</summary>
    public const int MAX_SIDE = 128;

    readonly bool[] marked = new bool[MAX_SIDE * MAX_SIDE];
    Vector2 min, max;
    float cell = CELL;
    int columns, rows;

    /// <summary>Cells marked since <see cref="Begin"/>.</summary>
    public int MarkedCount { get; private set; }
    /// <summary>The side of a cell in the current grid (metres).</summary>
    public float CellSize => cell;

    /// <summary>Starts a frame over the receiving area <paramref name="areaMin"/>..<paramref name="areaMax"/> (x, z), nothing marked.</summary>
    public void Begin(Vector2 areaMin, Vector2 areaMax)
    {
        Array.Clear(marked, 0, columns * rows);
        MarkedCount = 0;
        min = areaMin;
        max = Vector2.Max(areaMin, areaMax);
        var size = max - min;
        cell = MathF.Max(CELL, MathF.Max(size.X, size.Y) / MAX_SIDE);
        columns = size.X > 0f ? Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, MAX_SIDE) : 0;
        rows = size.Y > 0f ? Math.Clamp((int)MathF.Ceiling(size.Y / cell), 1, MAX_SIDE) : 0;
        if (float.IsNaN(size.X + size.Y)) columns = rows = 0;
    }

    /// <summary>Marks the cells the rectangle <paramref name="lo"/>..<paramref name="hi"/> (x, z) touches inside the area.</summary>
    public void Mark(Vector2 lo, Vector2 hi)
    {
        if (columns == 0 || rows == 0 || !(lo.X <= hi.X) || !(lo.Y <= hi.Y)) return;
        if (hi.X < min.X || hi.Y < min.Y || lo.X > max.X || lo.Y > max.Y) return;
        int c0 = Math.Clamp((int)MathF.Floor((lo.X - min.X) / cell), 0, columns - 1);
        int c1 = Math.Clamp((int)MathF.Floor((hi.X - min.X) / cell), 0, columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor((lo.Y - min.Y) / cell), 0, rows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((hi.Y - min.Y) / cell), 0, rows - 1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                ref bool m = ref marked[r * columns + c];
                if (!m) { m = true; MarkedCount++; }
            }
    }

    /// <summary>
    /// Writes the marked floor as rectangles (min x, min z, max x, max z), one per run of marked cells in a row, cut to
    /// the receiving area, and returns how many were written. Runs past the end of <paramref name="into"/> are dropped
    /// (none when it has room for every cell).
    /// </summary>
    public int Rectangles(Span<Vector4> into)
    {
        int n = 0;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < columns)
            {
                if (!marked[r * columns + c]) { c++; continue; }
                int start = c;
                while (c < columns && marked[r * columns + c]) c++;
                if (n == into.Length) return n;
                into[n++] = new Vector4(
                    min.X + start * cell, min.Y + r * cell,
                    MathF.Min(max.X, min.X + c * cell), MathF.Min(max.Y, min.Y + (r + 1) * cell));
            }
        }
        return n;
    }
}
