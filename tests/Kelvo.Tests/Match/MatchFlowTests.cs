/*
 * Checks how a match moves from the tip-off through its periods to overtime, the final result and
 * the championship. ClockRuleTests calls the states' static rule methods directly with tables of
 * inputs, without building a match. MatchFlowTests runs the full world from MatchFixture: a test
 * usually calls TipOff to reach live play, sets the clock, scores or quarter to the situation it
 * wants, and then steps until the expected state arrives. The fixture's states list records each
 * switch of the match machine, which lets a test check the order of states and explain a timeout.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Match;

/// <summary>The clock rules of live play, row by row, and the side that restarts each period.</summary>
public class ClockRuleTests
{
    /// <summary>
    /// A shot in the air holds back both clocks' outcomes, even with the period over. Otherwise the
    /// period clock comes first: with both at 0 the result is the end of the quarter, not a shot
    /// clock violation. From quarter 4 on, a level score gives "endofquater" and so another period,
    /// while 10 to 12 ends the match.
    /// </summary>
    [Theory]
    // remain, attack, shot in air, quarter, home, away → next state
    [InlineData(10f, 5f, false, 1, 0, 0, null)]
    [InlineData(0f, 5f, false, 1, 10, 2, "endofquater")]
    [InlineData(0f, 5f, false, 3, 10, 2, "endofquater")]
    [InlineData(0f, 5f, false, 4, 10, 10, "endofquater")]
    [InlineData(0f, 5f, false, 5, 12, 12, "endofquater")]
    [InlineData(0f, 5f, false, 4, 10, 12, "endofmatch")]
    [InlineData(0f, 5f, false, 6, 14, 12, "endofmatch")]
    [InlineData(0f, 0f, true, 4, 10, 12, null)]
    [InlineData(5f, 0f, false, 2, 0, 0, "shotclockviolation")]
    [InlineData(5f, 0f, true, 2, 0, 0, null)]
    [InlineData(0f, 0f, false, 2, 0, 0, "endofquater")]
    public void Clocks_move_the_match_on(float remain, float attack, bool shot, int quater, int home, int away, string? expected) =>
        Assert.Equal(expected, GSPlay.ClockOutcome(remain, attack, shot, quater, home, away));

    /// <summary>
    /// With AWAY winning the tip, HOME starts quarters 2 and 3, AWAY starts quarter 4, and HOME
    /// starts periods 5 and 7.
    /// </summary>
    [Theory]
    [InlineData(MatchTeam.AWAY, 2, MatchTeam.HOME)]
    [InlineData(MatchTeam.AWAY, 3, MatchTeam.HOME)]
    [InlineData(MatchTeam.AWAY, 4, MatchTeam.AWAY)]
    [InlineData(MatchTeam.HOME, 2, MatchTeam.AWAY)]
    [InlineData(MatchTeam.HOME, 4, MatchTeam.HOME)]
    [InlineData(MatchTeam.AWAY, 5, MatchTeam.HOME)]
    [InlineData(MatchTeam.AWAY, 7, MatchTeam.HOME)]
    public void The_tip_off_loser_starts_quarters_2_and_3_the_winner_4_and_home_overtime(MatchTeam tipWinner, int quater, MatchTeam expected)
    {
        World.Reset();
        MatchTeamManager.offenseTeam1Q = tipWinner;
        Assert.Equal(expected, GSEndOfQuater.OffenseFor(quater));
    }

    [Theory]
    [InlineData(1, "END OF THE 1ST QUATER")]
    [InlineData(2, "END OF THE 2ND QUATER")]
    [InlineData(3, "END OF THE 3RD QUATER")]
    [InlineData(4, "END OF THE 4TH QUATER")]
    [InlineData(5, "END OF THE 5TH QUATER")]
    public void Period_messages(int quater, string expected)
    {
        World.Reset();
        Assert.Equal(expected, GSEndOfQuater.Message(quater));
    }

    /// <summary>
    /// The last track is kept from round 3 on, so round 4 also gives bgm03.
    /// </summary>
    [Theory]
    [InlineData(1, "bgm01")]
    [InlineData(2, "bgm02")]
    [InlineData(3, "bgm03")]
    [InlineData(4, "bgm03")]
    public void Music_by_round(int round, string expected) => Assert.Equal(expected, GSJumpball.MusicFor(round));

    /// <summary>
    /// The spot moves 4 m towards z = 0 on either half: 14.9 becomes 10.9 and -14.9 becomes -10.9,
    /// with x unchanged.
    /// </summary>
    [Fact]
    public void The_inbound_receiver_stands_four_metres_towards_the_half_line()
    {
        Sim.Near(new Vector3(1.8f, 0f, 10.9f), GSOutOfBounds.ReceiverSpot(new Vector3(1.8f, 0f, 14.9f)));
        Sim.Near(new Vector3(1.8f, 0f, -10.9f), GSOutOfBounds.ReceiverSpot(new Vector3(1.8f, 0f, -14.9f)));
    }
}

/// <summary>Whole pieces of a match in the game's own world.</summary>
public class MatchFlowTests : MatchFixture
{
    [Fact]
    public void The_tip_off_tosses_between_the_centres_and_gives_the_first_quarter_to_the_first_holder()
    {
        machine.Transition("jumpball", true);
        float peak = 0f;
        Vector3 atPeak = default;
        bool tossed = false;
        var referee = Referee.Instance!.character;
        Assert.True(RunUntil(() =>
        {
            var b = ball;
            // RunUntil calls this condition once a frame, so it also serves to watch the ball. The
            // toss counts once the ball is loose above 2.2 m with the referee as its last toucher;
            // the flag then stays set, and the peak is followed even after a centre has tipped the
            // ball.
            if (b.fsm!.IsCurrentState("free") && Component.Exists(b.lastTouch) && b.lastTouch == referee && !tossed && b.pos.Y > 2.2f) tossed = true;
            if (tossed && b.pos.Y > peak) { peak = b.pos.Y; atPeak = b.pos; }
            return GameState.IsCurrent("play");
        }, 60f), "states: " + string.Join(",", states));
        Assert.Equal(1f, UILoading.Instance!.progress, 3);
        Assert.Equal(10, Character.players.Count);
        Assert.True(tossed, "the referee tossed the ball");
        // Up at 6.5 m/s from about the head: the top lies above the centres' standing reach and within a jump.
        Assert.InRange(peak, 3.2f, 4.6f);
        var homeC = Character.Find(MatchTeam.HOME, Position.C)!;
        var awayC = Character.Find(MatchTeam.AWAY, Position.C)!;
        var spotH = Stage.Instance!.JumpballSpot("homePositionC")!.position;
        var spotA = Stage.Instance!.JumpballSpot("awayPositionC")!.position;
        Assert.True(VectorEx.HorDist(atPeak, spotH) < 1.0f, $"home centre's spot {spotH} is in reach of the toss at {atPeak} (referee at {referee.pos})");
        Assert.True(VectorEx.HorDist(atPeak, spotA) < 1.0f, $"away centre's spot {spotA} is in reach of the toss at {atPeak}");
        Assert.NotEqual(MatchTeam.NONE, MatchTeamManager.offenseTeam1Q);
        // Play begins once a player holds the ball, so the last toucher at this point is the first
        // holder, whose side owns the first quarter.
        Assert.Equal(ball.lastTouch!.matchTeam, MatchTeamManager.offenseTeam1Q);
        Assert.True(homeC.motor.boundInStage && awayC.motor.boundInStage);
        // The referee heads for the sideline, outside the court.
        Assert.True(RunUntil(() => referee.pos.X < -7.5f, 15f), $"the referee watches from x = -8 (at {referee.pos})");
    }

    /// <summary>A jump shot by <paramref name="shooter"/> from 5 m in front of the far basket, released now.</summary>
    static void Shoot(Character shooter, bool goalIn)
    {
        var rim = Rim.far!;
        ball.transform.position = new Vector3(rim.pos.X, 2.4f, rim.pos.Z - 5f);
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, goalIn, rim, shooter, 2);
        Assert.True(ball.fsm!.IsCurrentState("shoot"));
    }

    [Fact]
    public void A_shot_in_the_air_at_the_buzzer_counts_and_the_period_ends_after_its_inbound()
    {
        TipOff();
        var shooter = Character.Find(MatchTeam.HOME, Position.SG)!;
        // With 0.4 s left, the clock runs out while the shot is still on its way from 5 m.
        GameTime.elapsed = GameTime.quaterDuration - 0.4f;
        Shoot(shooter, goalIn: true);
        Assert.True(RunUntil(() => !GameState.IsCurrent("play"), 10f));
        Assert.True(GameTime.remain <= 0f, "the ball was still flying when the clock showed 0");
        Assert.Equal("goalin", states[^1]);
        Assert.Equal(2, board.homeScores[0]);
        // The count is taken after "goalin" was recorded, so skipping that many entries leaves
        // only the states that followed the basket.
        int before = states.Count;
        Assert.True(RunUntil(() => GameState.IsCurrent("endofquater"), 60f), "states: " + string.Join(",", states));
        // The away side inbounded, play restarted, and its first fixed step ended the period.
        Assert.Equal(new[] { "play", "endofquater" }, states.Skip(before));
        Assert.Equal(MatchTeam.AWAY, MatchTeamManager.offenseTeam);
        Assert.Equal(2, board.homeScore);
    }

    [Fact]
    public void A_miss_is_played_out_and_the_period_ends_once_the_ball_is_loose()
    {
        TipOff();
        var shooter = Character.Find(MatchTeam.HOME, Position.SG)!;
        GameTime.elapsed = GameTime.quaterDuration - 0.1f;
        Shoot(shooter, goalIn: false);
        bool sawShotAtZero = false;
        Assert.True(RunUntil(() =>
        {
            // The flag proves that a frame with the shot flying at zero was really seen. Without
            // it, the check inside could be skipped in every frame and the test would still pass.
            if (GSPlay.ShotInAir(ball) && GameTime.remain <= 0f)
            {
                sawShotAtZero = true;
                Assert.True(GameState.IsCurrent("play"), "no period end while the shot flies");
            }
            return GameState.IsCurrent("endofquater");
        }, 20f), "states: " + string.Join(",", states));
        Assert.True(sawShotAtZero);
        Assert.False(GSPlay.ShotInAir(ball));
        Assert.Equal(0, board.homeScore);
    }

    [Fact]
    public void A_level_fourth_quarter_goes_to_overtime_started_by_home_and_counted_in_the_fourth_entry()
    {
        // Nobody at the controls: the home inbound is thrown for the user.
        UserData.autoUser = true;
        TipOff();
        // The quarter is changed only after the tip-off, which skips playing the first three.
        // Nobody has scored, so the sides are level at 0 when the elapsed time reaches the full
        // period.
        GameTime.quater = 4;
        MatchTeamManager.offenseTeam1Q = MatchTeam.AWAY;
        GameTime.elapsed = GameTime.quaterDuration;
        Steps(2);
        Assert.True(GameState.IsCurrent("endofquater"), "level after four quarters: a break, not the end");
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 60f), "states: " + string.Join(",", states));
        Assert.Equal(5, GameTime.quater);
        var pg = Character.Find(MatchTeam.HOME, Position.PG)!;
        Assert.Equal(MatchTeam.HOME, pg.matchTeam);
        Assert.Equal(MatchTeam.HOME, ball.lastTouch!.matchTeam);
        // The score is kept in four entries, so points from period 5 are added to the last one,
        // index 3, and still count in the total.
        board.OnGoalin(pg, 3);
        Assert.Equal(3, board.homeScores[3]);
        Assert.Equal(3, board.homeScore);
        Assert.Equal(MatchTeam.HOME, MatchTeamManager.offenseTeam);
    }

    /// <summary>
    /// A win pays 2 coins in rounds 1 and 2 and 5 in round 3; a loss pays 1 in either round tried.
    /// </summary>
    [Theory]
    [InlineData(3, 80, 70, 5)]
    [InlineData(1, 80, 70, 2)]
    [InlineData(2, 80, 70, 2)]
    [InlineData(3, 60, 70, 1)]
    [InlineData(1, 60, 70, 1)]
    public void The_end_of_the_match_pays_coins_and_removes_the_players(int round, int home, int away, int coins)
    {
        TipOff();
        while (Tournament.Instance.round < round) Tournament.Instance.OnWin(1);
        // Both players are looked up before the match ends, because the list is empty afterwards
        // and these references are needed to show that the objects themselves are gone.
        var pg = Character.Find(MatchTeam.HOME, Position.PG)!;
        var apg = Character.Find(MatchTeam.AWAY, Position.PG)!;
        board.homeScores[1] = home;
        board.awayScores[1] = away;
        int before = UserData.coin;
        machine.Transition("endofmatch");
        // 130 frames of 0.02 s are 2.6 s, enough for the state to pay the coins and then remove
        // the players.
        Steps(130);
        Assert.Equal(before + coins, UserData.coin);
        Assert.Empty(Character.players);
        Assert.False(Component.Exists(pg) || Component.Exists(apg));
        Assert.True(GameState.IsCurrent("endofmatch"));
    }

    [Fact]
    public void A_harness_match_works_out_its_coins_without_paying_them()
    {
        TipOff();
        // The switch stops only the payment: coinsPaid still holds the 2 coins due for a 10 to 0
        // win, while the user's balance stays as it was.
        machine.GetComponent<GSEndOfMatch>()!.payCoins = false;
        board.homeScores[0] = 10;
        int before = UserData.coin;
        machine.Transition("endofmatch");
        Steps(130);
        Assert.Equal(before, UserData.coin);
        Assert.Equal(2, machine.GetComponent<GSEndOfMatch>()!.coinsPaid);
    }

    [Fact]
    public void The_champion_gets_a_ring_a_new_bracket_and_lines_up_left_to_right()
    {
        UserData.numRings = 2;
        // A win is entered first so that the bracket has semi-finalists; otherwise the later
        // checks that it is empty would prove nothing.
        Tournament.Instance.OnWin(8);
        Assert.NotEmpty(Tournament.Instance.semiFinalTeams);
        // The home team must be set before the transition, since the line-up is made from it. With
        // five players to a team, team 8 starts at 7 × 5 + 1 = 36 and ends at 40.
        Team.homeID = 8;
        machine.Transition("champion");
        Steps(8);
        Assert.Equal(3, UserData.numRings);
        Assert.Equal(1, Tournament.Instance.round);
        Assert.Empty(Tournament.Instance.semiFinalTeams);
        Assert.Empty(Tournament.Instance.finalTeams);
        Assert.Equal(1f, UILoading.Instance!.progress, 3);
        var line = Character.players.OrderBy(c => c.pos.X).ToList();
        Assert.Equal(new[] { 36, 37, 38, 39, 40 }, line.Select(c => c.charID));
        Assert.Equal(new[] { -2f, -1f, 0f, 1f, 2f }, line.Select(c => MathF.Round(c.pos.X, 3)));
        // The ball's height is raised to at least its radius before comparing, so a ball slightly
        // sunk into the floor is not counted as off its place; the rest must agree within 0.6 m.
        Sim.Near(new Vector3(0f, Ball.RADIUS, 5f), ball.pos with { Y = MathF.Max(Ball.RADIUS, ball.pos.Y) }, 0.6f);
    }
}
