/*
 * Checks the eight-team knockout: pairings, simulated results, the user's path to the title, and
 * the team data it relies on. The constructor levels all ratings at 50 so that a test changes only
 * the strengths it cares about. OnWin moves the user on and fills the next round by drawing the
 * other matches from the shared Rand, so tests that depend on draws seed it first. Rounds run from
 * 1 to 4, where 4 means the title is won.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Roster;

public class TournamentTests : RosterFixture
{
    readonly Tournament t;

    public TournamentTests()
    {
        t = Tournament.Instance;
        for (int team = 1; team <= 8; team++) SetRatings(team, 50);
    }

    static void SetRatings(int teamID, int rating)
    {
        // Five players with seven ratings each all get the same value, so a team's strength
        // follows directly from this one number.
        for (int p = 1; p <= 5; p++)
        {
            var s = CharacterData.Get(teamID, p)!.stats;
            s.speed = s.power = s.jump = s.twoPoint = s.threePoint = s.steal = s.handling = rating;
        }
    }

    [Fact]
    public void RoundOnePairsNeighbours()
    {
        // Odd teams meet the next number and even teams the one before. Ids outside 1 to 8 give 0,
        // meaning no opponent.
        Assert.Equal(new[] { 2, 1, 4, 3, 6, 5, 8, 7 }, Enumerable.Range(1, 8).Select(t.GetOpponent));
        Assert.Equal(0, t.GetOpponent(0));
        Assert.Equal(0, t.GetOpponent(9));
    }

    /// <summary>
    /// A team's semi-final slot is (id - 1) / 2 and its final slot is half of that, rounded down: 3
    /// gives 1 and 0, 6 gives 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(6, 2, 1)]
    public void FullBracketAdvancesToAChampion(int user, int semiIndex, int finalIndex)
    {
        Rand.Seed(user);
        Assert.Equal(1, t.round);
        Assert.Equal(AIControl.Difficulty.EASY, t.GetDifficulty());

        t.OnWin(user);
        Assert.Equal(2, t.round);
        Assert.Equal(AIControl.Difficulty.NORMAL, t.GetDifficulty());
        Assert.Equal(4, t.semiFinalTeams.Count);
        Assert.Equal(user, t.semiFinalTeams[semiIndex]);
        // Slot i holds the winner of the pair 2i + 1 and 2i + 2, so slot 2 is team 5 or 6.
        for (int i = 0; i < 4; i++) Assert.Contains(t.semiFinalTeams[i], new[] { 2 * i + 1, 2 * i + 2 });
        // Flipping the lowest bit pairs slots 0 with 1 and 2 with 3.
        int partner = semiIndex ^ 1;
        Assert.Equal(t.semiFinalTeams[partner], t.GetOpponent(user));
        Assert.Equal(user, t.GetOpponent(t.semiFinalTeams[partner]));
        // The team the semi-final opponent knocked out: the pair's other number, so 2 for an
        // opponent of 1.
        int eliminated = t.GetOpponent(user) % 2 == 1 ? t.GetOpponent(user) + 1 : t.GetOpponent(user) - 1;
        Assert.Equal(0, t.GetOpponent(eliminated));

        t.OnWin(user);
        Assert.Equal(3, t.round);
        Assert.Equal(AIControl.Difficulty.HARD, t.GetDifficulty());
        Assert.Equal(2, t.finalTeams.Count);
        Assert.Equal(user, t.finalTeams[finalIndex]);
        int other = t.finalTeams[finalIndex ^ 1];
        // The other finalist must come from the opposite half of the semi-final list.
        Assert.Contains(other, finalIndex == 0 ? t.semiFinalTeams.GetRange(2, 2) : t.semiFinalTeams.GetRange(0, 2));
        Assert.Equal(other, t.GetOpponent(user));

        t.OnWin(user);
        Assert.Equal(4, t.round);
        Assert.Equal(AIControl.Difficulty.NORMAL, t.GetDifficulty());
        Assert.All(Enumerable.Range(1, 8), id => Assert.Equal(0, t.GetOpponent(id)));

        t.OnWin(user); // nothing past the title
        Assert.Equal(4, t.round);

        t.Reset();
        Assert.Equal(1, t.round);
        Assert.Empty(t.semiFinalTeams);
        Assert.Empty(t.finalTeams);
        Assert.Equal(AIControl.Difficulty.EASY, t.GetDifficulty());
    }

    [Fact]
    public void OnWinAdvancesTheHomeTeam()
    {
        Team.homeID = 7;
        t.OnWin();
        // Without an argument OnWin uses Team.homeID, and 7 belongs in slot (7 - 1) / 2 = 3.
        Assert.Equal(7, t.semiFinalTeams[3]);
        Assert.Equal(t.semiFinalTeams[2], t.GetOpponent(7));
    }

    /// <summary>
    /// The odds do not grow with the gap: 51 against 50 wins as often as 80 against 20. A tie
    /// counts as a win in strength for the second team.
    /// </summary>
    [Theory]
    [InlineData(80, 20, 0.8)]   // stronger first team wins four in five
    [InlineData(20, 80, 0.2)]   // stronger second team wins four in five
    [InlineData(50, 50, 0.2)]   // equal strength favours the second team
    [InlineData(51, 50, 0.8)]
    public void SimulatedMatchFavoursTheStrongerTeam(int ratingA, int ratingB, double firstWins)
    {
        SetRatings(3, ratingA);
        SetRatings(4, ratingB);
        Rand.Seed(11);
        const int N = 5000;
        int wins = 0;
        for (int i = 0; i < N; i++)
        {
            int w = Tournament.SimulateMatch(3, 4);
            Assert.True(w is 3 or 4);
            if (w == 3) wins++;
        }
        // Over 5000 draws at 0.8 the standard deviation is about 0.006, so 0.025 leaves more than
        // four of them on either side.
        Assert.InRange(wins / (double)N, firstWins - 0.025, firstWins + 0.025);
    }

    [Fact]
    public void UsersPairTakesNoDrawAndTheOthersAreDrawnInBracketOrder()
    {
        SetRatings(5, 90);
        SetRatings(8, 10);
        Rand.Seed(21);
        // The initializer runs left to right, which fixes the draw order. Seeding again replays
        // it, and a draw spent on the user's own pair would shift the results that follow.
        var expected = new[] { 1, Tournament.SimulateMatch(3, 4), Tournament.SimulateMatch(5, 6), Tournament.SimulateMatch(7, 8) };
        Rand.Seed(21);
        t.SimulateQuaterFinal(1);
        Assert.Equal(expected, t.semiFinalTeams);
        t.SimulateQuaterFinal(1); // a second simulation replaces the bracket instead of growing it
        Assert.Equal(4, t.semiFinalTeams.Count);
    }

    [Fact]
    public void TeamStrengthAndMatchTeams()
    {
        // Strength is the sum over five players of their average rating divided by 100, so 50
        // throughout gives 5 x 0.5 = 2.5.
        Assert.Equal(2.5f, Team.Get(2)!.CalcPower(), 5);
        SetRatings(2, 100);
        CharacterData.Get(2, Position.C)!.stats.power = 30; // one rating of one player: 0.7 / 7 less
        Assert.Equal(5f - 0.1f, Team.Get(2)!.CalcPower(), 5);
        Assert.Equal(0f, new Team().CalcPower());

        Assert.Equal(1, Team.homeID);
        Assert.Equal(0, Team.awayID);
        Assert.Null(Team.away);
        Team.homeID = 8;
        Team.awayID = t.GetOpponent(8);
        // Team ids start at 1 and the list at 0, so team 8 is entry 7.
        Assert.Same(CharacterDatabase.Instance.teams[7], Team.home);
        Assert.Same(Team.home, Team.user);
        Assert.Equal(8, Team.userID);
        Assert.Same(CharacterDatabase.Instance.teams[6], Team.away);
        // Character ids run in blocks of five: (8 - 1) x 5 + 1 = 36.
        Assert.Equal(36, Team.homeFirstCharID);
        Assert.Equal(31, Team.awayFirstCharID);

        World.Reset();
        Assert.Equal((1, 0), (Team.homeID, Team.awayID));
        // The reset also replaces the tournament, so a reference kept from before it is stale.
        Assert.NotSame(t, Tournament.Instance);
    }

    [Fact]
    public void SemiFinalWithoutQuarterFinalsIsRefused()
    {
        using var cap = Log.Capture();
        // No quarter-finals have been played, so there is no bracket to draw from: the call warns
        // once and leaves the final empty.
        t.SimulateSemiFinal(1);
        Assert.Empty(t.finalTeams);
        Assert.Single(cap.Warnings);
    }
}
