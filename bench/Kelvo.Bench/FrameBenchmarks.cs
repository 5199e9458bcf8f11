/*
 * Feeds each scenario's type name to BenchmarkDotNet as a parameter; the global setup creates and
 * warms up the scenario of that name, so only its frames are measured, and the global cleanup ends
 * it.
 */
using BenchmarkDotNet.Attributes;

namespace Kelvo.Bench;

/// <summary>BenchmarkDotNet over every frame scenario: one operation is one frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    IFrameScenario scenario = null!;

    /// <summary>
    /// Listing the names constructs every scenario without calling its Setup.
    /// </summary>
    public static IEnumerable<string> ScenarioNames() => Scenarios.All().Select(s => s.GetType().Name);

    [ParamsSource(nameof(ScenarioNames))]
    public string Scenario { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        scenario = Scenarios.Create(Scenario) ?? throw new InvalidOperationException("no scenario " + Scenario);
        scenario.Setup();
    }

    [Benchmark]
    public void Frame() => scenario.Frame();

    [GlobalCleanup]
    public void Cleanup() => scenario.Cleanup();
}
