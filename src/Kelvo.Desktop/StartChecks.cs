namespace Kelvo.Desktop;

using System.Reflection;
using System.Runtime.InteropServices;
using Kelvo.Engine;

/// <summary>
/// What the program checks before it starts the game: the scene asked for, the assets folder and, for a
/// window, a display to open it on. Each failure is one clear line and an exit code, never a crash.
/// </summary>
internal static class StartChecks
{
    /// <summary>Exit code of a mistake on the command line (unknown option or scene).</summary>
    public const int EXIT_USAGE = 2;
    /// <summary>Exit code when the game cannot run here (no assets, no display, a failed screenshot).</summary>
    public const int EXIT_FAILURE = 1;

    /// <summary>The program's version, as built ("1.2.3", without the source revision).</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(StartChecks).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
    }

    /// <summary>The names of every scene the game can open, sorted.</summary>
    public static IReadOnlyList<string> SceneNames()
    {
        World.Reset(0);
        GameBoot.RegisterAll();
        var names = SceneManager.sceneNames.OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToArray();
        World.Reset(0);
        return names;
    }

    /// <summary>The registered spelling of <paramref name="name"/> (case does not matter), or null.</summary>
    public static string? ResolveScene(string name, IReadOnlyList<string> names)
    {
        foreach (var n in names) if (string.Equals(n, name, StringComparison.Ordinal)) return n;
        foreach (var n in names) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return null;
    }

    /// <summary>
    /// Why no window can be opened here, or null when one can. On Linux the window library talks to an X
    /// server (directly or through XWayland): without <c>DISPLAY</c>, or with one that does not answer,
    /// it would crash inside the native code, so this asks first.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment, Func<bool>? canConnect = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set); run with --headless, or under a virtual display: xvfb-run -a dotnet Kelvo.Desktop.dll"
                : "no X display for the window (DISPLAY is not set; the window needs X11 or XWayland); run with --headless, or enable XWayland";
        }
        if (!(canConnect ?? CanConnectToX)())
            return $"cannot connect to the display '{display}'; run with --headless, or check DISPLAY";
        return null;
    }

    /// <summary>Closes the connection the display check opened (once the window is open, or the run is over).</summary>
    public static void ReleaseDisplay()
    {
        if (probe == IntPtr.Zero) return;
        try { XCloseDisplay(probe); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        probe = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static IntPtr probe;

    /// <summary>
    /// Opens a connection to the X server and keeps it until <see cref="ReleaseDisplay"/>: closing it and
    /// reconnecting at once has been seen to be refused now and then, and the window library crashes on that.
    /// </summary>
    static bool CanConnectToX()
    {
        try
        {
            if (probe == IntPtr.Zero) probe = XOpenDisplay(IntPtr.Zero);
            return probe != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
