using System.Globalization;

namespace Kelvo.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A place every log line goes to at every level (the desktop's log file), besides the console sink.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A line formatted in the log's kept buffer, valid only during the call (a line that goes to the sinks only
    /// is formatted so, making no string); a sink that keeps lines makes its own.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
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
    // A line that goes to the sinks only (the log file, in a window without --verbose) is formatted into a kept
    // buffer, so it makes no string either.
    public static void Info<T0>(string format, T0 a0) { if (SinksOnly(LogLevel.Info)) WriteKept(LogLevel.Info, format, 1, a0, (byte)0, (byte)0); else if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0 }); }
    public static void Info<T0, T1>(string format, T0 a0, T1 a1) { if (SinksOnly(LogLevel.Info)) WriteKept(LogLevel.Info, format, 2, a0, a1, (byte)0); else if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1 }); }
    public static void Info<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) { if (SinksOnly(LogLevel.Info)) WriteKept(LogLevel.Info, format, 3, a0, a1, a2); else if (IsOn(LogLevel.Info)) Write(LogLevel.Info, format, new object?[] { a0, a1, a2 }); }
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

    /// <summary>Whether a line of <paramref name="level"/> goes to the sinks and nowhere else (no capture, not the console sink).</summary>
    static bool SinksOnly(LogLevel level) => captures.Count == 0 && sinks.Count > 0 && !(Sink != null && level >= SinkLevel);

    const int MAX_KEPT_LINE = 1 << 16;
    static char[] lineBuffer = new char[512];

    /// <summary>
    /// Formats a line of <paramref name="count"/> arguments (the rest are padding) into the kept buffer and hands it
    /// to the sinks. Only plain holes (<c>{0}</c>, <c>{1,6:0.0}</c>) of strings and span-formattable values are
    /// formatted so; anything else, or a line too long for the buffer, takes the ordinary path.
    /// </summary>
    static void WriteKept<T0, T1, T2>(LogLevel level, string format, int count, T0 a0, T1 a1, T2 a2)
    {
        lock (captures)
        {
            while (true)
            {
                int result = TryFormat(lineBuffer, format, count, a0, a1, a2, out int n);
                if (result > 0)
                {
                    for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, new ReadOnlySpan<char>(lineBuffer, 0, n));
                    return;
                }
                if (result < 0 || lineBuffer.Length >= MAX_KEPT_LINE) break;
                lineBuffer = new char[lineBuffer.Length * 2];
            }
        }
        Write(level, format, count switch { 1 => new object?[] { a0 }, 2 => new object?[] { a0, a1 }, _ => new object?[] { a0, a1, a2 } });
    }

    /// <summary>1 when the line is in <paramref name="dest"/>, 0 when it is too short, -1 when the line is not one to format here.</summary>
    static int TryFormat<T0, T1, T2>(Span<char> dest, string format, int count, T0 a0, T1 a1, T2 a2, out int written)
    {
        written = 0;
        int w = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return -1;
                i++;
            }
            else if (c == '{')
            {
                if (i + 1 < format.Length && format[i + 1] == '{') i++;
                else
                {
                    int close = format.IndexOf('}', i);
                    if (close < 0) return -1;
                    var hole = format.AsSpan(i + 1, close - i - 1);
                    int colon = hole.IndexOf(':');
                    var head = colon < 0 ? hole : hole[..colon];
                    var itemFormat = colon < 0 ? ReadOnlySpan<char>.Empty : hole[(colon + 1)..];
                    int comma = head.IndexOf(',');
                    int alignment = 0;
                    if (itemFormat.IndexOf('{') >= 0
                        || !int.TryParse(comma < 0 ? head : head[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                        || index >= count
                        || (comma >= 0 && !int.TryParse(head[(comma + 1)..].Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out alignment)))
                        return -1;
                    var into = dest[w..];
                    int item = index switch
                    {
                        0 => TryAppend(into, a0, itemFormat, out written),
                        1 => TryAppend(into, a1, itemFormat, out written),
                        _ => TryAppend(into, a2, itemFormat, out written),
                    };
                    if (item <= 0) return item;
                    int width = Math.Abs(alignment);
                    if (written < width)
                    {
                        int pad = width - written;
                        if (into.Length < width) return 0;
                        if (alignment > 0)
                        {
                            into[..written].CopyTo(into[pad..]);
                            into[..pad].Fill(' ');
                        }
                        else into.Slice(written, pad).Fill(' ');
                        written = width;
                    }
                    w += written;
                    i = close;
                    continue;
                }
            }
            if (w >= dest.Length) return 0;
            dest[w++] = c;
        }
        written = w;
        return 1;
    }

    static int TryAppend<T>(Span<char> dest, T value, ReadOnlySpan<char> itemFormat, out int written)
    {
        written = 0;
        if (value is null) return 1;
        if (typeof(T) == typeof(string))
        {
            var text = (string)(object)value;
            if (!itemFormat.IsEmpty) return -1;
            if (!text.TryCopyTo(dest)) return 0;
            written = text.Length;
            return 1;
        }
        if (typeof(T) == typeof(System.Numerics.Vector3))
        {
            // As Vector3.ToString(format, invariant) writes it: <x, y, z>.
            var v = (System.Numerics.Vector3)(object)value;
            int w = 0;
            for (int k = 0; k < 3; k++)
            {
                var piece = k == 0 ? "<" : ", ";
                if (!piece.TryCopyTo(dest[w..])) return 0;
                w += piece.Length;
                if (!v[k].TryFormat(dest[w..], out int n, itemFormat, CultureInfo.InvariantCulture)) return 0;
                w += n;
            }
            if (w >= dest.Length) return 0;
            dest[w++] = '>';
            written = w;
            return 1;
        }
        // The common numbers are formatted without boxing them; other span-formattable values are boxed once.
        var culture = CultureInfo.InvariantCulture;
        if (typeof(T) == typeof(int)) return ((int)(object)value).TryFormat(dest, out written, itemFormat, culture) ? 1 : 0;
        if (typeof(T) == typeof(float)) return ((float)(object)value).TryFormat(dest, out written, itemFormat, culture) ? 1 : 0;
        if (typeof(T) == typeof(double)) return ((double)(object)value).TryFormat(dest, out written, itemFormat, culture) ? 1 : 0;
        if (typeof(T) == typeof(long)) return ((long)(object)value).TryFormat(dest, out written, itemFormat, culture) ? 1 : 0;
        if (value is ISpanFormattable) return ((ISpanFormattable)value).TryFormat(dest, out written, itemFormat, CultureInfo.InvariantCulture) ? 1 : 0;
        return -1;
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
