using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Running;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>The frame scenarios in this assembly, found by their interface.</summary>
public static class Scenarios
{
    public static IEnumerable<IFrameScenario> All() =>
        typeof(Scenarios).Assembly.GetTypes()
            .Where(t => typeof(IFrameScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (IFrameScenario)Activator.CreateInstance(t)!);

    public static IFrameScenario? Create(string typeName) => All().FirstOrDefault(s => s.GetType().Name == typeName);
}

/// <summary>
/// <c>--quick [--frames N] [--filter TEXT]</c>: every scenario, a few seconds in all, time and bytes per frame.
/// <c>--allocs [--filter TEXT] [--seconds S]</c>: what a scenario's frames allocate, by type (<see cref="AllocationSampler"/>).
/// Anything else goes to BenchmarkDotNet (<c>--filter *</c> runs everything).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return Quick(args);
        if (args.Contains("--allocs")) return AllocationSampler.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    static int Quick(string[] args)
    {
        int frames = 2000;
        string? filter = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0) frames = n;
            if (args[i] == "--filter") filter = args[i + 1];
        }
        Log.SinkLevel = LogLevel.Warning;
        int failures = 0;
        foreach (var s in Scenarios.All())
        {
            if (filter != null && !s.GetType().Name.Contains(filter, StringComparison.OrdinalIgnoreCase) && !s.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                s.Setup();
                double warmSeconds = WarmUp(s);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var sw = new Stopwatch(); // made before the count starts: its bytes are not the frames'
                long before = GC.GetAllocatedBytesForCurrentThread();
                // At least the frames asked for, and at least a second of them: a frame's cost varies with
                // what the scene is doing, and a short sample reads one phase of it.
                sw.Start();
                int measured = 0;
                while (measured < frames || sw.Elapsed.TotalSeconds < MIN_MEASURE_SECONDS) { s.Frame(); measured++; }
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                double us = sw.Elapsed.TotalMilliseconds * 1000.0 / measured;
                Console.WriteLine($"{s.Name,-52} {us,9:0.0} µs/frame {(double)bytes / measured,9:0.0} B/frame   ({measured} frames after {warmSeconds:0.0} s of warm-up)");
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"{s.Name,-52} failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                try { s.Cleanup(); } catch (Exception e) { Console.WriteLine($"  cleanup failed: {e.Message}"); }
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Length of one batch of warm-up frames: the frame time is read per batch.</summary>
    const double WARM_BATCH_SECONDS = 0.1;
    const double MIN_MEASURE_SECONDS = 1.0;
    /// <summary>The warm-up ends once this many batches in a row are no faster than the best batch by more than <see cref="SETTLED"/>.</summary>
    const int SETTLED_BATCHES = 4;
    const double SETTLED = 0.05;
    const double MIN_WARM_SECONDS = 3.0, MAX_WARM_SECONDS = 20.0;

    /// <summary>
    /// Runs frames until the frame time has settled: the JIT moves hot code to its optimised tier only after
    /// some time without new compilations, and a scenario that keeps reaching new code keeps putting that
    /// off, so a fixed short warm-up measured unoptimised code. Returns the seconds spent.
    /// </summary>
    static double WarmUp(IFrameScenario s)
    {
        var total = Stopwatch.StartNew();
        double best = double.MaxValue;
        int settled = 0;
        while (total.Elapsed.TotalSeconds < MAX_WARM_SECONDS)
        {
            long start = Stopwatch.GetTimestamp();
            int n = 0;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < WARM_BATCH_SECONDS) { s.Frame(); n++; }
            double batch = Stopwatch.GetElapsedTime(start).TotalSeconds / n;
            if (batch < best * (1 - SETTLED)) { best = batch; settled = 0; }
            else
            {
                best = Math.Min(best, batch);
                settled++;
            }
            if (settled >= SETTLED_BATCHES && total.Elapsed.TotalSeconds >= MIN_WARM_SECONDS) break;
        }
        return total.Elapsed.TotalSeconds;
    }
}
