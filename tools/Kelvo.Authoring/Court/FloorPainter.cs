using Kelvo.Engine;

namespace Kelvo.Authoring.CourtArt;

/// <summary>
/// Paints the court floor: maple boards along the court's length, a darker stained apron beyond the
/// boundary, painted keys and centre circle, and the white lines (boundaries, half line, centre circle,
/// keys, free-throw circles with their dashed inner halves, restricted areas, three-point lines with
/// straight corner segments). The texture covers the court plus the apron; pixel (0, 0) is the corner at
/// the lowest x and z. Lines are anti-aliased from their exact distance.
/// </summary>
public static class FloorPainter
{
    public const int WIDTH = 1024;   // along x
    public const int HEIGHT = 2048;  // along z

    const float BOARD_WIDTH = 0.125f;

    public static Texture2D Paint(CourtGeometry g)
    {
        float sizeX = g.courtWidth + 2f * g.apron, sizeZ = 2f * g.halfLength + 2f * g.apron;
        var tex = new Texture2D(WIDTH, HEIGHT) { name = "floor" };
        var wood = CourtGeometry.Paint(g.woodColor, new Color(0.78f, 0.58f, 0.36f));
        var apron = CourtGeometry.Paint(g.apronColor, new Color(0.35f, 0.23f, 0.15f));
        var paint = CourtGeometry.Paint(g.paintColor, new Color(0.12f, 0.31f, 0.56f));
        var line = CourtGeometry.Paint(g.lineColor, Color.white);
        float pixel = MathF.Max(sizeX / WIDTH, sizeZ / HEIGHT);
        var lines = new CourtLines(g);

        var px = tex.PixelSpan;
        for (int y = 0; y < HEIGHT; y++)
        {
            float z = -sizeZ * 0.5f + (y + 0.5f) * sizeZ / HEIGHT;
            for (int x = 0; x < WIDTH; x++)
            {
                float wx = -sizeX * 0.5f + (x + 0.5f) * sizeX / WIDTH;
                bool onCourt = MathF.Abs(wx) <= g.courtWidth * 0.5f && MathF.Abs(z) <= g.halfLength;
                var c = Board(wx, z, onCourt ? wood : apron);

                float fill = lines.PaintCoverage(wx, z, pixel);
                if (fill > 0f) c = Brush.Mix(c, Tint(paint, c), fill * 0.9f);
                float cover = lines.LineCoverage(wx, z, pixel);
                if (cover > 0f) c = Brush.Mix(c, line, cover);
                px[y * WIDTH + x] = c;
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Paint keeps a trace of the wood's grain under it.</summary>
    static Color Tint(Color paint, Color woodHere)
    {
        float lum = (woodHere.r + woodHere.g + woodHere.b) / 3f;
        return Brush.Scale(paint, 0.85f + 0.4f * (lum - 0.55f));
    }

    /// <summary>Boards along z, each column broken into boards of random length, each board its own shade with a soft grain.</summary>
    static Color Board(float x, float z, Color baseColor)
    {
        int column = (int)MathF.Floor(x / BOARD_WIDTH);
        float across = x / BOARD_WIDTH - column;
        // Butt joints staggered per column: boards 1.2 to 3 m long.
        float offset = Brush.Hash(column, 7) * 3f;
        float along = z + offset;
        float boardLength = 1.2f + 1.8f * Brush.Hash(column, 11);
        int board = (int)MathF.Floor(along / boardLength);
        float inBoard = along / boardLength - board;
        float shade = 0.90f + 0.14f * Brush.Hash(column, board);
        float grain = 0.035f * MathF.Sin(z * (7f + 5f * Brush.Hash(column, board + 3)) + 6.28f * Brush.Hash(board, column))
            + 0.02f * MathF.Sin(z * 31f + across * 3f + 9f * Brush.Hash(column, board + 5));
        float seam = MathF.Min(across, 1f - across) * BOARD_WIDTH;
        float joint = MathF.Min(inBoard, 1f - inBoard) * boardLength;
        float edge = MathF.Min(Brush.Smooth(0f, 0.006f, seam), Brush.Smooth(0f, 0.008f, joint));
        float f = (shade + grain) * (0.82f + 0.18f * edge);
        return new Color(baseColor.r * f, baseColor.g * f, baseColor.b * (f * 0.98f), 1f);
    }
}

/// <summary>The court's painted areas and lines as distance fields, in court coordinates.</summary>
internal sealed class CourtLines
{
    readonly float halfW, halfL, lw, keyHalf, ftZ, ftR, centreR, rimZ, arcR, cornerX, arcMeetZ, restrictedR, boardZ;

    public CourtLines(CourtGeometry g)
    {
        halfW = g.courtWidth * 0.5f;
        halfL = g.halfLength;
        lw = g.lineWidth;
        keyHalf = g.keyWidth * 0.5f;
        ftZ = g.halfLength - g.freeThrowLineToEndLine;
        ftR = g.freeThrowCircleRadius;
        centreR = g.centreCircleRadius;
        rimZ = g.rimFarZ;
        // Lines lie inside the areas they bound: the arc's outer edge is at the three-point radius.
        arcR = g.threePointRadius - lw * 0.5f;
        cornerX = g.threePointCornerX - lw * 0.5f;
        arcMeetZ = rimZ - MathF.Sqrt(MathF.Max(0f, arcR * arcR - cornerX * cornerX));
        restrictedR = g.restrictedAreaRadius - lw * 0.5f;
        boardZ = g.halfLength - g.backboardToEndLine;
    }

    /// <summary>Share of a pixel covered by a line.</summary>
    public float LineCoverage(float x, float z, float pixel)
    {
        float d = LineDistance(x, z);
        return Math.Clamp((lw * 0.5f - d) / pixel + 0.5f, 0f, 1f);
    }

    /// <summary>Share of a pixel inside the painted key or centre circle.</summary>
    public float PaintCoverage(float x, float z, float pixel)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        // Key: the box between the lanes from the free-throw line to the end line (signed distance, inside negative).
        float key = MathF.Max(MathF.Max(ax - keyHalf, ftZ - az), az - halfL);
        float circle = MathF.Sqrt(x * x + z * z) - centreR;
        float d = MathF.Min(key, circle);
        return Math.Clamp(0.5f - d / pixel, 0f, 1f);
    }

    float LineDistance(float x, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        float h = lw * 0.5f;
        float d = float.MaxValue;

        // Boundary, half line, centre circle.
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, halfW - h, 0f, halfW - h, halfL));
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, 0f, halfL - h, halfW, halfL - h));
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, 0f, 0f, halfW, 0f));
        d = MathF.Min(d, MathF.Abs(MathF.Sqrt(x * x + z * z) - (centreR - h)));

        // Each half mirrors the other: work with |z| from here on.
        // Key lanes and the free-throw line.
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, keyHalf - h, ftZ, keyHalf - h, halfL));
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, 0f, ftZ, keyHalf, ftZ));

        // Free-throw circle: solid towards the half line, dashed inside the key.
        float fdx = x, fdz = az - ftZ;
        float ring = MathF.Abs(MathF.Sqrt(fdx * fdx + fdz * fdz) - (ftR - h));
        if (fdz <= 0f) d = MathF.Min(d, ring);
        else
        {
            float angle = MathF.Atan2(fdz, MathF.Abs(fdx)); // 0 at the lane, pi/2 at the middle
            float dash = angle / (MathF.PI * 0.5f) * 4.5f;
            if (dash - MathF.Floor(dash) < 0.55f) d = MathF.Min(d, ring);
        }

        // Restricted area: a half circle round the basket and short straights to the backboard's line.
        float rdz = az - rimZ;
        if (rdz <= 0f) d = MathF.Min(d, MathF.Abs(MathF.Sqrt(x * x + rdz * rdz) - restrictedR));
        else if (az <= boardZ) d = MathF.Min(d, MathF.Abs(ax - restrictedR));

        // Three-point line: the arc round the basket, then straight corner lines to the end line.
        if (az <= arcMeetZ)
        {
            float adz = az - rimZ;
            d = MathF.Min(d, MathF.Abs(MathF.Sqrt(x * x + adz * adz) - arcR));
        }
        d = MathF.Min(d, Brush.SegmentDistance(ax, az, cornerX, arcMeetZ, cornerX, halfL));
        return d;
    }
}
