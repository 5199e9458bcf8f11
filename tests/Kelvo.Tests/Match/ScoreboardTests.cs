/*
 * Checks the scoreboard's bookkeeping: goals, rebounds, blocks and steals are reported for spawned
 * players, then the quarter scores, player lines and top-of-category queries are read back. A goal
 * is booked under the quarter held in the static GameTime.quater, so each test sets that before it
 * scores. Spawn order matters too, because it decides ties.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Match;

/// <summary>The score per quarter, the players' lines and the top-of-category queries.</summary>
public sealed class ScoreboardTests : HandlingFixture
{
    [Fact]
    public void After_a_reset_both_teams_have_four_empty_quarters()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        // Quarters count from 1 while the score arrays count from 0, so quarter 2 lands in entry
        // 1.
        GameTime.quater = 1;
        board.OnGoalin(a, 2);
        board.Reset();
        Assert.Equal(new[] { 0, 0, 0, 0 }, board.homeScores);
        Assert.Equal(new[] { 0, 0, 0, 0 }, board.awayScores);
        Assert.Equal(0, board.homeScore);
        Assert.Equal(0, board.awayScore);
        Assert.Single(board.playerStatsList);            // a fresh line for every player in the registry
        Assert.Equal(0, board.playerStatsList[0].pts);
    }

    [Fact]
    public void A_three_in_the_second_quarter_counts_there_and_pops_up_over_the_basket()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(6, MatchTeam.AWAY, Vector3.Zero);
        GameTime.quater = 2;
        board.OnGoalin(a, 3);
        board.OnGoalin(b, 2);
        Assert.Equal(new[] { 0, 3, 0, 0 }, board.homeScores);
        Assert.Equal(new[] { 0, 2, 0, 0 }, board.awayScores);
        var line = board.Find(a)!;
        Assert.Equal(3, line.pts);
        Assert.Equal(1, line.three);
        Assert.Equal(0, board.Find(b)!.three);
        Assert.Same(b, board.lastScorer);
        Assert.Equal(3, board.homeScore);
        // The three is repeated because b's two came last; now the latest notification belongs to
        // a's shot at the far rim, which HOME attacks.
        board.OnGoalin(a, 3);
        Assert.Equal("3 POINT", UINotification.lastMessage);
        Sim.Near(stage.rimFar.pos, UINotification.lastPosition);
    }

    [Fact]
    public void Overtime_goals_go_to_the_fourth_entry()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        GameTime.quater = 5;
        board.OnGoalin(a, 2);
        GameTime.quater = 6;
        board.OnGoalin(a, 3);
        // 2 points in quarter 5 and 3 in quarter 6 add up in the last entry instead of running
        // past the array.
        Assert.Equal(new[] { 0, 0, 0, 5 }, board.homeScores);
        Assert.Equal(5, board.homeScore);
    }

    [Fact]
    public void Ties_at_the_top_go_to_the_earliest_line_and_nothing_counted_gives_nobody()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(2, MatchTeam.HOME, Vector3.Zero);
        // Both lines exist but hold 0 points, and a top value of 0 names no leader.
        Assert.Null(board.GetTopPts());
        Assert.False(board.Find(a)!.IsTopPts());
        GameTime.quater = 1;
        // b reaches 6 before a does, so the tie below shows that line order decides and not who
        // got there first.
        board.OnGoalin(b, 3);
        board.OnGoalin(b, 3);
        board.OnGoalin(a, 2);
        board.OnGoalin(a, 2);
        board.OnGoalin(a, 2);
        Assert.Same(a, board.GetTopPts()!.character);     // 6 and 6: a was created first
        Assert.True(board.Find(a)!.IsTopPts());
        Assert.False(board.Find(b)!.IsTopPts());
        Assert.Same(b, board.GetTop3pt()!.character);
        board.OnRebound(b);
        board.OnBlock(a);
        board.OnSteal(b);
        board.OnSteal(b);
        Assert.Same(b, board.GetTopReb()!.character);
        Assert.Same(a, board.GetTopBlk()!.character);
        Assert.Same(b, board.GetTopStl()!.character);
        Assert.True(board.Find(b)!.IsTopStl());
    }

    [Fact]
    public void The_lines_outlive_their_players()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        Spawn(6, MatchTeam.AWAY, Vector3.Zero);
        GameTime.quater = 1;
        board.OnGoalin(a, 2);
        Character.DestroyAllPlayers();
        Steps(1);
        // Both lines remain, including that of the player who never scored.
        Assert.Equal(2, board.playerStatsList.Count);
        Assert.Equal(2, board.GetTopPts()!.pts);
        Assert.Equal(2, board.homeScore);
    }
}
