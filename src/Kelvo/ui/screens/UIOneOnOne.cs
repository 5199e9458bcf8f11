using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The one-on-one page ("oneonone"): the user picks one of his team's players and an opponent from any other
/// team, then PLAY starts the game (the tip-off shows the in-match page itself).
/// </summary>
public sealed class UIOneOnOne : Component
{
    public const string PAGE = "oneonone";

    public Text? userName, userInfo, opponentName, opponentInfo;
    /// <summary>The user's player: his team's position 1..5 (the small forward at first).</summary>
    public int userPosition = (int)Position.SF;
    /// <summary>The opponent's roster record, 1..40, never of the user's team.</summary>
    public int opponentCharID;

    static int teamCount => Math.Max(1, CharacterDatabase.Instance.teams.Count);

    public int userCharID => Team.FirstCharID(Team.homeID) + userPosition - 1;

    protected override void OnEnable()
    {
        CameraControl.Instance?.Transition("LOBBY", 1f);
        if (opponentCharID <= 0 || TeamOf(opponentCharID) == Team.homeID) opponentCharID = FirstOpponent();
        Refresh();
    }

    static int TeamOf(int charID) => (charID - 1) / 5 + 1;

    int FirstOpponent()
    {
        int away = Team.homeID % teamCount + 1;
        return Team.FirstCharID(away) + (int)Position.SF - 1;
    }

    public void NextUser(int step)
    {
        Sound.Play("button");
        userPosition = (userPosition - 1 + step + 5) % 5 + 1;
        Refresh();
    }

    /// <summary>Steps through every player of the other teams (wrapping round the roster).</summary>
    public void NextOpponent(int step)
    {
        Sound.Play("button");
        int total = teamCount * 5;
        int id = opponentCharID;
        for (int i = 0; i < total; i++)
        {
            id = ((id - 1 + step) % total + total) % total + 1;
            if (TeamOf(id) != Team.homeID) break;
        }
        opponentCharID = id;
        Refresh();
    }

    public void OnPlayButton()
    {
        Sound.Play("button");
        OneOnOneGame.Start(userCharID, opponentCharID);
    }

    public void OnBackButton()
    {
        Sound.Play("button");
        UIPage.Pop();
    }

    void Refresh()
    {
        Describe(userCharID, userName, userInfo);
        Describe(opponentCharID, opponentName, opponentInfo);
    }

    static void Describe(int charID, Text? name, Text? info)
    {
        var d = CharacterData.Get(charID);
        if (name != null) name.text = d != null ? d.name : "";
        if (info == null) return;
        if (d == null) { info.text = ""; return; }
        var team = d.team;
        var pos = (Position)CharacterDatabase.IndexToPosition(charID - 1);
        info.text = string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1}  ·  #{2}  ·  {3} cm",
            team != null ? team.name : "", pos, d.backNumber, d.heightCentimeter);
    }
}
