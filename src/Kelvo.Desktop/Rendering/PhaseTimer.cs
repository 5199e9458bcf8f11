namespace Kelvo.Desktop.Rendering;

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// Where a frame's drawing goes (<c>--perf-phases</c>): after each pass GL is made to finish its work, so the time
/// between two marks is what that pass cost from recording to the last pixel. Finishing every pass takes away the
/// overlap of recording and filling, so the whole frame is slower than without it: the shares are what count.
/// Only GL's queue is finished, never Raylib's 2D batch (flushing that unbinds the shader of the pass being drawn).
/// Off, a mark is one test of a flag.
/// </summary>
internal static unsafe class PhaseTimer
{
    public const int COLLECT = 0, REFLECTION = 1, SHADOW_MASK = 2, CLEAR = 3, BODIES = 4, OPAQUE = 5, SHADOW_APPLY = 6, TRANSPARENT = 7,
        INTERFACE = 8, SWAP = 9, COUNT = 10;

    static readonly string[] NAMES = { "collect", "reflection", "shadow mask", "clear", "bodies", "opaque", "shadow apply", "transparent", "interface", "swap" };

    public static bool enabled;
    static readonly double[] totalMs = new double[COUNT];
    static readonly double[] frameMs = new double[COUNT];
    static readonly long[] totalTriangles = new long[COUNT];
    static readonly long[] frameTriangles = new long[COUNT];
    static long lastTriangles;
    static long last;
    static int frames;
    static delegate* unmanaged<void> finish;
    static bool tried;

    /// <summary>Starts a frame: what GL still holds is finished first, so it is not counted against the first pass.</summary>
    public static void BeginFrame()
    {
        if (!enabled) return;
        Finish();
        Array.Clear(frameMs);
        Array.Clear(frameTriangles);
        last = Stopwatch.GetTimestamp();
        lastTriangles = DrawStats.triangles;
    }

    /// <summary>Ends <paramref name="phase"/>: its work is finished and the time since the last mark is added to it.</summary>
    public static void Mark(int phase)
    {
        if (!enabled) return;
        Finish();
        long now = Stopwatch.GetTimestamp();
        frameMs[phase] += (now - last) * 1000.0 / Stopwatch.Frequency;
        last = now;
        frameTriangles[phase] += DrawStats.triangles - lastTriangles;
        lastTriangles = DrawStats.triangles;
    }

    /// <summary>Ends the frame; <paramref name="counted"/> says whether it goes into the figures (warm-up frames do not).</summary>
    public static void EndFrame(bool counted)
    {
        if (!enabled || !counted) return;
        for (int i = 0; i < COUNT; i++) { totalMs[i] += frameMs[i]; totalTriangles[i] += frameTriangles[i]; }
        frames++;
    }

    /// <summary>The mean time of each phase per frame, with its share, one phase a line.</summary>
    public static string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        if (frames == 0) return "phases: no frames measured";
        double sum = 0;
        for (int i = 0; i < COUNT; i++) sum += totalMs[i];
        var sb = new StringBuilder();
        sb.AppendFormat(inv, "phases (GL finished after each, mean of {0} frames, {1:F2} ms in all):\n", frames, sum / frames);
        for (int i = 0; i < COUNT; i++)
            sb.AppendFormat(inv, "  {0,-13} {1,7:F2} ms  {2,5:F1} %  {3,7:F0} triangles\n", NAMES[i], totalMs[i] / frames, sum > 0 ? 100.0 * totalMs[i] / sum : 0,
                (double)totalTriangles[i] / frames);
        return sb.ToString().TrimEnd('\n');
    }

    static void Finish()
    {
        if (!tried)
        {
            tried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glFinish", out var fn))
                finish = (delegate* unmanaged<void>)fn;
        }
        // GL's own queue only: Raylib's batch is left alone, since flushing it unbinds the pass's shader.
        if (finish != null) finish();
    }
}
