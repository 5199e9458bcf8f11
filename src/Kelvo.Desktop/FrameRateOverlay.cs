namespace Kelvo.Desktop;

using Raylib_cs;

/// <summary>
/// The frame-rate counter in the top-left corner (the "displayFPS" option): frames a second and milliseconds a
/// frame, averaged over half a second. The text is written into a fixed byte buffer, so it allocates nothing.
/// </summary>
internal sealed unsafe class FrameRateOverlay
{
    const float PERIOD = 0.5f;
    readonly byte[] text = new byte[32];
    float elapsed;
    int frames;

    public FrameRateOverlay() => Write(0, 0);

    public void Draw(float frameSeconds)
    {
        elapsed += frameSeconds;
        frames++;
        if (elapsed >= PERIOD)
        {
            float ms = elapsed * 1000f / frames;
            Write(ms > 0f ? 1000f / ms : 0f, ms);
            elapsed = 0f;
            frames = 0;
        }
        Raylib.DrawRectangle(6, 6, 150, 24, new Color(0, 0, 0, 150));
        fixed (byte* p = text) Raylib.DrawText((sbyte*)p, 12, 10, 18, new Color(235, 240, 225, 255));
    }

    void Write(float fps, float ms)
    {
        int n = 0;
        n = Number(n, (int)MathF.Round(fps), 0);
        n = Put(n, " fps  ");
        n = Number(n, (int)MathF.Round(ms * 10f), 1);
        n = Put(n, " ms");
        text[n] = 0;
    }

    int Put(int n, string s)
    {
        foreach (char c in s) if (n < text.Length - 1) text[n++] = (byte)c;
        return n;
    }

    /// <summary>Writes <paramref name="value"/> with <paramref name="decimals"/> digits after the point (0 or 1).</summary>
    int Number(int n, int value, int decimals)
    {
        value = Math.Clamp(value, 0, 99999);
        Span<byte> digits = stackalloc byte[8];
        int d = 0;
        do { digits[d++] = (byte)('0' + value % 10); value /= 10; } while (value > 0 || d <= decimals);
        for (int i = d - 1; i >= 0; i--)
        {
            if (n >= text.Length - 1) break;
            text[n++] = digits[i];
            if (i == decimals && decimals > 0 && n < text.Length - 1) text[n++] = (byte)'.';
        }
        return n;
    }
}
