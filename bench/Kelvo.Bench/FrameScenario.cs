namespace Kelvo.Bench;

/// <summary>
/// A steady-state scene measured frame by frame: the quick runner (<c>--quick</c>) and the
/// BenchmarkDotNet classes both drive these. Setup builds the scene and warms it up; Frame runs one engine frame.
/// </summary>
public interface IFrameScenario
{
    string Name { get; }
    void Setup();
    void Frame();
    void Cleanup();
}
