using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One team of the league as stored in the roster (name and its two colours), and the static choice of the
/// two teams that play: the home team, which is always the user's, and the away team.
/// </summary>
public sealed partial class Team
{
    public const int NUM_TEAMS = 8;

    public string name = "";
    public Color homeColor = Color.white;
    public Color awayColor = Color.white;

    /// <summary>teamID of the home (user's) team.</summary>
    public static int homeID = 1;
    /// <summary>teamID of the away team; 0 until a match is set up.</summary>
    public static int awayID = 0;

    static Team() => World.Resetting += () => { homeID = 1; awayID = 0; };

    /// <summary>1..8 from the team's place in the roster; 0 when it is not in the roster.</summary>
    public int teamID => CharacterDatabase.Instance.GetTeamID(this);

    /// <summary>The team's strength: the sum of its five players' mean normalised ratings (0 to 5 for ratings in 0..100).</summary>
    public float CalcPower()
    {
        int id = teamID;
        if (id <= 0) return 0f;
        float power = 0f;
        for (int position = 1; position <= 5; position++)
        {
            var data = CharacterData.Get(id, position);
            if (data != null) power += data.stats.normalizedTotal;
        }
        return power;
    }

    public static Team? Get(int teamID) => CharacterDatabase.Instance.GetTeam(teamID);
    public static Team? home => Get(homeID);
    public static Team? away => Get(awayID);
    public static Team? user => home;
    public static int userID => homeID;

    public static int homeFirstCharID => FirstCharID(homeID);
    public static int awayFirstCharID => FirstCharID(awayID);

    /// <summary>charID of a team's point guard; its players are this to this + 4.</summary>
    public static int FirstCharID(int teamID) => 5 * teamID - 4;
}
