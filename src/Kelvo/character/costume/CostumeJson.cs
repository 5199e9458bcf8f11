using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>A costume item's side file: its display name, its offset in its region and an optional mask file beside it.</summary>
public sealed class CostumeItemInfo
{
    public string name = "";
    public int x;
    public int y;
    /// <summary>File name of the mask image in the item's folder, or empty.</summary>
    public string mask = "";
}

/// <summary>A rectangle of the uniform texture layout (texels, from the top-left corner).</summary>
public sealed class PartRectInfo
{
    public string id = "";
    public int x;
    public int y;
    public int width = 512;
    public int height = 512;
}

/// <summary>The uniform generator's file: the atlases and jersey images by file name, and the part rectangles.</summary>
public sealed class TextureGeneratorInfo
{
    public string playerFontTexture = "";
    public string teamFontTexture = "";
    public string backNumTexture = "";
    public string frontNumTexture = "";
    public string jerseyTexture = "";
    public string jerseyLineTexture = "";
    public List<PartRectInfo> parts = new();
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CostumeItemInfo))]
[JsonSerializable(typeof(TextureGeneratorInfo))]
public sealed partial class CostumeJson : JsonSerializerContext
{
    /// <summary>An item's side file, or null (with a warning) when it is not usable.</summary>
    public static CostumeItemInfo? ReadItem(string? text, string path)
    {
        if (text == null) return null;
        try
        {
            return JsonSerializer.Deserialize(text, Default.CostumeItemInfo);
        }
        catch (JsonException e)
        {
            Log.Warning("costume item {0}: side file not usable: {1}", path, e.Message);
            return null;
        }
    }
}
