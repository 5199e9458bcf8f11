/*
 * Starts the roster store on files that are broken, blocked or half saved and checks whose league
 * comes out. League makes bytes whose team names carry a mark, the tests place or damage them as
 * the roster and its .bak, and Mark tells from the loaded names which copy was used. The order of
 * preference is the main file, then the backup, then a fresh league. Unload followed by Instance
 * stands for a restart of the game.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Engine;

namespace Kelvo.Tests.Roster;

/// <summary>
/// The roster store started on a damaged data folder: each damage of CharacterDatabase.json, alone and with a
/// damaged .bak. The player's league must be what the game uses whenever any copy of it loads, and still be on disk
/// after the game has saved and the file has been damaged a second time.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DamagedRosterTests : RosterFixture
{
    /// <summary>A league the player has made his own: generated, then renamed so it is told apart from any fresh one.</summary>
    static byte[] League(string mark)
    {
        CharacterDatabase.Generate();
        var db = CharacterDatabase.Instance;
        // Gives names such as "MAIN 1" to "MAIN 8"; Mark later reads back the word before the
        // space.
        for (int i = 0; i < db.teams.Count; i++) db.teams[i].name = $"{mark} {i + 1}";
        var bytes = db.ToJson();
        CharacterDatabase.Unload();
        return bytes;
    }

    /// <summary>
    /// Looks at the first team only, so tests that edit a league while relying on the mark rename
    /// the second team instead.
    /// </summary>
    static string Mark(CharacterDatabase db) => db.teams[0].name.Split(' ')[0];

    /// <summary>
    /// Pairs each state of the main file with each of four backup states. "intact" is added here
    /// because DamagedFolder.Kinds lists only damage.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var main in DamagedFolder.Kinds.Prepend("intact"))
            foreach (var bak in new[] { "good", "truncated", "folder", "missing" })
                data.Add(main, bak);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_players_league_survives_start_save_and_a_second_damage(string mainDamage, string bakState)
    {
        string main = RosterPath, bak = main + ".bak";
        var current = League("MAIN");
        var previous = League("BAK");
        File.WriteAllBytes(main, current);
        // Stays null for an intact file, which skips the check for a copy kept aside.
        byte[]? damaged = mainDamage == "intact" ? null : DamagedFolder.Make(main, mainDamage, current);
        if (bakState == "good") File.WriteAllBytes(bak, previous);
        else DamagedFolder.Make(bak, bakState, previous);

        // The main file wins if it loads, otherwise a good backup; the empty mark stands for a
        // freshly generated league.
        string expected = mainDamage == "intact" ? "MAIN" : bakState == "good" ? "BAK" : "";
        using var cap = Log.Capture();
        var db = CharacterDatabase.Instance;
        if (expected != "") Assert.Equal(expected, Mark(db));
        else Assert.Equal(CharacterDataGenerator.TEAM_NAMES, db.teams.Select(t => t.name)); // nothing loads: a fresh league
        if (expected == "BAK") Assert.Contains(cap.Warnings, w => w.Contains("restored from the previous copy " + bak));
        // Only kinds of damage that leave bytes behind can be compared with what was set aside.
        if (damaged != null && DamagedFolder.KeepsBytes(mainDamage))
            Assert.Contains(DamagedFolder.KeptAside(main), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));

        // Two saves are needed: the second moves the first into the backup, which is what the
        // later damage falls back on.
        db.teams[1].name = "FIRST SAVE";
        Assert.True(CharacterDatabase.Save(out var error), error);
        db.teams[1].name = "SECOND SAVE";
        Assert.True(CharacterDatabase.Save(out error), error);
        Assert.Empty(cap.Errors);
        // Whatever stood at this path before, a plain file with the expected mode must be there
        // after saving.
        Assert.Equal(FileKind.Regular, FileProbe.Of(main).Kind);
        Assert.Equal(AtomicFile.FILE_MODE, File.GetUnixFileMode(main));

        CharacterDatabase.Unload();
        Assert.Equal("SECOND SAVE", CharacterDatabase.Instance.teams[1].name);

        // A second damage: the backup holds the first save, unless the backup is a folder that stays in the way.
        File.WriteAllText(main, "{\"version\":");
        CharacterDatabase.Unload();
        var again = CharacterDatabase.Instance;
        // With an intact main file the folder stays in the backup's place, so no earlier save
        // exists and the league starts afresh. In the other cases the first save must return.
        if (bakState == "folder" && mainDamage == "intact") Assert.Equal(CharacterDataGenerator.TEAM_NAMES, again.teams.Select(t => t.name));
        else
        {
            Assert.Equal("FIRST SAVE", again.teams[1].name);
            // The saves renamed only the second team, so the first still tells which league they
            // were made from.
            Assert.Equal(expected == "" ? CharacterDataGenerator.TEAM_NAMES[0] : expected + " 1", again.teams[0].name);
        }
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38. Such a value costs only its own field: the
    /// file is still accepted and the rest of the league kept.
    /// </summary>
    [Fact]
    public void Numbers_that_overflow_take_their_defaults_and_every_save_still_works()
    {
        var d = JsonNode.Parse(League("MAIN"))!.AsObject();
        d["datas"]![17]!["radius"] = JsonNode.Parse("1e39");
        d["teams"]![2]!["homeColor"]!["r"] = JsonNode.Parse("-1e39");
        File.WriteAllText(RosterPath, d.ToJsonString());

        using var cap = Log.Capture();
        var db = CharacterDatabase.Instance;
        Assert.Equal("MAIN", Mark(db));
        Assert.Empty(DamagedFolder.KeptAside(RosterPath));
        Assert.Equal(0.3f, db.datas[17].radius);
        // One bad channel resets the whole colour to white, not just its red part.
        Assert.Equal(Color.white, db.teams[2].homeColor);
        // Warnings count from 1, so index 17 is player 18 and index 2 is team 3.
        Assert.Contains(cap.Warnings, w => w.Contains("player 18") && w.Contains("radius"));
        Assert.Contains(cap.Warnings, w => w.Contains("team 3") && w.Contains("homeColor"));

        db.datas[3].radius = float.PositiveInfinity; // whatever a later edit does, the save goes through
        Assert.True(CharacterDatabase.Save(out var error), error);
        // JSON has no number for infinity, so the text must not contain one; the radius reads back
        // as its default.
        Assert.DoesNotContain("Infinity", Encoding.UTF8.GetString(File.ReadAllBytes(RosterPath)));
        CharacterDatabase.Unload();
        Assert.Equal(0.3f, CharacterDatabase.Instance.datas[17].radius);
    }

    /// <summary>
    /// Hands Save each step in turn and then reads the folder as a restart would. The rounds share
    /// one folder, so each starts from what the last one left.
    /// </summary>
    [Fact]
    public void A_restart_after_a_kill_at_any_save_step_keeps_the_league()
    {
        File.WriteAllBytes(RosterPath, League("MAIN"));
        using var cap = Log.Capture();
        foreach (var step in Enum.GetValues<AtomicFile.Step>())
        {
            var db = CharacterDatabase.Instance;
            Assert.Equal("MAIN", Mark(db));
            string before = db.teams[1].name;
            db.teams[1].name = "MAIN " + (int)step;
            CharacterDatabase.Save(out _, (int)step);
            CharacterDatabase.Unload();
            string after = CharacterDatabase.Instance.teams[1].name;
            // Either the old or the new name is acceptable, but not a fresh league. Once the new
            // file is in place only the new name will do.
            Assert.Contains(after, new[] { before, "MAIN " + (int)step });
            if (step >= AtomicFile.Step.MovedTempIntoPlace) Assert.Equal("MAIN " + (int)step, after);
        }
        Assert.Empty(cap.Errors);
    }

    /// <summary>
    /// A plain file stands where the data folder should be, so nothing can be stored. The league
    /// must still work for the session and the file must stay untouched.
    /// </summary>
    [Fact]
    public void Without_a_usable_data_folder_the_league_lives_in_memory()
    {
        string blocked = Path.Combine(folder, "a file");
        File.WriteAllText(blocked, "x");
        DataPaths.SetDataFolder(blocked);
        using var cap = Log.Capture();
        var db = CharacterDatabase.Instance;
        Assert.True(db.Validate());
        Assert.Same(db, CharacterDatabase.Instance);
        Assert.False(CharacterDatabase.Save(out var error));
        Assert.Contains("memory only", error);
        // Two accesses and a failed save must together log one error, not one each.
        var problem = Assert.Single(cap.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(blocked, problem.Message);
        Assert.Equal("x", File.ReadAllText(blocked));
    }
}
