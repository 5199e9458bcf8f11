namespace Kelvo.Desktop;

using System.Globalization;
using Kelvo.Engine;

/// <summary>
/// The log file in the data folder (<c>kelvo.log</c>): every line of every level with its time, so a bug
/// report has one file to attach. Each run starts a new file; the previous runs are kept as
/// <c>kelvo.1.log</c> (the last one) to <c>kelvo.4.log</c>.
/// </summary>
internal sealed class LogFile : ILogSink, IDisposable
{
    public const string FILE_NAME = "kelvo.log";
    /// <summary>Runs kept, this one included.</summary>
    public const int RUNS_KEPT = 5;

    readonly StreamWriter writer;
    public string Path { get; }

    LogFile(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    /// <summary>Opens a new log file in <paramref name="folder"/> (older runs shift down one); null, with a warning, when it cannot be written.</summary>
    public static LogFile? Open(string folder)
    {
        string path = System.IO.Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
            var file = new LogFile(path, writer);
            Log.AddSink(file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("could not open the log file {0}: {1}; the log goes to the console only", path, e.Message);
            return null;
        }
    }

    /// <summary>The file of an earlier run: 1 is the last one.</summary>
    public static string OldRun(string folder, int age) => System.IO.Path.Combine(folder, $"kelvo.{age}.log");

    static void Rotate(string folder)
    {
        string oldest = OldRun(folder, RUNS_KEPT - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int age = RUNS_KEPT - 2; age >= 1; age--)
        {
            string from = OldRun(folder, age);
            if (File.Exists(from)) File.Move(from, OldRun(folder, age + 1), true);
        }
        string current = System.IO.Path.Combine(folder, FILE_NAME);
        if (File.Exists(current)) File.Move(current, OldRun(folder, 1), true);
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        // Written piece by piece, the time formatted in place: a line logged mid-match costs only its message.
        Span<char> time = stackalloc char[32];
        if (!DateTime.Now.TryFormat(time, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) n = 0;
        try
        {
            writer.Write(time[..n]);
            writer.Write(" [");
            writer.Write(tag);
            writer.Write("] ");
            writer.Write(message);
            writer.WriteLine();
            writer.Flush(); // each line whole on disk at once, as a crash report needs it
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        try { writer.Dispose(); }
        catch (IOException) { }
    }
}
