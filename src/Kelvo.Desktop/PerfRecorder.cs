namespace Kelvo.Desktop;

using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// The game's own frame timing (<c>--perf</c>): per frame the whole frame's time, the logic's and the
/// drawing's share, the draw calls and triangles and the bytes the frame allocated. The first frames (loading,
/// first uploads) are left out; at exit a summary and one line for scripts go to standard output.
/// </summary>
internal sealed class PerfRecorder
{
    /// <summary>Frames at the start left out of the figures (loading, shader and texture uploads).</summary>
    public const int WARMUP_FRAMES = 120;

    readonly double[] frameMs, logicMs, drawMs;
    readonly int[] calls;
    readonly long[] triangles;
    readonly long[] allocated;
    int count, seen;
    long frameStart, logicStart, drawStart, allocStart;
    double pendingLogic;
    bool inFrame;

    public PerfRecorder(int capacity = 1 << 16)
    {
        frameMs = new double[capacity];
        logicMs = new double[capacity];
        drawMs = new double[capacity];
        calls = new int[capacity];
        triangles = new long[capacity];
        allocated = new long[capacity];
    }

    public int Count => count;

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void BeginFrame()
    {
        frameStart = Stopwatch.GetTimestamp();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        inFrame = true;
    }

    public void BeginLogic() => logicStart = Stopwatch.GetTimestamp();
    public void EndLogic() => pendingLogic = Ms(Stopwatch.GetTimestamp() - logicStart);
    public void BeginDraw() => drawStart = Stopwatch.GetTimestamp();

    /// <summary>Ends the frame: <paramref name="drawCalls"/> and <paramref name="tris"/> are what it drew.</summary>
    public void EndFrame(int drawCalls, long tris)
    {
        if (!inFrame) return;
        inFrame = false;
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (++seen <= WARMUP_FRAMES || count == frameMs.Length) return;
        frameMs[count] = Ms(now - frameStart);
        logicMs[count] = pendingLogic;
        drawMs[count] = Ms(now - drawStart);
        calls[count] = drawCalls;
        triangles[count] = tris;
        allocated[count] = alloc;
        count++;
    }

    /// <summary>The summary and the closing "perf ..." line, or a note that too few frames ran.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        double rssMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        if (count == 0)
            return string.Format(inv, "perf: no frames past the first {0} to measure\nperf fps_median=0 fps_low1=0 frame_ms_p99=0 logic_ms=0 draw_ms=0 draw_calls=0 triangles=0 alloc_bytes_per_frame=0 rss_mb={1:F1}",
                WARMUP_FRAMES, rssMb);
        var s = Summarize(frameMs.AsSpan(0, count));
        double logic = Median(logicMs.AsSpan(0, count)), draw = Median(drawMs.AsSpan(0, count));
        double callsMean = 0, trisMean = 0, allocMean = 0;
        for (int i = 0; i < count; i++) { callsMean += calls[i]; trisMean += triangles[i]; allocMean += allocated[i]; }
        callsMean /= count; trisMean /= count; allocMean /= count;
        var sb = new StringBuilder();
        sb.AppendFormat(inv, "perf: {0} frames measured after {1} warm-up frames\n", count, WARMUP_FRAMES);
        sb.AppendFormat(inv, "  frame time  median {0:F2} ms ({1:F1} fps), 1% low {2:F1} fps, p99 {3:F2} ms, max {4:F2} ms\n",
            s.median, 1000.0 / s.median, s.low1Fps, s.p99, s.max);
        sb.AppendFormat(inv, "  logic       median {0:F2} ms\n  drawing     median {1:F2} ms (submission, shadows and the swap)\n", logic, draw);
        sb.AppendFormat(inv, "  per frame   {0:F0} draw calls, {1:F0} triangles, {2:F1} bytes allocated\n", callsMean, trisMean, allocMean);
        var gc = GC.GetGCMemoryInfo();
        sb.AppendFormat(inv, "  peak resident memory {0:F1} MB (of it the managed heap: {1:F1} MB in use, {2:F1} MB committed)\n", rssMb,
            gc.HeapSizeBytes / (1024.0 * 1024.0), gc.TotalCommittedBytes / (1024.0 * 1024.0));
        sb.AppendFormat(inv, "perf fps_median={0:F1} fps_low1={1:F1} frame_ms_p99={2:F2} logic_ms={3:F3} draw_ms={4:F3} draw_calls={5:F0} triangles={6:F0} alloc_bytes_per_frame={7:F1} rss_mb={8:F1}",
            1000.0 / s.median, s.low1Fps, s.p99, logic, draw, callsMean, trisMean, allocMean, rssMb);
        return sb.ToString();
    }

    public readonly record struct FrameSummary(double median, double p99, double max, double low1Fps);

    /// <summary>
    /// Median, 99th percentile and worst frame time, and the "1 % low": the frame rate of the slowest 1 % of
    /// frames (their mean time), the usual way to tell stutter from a steady rate.
    /// </summary>
    public static FrameSummary Summarize(ReadOnlySpan<double> frameTimes)
    {
        if (frameTimes.Length == 0) return default;
        var sorted = frameTimes.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = Median(sorted);
        double p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(0.99 * n) - 1)];
        int worst = Math.Max(1, n / 100);
        double sum = 0;
        for (int i = n - worst; i < n; i++) sum += sorted[i];
        return new FrameSummary(median, p99, sorted[n - 1], 1000.0 / (sum / worst));
    }

    static double Median(ReadOnlySpan<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }
}
