using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The league: 40 player records (team-major, five per team in position order PG, SG, SF, PF, C) and 8 team
/// records, kept in <c>CharacterDatabase.json</c> in the player's data folder. One store serves the whole run:
/// the first access loads the file or, when it is missing or unusable, the unfinished save's <c>.tmp</c> or the
/// previous copy <c>.bak</c> (<see cref="RecoveringLoad"/>), and only when none of them loads generates a fresh
/// league and writes it. A file that could not be used is moved aside (<c>.bad-&lt;time&gt;</c>), never copied over
/// the backup. A number that is not finite (an overflowing 1e39) falls back to its default with a warning.
/// Without a usable data folder the league lives in memory only.
/// </summary>
public sealed class CharacterDatabase
{
    public const int VERSION = 2;
    public const string FILE_NAME = "CharacterDatabase.json";
    public const int NUM_PLAYERS = Team.NUM_TEAMS * PLAYERS_PER_TEAM;
    public const int PLAYERS_PER_TEAM = 5;

    /// <summary>Format version of this store; a new store has <see cref="VERSION"/>.</summary>
    public int version = VERSION;
    /// <summary>The 40 player records in charID order.</summary>
    public List<CharacterData> datas = new();
    /// <summary>The 8 team records in teamID order.</summary>
    public List<Team> teams = new();

    static CharacterDatabase? instance;
    static CharacterDatabase() => World.Resetting += () => instance = null;

    /// <summary>The single store, loaded or generated (and saved) on first access.</summary>
    public static CharacterDatabase Instance
    {
        get
        {
            if (instance != null) return instance;
            LoadOrGenerate();
            return instance!;
        }
    }

    static void LoadOrGenerate()
    {
        string? path = DataPaths.TryFile(FILE_NAME); // null: no data folder (reported once)
        if (path != null)
        {
            var source = RecoveringLoad.Load(path, "roster", TryTake, out bool sound);
            soundFile = sound ? path : null;
            if (source is LoadSource.Temp or LoadSource.Backup) Log.Info("CharacterDB loaded from the {0} copy", source == LoadSource.Temp ? ".tmp" : ".bak");
        }
        if (instance == null)
        {
            Generate();
            if (path != null) Save(out _);
        }
    }

    // The roster file that loaded or that this store wrote: only that one may become the .bak on the next save.
    static string? soundFile;

    /// <summary>True while a store is held (the next <see cref="Instance"/> access neither loads nor generates).</summary>
    public static bool IsLoaded => instance != null;

    /// <summary>The roster file in the data folder.</summary>
    public static string DEFAULT_PATH => DataPaths.File(FILE_NAME);

    /// <summary>Drops the held store; the next access loads the file again.</summary>
    public static void Unload()
    {
        instance = null;
        soundFile = null;
    }

    /// <summary>
    /// Loads <paramref name="path"/> as the single store; false with the reason when the file is missing or unusable.
    /// An unusable file is moved aside; an invalid roster drops the held store, an unreadable one keeps it.
    /// </summary>
    public static bool Load(string path, out string error)
    {
        var probe = FileProbe.Of(path);
        if (!probe.Exists || probe.IsDanglingLink)
        {
            error = "file not exist: " + path;
            return false;
        }
        var bytes = AtomicFile.Read(path, out string reason);
        CharacterDatabase? db = null;
        if (bytes != null)
        {
            try { db = Parse(bytes); }
            catch (JsonException e) { reason = e.Message; bytes = null; }
        }
        if (bytes == null)
        {
            // Unreadable or not JSON: the held store (if any) stays; the file is kept for the player.
            error = reason;
            AtomicFile.KeepAside(path, reason);
            return false;
        }
        string? invalid = Check(db);
        if (invalid != null)
        {
            error = "invalid data: " + path;
            Log.Warning("{0}", error);
            AtomicFile.KeepAside(path, invalid);
            instance = null;
            return false;
        }
        Take(db!, path);
        soundFile = path;
        error = "";
        return true;
    }

    /// <summary>Recovery's reader: takes a roster document as the store, or says why not (the held store is kept then).</summary>
    static string? TryTake(byte[] bytes, string file)
    {
        var db = Parse(bytes); // JSON errors are reported by the caller
        string? invalid = Check(db);
        if (invalid != null)
        {
            Log.Warning("invalid data: {0}", file);
            return invalid;
        }
        Take(db!, file);
        return null;
    }

    static string? Check(CharacterDatabase? db) =>
        db == null ? "no roster in the file"
        : db.version < VERSION ? "format version " + db.version
        : !db.Validate() ? "wrong number of teams or players"
        : null;

    static void Take(CharacterDatabase db, string path)
    {
        foreach (var d in db.datas) d.FillNulls();
        foreach (var t in db.teams) t.name ??= "";
        db.ReplaceNonFiniteNumbers(path);
        instance = db;
    }

    /// <summary>Numbers that overflowed when read (1e39 is Infinity as a float) take their defaults, with a warning each.</summary>
    void ReplaceNonFiniteNumbers(string path)
    {
        var fresh = new CharacterData();
        for (int i = 0; i < datas.Count; i++)
            if (!float.IsFinite(datas[i].radius))
            {
                Log.Warning("roster {0}: player {1} has a radius that is not a finite number; {2} is used", path, i + 1, fresh.radius);
                datas[i].radius = fresh.radius;
            }
        var team = new Team();
        for (int i = 0; i < teams.Count; i++)
        {
            if (!IsFinite(teams[i].homeColor))
            {
                Log.Warning("roster {0}: team {1} has a homeColor that is not finite numbers; the default is used", path, i + 1);
                teams[i].homeColor = team.homeColor;
            }
            if (!IsFinite(teams[i].awayColor))
            {
                Log.Warning("roster {0}: team {1} has an awayColor that is not finite numbers; the default is used", path, i + 1);
                teams[i].awayColor = team.awayColor;
            }
        }
    }

    static bool IsFinite(Color c) => float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a);

    /// <summary>Reads a roster document (UTF-8 JSON, an optional byte-order mark); null for a JSON null.</summary>
    public static CharacterDatabase? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        return JsonSerializer.Deserialize(utf8, RosterJson.Default.CharacterDatabase);
    }

    /// <summary>The roster document of this store: one line of UTF-8 JSON.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, RosterJson.Default.CharacterDatabase);

    /// <summary>
    /// Writes the single store to <see cref="DEFAULT_PATH"/> atomically, keeping the previous file as .bak when that
    /// file is one that loaded (or that this store wrote).
    /// </summary>
    public static bool Save(out string error) => Save(out error, int.MaxValue);

    /// <summary>A save cut short after step <paramref name="stopAfter"/> of the atomic write, as a kill would leave it (tests).</summary>
    internal static bool Save(out string error, int stopAfter)
    {
        var db = instance;
        if (db == null)
        {
            error = "no roster is loaded";
            Log.Warning("CharacterDB save failed: {0}", error);
            return false;
        }
        string? path = DataPaths.TryFile(FILE_NAME);
        if (path == null)
        {
            error = "no usable data folder; the league is kept in memory only";
            Log.Warning("CharacterDB save failed: {0}", error);
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = db.ToJson();
        }
        catch (Exception e)
        {
            error = e.Message;
            Log.Warning("CharacterDB save failed: {0}", error);
            return false;
        }
        if (!AtomicFile.Write(path, bytes, keepBackup: soundFile == path, stopAfter))
        {
            error = "stopped";
            if (stopAfter != int.MaxValue) return false;
            error = "could not write " + path;
            Log.Warning("CharacterDB save failed: {0}", error);
            return false;
        }
        soundFile = path;
        Log.Info("CharacterDB saved.");
        error = "";
        return true;
    }

    /// <summary>Salt of the league generator's stream ("roster").</summary>
    const ulong ROSTER_STREAM = 0x726F73746572UL;

    /// <summary>
    /// Replaces the single store with a new random league (not saved), drawn from the generator's own stream:
    /// seeded from <paramref name="seed"/>, or from the match's seed when none is given, so a seeded start
    /// makes the same league and the match's random source is left where it was.
    /// </summary>
    public static void Generate(long? seed = null)
    {
        var db = new CharacterDatabase();
        instance = db;
        var generator = CharacterDataGenerator.Instance;
        generator.random.Reseed(RandomStream.Derive(seed ?? Rand.CurrentSeed, ROSTER_STREAM));
        for (int teamID = 1; teamID <= Team.NUM_TEAMS; teamID++)
        {
            db.teams.Add(generator.GenerateTeam(teamID));
            for (int position = 1; position <= PLAYERS_PER_TEAM; position++)
                db.datas.Add(generator.Generate((Position)position));
        }
    }

    /// <summary>True when the store has exactly 8 teams and 40 players (and no empty entries).</summary>
    public bool Validate()
    {
        if (teams == null || datas == null || teams.Count != Team.NUM_TEAMS || datas.Count != NUM_PLAYERS) return false;
        foreach (var t in teams) if (t == null) return false;
        foreach (var d in datas) if (d == null) return false;
        return true;
    }

    public CharacterData? GetCharData(int charID)
    {
        int index = charID - 1;
        return index >= 0 && index < datas.Count ? datas[index] : null;
    }

    /// <summary>The record of a team's player; teamID outside 1..8 or position outside 1..5 is logged and gives null.</summary>
    public CharacterData? GetCharData(int teamID, int position)
    {
        int index = ToIndex(teamID, position);
        if (teamID < 1 || teamID > Team.NUM_TEAMS || position < 1 || position > PLAYERS_PER_TEAM || index >= datas.Count)
        {
            Log.Error("no player for team {0}, position {1}", teamID, position);
            return null;
        }
        return datas[index];
    }

    public Team? GetTeam(int teamID)
    {
        int index = teamID - 1;
        return index >= 0 && index < teams.Count ? teams[index] : null;
    }

    /// <summary>0-based place of a record in the list, −1 when it is not in this store.</summary>
    public int IndexOf(CharacterData data)
    {
        for (int i = 0; i < datas.Count; i++) if (ReferenceEquals(datas[i], data)) return i;
        return -1;
    }

    /// <summary>The record's team, 1..8; 0 when the record is not in this store.</summary>
    public int GetTeamID(CharacterData data)
    {
        int i = IndexOf(data);
        return i < 0 ? 0 : IndexToTeamID(i);
    }

    /// <summary>The record's position, 1..5; 0 when the record is not in this store.</summary>
    public int GetPosition(CharacterData data)
    {
        int i = IndexOf(data);
        return i < 0 ? 0 : IndexToPosition(i);
    }

    /// <summary>The team's teamID, 1..8; 0 when the team is not in this store.</summary>
    public int GetTeamID(Team team)
    {
        for (int i = 0; i < teams.Count; i++) if (ReferenceEquals(teams[i], team)) return i + 1;
        return 0;
    }

    public static int ToIndex(int teamID, int position) => teamID * 5 + position - 6;
    public static int IndexToTeamID(int index) => index / 5 + 1;
    public static int IndexToPosition(int index) => index % 5 + 1;
}
