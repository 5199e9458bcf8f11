/*
 * Exercises the roster store through its whole life: generating a league, writing it as JSON,
 * reading it back and dealing with files it cannot use. Most tests put bytes at RosterPath, touch
 * CharacterDatabase.Instance, which reads the file or generates and saves a new league, and then
 * inspect the records, the folder and the captured log. The loaded league is static and stays in
 * memory, so Unload has to come before an Instance access that is meant to read the disk again.
 * ValidDocument supplies good bytes, Damage spoils them in a named way and KeptAside finds what
 * the store moved out of the way.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kelvo.Engine;

namespace Kelvo.Tests.Roster;

/// <summary>
/// RosterFixture resets the world, the data folder and the roster store, but not the generator or
/// Assets.Root, so a test that changes either of those puts it back itself in a finally block.
/// </summary>
public class CharacterDatabaseTests : RosterFixture
{
    /// <summary>
    /// Seeds Rand just before generating, so the returned bytes depend on the seed alone and not on
    /// the tests that ran earlier.
    /// </summary>
    static byte[] ValidDocument(int seed = 5)
    {
        Rand.Seed(seed);
        CharacterDatabase.Generate();
        var bytes = CharacterDatabase.Instance.ToJson();
        // Without this the next Instance access would return the league just generated, and the
        // file a test writes would not be read.
        CharacterDatabase.Unload();
        return bytes;
    }

    /// <summary>
    /// Looks beside the roster for files named after it with a ".bad-" suffix. An empty result
    /// tells a test that the store did not reject the file it read.
    /// </summary>
    static string[] KeptAside() => Directory.GetFiles(Path.GetDirectoryName(RosterPath)!, CharacterDatabase.FILE_NAME + ".bad-*");

    /// <summary>
    /// Load only reports that the file is missing. The first Instance access generates and saves
    /// the league, and the second returns the same object without logging or writing.
    /// </summary>
    [Fact]
    public void MissingFileGeneratesAndWritesALeagueOnceAndKeepsTheSameStore()
    {
        Assert.False(CharacterDatabase.Load(RosterPath, out var error));
        Assert.Equal("file not exist: " + RosterPath, error);

        using var cap = Log.Capture();
        var db = CharacterDatabase.Instance;
        Assert.Equal(8, db.teams.Count);
        Assert.Equal(40, db.datas.Count);
        Assert.Equal(2, db.version);
        Assert.True(File.Exists(RosterPath));
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Info && e.Message == "CharacterDB saved.");
        // A missing costume catalogue is nothing a player can act on: at most one information line, no warning.
        Assert.Empty(cap.Warnings);
        Assert.True(cap.Messages(LogLevel.Info).Count(m => m.Contains("costume catalogue")) <= 1);
        Assert.Empty(KeptAside());

        // The time is compared as well as the bytes, because rewriting the same league would leave
        // the bytes equal.
        var written = File.GetLastWriteTimeUtc(RosterPath);
        var bytes = File.ReadAllBytes(RosterPath);
        // Drops the lines of the first access, so the empty log below speaks for the second one
        // only.
        cap.Clear();
        Assert.Same(db, CharacterDatabase.Instance);
        Assert.Empty(cap.Entries);
        Assert.Equal(written, File.GetLastWriteTimeUtc(RosterPath));
        Assert.Equal(bytes, File.ReadAllBytes(RosterPath));
    }

    /// <summary>
    /// Edits several kinds of field, saves, unloads and compares the league read back from disk, so
    /// nothing can pass merely because it was still in memory.
    /// </summary>
    [Fact]
    public void EditedLeagueSurvivesSaveAndReloadAndThePreviousFileIsKept()
    {
        var db = CharacterDatabase.Instance;
        var before = File.ReadAllBytes(RosterPath);
        var p = db.datas[17];
        p.name = "O'Vance-Tull Jr.";
        p.backNumber = "7";
        // The generator gives this place 194 to 203 cm (index 17, and 17 % 5 = 2), so 215 also
        // shows that loading does not force a height into the generator's range.
        p.heightCentimeter = 215;
        p.radius = 0.35f;
        p.stats.speed = 150;
        p.stats.handling = 3;
        p.hairband = new CharacterData.ItemEquip(true, 3, false);
        db.teams[2].name = "COMETS";
        db.teams[2].homeColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        Assert.True(CharacterDatabase.Save(out var error), error);
        // The backup must hold the bytes that were on disk before the save, not the edited league.
        Assert.Equal(before, File.ReadAllBytes(RosterPath + ".bak"));
        var text = File.ReadAllText(RosterPath);
        // The document is written as a single line.
        Assert.DoesNotContain('\n', text);

        CharacterDatabase.Unload();
        var again = CharacterDatabase.Instance;
        Assert.NotSame(db, again);
        var q = again.datas[17];
        Assert.Equal("O'Vance-Tull Jr.", q.name);
        Assert.Equal("7", q.backNumber);
        Assert.Equal(215, q.heightCentimeter);
        // height is derived from the stored centimetres, 215 / 100 = 2.15, and compared to five
        // decimals because it is a float.
        Assert.Equal(2.15f, q.height, 5);
        Assert.Equal(0.35f, q.radius);
        Assert.Equal(150, q.stats.speed);
        Assert.Equal(3, q.stats.handling);
        Assert.True(q.hairband.equip);
        Assert.Equal(3, q.hairband.index);
        Assert.False(q.hairband.teamColor);
        Assert.Equal("COMETS", again.teams[2].name);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), again.teams[2].homeColor);
        // Serialising the reloaded league must give the saved text again, which covers the fields
        // not compared one by one above.
        Assert.Equal(text, Encoding.UTF8.GetString(again.ToJson()));
    }

    /// <summary>
    /// Compares key sequences, so a field that is added, dropped, renamed or moved fails here.
    /// Values worked out from others, such as height or charID, must not appear among the keys.
    /// </summary>
    [Fact]
    public void DocumentKeysAreWrittenInTheirOrderAndNothingDerivedIsWritten()
    {
        var root = JsonNode.Parse(CharacterDatabase.Instance.ToJson())!.AsObject();
        Assert.Equal(new[] { "version", "datas", "teams" }, Keys(root));
        var player = root["datas"]![0]!.AsObject();
        Assert.Equal(new[] { "name", "backNumber", "heightCentimeter", "radius", "stats", "body", "face", "hairband", "larm", "rarm",
            "lleg", "rleg", "lknee", "rknee", "lsock", "rsock", "shoes" }, Keys(player));
        Assert.Equal(new[] { "speed", "power", "jump", "twoPoint", "threePoint", "steal", "handling" }, Keys(player["stats"]!.AsObject()));
        Assert.Equal(new[] { "equip", "index", "teamColor" }, Keys(player["shoes"]!.AsObject()));
        var team = root["teams"]![0]!.AsObject();
        Assert.Equal(new[] { "name", "homeColor", "awayColor" }, Keys(team));
        Assert.Equal(new[] { "r", "g", "b", "a" }, Keys(team["awayColor"]!.AsObject()));
        // Six decimals leave room for a float 0.3 that was widened to a double, about 0.30000001.
        Assert.Equal(0.3, player["radius"]!.GetValue<double>(), 6);
    }

    /// <summary>
    /// JsonObject enumerates its properties in document order, which is what lets the callers check
    /// the order and not just the set.
    /// </summary>
    static string[] Keys(JsonObject o) => o.Select(kv => kv.Key).ToArray();

    /// <summary>
    /// The flag says whether the "invalid data" warning is expected. It is false where reading
    /// itself fails, as with cut-off text, an array at the root or a fractional height, and true
    /// where the text can be read but the league breaks a rule on version, counts or null records.
    /// </summary>
    public static TheoryData<string, bool> BadFiles => new()
    {
        { "truncated", false }, { "garbage", false }, { "empty", false }, { "array", false },
        { "fraction", false }, { "version 1", true }, { "no version key, 39 players", true }, { "7 teams", true }, { "null", true }, { "null record", true },
    };

    /// <summary>
    /// Builds the damaged bytes for one row of BadFiles. A kind without a case throws, so a
    /// misspelt row fails instead of testing an undamaged file.
    /// </summary>
    static byte[] Damage(string kind, byte[] valid)
    {
        // Parses anew on each call, so an edit never reaches the valid bytes passed in.
        JsonObject Doc() => JsonNode.Parse(valid)!.AsObject();
        switch (kind)
        {
            case "truncated": return valid[..(valid.Length / 2)];
            // The fixed seed makes the 4096 bytes repeatable from run to run.
            case "garbage": { var r = new Random(1); var b = new byte[4096]; r.NextBytes(b); return b; }
            case "empty": return Array.Empty<byte>();
            case "array": return "[1,2,3]"u8.ToArray();
            // The text stays well-formed JSON; only the fourth player's height is not a whole
            // number.
            case "fraction": { var d = Doc(); d["datas"]![3]!["heightCentimeter"] = JsonNode.Parse("190.5"); return Encoding.UTF8.GetBytes(d.ToJsonString()); }
            case "version 1": { var d = Doc(); d["version"] = 1; return Encoding.UTF8.GetBytes(d.ToJsonString()); }
            // A missing version counts as 2, as the test on missing keys shows, so it is the 39
            // players that make this document invalid.
            case "no version key, 39 players": { var d = Doc(); d.Remove("version"); d["datas"]!.AsArray().RemoveAt(39); return Encoding.UTF8.GetBytes(d.ToJsonString()); }
            case "7 teams": { var d = Doc(); d["teams"]!.AsArray().RemoveAt(0); return Encoding.UTF8.GetBytes(d.ToJsonString()); }
            case "null": return "null"u8.ToArray();
            // The list still has 40 entries, so a check on the count alone would let this one
            // through.
            case "null record": { var d = Doc(); d["datas"]![5] = null; return Encoding.UTF8.GetBytes(d.ToJsonString()); }
        }
        throw new ArgumentException(kind);
    }

    /// <summary>
    /// For each kind of damage the store must come up with a valid league, keep the unusable file
    /// under another name and save the new league in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnusableFileIsKeptAsideAndReplacedByAFreshLeague(string kind, bool invalidData)
    {
        var bad = Damage(kind, ValidDocument());
        File.WriteAllBytes(RosterPath, bad);

        using var cap = Log.Capture();
        var db = CharacterDatabase.Instance;
        Assert.True(db.Validate());
        Assert.Equal(2, db.version);

        var kept = Assert.Single(KeptAside());
        // The file set aside must match byte for byte, so whatever could still be recovered from
        // it is not lost.
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.Contains(cap.Warnings, w => w.Contains(kept, StringComparison.Ordinal));
        // Comparing with the flag checks both directions: the line must also be absent when the
        // file could not be read at all.
        Assert.Equal(invalidData, cap.Has(LogLevel.Warning, "invalid data: " + RosterPath));
        Assert.True(cap.Has(LogLevel.Info, "CharacterDB saved."));

        // the file now holds the new league
        CharacterDatabase.Unload();
        // Load returning true proves that the replacement on disk is usable by itself. db still
        // refers to the league from before Unload, so the two can be compared.
        Assert.True(CharacterDatabase.Load(RosterPath, out var error), error);
        Assert.Equal(Encoding.UTF8.GetString(db.ToJson()), Encoding.UTF8.GetString(CharacterDatabase.Instance.ToJson()));
    }

    /// <summary>
    /// Contrasts two failures of Load. A document that can be read but is invalid leaves no league
    /// held, while text that is not JSON leaves the held league alone.
    /// </summary>
    [Fact]
    public void InvalidLoadReportsThePathAndDropsTheStore()
    {
        var d = JsonNode.Parse(ValidDocument())!.AsObject();
        d["version"] = 1;
        File.WriteAllText(RosterPath, d.ToJsonString());
        _ = CharacterDatabase.Instance; // a league is held (the invalid file was replaced)
        // The Instance access above replaced the invalid file with a fresh league, so the invalid
        // document has to be written again before Load can meet it.
        File.WriteAllText(RosterPath, d.ToJsonString());
        Assert.False(CharacterDatabase.Load(RosterPath, out var error));
        Assert.Equal("invalid data: " + RosterPath, error);
        Assert.False(CharacterDatabase.IsLoaded);

        // not JSON: the held store is not replaced
        _ = CharacterDatabase.Instance;
        var held = CharacterDatabase.Instance;
        // The text stops after the colon, so parsing fails before there is any document to
        // validate.
        File.WriteAllText(RosterPath, "{\"version\":");
        Assert.False(CharacterDatabase.Load(RosterPath, out error));
        Assert.NotEmpty(error);
        Assert.Same(held, CharacterDatabase.Instance);
    }

    /// <summary>
    /// Version 1 is refused but 3 is accepted when there are 40 players and 8 teams, and the number
    /// is kept as read rather than set to 2.
    /// </summary>
    [Fact]
    public void NewerVersionWithRightCountsIsAccepted()
    {
        var d = JsonNode.Parse(ValidDocument())!.AsObject();
        d["version"] = 3;
        File.WriteAllText(RosterPath, d.ToJsonString());
        using var cap = Log.Capture();
        Assert.Equal(3, CharacterDatabase.Instance.version);
        Assert.Empty(cap.Warnings);
        Assert.Empty(KeptAside());
    }

    /// <summary>
    /// Uses the barest document that still validates: the right number of records, nearly all of
    /// them empty objects. Values left out must come from the defaults.
    /// </summary>
    [Fact]
    public void MissingKeysKeepDefaultsUnknownKeysAndByteOrderMarkAreIgnored()
    {
        // The first player has explicit nulls and an unknown key; the other 39 are empty. A null
        // must act like an absent key and not end up in the record.
        var players = string.Join(",", Enumerable.Range(0, 40).Select(i => i == 0 ? "{\"name\":null,\"stats\":null,\"shoes\":null,\"jersey\":\"x\"}" : "{}"));
        var teams = string.Join(",", Enumerable.Range(0, 8).Select(_ => "{\"extra\":{\"deep\":[1]}}"));
        var json = "{\"future\":true,\"datas\":[" + players + "],\"teams\":[" + teams + "]}";
        // EF BB BF is the UTF-8 byte order mark, which must not make the JSON unreadable.
        File.WriteAllBytes(RosterPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

        var db = CharacterDatabase.Instance;
        Assert.Equal(2, db.version);
        Assert.Empty(KeptAside());
        var p = db.datas[0];
        Assert.Equal("", p.name);
        Assert.Equal("", p.backNumber);
        Assert.Equal(190, p.heightCentimeter);
        Assert.Equal(0.3f, p.radius);
        Assert.Equal(50, p.stats.handling);
        Assert.Equal(0.5f, p.stats.normalizedTotal, 5);
        var slots = p.Slots().ToArray();
        Assert.Equal(12, slots.Length);
        Assert.All(slots, s => Assert.False(s.equip || s.teamColor || s.index != 0));
        // All twelve slots hold equal values here, so finding twelve distinct ones means they are
        // separate objects. If slots shared a default object, equipping one would change the
        // others.
        Assert.Equal(12, slots.Distinct().Count());
        Assert.Equal("", db.teams[7].name);
        Assert.Equal(Color.white, db.teams[7].homeColor);
    }

    /// <summary>
    /// Counterpart to the "fraction" damage: a number is accepted when its value is whole, however
    /// it is spelt, so 1.5e1 reads as 15 while 190.5 is refused.
    /// </summary>
    [Fact]
    public void WholeNumbersInAnyNotationAreRead()
    {
        var d = JsonNode.Parse(ValidDocument())!.AsObject();
        // A parsed node keeps its spelling when written out again. Assigning the double 2.0 would
        // write plain 2 and test nothing.
        d["version"] = JsonNode.Parse("2.0");
        var p = d["datas"]![17]!.AsObject();
        p["heightCentimeter"] = JsonNode.Parse("201.0");
        p["stats"]!["speed"] = JsonNode.Parse("1.5e1");
        p["shoes"]!["index"] = JsonNode.Parse("3E0");
        File.WriteAllText(RosterPath, d.ToJsonString());

        using var cap = Log.Capture();
        var q = CharacterDatabase.Instance.datas[17];
        Assert.Empty(KeptAside());
        Assert.Equal((201, 15, 3), (q.heightCentimeter, q.stats.speed, q.shoes.index));
        // The comma matters: it rules out 201.0, so the number is saved in plain form whatever its
        // notation was in the file.
        Assert.Contains("\"heightCentimeter\":201,", Encoding.UTF8.GetString(CharacterDatabase.Instance.ToJson()));
    }

    /// <summary>
    /// A save that fails must report and log its error, keep the same league in memory and leave
    /// the store able to save once the obstacle is gone.
    /// </summary>
    [Fact]
    public void FailedSaveKeepsTheRosterInUse()
    {
        var db = CharacterDatabase.Instance;
        File.Delete(RosterPath);
        Directory.CreateDirectory(RosterPath); // something that cannot be replaced by a file
        using var cap = Log.Capture();
        Assert.False(CharacterDatabase.Save(out var error));
        Assert.NotEmpty(error);
        Assert.True(cap.Has(LogLevel.Warning, "CharacterDB save failed: " + error));
        Assert.Same(db, CharacterDatabase.Instance);
        // This overload deletes only an empty folder, so it also fails if the save left something
        // inside.
        Directory.Delete(RosterPath);
        Assert.True(CharacterDatabase.Save(out _));
    }

    /// <summary>
    /// Identifiers are not stored but follow from a record's place in the lists, counted from 1:
    /// charID = (team - 1) * 5 + place. Moving a record would change its identity.
    /// </summary>
    [Fact]
    public void IdentifiersFollowTheRecordsPlace()
    {
        var db = CharacterDatabase.Instance;
        // Valid ids run from 1 to 40, and the values just outside give null.
        Assert.Null(db.GetCharData(0));
        Assert.Null(db.GetCharData(41));
        Assert.Same(db.datas[0], db.GetCharData(1));
        // Team 3, place 1 is (3 - 1) * 5 + 1 = 11.
        Assert.Same(db.GetCharData(11), db.GetCharData(3, 1));
        // The last place of team 8 is 7 * 5 + 5 = 40, which sits at index 39.
        Assert.Same(db.datas[39], CharacterData.Get(8, Position.C));

        var r = db.datas[17];
        // Index 17 gives id 18; 17 / 5 = 3 makes it team 4, and 17 % 5 = 2 makes it the third
        // place, SF.
        Assert.Equal(18, r.charID);
        Assert.Equal(4, r.teamID);
        Assert.Equal(Position.SF, r.position);
        Assert.Same(db.teams[3], r.team);
        Assert.Equal(1, db.GetCharData(1)!.teamID);
        Assert.Equal(Position.PG, db.GetCharData(1)!.position);

        Assert.Null(db.GetTeam(0));
        Assert.Null(db.GetTeam(9));
        Assert.Equal(6, db.GetTeamID(db.teams[5]));
        Assert.Equal(6, db.teams[5].teamID);

        // ToIndex counts from zero, unlike the ids: (4 - 1) * 5 + 3 - 1 = 17.
        Assert.Equal(17, CharacterDatabase.ToIndex(4, 3));
        Assert.Equal(new[] { 1, 11, 36 }, new[] { 1, 3, 8 }.Select(Team.FirstCharID));

        // A record that is in no list has no place to derive an id from, so it reports 0, NONE or
        // null instead of throwing.
        var stranger = new CharacterData();
        Assert.Equal(0, stranger.charID);
        Assert.Equal(0, stranger.teamID);
        Assert.Equal(Position.NONE, stranger.position);
        Assert.Null(stranger.team);
        Assert.Equal(0, new Team().teamID);

        using var cap = Log.Capture();
        // (1 - 1) * 5 + 6 = 6 is a valid id, so team and place have to be checked separately, not
        // just the id they add up to.
        Assert.Null(db.GetCharData(1, 6)); // would alias team 2's PG
        Assert.Null(db.GetCharData(9, 1));
        Assert.Null(db.GetCharData(0, 5));
        // One error for each refused pair. The capture starts after the single-id lookups, so it
        // says nothing about those.
        Assert.Equal(3, cap.Errors.Count());
    }

    /// <summary>
    /// Checks every player of 25 seeded leagues against the generator's rules, then checks that the
    /// optional parts really did vary.
    /// </summary>
    [Fact]
    public void GeneratedLeaguesKeepTheirRules()
    {
        // Lowest and highest height in centimetres, both inclusive, for each of the five places in
        // a team; indexed by i % 5 below.
        int[][] heights = { new[] { 181, 190 }, new[] { 189, 198 }, new[] { 194, 203 }, new[] { 197, 206 }, new[] { 203, 212 } };
        var gen = CharacterDataGenerator.Instance;
        bool sawSleeveMismatch = false, sawLegs = false, sawNoLegs = false;
        for (int seed = 1; seed <= 25; seed++)
        {
            Rand.Seed(seed);
            CharacterDatabase.Generate();
            var db = CharacterDatabase.Instance;
            Assert.True(db.Validate());
            // Team names are fixed, order included; the seed does not affect them.
            Assert.Equal(CharacterDataGenerator.TEAM_NAMES, db.teams.Select(t => t.name));
            foreach (var t in db.teams)
            {
                Assert.Contains(t.homeColor, gen.homeColors);
                Assert.Contains(t.awayColor, gen.awayColors);
            }
            for (int i = 0; i < 40; i++)
            {
                var d = db.datas[i];
                int pos = i % 5;
                Assert.InRange(d.heightCentimeter, heights[pos][0], heights[pos][1]);
                // The pattern forbids leading zeros such as "07" but would allow 99, which the
                // range on the next line excludes.
                Assert.Matches(new Regex("^(0|[1-9][0-9]?)$"), d.backNumber);
                Assert.InRange(int.Parse(d.backNumber), 0, 98);
                Assert.Contains(d.name, CharacterDataGenerator.GIVEN_NAMES);
                Assert.Equal(0.3f, d.radius);
                Assert.True(d.body.equip && d.face.equip && d.lsock.equip && d.rsock.equip && d.shoes.equip);
                // Body and face go together: body 0 takes face 0 or 1, and another body takes face
                // 2 or 3.
                Assert.Equal(d.body.index == 0, d.face.index is 0 or 1);
                Assert.InRange(d.face.index, 0, 3);
                Assert.True(d.hairband.teamColor && d.larm.teamColor && d.rarm.teamColor);
                Assert.Equal(0, d.hairband.index);
                Assert.InRange(d.larm.index, 0, 3);
                Assert.Equal(d.lleg.equip, d.rleg.equip);
                // The leg index is 2 even when the legs are not equipped, so it cannot be used to
                // tell whether they are worn.
                Assert.Equal((2, 2), (d.lleg.index, d.rleg.index));
                Assert.Equal(d.lknee.equip, d.rknee.equip);
                Assert.Equal((d.lsock.index, d.lsock.teamColor), (d.rsock.index, d.rsock.teamColor));
                Assert.False(d.shoes.teamColor || d.body.teamColor || d.face.teamColor || d.lleg.teamColor || d.lknee.teamColor);
                Assert.Equal(12, d.Slots().Distinct().Count());
                // These flags gather over all seeds, because a single league need not show every
                // variation.
                sawSleeveMismatch |= d.larm.equip != d.rarm.equip;
                sawLegs |= d.lleg.equip;
                sawNoLegs |= !d.lleg.equip;
            }
        }
        // The checks in the loop would also pass for a generator that never varied sleeves or
        // legs; this one would not.
        Assert.True(sawSleeveMismatch && sawLegs && sawNoLegs);
    }

    /// <summary>
    /// Each call seeds again, so equal bytes mean equal draws. The second assertion rules out a
    /// generator that ignores the seed.
    /// </summary>
    [Fact]
    public void TheSameSeedGivesTheSameLeague()
    {
        Assert.Equal(ValidDocument(42), ValidDocument(42));
        Assert.NotEqual(ValidDocument(42), ValidDocument(43));
    }

    /// <summary>
    /// Indices must run from 0 to count - 1 for the catalogue sizes set here.
    /// </summary>
    [Fact]
    public void CostumeCatalogueSizesBoundSockAndShoeIndices()
    {
        // The generator instance is shared, so its counts are noted now and put back in the
        // finally block for later tests.
        var gen = CharacterDataGenerator.Instance;
        var socks = gen.socksCount;
        var shoes = gen.shoesCount;
        try
        {
            gen.socksCount = 3;
            gen.shoesCount = 5;
            Rand.Seed(8);
            CharacterDatabase.Generate();
            var d = CharacterDatabase.Instance.datas;
            // Demands each index and not just the range, which relies on seed 8 hitting them all
            // within forty players. A change in the number or order of draws can fail this
            // although the bounds still hold.
            Assert.Equal(new[] { 0, 1, 2 }, d.Select(x => x.lsock.index).Distinct().Order());
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, d.Select(x => x.shoes.index).Distinct().Order());
        }
        finally
        {
            gen.socksCount = socks;
            gen.shoesCount = shoes;
        }
    }

    /// <summary>
    /// Takes the generator through three states of its asset in turn: missing, partly usable and
    /// cut off. Each must warn and still leave colours to draw from.
    /// </summary>
    [Fact]
    public void MissingGeneratorDataFallsBackToTheBuiltInPaletteWithAWarning()
    {
        string old = Assets.Root;
        string empty = Path.Combine(folder, "assets");
        Directory.CreateDirectory(empty);
        try
        {
            Assets.Root = empty;
            // The generator keeps what it has read, so it must be unloaded after each change to
            // the asset or the old palette would answer.
            CharacterDataGenerator.Unload();
            using var cap = Log.Capture();
            CharacterDatabase.Generate();
            Assert.True(cap.Has(LogLevel.Warning, "built-in palette"));
            Assert.NotEmpty(CharacterDataGenerator.Instance.homeColors);
            Assert.All(CharacterDatabase.Instance.teams, t => Assert.Contains(t.awayColor, CharacterDataGenerator.Instance.awayColors));

            Directory.CreateDirectory(Path.Combine(empty, "Roster"));
            string asset = Path.Combine(empty, CharacterDataGenerator.ASSET_PATH);
            // One good colour, one unreadable one and an empty list: the bad entry is dropped by
            // itself, and each list falls back separately.
            File.WriteAllText(asset, "{\"homeColors\":[\"#123456\",\"blue-ish\"],\"awayColors\":[]}");
            CharacterDataGenerator.Unload();
            cap.Clear();
            var gen = CharacterDataGenerator.Instance;
            Assert.True(cap.Has(LogLevel.Warning, "bad colour 'blue-ish'"));
            // Compared as Color32 so that whole bytes are matched and not the float fractions made
            // from them.
            Assert.Equal(new[] { new Color32(0x12, 0x34, 0x56, 255) }, gen.homeColors.Select(c => (Color32)c));
            Assert.Equal(4, gen.awayColors.Count); // the empty list took the built-in one

            File.WriteAllText(asset, "{\"homeColors\":[\"#123456\"");
            CharacterDataGenerator.Unload();
            cap.Clear();
            // The text names one colour, but it is not valid JSON, so nothing of it is used and
            // the four built-in colours return.
            Assert.Equal(4, CharacterDataGenerator.Instance.homeColors.Count);
            Assert.True(cap.Has(LogLevel.Warning, "not usable"));
        }
        finally
        {
            // The root goes back before the unload, so the next use of the generator reads the
            // usual assets again.
            Assets.Root = old;
            CharacterDataGenerator.Unload();
        }
    }

    /// <summary>
    /// Equal counts mean that no authored home colour was dropped as unreadable.
    /// </summary>
    [Fact]
    public void TheAuthoredPalettesAreUsed()
    {
        var gen = CharacterDataGenerator.Instance;
        Assert.True(gen.homeColors.Count >= 2);
        Assert.True(gen.awayColors.Count >= 2);
        var authored = JsonSerializer.Deserialize<JsonObject>(Assets.LoadText(CharacterDataGenerator.ASSET_PATH)!)!;
        Assert.Equal(authored["homeColors"]!.AsArray().Count, gen.homeColors.Count);
    }
}
