/*
 * Gives the localization tests a world, a preference store and a device language of their own, and
 * puts the shared state back afterwards. Those three are static, so the constructor sets them
 * before a test builds a manager and Dispose resets them.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Localization;

/// <summary>A fresh world, an empty preference store and an English device for every test.</summary>
public abstract class LocalizationFixture : IDisposable
{
    /// <summary>
    /// English is the first language column, so languages without a column, such as Japanese, read
    /// it. Keys equal their English text.
    /// </summary>
    protected const string TABLE =
        "KEY,English,Korean,ChineseSimplified\n" +
        "OPTIONS,OPTIONS,옵션,设置\n" +
        "YOU WIN!,YOU WIN!,승리!,你赢了！\n" +
        "{0} MIN,{0} MIN,{0}분,{0} 分钟\n";

    readonly string folder;

    protected LocalizationFixture()
    {
        World.Reset();
        folder = Directory.CreateTempSubdirectory("kelvo-localization-").FullName;
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        DeviceLanguage.Override = "English";
    }

    /// <summary>A manager reading <paramref name="csv"/> (null: no table at all), built like an authored object.</summary>
    protected static LocalizationManager NewManager(string? csv, List<LanguageAndFont>? fonts = null)
    {
        LocalizationManager? manager = null;
        // The callback configures the component and has run by the time Build returns; the result
        // relies on that.
        SceneObject.Build("Localization", o =>
        {
            manager = o.AddComponent<LocalizationManager>();
            manager.csvPath = "";
            manager.csvAsset = csv == null ? null : new TextAsset { name = "table", text = csv };
            if (fonts != null) manager.defaultFonts = fonts;
        });
        return manager!;
    }

    public void Dispose()
    {
        DeviceLanguage.Override = null;
        World.Reset();
        Prefs.Reset(folder);
        DataPaths.SetDataFolder(null);
        // A folder that cannot be deleted must not fail a test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
