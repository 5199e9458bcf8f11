using System.Text.Json;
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
/// missing keys keep the field's default. Whole numbers are read in any JSON notation (190, 190.0, 1.9e2).
/// A decimal too large for a float reads as NaN, which the roster store then replaces by the field's default;
/// a number that is not finite is never written, so a save cannot fail on it.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = false,
    Converters = new[] { typeof(WholeNumberConverter), typeof(FiniteFloatConverter) })]
[JsonSerializable(typeof(CharacterDatabase))]
[JsonSerializable(typeof(GeneratorTemplate))]
internal sealed partial class RosterJson : JsonSerializerContext
{
}

/// <summary>
/// Reads an int from any JSON number with a whole value, so a roster written by a tool that prints every number
/// as a decimal (201.0) still loads; a fraction or a value outside the int range is refused. Writes plain digits.
/// </summary>
internal sealed class WholeNumberConverter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a number was expected");
        if (reader.TryGetInt32(out int value)) return value;
        if (reader.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new JsonException("not a whole number");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>
/// Reads a float, marking one that overflows (1e39) as NaN for the store to replace; writes a number that is
/// not finite as 0, since JSON has no such numbers and a refused value would make every later save fail.
/// </summary>
internal sealed class FiniteFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float f)) throw new JsonException("a number was expected");
        return float.IsFinite(f) ? f : float.NaN;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}
