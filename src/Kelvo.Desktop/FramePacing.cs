namespace Kelvo.Desktop;

using System.Diagnostics;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// Keeps the window from drawing faster than anyone can see. Vsync is asked for; when the driver does not
/// honour it (a virtual display, a driver setting) the frames come much faster than the monitor's refresh,
/// and a frame-rate cap at the refresh rate takes over. The "frameCap" setting chooses: 0 (default) this
/// automatic mode, a number of frames per second (60, 120, 144) as a cap, or -1 for no limit and no vsync.
/// </summary>
internal sealed class FramePacing
{
    /// <summary>Frames measured before deciding whether vsync holds the frame rate.</summary>
    public const int WINDOW = 60;
    /// <summary>Vsync is taken as ignored when frames average less than this share of a refresh period.</summary>
    public const double FAST_SHARE = 0.9;
    public const int DEFAULT_REFRESH = 60;

    readonly int refresh;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double windowStart;
    int framesInWindow;
    int appliedSetting = int.MinValue;
    int appliedTarget = -1;
    bool appliedVsync = true;

    /// <summary>Whether vsync was seen not to limit the frame rate (so the automatic mode caps it).</summary>
    public bool VsyncIgnored { get; private set; }

    public FramePacing(int monitorRefresh) => refresh = monitorRefresh > 0 ? monitorRefresh : DEFAULT_REFRESH;

    /// <summary>The refresh rate the automatic cap uses.</summary>
    public int Refresh => refresh;

    /// <summary>Frames per second to cap at (0: no cap) for a setting, the refresh rate and what vsync was seen to do.</summary>
    public static int TargetFps(int setting, int refresh, bool vsyncIgnored) => setting switch
    {
        UserData.FRAME_CAP_UNLIMITED => 0,
        > 0 => setting,
        _ => vsyncIgnored ? refresh : 0,
    };

    /// <summary>Vsync stays asked for unless the setting says "no limit".</summary>
    public static bool WantsVsync(int setting) => setting != UserData.FRAME_CAP_UNLIMITED;

    /// <summary>
    /// Feeds the time a frame ended (seconds); returns true once the frames of one window came in faster
    /// than vsync allows, which is then remembered.
    /// </summary>
    public bool Observe(double now, bool uncapped)
    {
        if (VsyncIgnored || !uncapped) { windowStart = now; framesInWindow = 0; return VsyncIgnored; }
        if (framesInWindow == 0) windowStart = now;
        if (++framesInWindow <= WINDOW) return false;
        double mean = (now - windowStart) / WINDOW;
        framesInWindow = 0;
        if (mean < FAST_SHARE / refresh)
        {
            VsyncIgnored = true;
            Log.Info("vsync does not hold the frame rate here ({0:0} frames a second); frames are capped at the monitor's {1} Hz", 1.0 / mean, refresh);
        }
        return VsyncIgnored;
    }

    /// <summary>Once a frame, after it is shown: reads the setting and applies a change of cap or vsync.</summary>
    public void AfterFrame()
    {
        int setting = UserData.frameCap;
        Observe(clock.Elapsed.TotalSeconds, uncapped: appliedTarget == 0 && appliedVsync && setting == UserData.DEFAULT_FRAME_CAP);
        int target = TargetFps(setting, refresh, VsyncIgnored);
        bool vsync = WantsVsync(setting);
        if (setting == appliedSetting && target == appliedTarget && vsync == appliedVsync) return;
        if (vsync != appliedVsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        Raylib.SetTargetFPS(target);
        if (setting != appliedSetting || target != appliedTarget)
            Log.Info("frame pacing: {0}", target > 0 ? $"at most {target} frames a second" : vsync ? "vsync" : "no limit");
        appliedSetting = setting;
        appliedTarget = target;
        appliedVsync = vsync;
    }
}
