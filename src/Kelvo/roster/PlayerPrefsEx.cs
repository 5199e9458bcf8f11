using Kelvo.Engine;

namespace MorvaneToolkit;

/// <summary>
/// Booleans in the preference store: kept as the integers 1 (true) and 0 (false) and read back as true
/// exactly when the stored integer is 1 — any other stored number reads as false.
/// </summary>
public static class PlayerPrefsEx
{
    /// <summary>True exactly when the stored integer (or, when the key is absent, 1 for a true default and 0 for false) is 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 for true and 0 for false.</summary>
    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
