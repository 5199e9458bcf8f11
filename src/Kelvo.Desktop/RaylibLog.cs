namespace Kelvo.Desktop;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// Raylib's own messages go into the game's log through its trace-log callback, at the matching level
/// (its information lines reach the log file; the console shows them only with --verbose).
/// </summary>
internal static unsafe class RaylibLog
{
    static bool demoted;

    /// <summary>Installs the callback; call before the first Raylib call that may log.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Once the first frame is drawn only Raylib's warnings and errors are logged: its information lines from then on
    /// report each buffer and texture loaded or freed (a mesh leaving the GPU cache mid-match), and reading and
    /// formatting them would be all a steady frame allocates.
    /// </summary>
    public static void Settle() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>
    /// Runs <paramref name="action"/> with Raylib's warnings and errors logged as information: for steps
    /// that say what went wrong in one line of their own (no sound device).
    /// </summary>
    public static void Quietly(Action action)
    {
        bool was = demoted;
        demoted = true;
        try { action(); }
        finally { demoted = was; }
    }

    /// <summary>The game's level for a Raylib level.</summary>
    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var ours = demoted ? LogLevel.Info : LevelOf(level);
            Log.Write(ours, "raylib: {0}", new object?[] { text });
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            try { Log.Write(LogLevel.Warning, "raylib: a message could not be read ({0})", new object?[] { e.Message }); } catch (Exception) { }
        }
    }
}
