namespace Kelvo.Engine;

/// <summary>The window the game is drawn in, as far as the game may change it.</summary>
public interface IDisplayHost
{
    /// <summary>Full screen (true) or a window (false); the host remembers the choice for the next run.</summary>
    bool fullScreen { get; set; }
}

/// <summary>
/// Window mode for the options screen. The desktop installs its host once at start-up; without one (headless,
/// tests) there is no window mode to offer and a change is only recorded.
/// </summary>
public static class Display
{
    sealed class NoWindow : IDisplayHost
    {
        public bool fullScreen { get; set; }
    }

    static IDisplayHost host = new NoWindow();

    public static IDisplayHost Host
    {
        get => host;
        set => host = value ?? new NoWindow();
    }

    /// <summary>True when a window exists whose mode can be switched.</summary>
    public static bool hasWindow => host is not NoWindow;

    public static bool fullScreen
    {
        get => host.fullScreen;
        set => host.fullScreen = value;
    }
}
