using System.Diagnostics;
using System.Text;
using Kelvo.Engine;

namespace Kelvo.Authoring.Storage;

/// <summary>
/// Kills the game's saving for real and checks that nothing the player owns is lost:
/// <c>savekill [--rounds N] [--seed S] [--keep]</c>. Each round starts a child process on one data folder that loads
/// the preferences and the league, then saves in a loop (coin balance +1, a team renamed, both saved), and kills it
/// with SIGKILL after a random delay — sometimes while it is still starting (loading, recovering), mostly in the
/// middle of its saves. After every kill the folder is loaded as the game would: the coin balance must never go
/// down and never below what the child had loaded, and the league must be the player's (not a fresh one).
/// Every few rounds the parent also damages both files before the child starts (cut in half, as a full disk or a
/// crash of the machine would leave them): then the balance may fall back only to what the backup holds.
/// Exit code 0 when every round passed.
/// </summary>
public sealed class SaveKillCommand : IAuthoringCommand
{
    public string Name => "savekill";
    public bool PartOfAll => false;
    public string Description => "kill a saving child process N times (--rounds, default 100) and check coins and league survive";

    const string MARK = "KEPT";

    public int Run(string assetsRoot, string[] args)
    {
        int rounds = 100, seed = Environment.TickCount;
        bool keep = false;
        Assets.Root = assetsRoot;
        Log.SinkLevel = LogLevel.Error; // recoveries are counted, not printed
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--child" && i + 1 < args.Length) return Child(args[i + 1]);
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0) { rounds = r; i++; }
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out var s)) { seed = s; i++; }
            else if (args[i] == "--keep") keep = true;
            else { Console.Error.WriteLine($"savekill: unknown argument '{args[i]}'"); return 1; }
        }
        string folder = Directory.CreateTempSubdirectory("kelvo-savekill-").FullName;
        try { return Parent(folder, rounds, seed); }
        finally
        {
            if (keep) Console.WriteLine($"savekill: data folder kept at {folder}");
            else try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static void UseFolder(string folder)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        UserData.Init(StorageSettings.Defaults);
    }

    /// <summary>The part of the league the child never touches: every player's name, as the player left them.</summary>
    static string Players(CharacterDatabase db) => string.Join(",", db.datas.Select(d => d.name));

    int Parent(string folder, int rounds, int seed)
    {
        var random = new Random(seed);
        UseFolder(folder);
        var db = CharacterDatabase.Instance;
        for (int i = 0; i < db.datas.Count; i++) db.datas[i].name = $"{MARK}{i + 1}";
        // Saved twice, so the backup holds the marked league too. Saved once, the backup is the freshly generated
        // league, and when both files are damaged before any child has saved (a kill during start-up, then damage),
        // the recovered league is rightly that backup, which the check below would take for lost data.
        for (int n = 0; n < 2; n++)
            if (!CharacterDatabase.Save(out var error)) { Console.Error.WriteLine("savekill: " + error); return 1; }
        UserData.coin = 0;
        Prefs.Flush();
        string players = Players(db);

        int lastCoin = 0, failures = 0, duringStart = 0, duringSaves = 0, recovered = 0, damaged = 0;
        string self = typeof(SaveKillCommand).Assembly.Location;
        var watch = Stopwatch.StartNew();
        for (int round = 1; round <= rounds; round++)
        {
            if (round > 1 && random.Next(8) == 0)
            {
                // The files are damaged while the game is not running: the last good data is the backup's.
                lastCoin = Math.Min(lastCoin, BackupCoin(folder));
                Truncate(Path.Combine(folder, PreferenceStore.DEFAULT_FILE_NAME));
                Truncate(Path.Combine(folder, CharacterDatabase.FILE_NAME));
                damaged++;
            }
            var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(self);
            info.ArgumentList.Add("savekill");
            info.ArgumentList.Add("--child");
            info.ArgumentList.Add(folder);
            info.Environment["KELVO_DATA_DIR"] = folder;
            using var child = Process.Start(info)!;
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();

            int loaded = -1;
            if (random.Next(5) == 0)
            {
                // Killed while starting: loading, perhaps recovering from the previous kill.
                Thread.Sleep(random.Next(40, 260));
                duringStart++;
            }
            else
            {
                string? line = child.StandardOutput.ReadLine(); // "loaded N" once the folder is read
                if (line != null && line.StartsWith("loaded ", StringComparison.Ordinal)) int.TryParse(line[7..], out loaded);
                Thread.Sleep(random.Next(0, 120));
                duringSaves++;
            }
            try { child.Kill(); } catch (InvalidOperationException) { }
            child.WaitForExit();

            using var cap = Log.Capture();
            UseFolder(folder);
            int coin = UserData.coin;
            var league = CharacterDatabase.Instance;
            recovered += cap.Warnings.Count(w => w.Contains("recovered") || w.Contains("restored"));
            var problems = new StringBuilder();
            if (coin < lastCoin) problems.Append($" coin went down from {lastCoin} to {coin};");
            if (coin < loaded) problems.Append($" coin {coin} is below the {loaded} the child had loaded;");
            if (Players(league) != players) problems.Append(" the league is not the player's;");
            foreach (var e in cap.Entries.Where(e => e.Level == LogLevel.Error)) problems.Append(" error: " + e.Message + ";");
            if (problems.Length > 0)
            {
                failures++;
                Console.WriteLine($"savekill: round {round}:{problems}");
            }
            lastCoin = Math.Max(lastCoin, coin);
        }
        int aside = Directory.GetFileSystemEntries(folder, "*.bad-*").Length;
        Console.WriteLine($"savekill: {rounds} kills ({duringSaves} during saves, {duringStart} during start-up) in {watch.Elapsed.TotalSeconds:0.0} s, " +
                          $"seed {seed}: coin balance 0 -> {lastCoin}, {damaged} times both files damaged, " +
                          $"{recovered} copies recovered, {aside} damaged files kept aside, {failures} rounds lost data");
        return failures == 0 ? 0 : 1;
    }

    static void Truncate(string file)
    {
        // A child killed after moving a damaged file aside and before saving again leaves none to damage.
        if (!File.Exists(file)) return;
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
    }

    /// <summary>The coin balance in prefs.json.bak, read as the game reads the file itself.</summary>
    static int BackupCoin(string folder)
    {
        var store = new PreferenceStore(PreferenceStore.DEFAULT_FILE_NAME + ".bak", folder);
        var coins = new EncryptedPreferenceStore(store);
        coins.Init(StorageSettings.Defaults.coinPassword, StorageSettings.Defaults.coinSalt);
        return coins.GetInt(UserData.COIN, 0);
    }

    /// <summary>The process that gets killed: load, then save for ever.</summary>
    static int Child(string folder)
    {
        UseFolder(folder);
        int coin = UserData.coin;
        var db = CharacterDatabase.Instance;
        Console.Out.WriteLine($"loaded {coin}");
        Console.Out.Flush();
        while (true)
        {
            coin++;
            UserData.coin = coin;
            Prefs.Flush();
            db.teams[0].name = "SAVE " + coin;
            CharacterDatabase.Save(out _);
        }
    }
}
