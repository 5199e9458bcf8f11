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
/// Anything else goes to BenchmarkDotNet (<c>--filter *</c> runs everything).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--quick")) return Quick(args);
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
                // Warm up long enough for the JIT to finish its optimised tiers.
                var warm = Stopwatch.StartNew();
                for (int i = 0; i < Math.Max(200, frames / 10) || warm.ElapsedMilliseconds < 750; i++) s.Frame();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) s.Frame();
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
                Console.WriteLine($"{s.Name,-52} {us,9:0.0} µs/frame {(double)bytes / frames,9:0.0} B/frame   ({frames} frames)");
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
}
