/*
 * Checks what the log writes, who receives it and that repeated lines cost no memory. A line can
 * reach three kinds of listener: the console writer in Log.Sink, limited by Log.SinkLevel, a
 * capture, and sinks added with AddSink; the last two also hear levels below SinkLevel. These
 * settings are static, so WithSink and the finally blocks put them back for the tests that follow.
 */
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Util;

public class LogTests
{
    /// <summary>
    /// Runs the body with another console writer and level and restores both even when an assertion
    /// throws. A null sink means no console.
    /// </summary>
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
            // The first call may allocate for one-time setup, so it runs before the counter is
            // read.
            Lines(0);
            // The counter covers this thread only, so work on other threads cannot disturb the
            // result. Boxing a single int, float or Vector3 argument would already make it differ
            // from zero.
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
            // The console level is Warning, yet the capture must receive this line. 41.24 with one
            // optional decimal reads 41.2.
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
        // With no console and no capture a warning is off. The next line shows that a capture
        // alone turns on even Info, whatever the console level.
        WithSink(null, LogLevel.Error, () => Assert.False(Log.IsOn(LogLevel.Warning)));
        WithSink(null, LogLevel.Error, () => { using var c = Log.Capture(); Assert.True(Log.IsOn(LogLevel.Info)); });
    }

    /// <summary>
    /// Tells the two ways a line can arrive apart: as a finished string or as a span over the
    /// formatted characters.
    /// </summary>
    sealed class LineSink : ILogSink
    {
        public readonly List<string> strings = new(), spans = new();
        public int spanLines;
        public bool keep = true;
        public void Write(LogLevel level, string message) => strings.Add(message);
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            spanLines++;
            // The text is copied because a span must not be kept after the call. The copy
            // allocates, so the allocation check switches it off and relies on spanLines.
            if (keep) spans.Add(message.ToString());
        }
    }

    [Fact]
    public void A_line_only_the_sinks_hear_is_formatted_in_place_as_before()
    {
        var sink = new LineSink();
        Log.AddSink(sink);
        try
        {
            WithSink(null, LogLevel.Error, () =>
            {
                string longName = new('x', 3000); // longer than the kept buffer: it grows once
                Log.Info("{0} shoots: {1:0.#}% {2}", "Kim", 41.24f, "in");
                Log.Info("at {0} [{1,6:F1}] {{{2}}}", new Vector3(1.5f, 0f, -2f), 2.25, LogLevel.Warning);
                // A null argument is written as nothing, so the bar follows the space directly.
                Log.Info("null {0}|", (string?)null);
                // A negative width pads on the right and a positive one on the left: 7 becomes
                // four characters and ab three.
                Log.Info("left {0,-4}|{1,3}", 7, "ab");
                Log.Info("long {0}", longName);
                Log.Info("broken {0} {1}", 1); // too few arguments: the ordinary path and its text
                Log.Info("bad {9", 7);
                // The second expected line is built with string.Format, so in-place formatting is
                // held to the same widths, formats and doubled braces.
                Assert.Equal(new[] { "Kim shoots: 41.2% in", string.Format(CultureInfo.InvariantCulture, "at {0} [{1,6:F1}] {{{2}}}", new Vector3(1.5f, 0f, -2f), 2.25, LogLevel.Warning), "null |", "left 7   | ab", "long " + longName }, sink.spans);
                Assert.Equal(new[] { "broken {0} {1} [1]", "bad {9 [7]" }, sink.strings);

                // once seen, a line allocates nothing (the file writer writes the span as it is)
                sink.keep = false;
                void Lines(int i) => Log.Info("{0} shoots: {1:0.#}% {2}", "Kim", 41.5f + i, i);
                Lines(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) Lines(i);
                Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
                // Five lines from above, one to warm up and 100 measured ones make 106, which
                // proves that the measured lines did reach the sink.
                Assert.Equal(106, sink.spanLines);
            });

            // a capture, or a console that hears the level, gets the line as a string as before
            var console = new StringWriter();
            // Once a console or a capture needs the line as a string, the added sink receives that
            // string as well, so its list grows to four.
            WithSink(console, LogLevel.Info, () => Log.Info("heard {0}", 1));
            using (var capture = Log.Capture()) WithSink(null, LogLevel.Error, () => Log.Info("captured {0}", 2));
            Assert.Equal(new[] { "broken {0} {1} [1]", "bad {9 [7]", "heard 1", "captured 2" }, sink.strings);
            // A sink left registered would go on hearing lines in later tests, including the one
            // that expects no listener.
            Assert.Equal("[info] heard 1\n", console.ToString().Replace("\r\n", "\n"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
