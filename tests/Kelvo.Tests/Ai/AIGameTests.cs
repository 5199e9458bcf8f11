using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Tests.AI;

/// <summary>
/// Whole seeded games of AI against AI in the "AI" scene: both sides score from a spread of spots, the defence
/// jumps and reaches, nobody stands about while the ball is live, nothing hangs, and a seed replays exactly.
/// </summary>
public sealed class AIGameTests : TempDataFolderTests
{
    public AIGameTests() : base("kelvo-aigame-") { }

    sealed record Result(int home, int away, string summary, ScrimmageStats stats, int games);

    Result Play(int seed, float seconds)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        Log.SinkLevel = LogLevel.Error;
        GameBoot.Start(new BootOptions { headless = true, seed = seed, scene = AIScene.NAME });
        var s = World.FindObjectOfType<AIScrimmage>()!;
        Assert.NotNull(s);
        s.gameSeconds = seconds;
        int frames = (int)(seconds * 60f) + 2;
        for (int i = 0; i < frames && s.Games == 0; i++) World.Step(1f / 60f);
        Assert.Equal(1, s.Games); // the game ran to its end: no hang, no exception stopping the referee
        return new Result(s.lastGameHome, s.lastGameAway, s.lastGame.Summary(), s.lastGame, s.Games);
    }

    [Fact]
    public void Seeded_games_read_like_basketball_and_a_seed_replays_its_box_score()
    {
        var a = Play(11, 150f);
        var b = Play(12, 150f);
        foreach (var r in new[] { a, b })
        {
            Assert.True(r.home > 0 && r.away > 0, $"both sides score: {r.home}-{r.away}");
            var st = r.stats;
            Assert.True(st.attempts[0] > 0 && st.attempts[1] + st.attempts[2] > 0, r.summary); // inside and from outside
            Assert.True(st.rebounds > 0 && st.blocks + st.steals > 0, r.summary);
            Assert.True(st.longestIdle < 8f, r.summary);
        }
        var again = Play(11, 150f);
        Assert.Equal((a.home, a.away, a.summary), (again.home, again.away, again.summary));
    }
}
