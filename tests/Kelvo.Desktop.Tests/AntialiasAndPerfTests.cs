/*
 * Checks how edge smoothing is chosen and how frame times are measured. The antialias option is
 * parsed from the command line, and the policy weighs it against the renderer's name. The recorder
 * is tested as plain statistics over given times, then through its frame calls up to the printed
 * report.
 */
using Kelvo.Desktop.Rendering;

namespace Kelvo.Desktop.Tests;

public class AntialiasAndPerfTests
{
    [Theory]
    [InlineData("auto", "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "softpipe", false)]
    [InlineData("auto", "SwiftShader Device (Subzero)", false)]
    [InlineData("auto", "GDI Generic", false)]
    [InlineData("auto", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("auto", "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", true)]
    [InlineData("auto", null, true)]
    [InlineData("msaa", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("OFF", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void EdgeSmoothingFollowsTheRendererUnlessSetByHand(string? setting, string? renderer, bool msaa)
    {
        // A missing setting counts as auto, and an unknown renderer gets smoothing. Finding "LLVM"
        // in the name is not enough to turn it off: the radeonsi driver string contains it and
        // still gets Msaa4x.
        Assert.Equal(msaa ? AntialiasMode.Msaa4x : AntialiasMode.Off, AntialiasPolicy.Choose(setting, renderer));
    }

    [Theory]
    [InlineData(new[] { "--aa", "off" }, "off", null)]
    [InlineData(new[] { "--aa", "MSAA" }, "msaa", null)]
    [InlineData(new string[0], "auto", null)]
    [InlineData(new[] { "--aa", "fast" }, null, "--aa needs auto, msaa or off")]
    [InlineData(new[] { "--aa" }, null, "--aa needs auto, msaa or off")]
    public void TheAntialiasOptionTakesOnlyKnownModes(string[] args, string? mode, string? error)
    {
        // A mistake yields null options, so the null mode in the failing rows comes from o being
        // null. Accepted values come back in lower case.
        var o = CommandLine.Parse(args, out var e);
        Assert.Equal(error, e);
        Assert.Equal(mode, o?.antialias);
    }

    [Fact]
    public void FrameSummaryGivesMedianP99AndTheSlowestPercentsRate()
    {
        // 99 frames of 10 ms and one of 50 ms: the 1 % low is the slowest frame's rate.
        var times = Enumerable.Repeat(10.0, 99).Append(50.0).ToArray();
        var s = PerfRecorder.Summarize(times);
        Assert.Equal(10.0, s.median);
        Assert.Equal(10.0, s.p99);
        Assert.Equal(50.0, s.max);
        // 1000 / 50 ms = 20 frames per second.
        Assert.Equal(20.0, s.low1Fps, 6);

        // 200 frames: the slowest two make the 1 % low, the 99th percentile is still a plain frame.
        var more = Enumerable.Range(0, 200).Select(i => i < 198 ? 16.0 : i == 198 ? 30.0 : 50.0).ToArray();
        var m = PerfRecorder.Summarize(more);
        Assert.Equal(16.0, m.median);
        Assert.Equal(16.0, m.p99); // nearest rank: the 198th of 200
        Assert.Equal(50.0, m.max);
        // The two slowest average (30 + 50) / 2 = 40 ms, and 1000 / 40 = 25.
        Assert.Equal(25.0, m.low1Fps, 6);
    }

    [Fact]
    public void PerfReportEndsWithOneLineScriptsCanRead()
    {
        var p = new PerfRecorder(512);
        // Warm-up frames pass through the same calls but are left out of Count, so only the extra
        // 10 remain.
        for (int i = 0; i < PerfRecorder.WARMUP_FRAMES + 10; i++)
        {
            p.BeginFrame();
            p.BeginLogic(); p.EndLogic();
            p.BeginDraw();
            p.EndFrame(42, 1000);
        }
        Assert.Equal(10, p.Count);
        // Taking the last piece after the split means the report must not end with a line break.
        var last = p.Report().Split('\n')[^1];
        Assert.Matches(@"^perf fps_median=[\d.]+ fps_low1=[\d.]+ frame_ms_p99=[\d.]+ logic_ms=[\d.]+ draw_ms=[\d.]+ draw_calls=42 triangles=1000 alloc_bytes_per_frame=[\d.]+ rss_mb=[\d.]+$", last);
    }
}
