/*
 * Composes one generated character's uniform into a texture and saves it as a PNG. Run checks its
 * arguments first and returns 1 on a bad one, before it touches the static asset root and data
 * folder. It then generates the characters, overrides the name, number and worn items of one of
 * them, and composes; overrides set after that call would not show in the image.
 */
using Kelvo.Engine;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// Writes one composed uniform texture for a look at it: <c>uniform-preview [--out FILE] [--away] [--name NAME] [--number N]</c>
/// (a made-up player of the first generated team, every slot worn).
/// </summary>
public sealed class UniformPreviewCommand : IAuthoringCommand
{
    public string Name => "uniform-preview";
    public bool PartOfAll => false;
    public string Description => "write a composed uniform texture to --out FILE (default ./uniform.png); --away, --name, --number";

    public int Run(string assetsRoot, string[] args)
    {
        string output = Path.Combine(Directory.GetCurrentDirectory(), "uniform.png");
        bool away = false;
        string name = "Alexander", number = "23";
        for (int i = 0; i < args.Length; i++)
        {
            // An option that takes a value matches only when another argument follows, so a
            // trailing "--out" falls through to the unknown-argument error.
            if (args[i] == "--out" && i + 1 < args.Length) output = Path.GetFullPath(args[++i]);
            else if (args[i] == "--away") away = true;
            else if (args[i] == "--name" && i + 1 < args.Length) name = args[++i];
            else if (args[i] == "--number" && i + 1 < args.Length) number = args[++i];
            else { Console.Error.WriteLine($"uniform-preview: unknown argument '{args[i]}'"); return 1; }
        }
        Assets.Root = assetsRoot;
        DataPaths.SetDataFolder(Directory.CreateTempSubdirectory("kelvo-preview-").FullName);
        CharacterDatabase.Generate(7);
        // The "!" adds no runtime check: if Generate produced no entry 1, the next line would
        // throw.
        var d = CharacterData.Get(1)!;
        d.name = name;
        d.backNumber = number;
        d.hairband = new CharacterData.ItemEquip(true, 0, true);
        d.larm = new CharacterData.ItemEquip(true, 1, true);
        d.rarm = new CharacterData.ItemEquip(true, 0, true);
        d.lknee = new CharacterData.ItemEquip(true, 0, false);
        d.lsock = d.rsock = new CharacterData.ItemEquip(true, 1, true);
        var tex = new Texture2D(BodyMeshSize.W, BodyMeshSize.H) { name = "preview" };
        // The reported time covers composing only, not generation, PNG encoding or the file write.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        d.ComposeUniform(tex, away ? MatchTeam.AWAY : MatchTeam.HOME);
        clock.Stop();
        File.WriteAllBytes(output, PngCodec.Encode(tex));
        Console.WriteLine($"uniform-preview: {d.team?.name} {d.name} #{d.backNumber} ({(away ? "away" : "home")}) composed in {clock.Elapsed.TotalMilliseconds:0.0} ms -> {output}");
        return 0;
    }

    static class BodyMeshSize
    {
        public const int W = Animation.BodyMesh.TEX_W, H = Animation.BodyMesh.TEX_H;
    }
}
