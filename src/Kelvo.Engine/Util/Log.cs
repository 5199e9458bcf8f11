using System.Globalization;

namespace Kelvo.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A place every log line goes to at every level (the desktop's log file), besides the console sink.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>One line of the game's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: information, warnings and errors with {0}-style placeholders.
/// Lines go to the console sink (stderr) unless muted, and to every capture opened by a test.
/// </summary>
public static class Log
{
    static readonly List<LogCapture> captures = new();
    static readonly List<ILogSink> sinks = new();
    /// <summary>Where lines are written; the desktop may redirect it. Null mutes output.</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;
    /// <summary>Lowest level written to the sink (captures always get everything).</summary>
    public static LogLevel SinkLevel { get; set; } = LogLevel.Info;

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    // Typed overloads: the arguments are boxed and the line formatted only when someone will read it, so a line
    // nobody hears costs nothing in a frame.
    public static void Info<T0>(string format, T0 a0) { if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0 }); }
    public static void Info<T0, T1>(string format, T0 a0, T1 a1) { if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1 }); }
    public static void Info<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) { if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2 }); }
    public static void Info<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3) { if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2, a3 }); }
    public static void Info<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4) { if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2, a3, a4 }); }
    public static void Warning<T0>(string format, T0 a0) { if (IsOn(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0 }); }
    public static void Warning<T0, T1>(string format, T0 a0, T1 a1) { if (IsOn(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1 }); }
    public static void Warning<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) { if (IsOn(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2 }); }
    public static void Warning<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3) { if (IsOn(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2, a3 }); }
    public static void Warning<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4) { if (IsOn(LogLevel.Warning)) Write(LogLevel.Warning, format, new object?[] { a0, a1, a2, a3, a4 }); }
    public static void Error<T0>(string format, T0 a0) { if (IsOn(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0 }); }
    public static void Error<T0, T1>(string format, T0 a0, T1 a1) { if (IsOn(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1 }); }
    public static void Error<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) { if (IsOn(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2 }); }
    public static void Error<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3) { if (IsOn(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2, a3 }); }
    public static void Error<T0, T1, T2, T3, T4>(string format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4) { if (IsOn(LogLevel.Error)) Write(LogLevel.Error, format, new object?[] { a0, a1, a2, a3, a4 }); }

    /// <summary>Whether a line of <paramref name="level"/> goes anywhere (a capture, a sink, or the console sink).</summary>
    public static bool IsOn(LogLevel level)
    {
        if (captures.Count > 0 || sinks.Count > 0) return true;
        return Sink != null && level >= SinkLevel;
    }

    public static void Write(LogLevel level, string format, object?[]? args)
    {
        if (!IsOn(level)) return;
        string message;
        if (args == null || args.Length == 0) message = format;
        else
        {
            try { message = string.Format(CultureInfo.InvariantCulture, format, args); }
            catch (FormatException) { message = format + " [" + string.Join(", ", args) + "]"; }
        }
        lock (captures)
        {
            for (int i = 0; i < captures.Count; i++) captures[i].Add(new LogEntry(level, message));
            for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, message);
        }
        var sink = Sink;
        if (sink != null && level >= SinkLevel)
        {
            string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            sink.WriteLine($"[{tag}] {message}");
        }
    }

    /// <summary>Sends every later line, whatever its level, to <paramref name="sink"/> as well.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (captures) if (!sinks.Contains(sink)) sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (captures) sinks.Remove(sink);
    }

    /// <summary>Starts recording every line until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (captures) captures.Add(c);
        return c;
    }

    internal static void Remove(LogCapture c)
    {
        lock (captures) captures.Remove(c);
    }
}

/// <summary>Records log lines while open (tests use it to check what was logged).</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    internal void Add(LogEntry e) { lock (entries) entries.Add(e); }
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Messages(LogLevel.Error);
    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
    public void Dispose() => Log.Remove(this);
}
