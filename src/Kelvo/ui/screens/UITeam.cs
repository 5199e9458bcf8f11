using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A team card: name in the team's away colour on its home colour, a bar per position for that player's
/// overall rating, and the user mark on the user's team. A click tells the card's ancestors "OnTeamClick".
/// </summary>
public sealed class UITeam : Component
{
    static readonly string[] statNames = { "statPG", "statSG", "statSF", "statPF", "statC" };

    /// <summary>0: an empty slot.</summary>
    public int teamID;
    public SceneObject? userMark;
    bool wired;

    protected override void Awake()
    {
        userMark ??= FindChild("userMark")?.sceneObject;
    }

    protected override void Start()
    {
        if (wired) return;
        wired = true;
        var b = GetComponent<Button>();
        if (b != null) b.onClick.AddListener(OnClick);
    }

    public void OnClick() => sceneObject.SendMessageUpwards("OnTeamClick", teamID, requireReceiver: false);

    Transform? FindChild(string childName) => transform.FindDeepChild(childName);

    /// <summary>Reads the card's team again.</summary>
    public void UpdateUI()
    {
        var team = teamID > 0 ? Team.Get(teamID) : null;
        userMark ??= FindChild("userMark")?.sceneObject;
        var empty = FindChild("empty")?.sceneObject;
        if (empty != null) empty.SetActive(team == null);
        if (team == null)
        {
            if (SceneObject.Exists(userMark)) userMark!.SetActive(false);
            var nameText = FindChild("teamName")?.GetComponent<Text>();
            if (nameText != null) nameText.text = "";
            Colour("bg", Color.white);
            for (int i = 0; i < statNames.Length; i++) Fill(statNames[i], 0f);
            return;
        }
        if (SceneObject.Exists(userMark)) userMark!.SetActive(teamID == Team.homeID);
        var label = FindChild("teamName")?.GetComponent<Text>();
        if (label != null) label.text = team.name;
        Colour("teamName", team.awayColor);
        Colour("bg", team.homeColor);
        for (int p = 1; p <= 5; p++)
        {
            var data = CharacterData.Get(teamID, p);
            Fill(statNames[p - 1], data != null ? data.stats.normalizedTotal : 0f);
        }
    }

    void Fill(string childName, float value)
    {
        var img = FindChild(childName)?.GetComponent<Image>();
        if (img != null) img.fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A button takes the colour as normal and highlighted colour, 0.2 lighter when pressed; a text or image takes it as is.</summary>
    void Colour(string childName, Color c)
    {
        var t = FindChild(childName);
        if (t == null) return;
        var b = t.GetComponent<Button>();
        if (b != null)
        {
            var block = b.colors;
            block.normalColor = c;
            block.highlightedColor = c;
            block.pressedColor = new Color(c.r + 0.2f, c.g + 0.2f, c.b + 0.2f, c.a);
            b.colors = block;
            return;
        }
        var text = t.GetComponent<Text>();
        if (text != null) { text.color = c; return; }
        var img = t.GetComponent<Image>();
        if (img != null) img.color = c;
    }
}
