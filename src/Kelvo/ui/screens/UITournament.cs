using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The bracket ("tournament"): eight quarter-final cards, four semi-final and two final slots, and the lines
/// between them — green behind a team that is still in, grey otherwise. In round 1 a tap chooses the user's
/// team; Play sets the pairing and starts the tip-off; Exit (or the back key) asks "QUIT TOURNAMENT?".
/// </summary>
public sealed class UITournament : Component
{
    public const string PAGE = "tournament";

    public static readonly Color LINE_IN = UIStyle.good;
    public static readonly Color LINE_OUT = UIStyle.Hex(0x3A4763);

    public UITeam? selected;
    public UITeam[] buttons8 = Array.Empty<UITeam>();
    public UITeam[] buttons4 = Array.Empty<UITeam>();
    public UITeam[] buttons2 = Array.Empty<UITeam>();
    public Image[] lines8 = Array.Empty<Image>();
    public Image[] lines4 = Array.Empty<Image>();
    /// <summary>The round's caption ("QUARTER-FINAL" …).</summary>
    public UILocalizedText? roundLabel;

    protected override void OnEnable()
    {
        CameraControl.Instance?.Transition("TOURNAMENT", 1f);
        UpdateBracket();
    }

    /// <summary>Lays the bracket out for the current round.</summary>
    public void UpdateBracket()
    {
        var t = Tournament.Instance;
        int round = t.round;
        for (int i = 0; i < buttons8.Length; i++)
        {
            int id = i + 1;
            bool inSemis = round >= 2 && t.semiFinalTeams.Contains(id);
            bool inFinal = round >= 3 && t.finalTeams.Contains(id);
            bool on = round == 1 || (round == 2 ? inSemis : inFinal);
            Slot(buttons8[i], id, on);
            if (i < lines8.Length) Line(lines8[i], round == 2 ? inSemis : round >= 3 && inFinal);
        }
        for (int j = 0; j < buttons4.Length; j++)
        {
            int id = round >= 2 && j < t.semiFinalTeams.Count ? t.semiFinalTeams[j] : 0;
            bool inFinal = round >= 3 && t.finalTeams.Contains(id);
            Slot(buttons4[j], id, round == 2 || inFinal);
            if (j < lines4.Length) Line(lines4[j], inFinal);
        }
        for (int k = 0; k < buttons2.Length; k++)
        {
            int id = round >= 3 && k < t.finalTeams.Count ? t.finalTeams[k] : 0;
            Slot(buttons2[k], id, id != 0);
        }
        if (roundLabel != null) roundLabel.key = round switch { 1 => "QUARTER FINAL", 2 => "SEMI FINAL", _ => "FINAL" };
        RefreshCards();
    }

    static void Slot(UITeam card, int teamID, bool tappable)
    {
        if (!Exists(card)) return;
        card.teamID = teamID;
        var b = card.GetComponent<Button>();
        if (b != null) b.interactable = tappable && teamID != 0;
    }

    static void Line(Image line, bool green)
    {
        if (!Exists(line)) return;
        var c = green ? LINE_IN : LINE_OUT;
        line.color = c;
        // A line drawn in segments: every segment beneath it takes its colour.
        var segments = line.transform.children;
        for (int i = 0; i < segments.Count; i++)
        {
            var img = segments[i].GetComponent<Image>();
            if (img != null) img.color = c;
        }
        // A green line draws over the grey ones beside it.
        if (green) line.transform.SetAsLastSibling();
    }

    void RefreshCards()
    {
        if (Exists(selected)) selected!.UpdateUI();
        foreach (var c in buttons8) if (Exists(c)) c.UpdateUI();
        foreach (var c in buttons4) if (Exists(c)) c.UpdateUI();
        foreach (var c in buttons2) if (Exists(c)) c.UpdateUI();
    }

    /// <summary>A card was tapped (an empty slot changes nothing).</summary>
    public void OnTeamClick(int teamID)
    {
        if (Team.Get(teamID) == null) return;
        Sound.Play("button");
        if (Tournament.Instance.round == 1) Team.homeID = teamID;
        if (Exists(selected)) selected!.teamID = teamID;
        RefreshCards();
    }

    public void OnPlayButton()
    {
        Sound.Play("button");
        var t = Tournament.Instance;
        if (t.round == 1 && Exists(selected) && Team.Get(selected!.teamID) != null) Team.homeID = selected.teamID;
        if (t.round >= 1 && t.round <= 3) Team.awayID = t.GetOpponent(Team.homeID);
        var gm = GameManager.Instance;
        if (gm == null || gm.fsm == null)
        {
            Log.Warning("no tournament machine to start the match");
            return;
        }
        gm.fsm.Transition("jumpball", true);
    }

    public void OnExitButton()
    {
        Sound.Play("button");
        UIDialog.Instance?.ShowOkCancel("QUIT TOURNAMENT?", OnExitDialogOk);
    }

    public void OnExitDialogOk()
    {
        Tournament.Instance.Reset();
        GameManager.Instance?.SetMode(GameManager.Mode.NONE);
        UIPage.ClearAndPush(UILobby.PAGE);
    }
}
