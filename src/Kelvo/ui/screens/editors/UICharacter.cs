using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A player card: his name, position and back number, and, while the scoreboard holds this match's line for
/// him, his points, threes, rebounds, blocks and steals ("resultPts" …), each in white where he leads the
/// category and grey otherwise. A click tells the card's ancestors "OnCharacterClick" with <see cref="charID"/>.
/// Every named child is optional.
/// </summary>
public sealed class UICharacter : Component
{
    public static readonly Color LEADER = Color.white;
    public static readonly Color OTHER = new(0.55f, 0.58f, 0.64f);
    static readonly string[] POSITIONS = { "", "PG", "SG", "SF", "PF", "C" };

    public int charID;
    bool wired;

    protected override void Start()
    {
        if (wired) return;
        wired = true;
        var b = GetComponent<Button>();
        if (b != null) b.onClick.AddListener(OnClick);
    }

    /// <summary>Marks the card as the one being edited (its "selected" child, when it has one).</summary>
    public void SetSelected(bool selected)
    {
        var mark = Find("selected");
        if (mark != null) mark.sceneObject.SetActive(selected);
    }

    public void OnClick() => sceneObject.SendMessageUpwards("OnCharacterClick", charID, requireReceiver: false);

    public void UpdateUI()
    {
        var d = CharacterData.Get(charID);
        if (d == null) return;
        int p = (int)d.position;
        string position = p >= 1 && p < POSITIONS.Length ? POSITIONS[p] : "";
        SetText("name", d.name);
        SetText("position", position);
        SetText("position name", string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", position, d.name));
        SetText("number", d.backNumber);
        var team = d.team;
        var badge = Find("badge")?.GetComponent<Image>();
        if (badge != null && team != null) badge.color = team.homeColor;

        var line = StatsLine(charID);
        var results = Find("results");
        if (results != null) results.sceneObject.SetActive(line != null);
        if (line == null) return;
        Result("resultPts", line.pts, line.IsTopPts());
        Result("result3pm", line.three, line.IsTop3pt());
        Result("resultReb", line.reb, line.IsTopReb());
        Result("resultBlk", line.blk, line.IsTopBlk());
        Result("resultStl", line.stl, line.IsTopStl());
    }

    /// <summary>The scoreboard's line of the player with this charID, or null.</summary>
    static Scoreboard.PlayerStats? StatsLine(int charID)
    {
        var board = Scoreboard.Instance;
        if (board == null) return null;
        var list = board.playerStatsList;
        for (int i = 0; i < list.Count; i++)
        {
            // The line outlives the body (a finished match's players are gone): its charID still says whose it is.
            var c = list[i].character;
            if (c is not null && c.charID == charID) return list[i];
        }
        return null;
    }

    Transform? Find(string childName) => transform.FindDeepChild(childName);

    void SetText(string childName, string value)
    {
        var t = Find(childName)?.GetComponent<Text>();
        if (t != null) t.text = value;
    }

    void Result(string childName, int value, bool top)
    {
        var t = Find(childName)?.GetComponent<Text>();
        if (t == null) return;
        t.text = value.ToString("D2", CultureInfo.InvariantCulture);
        t.color = top ? LEADER : OTHER;
    }
}
