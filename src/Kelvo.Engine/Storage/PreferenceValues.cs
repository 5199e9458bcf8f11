using System.Text.Json;

namespace Kelvo.Engine;

/// <summary>How stored numbers are read: whole values in any JSON notation (3, 3.0, 3e0), finite and within range.</summary>
public static class PreferenceValues
{
    /// <summary>True for a JSON number with a whole value inside the int range; false for texts, fractions, overflows.</summary>
    public static bool TryWhole(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt32(out value)) return true;
        if (e.TryGetDouble(out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>A short view of a stored value for a log line.</summary>
    public static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }
}
