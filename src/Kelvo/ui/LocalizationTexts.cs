using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>
/// Common part of the localised labels: finds the text display on its object, picks the font of the
/// language in force and redraws once when it starts and again on every language change for as long as
/// its object exists (hidden pages included, so they are right when shown).
/// </summary>
public abstract class LocalizedLabel : Component
{
    /// <summary>Per-label fonts; an entry for the language in force wins over the manager's font.</summary>
    public List<LanguageAndFont> fonts = new();

    ITextDisplay? _text;
    bool reportedMissing;
    IDisposable? subscription;

    /// <summary>The label this writes to (the <see cref="ITextDisplay"/> on the same object), found on first use and kept.</summary>
    public ITextDisplay? text
    {
        get
        {
            if (_text != null) return _text;
            _text = GetComponent<ITextDisplay>();
            if (_text == null && !reportedMissing)
            {
                reportedMissing = true;
                Log.Info("{0} ui null: {1}", GetType().Name, sceneObject.GetPath());
            }
            return _text;
        }
    }

    /// <summary>The font name given to the label at the last redraw (null: the label's own).</summary>
    public string? font { get; private set; }

    public abstract void UpdateUI();

    protected override void Start()
    {
        UpdateUI();
        var manager = LocalizationManager.Instance;
        if (manager != null && subscription == null)
            subscription = manager.languageObservable.Subscribe(this, static (_, self) => { if (Exists(self) && self.enabled) self.UpdateUI(); });
    }

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        subscription = null;
    }

    /// <summary>Sets the label's font for the language in force, when one is known.</summary>
    protected void ApplyFont(ITextDisplay label, LocalizationManager? manager)
    {
        string? chosen = manager != null ? LanguageAndFont.Find(fonts, manager.language) ?? manager.defaultFont : null;
        font = chosen;
        if (chosen != null && label is IFontNameDisplay target) target.fontName = chosen;
    }

    protected static string Translate(LocalizationManager? manager, string key) =>
        manager != null ? manager.GetLocalizedText(key) : key;
}

/// <summary>
/// A label whose text is the translation of its key. With no key set, the label's authored text is taken
/// as the key on the first redraw and kept for later language changes.
/// </summary>
public sealed class UILocalizedText : LocalizedLabel
{
    public string _key = "";

    public string key
    {
        get => _key;
        set { _key = value ?? ""; UpdateUI(); }
    }

    public override void UpdateUI()
    {
        var label = text;
        if (label == null) return;
        if (string.IsNullOrEmpty(_key)) _key = label.text ?? "";
        var manager = LocalizationManager.Instance;
        ApplyFont(label, manager);
        if (_key.Length > 0) label.text = Translate(manager, _key);
    }
}

/// <summary>
/// A label that shows a number through a translated format key ("{0} MIN" with 5 → "5 MIN" or its translation).
/// </summary>
public sealed class UILocalizedIntText : LocalizedLabel
{
    public string _key = "";
    public int _intValue;

    public string key
    {
        get => _key;
        set { _key = value ?? ""; UpdateUI(); }
    }

    public int intValue
    {
        get => _intValue;
        set { _intValue = value; UpdateUI(); }
    }

    public override void UpdateUI()
    {
        var label = text;
        if (label == null) return;
        if (string.IsNullOrEmpty(_key)) _key = label.text ?? "";
        if (_key.Length == 0) return;
        var manager = LocalizationManager.Instance;
        ApplyFont(label, manager);
        label.text = LocalizationManager.FormatText(Translate(manager, _key), _key, _intValue);
    }
}
