using System.Globalization;
using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>
/// Every text the player reads is looked up here by key; the key is the English text itself, so a key
/// without a translation shows as written. The translations come from one comma-separated table (header:
/// key column, then one column per language). The language in force is kept in the preferences and can be
/// changed at run time; labels listen to <see cref="languageObservable"/> and redraw.
/// One manager lives in the main scene; <see cref="Instance"/> finds it.
/// </summary>
public sealed class LocalizationManager : Component
{
    public const string TEMPLATE = "LocalizationManager";
    public const string DEFAULT_CSV_PATH = "Localization/Localization.csv";

    /// <summary>The languages the options screen offers, in its order.</summary>
    public static readonly IReadOnlyList<Language> offeredLanguages =
        new[] { Language.English, Language.Korean, Language.ChineseSimplified, Language.ChineseTraditional };

    /// <summary>Preference key under which the language is stored.</summary>
    public string playerPrefsKey = UserData.LANGUAGE;
    /// <summary>The translation table. When not set, it is read from <see cref="csvPath"/> of the assets on first load.</summary>
    public TextAsset? csvAsset;
    /// <summary>Asset path of the table, used when <see cref="csvAsset"/> is not set; empty for none.</summary>
    public string csvPath = DEFAULT_CSV_PATH;
    /// <summary>Interface font per language (names; the interface layer loads them).</summary>
    public List<LanguageAndFont> defaultFonts = new();

    /// <summary>Translations of the language in force; null until the first load.</summary>
    public Dictionary<string, string>? localizedTexts { get; private set; }
    /// <summary>Font name chosen for the language in force (null while no entry fits).</summary>
    public string? defaultFont { get; private set; }
    /// <summary>The language columns named by the table's header at the last load.</summary>
    public IReadOnlyList<string> tableLanguages => _tableLanguages;
    /// <summary>Raised with the reason when the table could not be read cleanly.</summary>
    public event Action<string>? onError;

    readonly ReactiveProperty<Language> _reactiveLanguage = new(Language.Unknown);
    readonly Observable<Language> _changes;
    List<string> _tableLanguages = new();
    LocalizationTable? parsed;
    string? parsedText;

    static LocalizationManager? instance;

    static LocalizationManager() => World.Resetting += () => instance = null;

    public LocalizationManager() => _changes = _reactiveLanguage.Skip(1);

    /// <summary>The language in force, holding its current value (subscribing receives it at once).</summary>
    public ReadOnlyReactiveProperty<Language> reactiveLanguage => _reactiveLanguage;

    /// <summary>Every language set from now on (not the current one), once per actual change.</summary>
    public Observable<Language> languageObservable => _changes;

    /// <summary>The manager of the scene, with its table loaded; null when there is none.</summary>
    public static LocalizationManager? Instance
    {
        get
        {
            if (!Exists(instance)) instance = World.FindObjectOfType<LocalizationManager>(includeInactive: true);
            instance?.EnsureLoaded();
            return instance;
        }
    }

    /// <summary>Registers the manager's template. Idempotent; call at start-up.</summary>
    public static void Register() => Templates.Register(TEMPLATE, BuildTemplate);

    static SceneObject BuildTemplate() => SceneObject.Build(TEMPLATE, o =>
    {
        var m = o.AddComponent<LocalizationManager>();
        m.defaultFonts = DefaultFontNames();
    });

    /// <summary>
    /// The interface fonts by language: one face per script, so Hangul and both Chinese scripts get glyphs.
    /// Names only; the interface layer maps them to its loaded fonts.
    /// </summary>
    public static List<LanguageAndFont> DefaultFontNames() => new()
    {
        new(Language.English, "NotoSans-Bold"),
        new(Language.Korean, "NotoSansKR-Bold"),
        new(Language.ChineseSimplified, "NotoSansSC-Bold"),
        new(Language.ChineseTraditional, "NotoSansTC-Bold"),
    };

    protected override void Awake()
    {
        if (!Exists(instance)) instance = this;
        else if (instance != this) Log.Warning("[Localization] a second manager on {0} is ignored", sceneObject.GetPath());
    }

    /// <summary>The stored language (or, on a first start, the device's, which is then stored) is loaded as the scene starts.</summary>
    protected override void Start() => EnsureLoaded();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _reactiveLanguage.Dispose();
    }

    /// <summary>The language in force. Setting it loads its translations and notifies the labels (once per change).</summary>
    public Language language
    {
        get { EnsureLoaded(); return _reactiveLanguage.Value; }
        set
        {
            if (value == Language.Chinese) value = Language.ChineseSimplified;
            if (IsDestroyed) return;
            if (localizedTexts != null && value == _reactiveLanguage.Value) return;
            LoadTable(value);
            _reactiveLanguage.Value = value;
        }
    }

    /// <summary>Back to the device's language (the options screen's default button).</summary>
    public void UseDeviceLanguage() => language = FromName(DeviceLanguage.Name);

    /// <summary>The translation of <paramref name="key"/> in the language in force, or the key itself.</summary>
    public string GetLocalizedText(string key)
    {
        if (key == null) return "";
        EnsureLoaded();
        return localizedTexts != null && localizedTexts.TryGetValue(key, out var value) ? value : key;
    }

    /// <summary>The translation of the format <paramref name="key"/> with {0} = <paramref name="arg"/>; a broken format shows the key's own formatting.</summary>
    public string Format(string key, object? arg) => FormatText(GetLocalizedText(key), key, arg);

    internal static string FormatText(string format, string key, object? arg)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException)
        {
            Log.Warning("[Localization] bad format for key '{0}': '{1}'", key, format);
            try { return string.Format(CultureInfo.InvariantCulture, key, arg); }
            catch (FormatException) { return key; }
        }
    }

    /// <summary>The language of a stored or table name ("Korean" …); anything not a language name is <see cref="Language.Unknown"/>.</summary>
    public static Language FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Language.Unknown;
        name = name.Trim();
        // Enum parsing also takes numbers ("3"); a stored language is always a name.
        for (int i = 0; i < name.Length; i++)
            if (!char.IsAsciiLetter(name[i])) return Language.Unknown;
        return Enum.TryParse<Language>(name, ignoreCase: true, out var l) ? l : Language.Unknown;
    }

    void EnsureLoaded()
    {
        if (localizedTexts == null) language = FromName(ReadStoredName());
    }

    string ReadStoredName() => playerPrefsKey == UserData.LANGUAGE
        ? UserData.language
        : Prefs.GetString(playerPrefsKey, DeviceLanguage.Name);

    void Store(Language l)
    {
        if (string.IsNullOrEmpty(playerPrefsKey)) return;
        if (playerPrefsKey == UserData.LANGUAGE) UserData.language = l.ToString();
        else Prefs.SetString(playerPrefsKey, l.ToString());
    }

    void LoadTable(Language l)
    {
        string name = l.ToString();
        Store(l);
        defaultFont = LanguageAndFont.Find(defaultFonts, l) ?? LanguageAndFont.Find(defaultFonts, Language.English) ?? defaultFont;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        localizedTexts = texts;

        if (csvAsset == null && !string.IsNullOrEmpty(csvPath)) csvAsset = Assets.LoadTextAsset(csvPath);
        if (csvAsset == null)
        {
            _tableLanguages = new List<string>();
            Log.Warning("[Localization] CSV asset null.");
            return;
        }

        // The table is read once per text; a language change only picks another column.
        if (parsed == null || !ReferenceEquals(parsedText, csvAsset.text))
        {
            parsed = LocalizationTable.Parse(csvAsset.text);
            parsedText = csvAsset.text;
        }
        _tableLanguages = parsed.LanguageNames();

        var problems = new List<string>();
        if (parsed.header.Count == 0) problems.Add("the table is empty");
        else if (parsed.header.Count < 2) problems.Add("the header names no language");
        else parsed.Fill(parsed.ColumnOf(name), texts, problems);
        if (parsed.error != null) problems.Add(parsed.error);

        Log.Info("[Localization] Data loaded: language={0}, count={1}", name, texts.Count);
        if (problems.Count == 0) return;
        for (int i = 0; i < problems.Count; i++) Log.Warning("[Localization] {0} ({1})", problems[i], csvAsset.name);
        string message = problems.Count == 1 ? problems[0] : problems[0] + " (and " + (problems.Count - 1) + " more)";
        onError?.Invoke(message);
    }
}
