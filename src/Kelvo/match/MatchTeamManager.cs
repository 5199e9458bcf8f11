/*
 * Stores the side on offence and the first quarter's starter; the other quarters' starters are
 * derived from that one on each read.
 */
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Which side is on offence and who starts each quarter.</summary>
public static class MatchTeamManager
{
    public static MatchTeam offenseTeam = MatchTeam.NONE;
    public static MatchTeam offenseTeam1Q = MatchTeam.NONE;
    /// <summary>
    /// With HOME starting the first quarter, AWAY starts the second and third and HOME the fourth;
    /// NONE stays NONE.
    /// </summary>
    public static MatchTeam offenseTeam2Q => Invert(offenseTeam1Q);
    public static MatchTeam offenseTeam3Q => Invert(offenseTeam1Q);
    public static MatchTeam offenseTeam4Q => offenseTeam1Q;

    public static MatchTeam Invert(MatchTeam team) => team switch
    {
        MatchTeam.AWAY => MatchTeam.HOME,
        MatchTeam.HOME => MatchTeam.AWAY,
        _ => MatchTeam.NONE,
    };

    static MatchTeamManager() => World.Resetting += Reset;

    public static void Reset() { offenseTeam = MatchTeam.NONE; offenseTeam1Q = MatchTeam.NONE; }
}
