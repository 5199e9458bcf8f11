namespace Kelvo.Engine;

/// <summary>
/// What the game may ask of the program around it. The desktop installs its host once at start-up;
/// without one (tests, tools) a quit is only recorded and a link is logged.
/// </summary>
public interface IApplicationHost
{
    /// <summary>Ends the program after the current frame.</summary>
    void Quit();
    /// <summary>Opens a web address in the user's browser.</summary>
    void OpenUrl(string url);
}

/// <summary>The program-level services: quit and open a link.</summary>
public static class Application
{
    sealed class RecordingHost : IApplicationHost
    {
        public void Quit() { }
        public void OpenUrl(string url) => Log.Info("open link {0}", url);
    }

    static IApplicationHost host = new RecordingHost();

    /// <summary>The installed host (the desktop's window or headless loop).</summary>
    public static IApplicationHost Host
    {
        get => host;
        set => host = value ?? new RecordingHost();
    }

    /// <summary>
    /// Whether the program's window has the keyboard focus; true without a window. The desktop reports it each
    /// frame (<see cref="ReportFocus"/>); the game decides what losing it means.
    /// </summary>
    public static bool focused { get; private set; } = true;

    /// <summary>The window gained (true) or lost (false) the focus; called by the desktop before each frame.</summary>
    public static void ReportFocus(bool hasFocus) => focused = hasFocus;

    /// <summary>Set once the game asked to quit; the loops around the world end after that frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("quit requested");
        host.Quit();
    }

    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("not a web address, not opened: {0}", url);
            return;
        }
        host.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>A new world has not asked to quit (the host stays installed).</summary>
    internal static void Reset()
    {
        QuitRequested = false;
        focused = true;
    }
}
