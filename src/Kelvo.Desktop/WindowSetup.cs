namespace Kelvo.Desktop;

using Kelvo.Engine;
using Raylib_cs;

/// <summary>The window's first size (fitted to the monitor it opens on) and its icon.</summary>
internal static class WindowSetup
{
    public const int WIDTH = 1280, HEIGHT = 720;
    /// <summary>
    /// Share of the monitor a window that does not fit is shrunk to: the rest is left to panels, docks and
    /// the title bar (the window library does not tell the work area itself).
    /// </summary>
    public const float SCREEN_SHARE = 0.9f;
    public const int MIN_WIDTH = 320, MIN_HEIGHT = 180;
    public const string ICON = "Icon/kelvo.png";

    /// <summary>
    /// The first window size on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>:
    /// 1280×720 when the monitor has that much, else the same shape in <see cref="SCREEN_SHARE"/> of it.
    /// </summary>
    public static (int width, int height) FirstSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (WIDTH, HEIGHT);
        if (monitorWidth >= WIDTH && monitorHeight >= HEIGHT) return (WIDTH, HEIGHT);
        float room = Math.Min(monitorWidth * SCREEN_SHARE / WIDTH, monitorHeight * SCREEN_SHARE / HEIGHT);
        int w = Math.Max(MIN_WIDTH, (int)(WIDTH * room));
        int h = Math.Max(MIN_HEIGHT, (int)(HEIGHT * room));
        return (w, h);
    }

    /// <summary>
    /// Centres the (still hidden) window of <paramref name="width"/> × <paramref name="height"/> on its monitor,
    /// shrunk first when it is the default size and the monitor is smaller (a size asked for with --size is
    /// kept), then shows it.
    /// </summary>
    public static void FitToMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = width == WIDTH && height == HEIGHT ? FirstSize(mw, mh) : (width, height);
        if (w != width || h != height)
        {
            Raylib.SetWindowSize(w, h);
            Log.Info("the screen is {0}x{1}: the window opens at {2}x{3}", mw, mh, w, h);
        }
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        }
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Sets the window icon from the assets (a warning and the system's icon when it is missing).</summary>
    public static void SetIcon()
    {
        var bytes = Assets.LoadBytes(ICON);
        if (bytes == null) return;
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0) { Log.Warning("the window icon {0} could not be read", ICON); return; }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
