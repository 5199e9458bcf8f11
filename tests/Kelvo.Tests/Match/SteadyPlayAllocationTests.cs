using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Tests.Match;

/// <summary>
/// After the first seconds of play a frame of match logic allocates nothing, not even when something happens for the
/// first time mid-play (a player's first catch, dunk or fall, a new game of the scrimmage, a sound over the ones
/// heard so far): seeded scenes are played on after their warm-up and the thread's allocated bytes must not move.
/// </summary>
public sealed class SteadyPlayAllocationTests : TempDataFolderTests
{
    public SteadyPlayAllocationTests() : base("kelvo-steady-") { }

    /// <summary>
    /// The AI scene (ten brains, the ball, the scrimmage referee) as the benchmark warms it, then two minutes of play
    /// with a new game inside them; the timing scene as the window's timing run counts it (after two seconds).
    /// Both built as in a window: nets, shadows, particles, uniforms and the interface's layout on.
    /// </summary>
    [Theory]
    [InlineData(AIScene.NAME, 21, 3600, 7200)]
    [InlineData(TimingScene.NAME, 1, 120, 4680)]
    public void Frames_after_the_warm_up_allocate_nothing(string scene, int seed, int warmUp, int measured)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        Log.SinkLevel = LogLevel.Error;
        GameBoot.Start(new BootOptions { headless = false, seed = seed, scene = scene });
        if (scene == AIScene.NAME)
        {
            var scrimmage = World.FindObjectOfType<AIScrimmage>();
            Assert.NotNull(scrimmage);
            scrimmage!.gameSeconds = 150f; // a game ends, and the next starts, inside the measured frames
        }
        for (int i = 0; i < warmUp; i++) World.Step(1f / 60f);
        Assert.Equal(10, Character.players.Count);

        var allocating = new List<(int frame, long bytes)>(16);
        long total = 0;
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            if (allocating.Count < allocating.Capacity) allocating.Add((warmUp + i + 1, bytes));
        }
        Assert.True(total == 0,
            $"{scene}: {total} B over {measured} frames after {warmUp}; first at (frame, bytes) {string.Join(", ", allocating)}");
    }
}
