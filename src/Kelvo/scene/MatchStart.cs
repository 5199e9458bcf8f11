using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// How the main scene opens a match until the lobby and tournament screens do: a quarter-final between two
/// roster teams, started like the tournament page's play button starts one.
/// </summary>
public static class MatchStart
{
    /// <summary>Selects the tournament, sets the two sides and requests the tip-off; false without a match manager.</summary>
    public static bool QuarterFinal(int homeTeam = 1, int awayTeam = 2)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.fsm5on5 == null)
        {
            Log.Warning("can't start a match: no match manager");
            return false;
        }
        Team.homeID = homeTeam;
        Team.awayID = awayTeam;
        gm.SetMode(GameManager.Mode.TOURNAMENT);
        gm.fsm?.Transition("jumpball", true);
        return true;
    }
}
