/*
 * Draws the costume items and uniform atlases in memory, encodes them as PNG and writes them with
 * the JSON that describes them. The items come first; then the font is loaded, the letter and
 * digit atlases are made from it, and the generator's JSON goes last, after the images it names.
 * Output goes through Write, and the first failed write ends the run with exit code 1, leaving
 * files already written in place.
 */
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
            // The offset goes into the side file because the image may be cut down to its painted
            // pixels, which alone no longer tell where in the region they belong.
            var info = new CostumeItemInfo { name = item.name, x = item.x, y = item.y };
            if (!Write(Path.Combine(folder, item.file + ".png"), item.canvas.EncodePng())) return 1;
            if (!Write(Path.Combine(folder, item.file + ".json"), System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(info, CostumeJson.Default.CostumeItemInfo) + "\n"))) return 1;
            files += 2;
        }
        string fontPath = Path.Combine(assetsRoot, "Fonts", "NotoSans-Bold.ttf");
        GlyphFont font;
        // The constructor parses as well as reads: a missing table surfaces as
        // KeyNotFoundException, a font without a usable character map as InvalidDataException, and
        // a read past the end of the data as an ArgumentException.
        try { font = new GlyphFont(fontPath); }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or ArgumentException)
        {
            Console.Error.WriteLine($"costumes: cannot read the letters of {fontPath}: {e.Message}");
            return 1;
        }
        string uniform = Path.Combine(root, "Uniform");
        Directory.CreateDirectory(uniform);
        var letters = UniformPainter.Atlas(font, UniformPainter.TEAM_LETTERS, 3, 10, UniformPainter.TEAM_CELL_W, UniformPainter.TEAM_CELL_H, 0.8f, 0.62f, false);
        // The turn applies to the whole atlas, so the order of the cells is reversed too: the
        // first cell ends up in the opposite corner, upside down.
        var playerLetters = UniformPainter.Atlas(font, UniformPainter.TEAM_LETTERS, 3, 10, UniformPainter.PLAYER_CELL_W, UniformPainter.PLAYER_CELL_H, 0.8f, 0.62f, false).Rotated180();
        var front = UniformPainter.Atlas(font, UniformPainter.DIGITS, 2, 5, UniformPainter.FRONT_CELL_W, UniformPainter.FRONT_CELL_H, 0.9f, 0.85f, false);
        var back = UniformPainter.Atlas(font, UniformPainter.DIGITS, 2, 5, UniformPainter.BACK_CELL_W, UniformPainter.BACK_CELL_H, 0.9f, 0.85f, true);
        var images = new (string file, Canvas canvas)[]
        {
            ("teamFont.png", letters), ("playerFont.png", playerLetters), ("frontNumber.png", front), ("backNumber.png", back),
            ("jersey.png", UniformPainter.Jersey()), ("jerseyLine.png", UniformPainter.JerseyLine()),
        };
        foreach (var (file, canvas) in images)
        {
            if (!Write(Path.Combine(uniform, file), canvas.EncodePng())) return 1;
            files++;
        }
        // These paths are relative to the Costume folder and must match the file names in the
        // images list above; renaming one means changing both.
        var generator = new TextureGeneratorInfo
        {
            playerFontTexture = "Uniform/playerFont.png", teamFontTexture = "Uniform/teamFont.png",
            backNumTexture = "Uniform/backNumber.png", frontNumTexture = "Uniform/frontNumber.png",
            jerseyTexture = "Uniform/jersey.png", jerseyLineTexture = "Uniform/jerseyLine.png",
            parts = UniformPainter.Parts(),
        };
        if (!Write(Path.Combine(root, "CharacterTextureGenerator.json"), System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(generator, CostumeJson.Default.TextureGeneratorInfo) + "\n"))) return 1;
        files++;
        // The count includes files whose bytes were already up to date, since Write reports those
        // as success.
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
