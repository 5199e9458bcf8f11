using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The team editor: the team's name and its home and away colours, each picked from the league generator's
/// palette. Every change is raised as <see cref="teamEdited"/> with the team's identifier.
/// </summary>
public sealed class UITeamEditor : Component
{
    /// <summary>Longest team name the shirt's lettering holds.</summary>
    public const int NAME_LIMIT = 10;

    public int teamID;
    public InputField? nameInput;
    public UIColorField? homeColor;
    public UIColorField? awayColor;
    public readonly UIEvent<int> teamEdited = new();
    /// <summary>The team's card beside the rows, when there is one.</summary>
    public UITeam? card;

    bool built;

    protected override void Start()
    {
        Build();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (built) Refresh();
    }

    void Build()
    {
        if (built) return;
        built = true;
        var generator = CharacterDataGenerator.Instance;
        if (homeColor != null)
        {
            homeColor.colors = new List<Color>(generator.homeColors);
            homeColor.colorChanged.AddListener(OnHomeColorChanged);
        }
        if (awayColor != null)
        {
            awayColor.colors = new List<Color>(generator.awayColors);
            awayColor.colorChanged.AddListener(OnAwayColorChanged);
        }
        if (nameInput != null)
        {
            nameInput.characterLimit = NAME_LIMIT;
            nameInput.onValueChanged.AddListener(OnNameChanged);
            nameInput.onEndEdit.AddListener(_ => OnNameEditEnded());
        }
    }

    Team? team => Team.Get(teamID);

    /// <summary>Shows the team; setting the pickers makes the team take the palette's exact colours.</summary>
    public void Refresh()
    {
        Build();
        var t = team;
        if (t == null) return;
        if (nameInput != null && !nameInput.isFocused) nameInput.SetTextWithoutNotify(t.name);
        if (homeColor != null) homeColor.color = t.homeColor;
        if (awayColor != null) awayColor.color = t.awayColor;
        ShowCard();
    }

    void ShowCard()
    {
        if (!Exists(card)) return;
        card!.teamID = teamID;
        card.UpdateUI();
    }

    public void OnNameChanged(string _name)
    {
        var t = team;
        if (t == null) return;
        string clean = UICharEditor.ShirtText(_name, NAME_LIMIT).ToUpperInvariant();
        if (nameInput != null && clean != nameInput.text) nameInput.SetTextWithoutNotify(clean);
        if (clean.Trim().Length == 0) return;
        t.name = clean;
        ShowCard();
        teamEdited.Invoke(teamID);
    }

    /// <summary>The edit ended: spaces at either end go, and the entry shows the team again.</summary>
    void OnNameEditEnded()
    {
        var t = team;
        if (t != null && t.name.Trim() != t.name && t.name.Trim().Length > 0)
        {
            t.name = t.name.Trim();
            ShowCard();
            teamEdited.Invoke(teamID);
        }
        Refresh();
    }

    public void OnHomeColorChanged(Color color)
    {
        var t = team;
        if (t == null) return;
        t.homeColor = color;
        ShowCard();
        teamEdited.Invoke(teamID);
    }

    public void OnAwayColorChanged(Color color)
    {
        var t = team;
        if (t == null) return;
        t.awayColor = color;
        ShowCard();
        teamEdited.Invoke(teamID);
    }
}
