using System.Text;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The character editor: the player's name and back number, his height and seven ratings, and his twelve costume
/// slots. Raising a rating or the height costs a coin a point (refused at no coins, with the offer of a video that
/// pays one); lowering is free. It edits the record in the roster store in memory; the roster editor saves.
/// </summary>
public sealed class UICharEditor : Component
{
    /// <summary>Longest name the shirt's lettering holds.</summary>
    public const int NAME_LIMIT = 12;
    /// <summary>Longest back number (two digits).</summary>
    public const int NUMBER_LIMIT = 2;

    /// <summary>The rating rows in their order: label (also the row's name), range.</summary>
    public static readonly (string label, int min, int max)[] ROWS =
    {
        ("HEIGHT", CharacterData.MIN_HEIGHT_CENTIMETER, CharacterData.MAX_HEIGHT_CENTIMETER),
        ("SPEED", 0, 100), ("POWER", 0, 100), ("JUMP", 0, 100), ("2PT", 0, 100), ("3PT", 0, 100), ("STEAL", 0, 100), ("HANDLING", 0, 100),
    };

    public int charID;
    public InputField? nameInput;
    public InputField? backNumber;
    public UIStatField? statFieldOriginal;
    public readonly List<UIStatField> statFields = new();
    public UIItemEquipField? body, face, hairband, larm, rarm, lleg, rleg, lknee, rknee, lsock, rsock, shoes;
    /// <summary>Raised with <see cref="charID"/> after the name or the back number changed.</summary>
    public readonly UIEvent<int> charEdited = new();
    /// <summary>The player's heading ("[PG] NAME"), when there is one.</summary>
    public Text? title;
    /// <summary>The player's team under the heading, when there is one.</summary>
    public Text? teamText;
    /// <summary>The shirts shown beside the rows, when there are any.</summary>
    public UIJerseyPreview? homePreview, awayPreview;

    bool built, started;

    public IEnumerable<UIItemEquipField> ItemFields()
    {
        foreach (var f in new[] { body, face, hairband, larm, rarm, lleg, rleg, lknee, rknee, lsock, rsock, shoes })
            if (Exists(f)) yield return f!;
    }

    // Unseen (a headless match opening the roster page at a break) the rows wait until the editor is shown.
    protected override void Start()
    {
        started = true;
        if (UIDBEditor.Seen) Refresh();
    }

    protected override void OnEnable()
    {
        if (built || (started && UIDBEditor.Seen)) Refresh();
    }

    /// <summary>Creates the rating rows from the template and wires the inputs and costume rows (once).</summary>
    void Build()
    {
        if (built) return;
        built = true;
        if (statFieldOriginal != null)
        {
            statFieldOriginal.sceneObject.SetActive(false);
            foreach (var (label, min, max) in ROWS)
            {
                var row = UIStatField.AddStatField(statFieldOriginal);
                row.name = label;
                row.Init(label, min, max, OnStatUp, OnStatDown);
                statFields.Add(row);
            }
        }
        if (nameInput != null)
        {
            nameInput.characterLimit = NAME_LIMIT;
            nameInput.onValueChanged.AddListener(OnNameChanged);
            nameInput.onEndEdit.AddListener(_ => OnNameEditEnded());
        }
        if (backNumber != null)
        {
            backNumber.characterLimit = NUMBER_LIMIT;
            backNumber.contentType = InputContentType.IntegerNumber;
            backNumber.onValueChanged.AddListener(OnBackNumberChanged);
            backNumber.onEndEdit.AddListener(_ => Refresh());
        }
        foreach (var f in ItemFields()) f.valueChanged.AddListener(OnItemChanged);
    }

    CharacterData? data => CharacterData.Get(charID);

    /// <summary>Shows the record: texts, every row's field, every costume slot.</summary>
    public void Refresh()
    {
        Build();
        var d = data;
        if (d == null) return;
        if (nameInput != null && !nameInput.isFocused) nameInput.SetTextWithoutNotify(d.name);
        if (backNumber != null && !backNumber.isFocused) backNumber.SetTextWithoutNotify(d.backNumber);
        for (int i = 0; i < statFields.Count; i++) statFields[i].UpdateUI(GetField(d, statFields[i].name));
        foreach (var f in ItemFields()) f.UpdateUI(CostumeSlots.Get(d, f.name));
        var pos = d.position;
        if (title != null) title.text = pos == Position.NONE ? d.name : "[" + pos + "] " + d.name;
        var team = d.team;
        if (teamText != null) teamText.text = team?.name ?? "";
        if (team != null)
        {
            homePreview?.Show(d, team.homeColor, team.awayColor);
            awayPreview?.Show(d, team.awayColor, team.homeColor);
        }
    }

    /// <summary>Name input: the record takes the typed name (letters the shirt can print); an empty name is not taken.</summary>
    public void OnNameChanged(string _name)
    {
        var d = data;
        if (d == null) return;
        string clean = ShirtText(_name, NAME_LIMIT);
        if (nameInput != null && clean != nameInput.text) nameInput.SetTextWithoutNotify(clean);
        if (clean.Trim().Length == 0) return;
        d.name = clean;
        charEdited.Invoke(charID);
        Refresh();
    }

    /// <summary>The edit ended: spaces at either end go, and the entry shows the record again.</summary>
    void OnNameEditEnded()
    {
        var d = data;
        if (d != null && d.name.Trim() != d.name && d.name.Trim().Length > 0)
        {
            d.name = d.name.Trim();
            charEdited.Invoke(charID);
        }
        Refresh();
    }

    /// <summary>Back number input: one or two digits; an empty number is not taken.</summary>
    public void OnBackNumberChanged(string value)
    {
        var d = data;
        if (d == null) return;
        string clean = Digits(value, NUMBER_LIMIT);
        if (backNumber != null && clean != backNumber.text) backNumber.SetTextWithoutNotify(clean);
        if (clean.Length == 0) return;
        d.backNumber = clean;
        charEdited.Invoke(charID);
        Refresh();
    }

    /// <summary>Up: one coin buys one point; with no coins the video offer instead.</summary>
    public void OnStatUp(UIStatField statField)
    {
        var d = data;
        if (d == null) return;
        if (UserData.coin <= 0)
        {
            UIDialog.Instance?.ShowOkCancel("NOT ENOUGH COIN. WATCH ADS?", () => AdsController.Instance?.ShowRewardedVideo_Coin());
            return;
        }
        int current = GetField(d, statField.name);
        // A raise the range would cancel costs nothing and does nothing.
        if (current >= statField.maxValue) return;
        if (!CoinEconomy.TrySpendOnRaise()) return;
        UICoin.Refresh();
        SetField(d, statField.name, current + 1);
        Refresh();
    }

    /// <summary>Down: one point less, free (nothing is paid back).</summary>
    public void OnStatDown(UIStatField statField)
    {
        var d = data;
        if (d == null) return;
        SetField(d, statField.name, GetField(d, statField.name) - 1);
        Refresh();
    }

    /// <summary>A costume row changed: the slot of that name takes the row's state; another name is ignored.</summary>
    public void OnItemChanged(string item, bool equip, int index, bool color)
    {
        var d = data;
        if (d == null) return;
        var slot = CostumeSlots.Get(d, item);
        if (slot == null) return;
        slot.equip = equip;
        slot.index = Math.Max(0, index);
        slot.teamColor = color;
        Refresh();
    }

    /// <summary>The record's value for a row name (0 for another name).</summary>
    public static int GetField(CharacterData d, string row) => row switch
    {
        "HEIGHT" => d.heightCentimeter,
        "SPEED" => d.stats.speed,
        "POWER" => d.stats.power,
        "JUMP" => d.stats.jump,
        "2PT" => d.stats.twoPoint,
        "3PT" => d.stats.threePoint,
        "STEAL" => d.stats.steal,
        "HANDLING" => d.stats.handling,
        _ => 0,
    };

    /// <summary>Writes a row's value into the record, clamped to the row's range; another name is ignored.</summary>
    public static void SetField(CharacterData d, string row, int value)
    {
        int v = Math.Clamp(value, 0, 100);
        switch (row)
        {
            case "HEIGHT": d.heightCentimeter = Math.Clamp(value, CharacterData.MIN_HEIGHT_CENTIMETER, CharacterData.MAX_HEIGHT_CENTIMETER); break;
            case "SPEED": d.stats.speed = v; break;
            case "POWER": d.stats.power = v; break;
            case "JUMP": d.stats.jump = v; break;
            case "2PT": d.stats.twoPoint = v; break;
            case "3PT": d.stats.threePoint = v; break;
            case "STEAL": d.stats.steal = v; break;
            case "HANDLING": d.stats.handling = v; break;
        }
    }

    /// <summary>The letters the shirt's lettering has: A to Z in either case, apostrophe, full stop, hyphen and space.</summary>
    public static bool IsShirtChar(char c) => (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || c == '\'' || c == '.' || c == '-' || c == ' ';

    /// <summary>The text with every character the shirt cannot print left out, cut at <paramref name="limit"/>.</summary>
    public static string ShirtText(string? s, int limit)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(Math.Min(s.Length, limit));
        foreach (char c in s)
        {
            if (sb.Length >= limit) break;
            if (IsShirtChar(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    static string Digits(string? s, int limit)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(limit);
        foreach (char c in s)
        {
            if (sb.Length >= limit) break;
            if (c >= '0' && c <= '9') sb.Append(c);
        }
        return sb.ToString();
    }
}
