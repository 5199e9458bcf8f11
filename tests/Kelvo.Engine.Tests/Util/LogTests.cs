using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Util;

public class LogTests
{
    static void WithSink(TextWriter? sink, LogLevel level, Action body)
    {
        var (oldSink, oldLevel) = (Log.Sink, Log.SinkLevel);
        Log.Sink = sink;
        Log.SinkLevel = level;
        try { body(); }
        finally { (Log.Sink, Log.SinkLevel) = (oldSink, oldLevel); }
    }

    [Fact]
    public void A_line_nobody_hears_allocates_nothing()
    {
        WithSink(null, LogLevel.Error, () =>
        {
            void Lines(int i)
            {
                Log.Info("{0} shoots: {1:0.#}% {2}, {3} points", "Kim", 41.5f, i > 0 ? "in" : "out", i);
                Log.Warning("bonus {0} at {1}", "3 POINT", new Vector3(i, 0f, 1f));
            }
            Lines(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Lines(i);
            Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }

    [Fact]
    public void Typed_lines_read_as_before_and_reach_whoever_listens()
    {
        var console = new StringWriter();
        WithSink(console, LogLevel.Warning, () =>
        {
            using var capture = Log.Capture();
            Log.Info("{0} shoots: {1:0.#}% {2}, {3} points", "Kim", 41.24f, "in", 3);
            Log.Warning("at {0:0.0}", 2.25); // invariant culture whatever the machine's
            Log.Error("broken {0} {1}", 1, 2, 3, "x"); // a wrong placeholder count still logs
            Log.Error("bad {9}", 7); // a bad format keeps the line and its argument
            Assert.Equal(new[]
            {
                new LogEntry(LogLevel.Info, "Kim shoots: 41.2% in, 3 points"),
                new LogEntry(LogLevel.Warning, "at 2.3"),
                new LogEntry(LogLevel.Error, "broken 1 2"),
                new LogEntry(LogLevel.Error, "bad {9} [7]"),
            }, capture.Entries);
            // the console hears warnings and worse only; the capture heard everything
            Assert.Equal("[warning] at 2.3\n[error] broken 1 2\n[error] bad {9} [7]\n", console.ToString().Replace("\r\n", "\n"));
        });
        WithSink(null, LogLevel.Error, () => Assert.False(Log.IsOn(LogLevel.Warning)));
        WithSink(null, LogLevel.Error, () => { using var c = Log.Capture(); Assert.True(Log.IsOn(LogLevel.Info)); });
    }
}
