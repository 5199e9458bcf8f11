namespace Kelvo;

/// <summary>
/// The language of the player's system, by the names the translation table uses ("English", "Korean",
/// "ChineseSimplified", "ChineseTraditional" …), read from the locale variables (LC_ALL, LC_MESSAGES, LANG).
/// The desktop or a test may set <see cref="Override"/>.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>When set, returned instead of the detected language.</summary>
    public static string? Override { get; set; }

    public static string Name => Override ?? Detect();

    static string Detect()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return "English";
    }

    /// <summary>The language name of a locale such as "ko_KR.UTF-8", "zh-Hant-TW" or "C".</summary>
    public static string FromLocale(string locale)
    {
        var s = locale.Split('.', '@')[0].Replace('-', '_');
        var parts = s.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "English";
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            for (int i = 1; i < parts.Length; i++)
                if (parts[i].ToUpperInvariant() is "HANT" or "TW" or "HK" or "MO") return "ChineseTraditional";
            return "ChineseSimplified";
        }
        return lang switch
        {
            "c" or "posix" or "en" => "English",
            "ko" => "Korean",
            "ja" => "Japanese",
            "fr" => "French",
            "de" => "German",
            "es" => "Spanish",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "nl" => "Dutch",
            "pl" => "Polish",
            "sv" => "Swedish",
            "tr" => "Turkish",
            "vi" => "Vietnamese",
            "th" => "Thai",
            "id" => "Indonesian",
            _ => "Unknown",
        };
    }
}
