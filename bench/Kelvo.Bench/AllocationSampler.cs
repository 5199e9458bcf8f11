using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Kelvo.Bench;

/// <summary>
/// <c>--allocs [--filter TEXT] [--seconds S]</c>: after a scenario's warm-up, samples what its frames allocate
/// (the runtime's allocation ticks, about one per 100 KB) and prints the allocated types by count. A steady-state
/// frame should allocate nothing; the types (closures, iterator classes, boxes) name the code that does.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[type] = counts.TryGetValue(type, out int n) ? n + 1 : 1;
    }

    public static int Run(string[] args)
    {
        string? filter = null;
        double seconds = 10;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--filter") filter = args[i + 1];
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0) seconds = s;
        }
        Kelvo.Engine.Log.SinkLevel = Kelvo.Engine.LogLevel.Error;
        using var sampler = new AllocationSampler();
        foreach (var s in Scenarios.All())
        {
            if (filter != null && !s.GetType().Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            s.Setup();
            for (int i = 0; i < 2000; i++) s.Frame();
            lock (sampler.counts) sampler.counts.Clear();
            // The stopwatch is made first: its own 40 bytes are not the scenario's.
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = 0;
            sampler.on = true;
            sw.Start();
            while (sw.Elapsed.TotalSeconds < seconds) { s.Frame(); frames++; }
            sampler.on = false;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{s.Name}: {(double)bytes / frames:0.0} B/frame over {frames} frames ({bytes} B in all)");
            lock (sampler.counts)
                foreach (var kv in sampler.counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(30))
                    Console.WriteLine($"  {kv.Value,6}  {kv.Key}");
            s.Cleanup();
        }
        return 0;
    }
}
