using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

public static class StringEx
{
    /// <summary>The text of a key in the current language; the key itself while there is no localisation manager.</summary>
    public static string Localized(this string key)
    {
        var m = LocalizationManager.Instance;
        return m != null ? m.GetLocalizedText(key) : key;
    }

    public static string Reverse(this string s)
    {
        var a = s.ToCharArray();
        Array.Reverse(a);
        return new string(a);
    }
}
