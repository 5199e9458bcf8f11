namespace Kelvo.Desktop;

using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// Window mode and size for the game's options, remembered between runs in the preference store: the last
/// windowed size, and whether the game was full screen (borderless, on the monitor it was on).
/// </summary>
internal sealed class DesktopDisplay : IDisplayHost
{
    public const string FULL_SCREEN = "windowFullScreen", WIDTH = "windowWidth", HEIGHT = "windowHeight";
    const int MIN_W = 320, MIN_H = 180;

    public bool fullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != fullScreen) Toggle();
        }
    }

    /// <summary>Full screen on or off (the options row, F11 and Alt+Enter); the choice is stored at once.</summary>
    public void Toggle()
    {
        if (!fullScreen) RememberSize();
        Raylib.ToggleBorderlessWindowed();
        Prefs.SetInt(FULL_SCREEN, fullScreen ? 1 : 0);
    }

    /// <summary>The size and mode of the last run (the size only when the command line did not give one).</summary>
    public void Restore(bool sizeGiven)
    {
        if (!sizeGiven)
        {
            int w = Prefs.GetInt(WIDTH, 0), h = Prefs.GetInt(HEIGHT, 0);
            int mw = Math.Max(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), MIN_W);
            int mh = Math.Max(Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()), MIN_H);
            if (w >= MIN_W && h >= MIN_H) Raylib.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
        }
        if (Prefs.GetInt(FULL_SCREEN, 0) == 1 && !fullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Stores the windowed size (at exit; the store writes it out as the program ends).</summary>
    public void Save()
    {
        if (!fullScreen) RememberSize();
    }

    static void RememberSize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < MIN_W || h < MIN_H) return;
        Prefs.SetInt(WIDTH, w);
        Prefs.SetInt(HEIGHT, h);
    }
}
