using System.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Roster;

/// <summary>
/// Writes a freshly generated league (the same document the game writes on first start) to a file for inspection:
/// <c>roster [--seed N] [--out FILE]</c>. The player's own roster is not touched.
/// </summary>
public sealed class RosterCommand : IAuthoringCommand
{
    public string Name => "roster";
    public bool PartOfAll => false;
    public string Description => "write a generated league (CharacterDatabase.json) to --out FILE (default ./CharacterDatabase.json), --seed N";

    public int Run(string assetsRoot, string[] args)
    {
        int seed = 12345;
        string output = Path.Combine(Directory.GetCurrentDirectory(), CharacterDatabase.FILE_NAME);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], out var s)) { seed = s; i++; }
            else if (args[i] == "--out" && i + 1 < args.Length) { output = Path.GetFullPath(args[++i]); }
            else { Console.Error.WriteLine($"roster: unknown argument '{args[i]}'"); return 1; }
        }

        Assets.Root = assetsRoot;
        var watch = Stopwatch.StartNew();
        CharacterDatabase.Generate(seed);
        var db = CharacterDatabase.Instance;
        byte[] json = db.ToJson();
        watch.Stop();
        if (!AtomicFile.Write(output, json, keepBackup: true)) return 1;
        Console.WriteLine($"roster: {db.teams.Count} teams, {db.datas.Count} players, seed {seed}, {json.Length} bytes -> {output} ({watch.Elapsed.TotalMilliseconds:0.0} ms)");
        return 0;
    }
}
