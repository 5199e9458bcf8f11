using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// The costume items (skin, faces, hairband, sleeves, tights, knee pads, socks, shoes) and the uniform
/// generator's atlases, written to <c>assets/Costume/</c>: per item <c>NAME.png</c> and its side file <c>NAME.json</c>.
/// </summary>
public sealed class CostumesCommand : IAuthoringCommand
{
    public string Name => "costumes";
    public string Description => "costume items and uniform atlases painted for the body's texture layout (assets/Costume)";

    public int Run(string assetsRoot, string[] args)
    {
        string root = Path.Combine(assetsRoot, "Costume");
        int files = 0;
        foreach (var item in CostumePainter.All())
        {
            string folder = Path.Combine(root, item.kind);
            Directory.CreateDirectory(folder);
            var info = new CostumeItemInfo { name = item.name, x = item.x, y = item.y };
            if (!Write(Path.Combine(folder, item.file + ".png"), item.canvas.EncodePng())) return 1;
            if (!Write(Path.Combine(folder, item.file + ".json"), System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(info, CostumeJson.Default.CostumeItemInfo) + "\n"))) return 1;
            files += 2;
        }
        Console.WriteLine($"costumes: {files} files -> {root}");
        return 0;
    }

    /// <summary>Writes a file only when its bytes change (a rerun leaves the tree as it was).</summary>
    public static bool Write(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return true;
        return AtomicFile.Write(path, bytes, keepBackup: false);
    }
}
