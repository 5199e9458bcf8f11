using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

/// <summary>What the window loop decides each frame: the full-screen keys and the frame pacing.</summary>
public class WindowLoopTests
{
    [Fact]
    public void ScriptedF11AndAltEnterToggleFullScreen()
    {
        World.Reset();
        var script = InputScript.Parse(new[]
        {
            "frame 1 key press F11",
            "frame 3 key press Enter",      // Enter alone: the game's key, not the window's
            "frame 5 key down LeftAlt",
            "frame 6 key press Enter",
            "frame 8 key up LeftAlt",
        });
        var toggled = new List<int>();
        for (int frame = 1; frame <= 9; frame++)
        {
            script.Feed(frame);
            if (WindowKeys.FullScreenPressed()) toggled.Add(frame);
            World.Step(1f / 60f);
        }
        Assert.Equal(new[] { 1, 6 }, toggled);
    }

    [Fact]
    public void ScriptedAxisOutsideTheRangeIsClampedWithAWarning()
    {
        World.Reset();
        using var log = Log.Capture();
        var script = InputScript.Parse(new[] { "frame 1 pad axis LeftX 1.5", "frame 1 pad axis LeftY -0.5" });
        var warning = Assert.Single(log.Warnings);
        Assert.Equal("frame 1: pad axis LeftX value 1.5 is outside -1..1; 1 is used", warning);
        script.Feed(1);
        Assert.Equal((1f, -0.5f), (Input.GetAxis(GamepadAxis.LeftX), Input.GetAxis(GamepadAxis.LeftY)));
    }

    [Theory]
    [InlineData(0, false, 0)]     // automatic, vsync holds: no cap
    [InlineData(0, true, 75)]     // automatic, vsync ignored: the refresh rate
    [InlineData(60, false, 60)]
    [InlineData(144, true, 144)]
    [InlineData(-1, true, 0)]     // no limit
    [InlineData(-7, true, 75)]    // an unknown value behaves as automatic
    public void CapFollowsTheSetting(int setting, bool vsyncIgnored, int target)
    {
        Assert.Equal(target, FramePacing.TargetFps(setting, 75, vsyncIgnored));
        Assert.Equal(setting != -1, FramePacing.WantsVsync(setting));
    }

    [Theory]
    [InlineData(1.0 / 60, false)]  // vsync at 60 Hz
    [InlineData(1.0 / 50, false)]  // a slow machine
    [InlineData(1.0 / 70, true)]   // a little faster than the refresh: no vsync
    [InlineData(1.0 / 400, true)]  // a virtual display without vsync
    public void IgnoredVsyncIsSeenFromTheFrameTimes(double frame, bool ignored)
    {
        var pacing = new FramePacing(60);
        double t = 0;
        for (int i = 0; i <= FramePacing.WINDOW * 3; i++, t += frame) pacing.Observe(t, uncapped: true);
        Assert.Equal(ignored, pacing.VsyncIgnored);

        // While a cap is on, the frame times say nothing about vsync.
        var capped = new FramePacing(60);
        for (int i = 0, n = FramePacing.WINDOW * 3; i <= n; i++) capped.Observe(i / 400.0, uncapped: false);
        Assert.False(capped.VsyncIgnored);
    }

    [Fact]
    public void NoRefreshRateFallsBackToSixty() => Assert.Equal(60, new FramePacing(0).Refresh);
}
