using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Engine;

/// <summary>
/// Reads a JSON array of numbers straight into a float array: the clips' and bodies' files are mostly such arrays, and
/// the general collection reader grows a list for each one and copies it out. Each number is read as the general
/// reader reads it, and written the same way.
/// </summary>
public sealed class FloatArrayConverter : JsonConverter<float[]>
{
    [ThreadStatic] static float[]? scratch;

    public override float[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a list of numbers was expected");
        var buf = scratch ??= new float[1024];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a list of numbers holds something else");
            if (n == buf.Length) { Array.Resize(ref buf, buf.Length * 2); scratch = buf; }
            buf[n++] = reader.GetSingle();
        }
        return n == 0 ? Array.Empty<float>() : buf.AsSpan(0, n).ToArray();
    }

    public override void Write(Utf8JsonWriter writer, float[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}

/// <summary>Reads a JSON array of whole numbers straight into an int array (triangles and skin weights).</summary>
public sealed class IntArrayConverter : JsonConverter<int[]>
{
    [ThreadStatic] static int[]? scratch;

    public override int[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a list of numbers was expected");
        var buf = scratch ??= new int[1024];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a list of numbers holds something else");
            if (n == buf.Length) { Array.Resize(ref buf, buf.Length * 2); scratch = buf; }
            buf[n++] = reader.GetInt32();
        }
        return n == 0 ? Array.Empty<int>() : buf.AsSpan(0, n).ToArray();
    }

    public override void Write(Utf8JsonWriter writer, int[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
