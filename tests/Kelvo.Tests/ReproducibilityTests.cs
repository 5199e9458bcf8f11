using System.Numerics;
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Tests;

/// <summary>
/// The same seed gives the same game: the players demo built twice from one seed, once on a new data folder (the
/// league is generated and saved) and once on that folder again (the league is read back), moves every player
/// and the ball to the same place, bit for bit. This is what headless matches, replays and bug reports rely on.
/// </summary>
public class ReproducibilityTests : TempDataFolderTests
{
    public ReproducibilityTests() : base("kelvo-repro-") { }

    /// <summary>Positions of every player, the referee and the ball after <paramref name="frames"/> frames of the players demo.</summary>
    List<(string name, Vector3 pos)> Run(int seed, int frames)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        GameBoot.Start(new BootOptions { headless = true, seed = seed, scene = DemoScene.NAME });
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        var all = World.FindObjectsOfType<Character>().Select(c => (c.name, c.pos)).ToList();
        var ball = Ball.Instance;
        Assert.NotNull(ball);
        all.Add(("ball", ball!.pos));
        return all;
    }

    [Fact]
    public void A_seed_plays_the_same_on_a_new_and_on_a_used_data_folder()
    {
        Assert.False(File.Exists(Path.Combine(folder, CharacterDatabase.FILE_NAME)));
        var fresh = Run(7, 300);
        Assert.True(File.Exists(Path.Combine(folder, CharacterDatabase.FILE_NAME)), "the first start saves its league");
        var used = Run(7, 300);
        Assert.Equal(11, fresh.Count(p => p.name != "ball"));     // ten players and the referee
        Assert.Equal(fresh.Count, used.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i].name, used[i].name);
            // Bit for bit: no tolerance.
            Assert.True(fresh[i].pos.Equals(used[i].pos), $"{fresh[i].name}: {fresh[i].pos} then {used[i].pos}");
        }
        // And the seed matters: another one plays differently.
        var other = Run(8, 300);
        Assert.Contains(other, p => !fresh.Contains(p));
    }
}

/// <summary>A seeded harness match, AI against AI, played twice gives the same box score.</summary>
public class MatchReproducibilityTests : TempDataFolderTests
{
    public MatchReproducibilityTests() : base("kelvo-repro-match-") { }

    string Play(int seed)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        UserData.periodTime = 1; // one-minute quarters keep the test short; the harness copies these settings
        Prefs.Default.Flush();
        CharacterDatabase.Unload();
        GameBoot.Start(new BootOptions { headless = true, seed = seed, matchHome = 3, matchAway = 6 });
        var harness = World.FindObjectsOfType<MatchHarness>().Single();
        harness.quitAtEnd = false;
        for (int i = 0; i < 60 * 60 * 12 && harness.report == null; i++) World.Step(1f / 60f);
        Assert.NotNull(harness.report);
        // Everything but the wall time.
        return System.Text.RegularExpressions.Regex.Replace(harness.report!, @", wall time [0-9.]+ s", "");
    }

    [Fact]
    public void The_same_seed_gives_the_same_box_score()
    {
        var first = Play(5);
        var again = Play(5);
        Assert.Equal(first, again);
        Assert.Matches(@"final \d+ \d+$", first);
        Assert.Contains("periods ", first);
    }
}
