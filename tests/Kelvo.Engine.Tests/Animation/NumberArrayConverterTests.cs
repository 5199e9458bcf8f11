/*
 * Deserializes the same JSON texts under two option sets, one with the custom float and int array
 * converters and one without, and requires equal outcomes. Each outcome is flattened to a string,
 * so values, write-back and refusal are compared in one assertion.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kelvo.Engine.Tests.Animation;

/// <summary>The animation files' number lists read and write exactly as the general collection reader does.</summary>
public class NumberArrayConverterTests
{
    static readonly JsonSerializerOptions plain = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
    static readonly JsonSerializerOptions ours = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver(), Converters = { new FloatArrayConverter(), new IntArrayConverter() } };

    /// <summary>What reading gives (each value's bits, then the list written back), or that it was refused.</summary>
    static string Outcome<T>(string json, JsonSerializerOptions o, Func<T, int> bits)
    {
        // Only JsonException counts as a refusal; another exception type from reading escapes and
        // fails the test. Float bits are compared rather than values, so -0 and 0 stay distinct.
        try
        {
            var v = JsonSerializer.Deserialize<T[]>(json, o);
            if (v == null) return "null";
            string read = string.Join(",", v.Select(bits));
            try { return read + " | " + JsonSerializer.Serialize(v, o); }
            catch (ArgumentException) { return read + " | cannot be written"; } // an infinity
        }
        catch (JsonException) { return "refused"; }
    }

    [Fact]
    public void Number_lists_read_and_write_as_the_general_reader_does_them_and_refuse_what_it_refuses()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Invariant round-trip formatting keeps a point as the decimal mark, since a comma would
        // split one number into two elements. The values run from -400 to about 524.6.
        var manyFloats = $"[{string.Join(",", Enumerable.Range(0, 2500).Select(i => (i * 0.37f - 400f).ToString("R", inv)))}]";
        var manyInts = $"[{string.Join(",", Enumerable.Range(-1200, 2500))}]";
        var common = new[] { "[]", "null", "[1, \"2\"]", "[1, null]", "[[1]]", "{\"a\": 1}", "\"1\"", "[1, true]", "[1, 2" };
        foreach (var json in common.Concat(["[0.1, -0, 1e-7, 1E+2, 3.4028235e38, 1.17549435E-38, 0.99999994, -2.5e-45, 123456789]", "[1.5e39]", manyFloats]))
            Assert.Equal(Outcome<float>(json, plain, BitConverter.SingleToInt32Bits), Outcome<float>(json, ours, BitConverter.SingleToInt32Bits));
        foreach (var json in common.Concat(["[1.5]", "[2147483648]", "[-2147483648, 0, 7]", manyInts]))
            Assert.Equal(Outcome<int>(json, plain, i => i), Outcome<int>(json, ours, i => i));
        // Equality alone would also hold if both readers accepted the quoted number, so the
        // refusal is pinned here.
        Assert.Equal("refused", Outcome<float>("[1, \"2\"]", ours, BitConverter.SingleToInt32Bits));
    }
}
