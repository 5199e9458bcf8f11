using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The single-elimination bracket of the eight teams: quarter-finals (round 1), semi-finals (round 2) and the
/// final (round 3); round 4 means the user's team won the final. The user plays one match per round; the other
/// matches of the round are decided from team strength when the user advances. The round sets the AI difficulty.
/// </summary>
public sealed class Tournament
{
    /// <summary>Chance in percent that the stronger side of a simulated match wins.</summary>
    public const float FAVOURITE_WIN_PERCENT = 80f;

    static Tournament? instance;
    static Tournament() => World.Resetting += () => instance = null;

    public static Tournament Instance => instance ??= new Tournament();

    int _round = 1;
    /// <summary>1 quarter-final, 2 semi-final, 3 final, 4 after the final was won.</summary>
    public int round => _round;

    /// <summary>The four semi-finalists' teamIDs in bracket order.</summary>
    public readonly List<int> semiFinalTeams = new();
    /// <summary>The two finalists' teamIDs in bracket order.</summary>
    public readonly List<int> finalTeams = new();

    public AIControl.Difficulty GetDifficulty() => _round switch
    {
        1 => AIControl.Difficulty.EASY,
        3 => AIControl.Difficulty.HARD,
        _ => AIControl.Difficulty.NORMAL,
    };

    /// <summary>Back to the quarter-finals with an empty bracket (leaving the tournament).</summary>
    public void Reset()
    {
        _round = 1;
        semiFinalTeams.Clear();
        finalTeams.Clear();
    }

    /// <summary>The home (user's) team won its match of the current round: advance and decide the other matches.</summary>
    public void OnWin() => OnWin(Team.homeID);

    /// <summary>The user's team <paramref name="userTeam"/> won its match of the current round.</summary>
    public void OnWin(int userTeam)
    {
        int r = _round;
        if (r > 3)
        {
            Log.Warning("tournament already won; OnWin ignored");
            return;
        }
        _round = r + 1;
        if (r == 1) SimulateQuaterFinal(userTeam);
        else if (r == 2) SimulateSemiFinal(userTeam);
    }

    /// <summary>The teamID that <paramref name="teamID"/> meets in the current round, or 0 when it has no match.</summary>
    public int GetOpponent(int teamID)
    {
        if (teamID < 1 || teamID > Team.NUM_TEAMS) return 0;
        switch (_round)
        {
            case 1:
                return teamID % 2 == 1 ? teamID + 1 : teamID - 1;
            case 2:
                for (int i = 0; i + 1 < semiFinalTeams.Count; i += 2)
                {
                    if (semiFinalTeams[i] == teamID) return semiFinalTeams[i + 1];
                    if (semiFinalTeams[i + 1] == teamID) return semiFinalTeams[i];
                }
                return 0;
            case 3:
                if (finalTeams.Count < 2) return 0;
                if (finalTeams[0] == teamID) return finalTeams[1];
                if (finalTeams[1] == teamID) return finalTeams[0];
                return 0;
            default:
                return 0;
        }
    }

    /// <summary>Fills <see cref="semiFinalTeams"/> with the winners of (1, 2), (3, 4), (5, 6), (7, 8); the user's team wins its pair.</summary>
    public void SimulateQuaterFinal(int userTeam)
    {
        semiFinalTeams.Clear();
        for (int a = 1; a < Team.NUM_TEAMS; a += 2)
            semiFinalTeams.Add(Winner(a, a + 1, userTeam));
    }

    /// <summary>Fills <see cref="finalTeams"/> with the winners of the two semi-final pairs; the user's team wins its pair.</summary>
    public void SimulateSemiFinal(int userTeam)
    {
        finalTeams.Clear();
        if (semiFinalTeams.Count < 4)
        {
            Log.Warning("semi-finals are not set ({0} teams); nothing to simulate", semiFinalTeams.Count);
            return;
        }
        finalTeams.Add(Winner(semiFinalTeams[0], semiFinalTeams[1], userTeam));
        finalTeams.Add(Winner(semiFinalTeams[2], semiFinalTeams[3], userTeam));
    }

    static int Winner(int a, int b, int userTeam)
    {
        if (a == userTeam) return a;
        if (b == userTeam) return b;
        return SimulateMatch(a, b);
    }

    /// <summary>
    /// A match the user does not play: the stronger team wins four times in five; on equal strength the second
    /// team of the pair is the favourite.
    /// </summary>
    public static int SimulateMatch(int a, int b)
    {
        float pA = Team.Get(a)?.CalcPower() ?? 0f;
        float pB = Team.Get(b)?.CalcPower() ?? 0f;
        bool favouriteWins = RandomEx.Percent(FAVOURITE_WIN_PERCENT);
        if (pA > pB) return favouriteWins ? a : b;
        return favouriteWins ? b : a;
    }
}
