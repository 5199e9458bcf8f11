using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The box score on the result page: both team names, the four quarter scores and the final score of each side,
/// and a line per player (points, threes, rebounds, blocks, steals) with the top of each category in gold.
/// A touch (or Return) moves on: after a defeat or a draw to the rematch offer, after the won final to the
/// championship, after any other win back to the bracket.
/// </summary>
public sealed class UIStats : Component
{
    public readonly List<Text> homeNames = new();
    public readonly List<Text> awayNames = new();
    public UIPlayerLine[] homeChars = Array.Empty<UIPlayerLine>();
    public UIPlayerLine[] awayChars = Array.Empty<UIPlayerLine>();

    public static UIStats? Instance => UISingleton<UIStats>.Instance;

    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        var board = Scoreboard.Instance;
        var home = Team.home;
        var away = Team.away;
        if (board == null || board.homeScores.Count < 1 || home == null || away == null) return;
        foreach (var t in homeNames) t.text = home.name;
        foreach (var t in awayNames) t.text = away.name;
        for (int i = 0; i < homeChars.Length; i++) homeChars[i].Show(Team.homeFirstCharID + i, MatchTeam.HOME, board);
        for (int i = 0; i < awayChars.Length; i++) awayChars[i].Show(Team.awayFirstCharID + i, MatchTeam.AWAY, board);
        for (int q = 0; q < Scoreboard.QUARTERS; q++)
        {
            SetText("scoreHome" + (q + 1) + "Q", q < board.homeScores.Count ? board.homeScores[q] : 0);
            SetText("scoreAway" + (q + 1) + "Q", q < board.awayScores.Count ? board.awayScores[q] : 0);
        }
        SetText("scoreHome", board.homeScore);
        SetText("scoreAway", board.awayScore);
    }

    void SetText(string childName, int value)
    {
        var t = transform.FindDeepChild(childName)?.GetComponent<Text>();
        if (t != null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves on from the result.</summary>
    public void OnTouch()
    {
        Sound.Play("button");
        var board = Scoreboard.Instance;
        int home = board?.homeScore ?? 0, away = board?.awayScore ?? 0;
        if (home <= away)
        {
            UIPage.ClearAndPush(UIRematch.PAGE);
            return;
        }
        if (Tournament.Instance.round > 3)
        {
            GameManager.Instance?.fsm?.Transition(GSChampion.ID, false);
            return;
        }
        UIPage.ClearAndPush(UITournament.PAGE);
    }
}

/// <summary>One player's line of the box score.</summary>
public sealed class UIPlayerLine : Component
{
    public Text? number, playerName, pts, three, reb, blk, stl;

    public void Show(int charID, MatchTeam team, Scoreboard board)
    {
        var data = CharacterData.Get(charID);
        if (number != null) number.text = data?.backNumber ?? "";
        if (playerName != null) playerName.text = data?.name ?? "";
        Scoreboard.PlayerStats? line = null;
        var list = board.playerStatsList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].character;
            if (c is not null && c.charID == charID && c.matchTeam == team) { line = list[i]; break; }
        }
        Value(pts, line?.pts ?? 0, line != null && line.IsTopPts());
        Value(three, line?.three ?? 0, line != null && line.IsTop3pt());
        Value(reb, line?.reb ?? 0, line != null && line.IsTopReb());
        Value(blk, line?.blk ?? 0, line != null && line.IsTopBlk());
        Value(stl, line?.stl ?? 0, line != null && line.IsTopStl());
    }

    static void Value(Text? t, int v, bool top)
    {
        if (t == null) return;
        t.text = v.ToString(CultureInfo.InvariantCulture);
        t.color = top ? UIStyle.accent : UIStyle.textPrimary;
        t.fontSize = top ? 24f : 20f;
    }
}
