using System.Text.Json.Serialization;

namespace Kelvo;

/// <summary>The authored generator data: jersey palettes as "#RRGGBB" texts.</summary>
public sealed class GeneratorTemplate
{
    public List<string>? homeColors;
    public List<string>? awayColors;
}

/// <summary>
/// JSON of the roster file and of the generator data. Records are plain public fields in declaration order;
/// computed values (get-only properties), constants and statics are not written. Unknown keys are ignored and
/// missing keys keep the field's default.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = false)]
[JsonSerializable(typeof(CharacterDatabase))]
[JsonSerializable(typeof(GeneratorTemplate))]
internal sealed partial class RosterJson : JsonSerializerContext
{
}
