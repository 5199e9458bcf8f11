/*
 * Checks the one-on-one game between a user's player and one run by the computer, from the tip-off
 * to leaving for the main menu. Tests start a game, hand the ball over or shoot, and move time on
 * until the expected state is current. oneStates holds the states entered so far, so a whole
 * course of play can be compared at once. The rules covered are who has possession, when the shot
 * clock runs and is enforced, and how a check ball restarts play. The last test goes through the
 * menus instead of starting the game directly.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Match.Freestyle;

public class OneOnOneTests : PracticeFixture
{
    [Fact]
    public void The_tip_off_leaves_just_the_two_players_and_hands_over_to_play()
    {
        // Players of an earlier game leave the court.
        StartFreestyle();
        StartOneOnOne();
        Assert.Equal(GameManager.Mode.ONE_ON_ONE, gm.GetMode());
        Assert.Equal(new[] { "jumpball", "play" }, oneStates);
        Assert.Equal(2, Character.players.Count);
        // The scene is searched as well as the list, since a player could leave the list and still
        // stand on the court. The referee is a character too and is left out.
        Assert.Equal(2, World.FindObjectsOfType<Character>().Count(c => c != Character.referee && !c.IsDestroyed));
        Assert.Same(Home, Character.user);
        Assert.Equal(Character.ControlType.USER, Home.controlType);
        Assert.Equal(Character.ControlType.AI, Away.controlType);
        Assert.Same(Away, Home.markman);
        Assert.Same(Home, Away.markman);
        Assert.True(Home.motor.boundInStage && Away.motor.boundInStage);
        Assert.Equal(2, Team.awayID);
        Assert.Equal(0, board.homeScore + board.awayScore);
    }

    [Fact]
    public void Possession_runs_the_shot_clock_there_is_no_end_of_period_and_a_loose_ball_is_nobodys()
    {
        StartOneOnOne();
        var play = OneState<GSPlay_1on1>("play");
        Give(Away);
        // Possession is read from the ball in a fixed step, so giving the ball does not change
        // attackTeam until one has run.
        Sim.FixedSteps(1);
        Assert.Equal(MatchTeam.AWAY, play.attackTeam);
        // The game clock stands: however long the game goes on, the brains' "beat the clock" checks see only the
        // shot clock.
        GameTime.attackElapsed = 5f;
        Sim.FixedSteps(10);
        Assert.True(GameState.IsCurrent("play"));
        // Ten fixed steps add about 0.2 s to the 5 s set above.
        Assert.InRange(GameTime.attackElapsed, 5.15f, 5.25f);
        Assert.Equal(GameTime.quaterDuration, GameTime.remain);

        // Loose: nobody's, the shot clock starts afresh and stands; the clock at 0 calls nothing.
        ball.StartFree(new System.Numerics.Vector3(0f, 3f, 0f));
        Sim.FixedSteps(1);
        Assert.Equal(MatchTeam.NONE, play.attackTeam);
        Assert.Equal(0f, GameTime.attackElapsed);
        // The clock is put at its limit while nobody has the ball; the violation needs both a full
        // clock and a holder.
        GameTime.attackElapsed = GameTime.ATTACK_DURATION;
        Sim.FixedSteps(3);
        Assert.True(GameState.IsCurrent("play"));
        Assert.Equal(0f, GameTime.elapsed);

        // Held with the clock out: a violation.
        Give(Home);
        Sim.FixedSteps(1);
        Assert.Equal(MatchTeam.HOME, play.attackTeam);
        GameTime.attackElapsed = GameTime.ATTACK_DURATION;
        Sim.FixedSteps(1);
        Assert.True(GameState.IsCurrent("shotclockviolation"));
    }

    [Fact]
    public void A_violation_gives_the_other_side_a_check_ball_with_the_message_as_it_is()
    {
        StartOneOnOne();
        // Set before the violation, because the message must come out as the same constant in any
        // language.
        LocalizationManager.Instance!.language = Language.Korean;
        Give(Home);
        Sim.FixedSteps(1);
        GameTime.attackElapsed = GameTime.ATTACK_DURATION;
        Sim.FixedSteps(1);
        Assert.Equal("shotclockviolation", one.currentStateID);
        Assert.Equal(GSShotclockviolation_1on1.MESSAGE, UINotification.lastMessage);
        var check = OneState<GSShotclockviolation_1on1>("shotclockviolation");
        // The side that let the clock run out becomes the defender.
        Assert.Same(Away, check.attacker);
        Assert.Same(Home, check.defender);
        // Control is taken from the user during the check ball and given back when play starts
        // again.
        Assert.Equal(Character.ControlType.NONE, Home.controlType);

        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 30f), "the check ball restarts play; states: " + string.Join(",", oneStates));
        Assert.Same(Away, ball.owner);
        Assert.True(check.attackReady && check.defenceReady);
        // The away side attacks the near basket: the check ball stood at the mirror of the authored spots.
        var spot = Stage.Instance!.OneOnOneSpot("attackerReadyPosition")!.position;
        // The authored spot is for the far basket, so its z changes sign for the away side; x
        // stays.
        Assert.True(VectorEx.HorDist(new System.Numerics.Vector3(spot.X, 0f, -spot.Z), Away.pos) < 0.5f, $"away checked the ball at the top of his key ({Away.pos})");
        Assert.Equal(MatchTeam.AWAY, OneState<GSPlay_1on1>("play").attackTeam);
        // Compared to one decimal, since the clock may already have run for a step when the wait
        // ends.
        Assert.Equal(0f, GameTime.attackElapsed, 1);
        Assert.Equal(Character.ControlType.USER, Home.controlType);
        Assert.Equal(Character.ControlType.AI, Away.controlType);
    }

    [Fact]
    public void Baskets_count_and_possessions_alternate_through_check_balls()
    {
        StartOneOnOne();
        Give(Home);
        Steps(2);
        Shoot(Home, goalIn: true);
        Assert.True(RunUntil(() => GameState.IsCurrent("goalin"), 8f));
        Assert.Equal(2, board.homeScore);
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 30f), "states: " + string.Join(",", oneStates));
        // The side that was scored on gets the ball, here and after the second basket.
        Assert.Same(Away, ball.owner);

        Give(Away);
        Steps(2);
        Shoot(Away, goalIn: true);
        Assert.True(RunUntil(() => GameState.IsCurrent("goalin"), 8f));
        Assert.Equal(2, board.awayScore);
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 30f), "states: " + string.Join(",", oneStates));
        Assert.Same(Home, ball.owner);
        Assert.Equal(new[] { "jumpball", "play", "goalin", "play", "goalin", "play" }, oneStates);
    }

    [Fact]
    public void Without_check_balls_after_baskets_a_goal_counts_and_play_goes_on()
    {
        StartOneOnOne();
        OneState<GSPlay_1on1>("play").checkBallAfterGoal = false;
        Give(Home);
        Steps(2);
        Shoot(Home, goalIn: true);
        Assert.True(RunUntil(() => board.homeScore == 2, 8f));
        // Leaves time for a late change of state, which the list of states would show.
        Steps(50);
        Assert.True(GameState.IsCurrent("play"));
        Assert.Equal(new[] { "jumpball", "play" }, oneStates);
    }

    [Fact]
    public void The_lobby_page_starts_a_game_against_the_chosen_opponent_and_the_main_menu_leaves_it()
    {
        gm.SetMode(GameManager.Mode.NONE);
        UIPage.ClearAndPush(UILobby.PAGE);
        UILobby lobby = World.FindObjectsOfType<UILobby>(includeInactive: true).Single();
        lobby.OnOneOnOneButton();
        Steps(1);
        var page = World.FindObjectsOfType<UIOneOnOne>(includeInactive: true).Single();
        Assert.Equal(UIOneOnOne.PAGE, UIPage.Top()?.name);
        page.NextOpponent(-1);
        // Ids run on by five to a team: 1 to 5 are team 1 and 6 to 10 are team 2, so (6 - 1) / 5 +
        // 1 = 2.
        Assert.NotEqual(Team.homeID, (page.opponentCharID - 1) / 5 + 1);
        // Stepping back from team 2's first player skips the user's own team.
        page.opponentCharID = Team.FirstCharID(2);
        page.NextOpponent(-1);
        // Going back from 6 would give 5 to 1, all in the user's team, so the choice wraps round
        // to 40, the last player of team 8.
        Assert.Equal(40, page.opponentCharID);
        page.NextUser(1);
        Assert.Equal((int)Position.PF, page.userPosition);
        page.OnPlayButton();
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 40f), "states: " + string.Join(",", oneStates));
        // The power forward is the fourth of his team, hence the first id plus 3.
        Assert.Equal(Team.FirstCharID(1) + 3, Home.charID);
        Assert.Equal(40, Away.charID);

        // The back key opens the options over the game; its main-menu button leaves without a question.
        UIPage.Push(UIOptions.PAGE);
        Steps(1);
        var options = World.FindObjectsOfType<UIOptions>().Single();
        options.OnMainMenuButton();
        Steps(2);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
        // Leaving must clear the court as well as the mode, or the two players would be carried
        // into the next game.
        Assert.Empty(Character.players);
        Assert.Equal(UILobby.PAGE, UIPage.Top()?.name);
    }
}
