/*
 * Walks through the game's screens as a player would, calling button handlers or tapping keys and
 * checking the top page, the tournament's state and the texts shown. In a tournament the path goes
 * from lobby to bracket; Play brings a match to the given score, Continue leaves the result, and
 * the outcome decides between bracket, rematch offer and champion scene. Frames are run where a
 * page change or a loading video needs time, so removing one can leave a check looking at the
 * earlier page.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class ScreenFlowTests : ScreensFixture
{
    static UITournament Bracket => Screen<UITournament>();

    [Fact]
    public void The_main_scene_opens_on_the_lobby_and_its_back_key_asks_to_quit()
    {
        Assert.Equal(UILobby.PAGE, Top);
        Tap(Key.Escape);
        Assert.True(UIDialog.isOpen);
        Assert.Equal("QUIT GAME?", UIDialog.Instance!.message!.key);
        // Cancel has to leave the game running, so no quit request may have been made.
        UIDialog.Instance.OnCancel();
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void A_tournament_runs_from_the_lobby_through_the_bracket_to_the_next_round()
    {
        Screen<UILobby>().OnTournamentButton();
        Frame();
        Assert.Equal(GameManager.Mode.TOURNAMENT, gm.GetMode());
        Assert.Equal(UITournament.PAGE, Top);

        // Round 1: an empty semi-final slot changes nothing; team 6 becomes the user's team and meets team 5.
        int before = Team.homeID;
        Bracket.buttons4[0].OnClick();
        Assert.Equal(before, Team.homeID);
        // Cards count from 0 and teams from 1, so index 5 is team 6. Its neighbour at index 4,
        // team 5, becomes the opponent once the match is played.
        Bracket.buttons8[5].OnClick();
        Assert.Equal(6, Team.homeID);
        Assert.True(Bracket.buttons8[5].userMark!.activeSelf);
        Assert.False(Bracket.buttons8[4].userMark!.activeSelf);
        Assert.Equal(6, Bracket.selected!.teamID);

        Play(82, 75);
        Assert.Equal(1, MatchStandIn.played);
        Assert.Equal(5, Team.awayID);
        Assert.Equal(UIResult.PAGE, Top);
        var result = Screen<UIResult>();
        Assert.Equal("YOU WIN!", result.text1!.key);
        Assert.Equal("82 - 75", result.text2!.text);
        Assert.Equal(2, Tournament.Instance.round);
        // The eight teams meet in neighbouring pairs, so the winner of teams 5 and 6, the third
        // pair, goes into semi-final slot 2.
        Assert.Equal(6, Tournament.Instance.semiFinalTeams[2]);
        // The stats screen is filled in as well, though the result page is the one on top.
        Assert.Equal("82", Screen<UIStats>().transform.FindDeepChild("scoreHome")!.GetComponent<Text>()!.text);

        Continue();
        Assert.Equal(UITournament.PAGE, Top);
        // The bracket shows the simulated winners: green lines and tappable cards exactly for them.
        var semis = Tournament.Instance.semiFinalTeams;
        for (int j = 0; j < 4; j++) Assert.Equal(semis[j], Bracket.buttons4[j].teamID);
        for (int i = 0; i < 8; i++)
        {
            bool inSemis = semis.Contains(i + 1);
            Assert.Equal(inSemis, Bracket.lines8[i].color == UITournament.LINE_IN);
            Assert.Equal(inSemis, Bracket.buttons8[i].GetComponent<Button>()!.interactable);
        }
        // No semi-final has been played yet; team 0 stands for an empty slot.
        Assert.All(Bracket.buttons2, c => Assert.Equal(0, c.teamID));
        // Round 2 keeps the user's team whatever card is tapped, and Play pairs it with its semi-final partner.
        Bracket.buttons4[0].OnClick();
        Assert.Equal(6, Team.homeID);
        Play(60, 58);
        // Slot 2 belongs to the user's team, and slots 2 and 3 form a pair, so the opponent is the
        // team in slot 3.
        Assert.Equal(semis[3], Team.awayID);
        Assert.Equal(3, Tournament.Instance.round);
    }

    [Fact]
    public void A_defeat_offers_the_rematch_and_only_a_watched_video_replays_the_round()
    {
        Screen<UILobby>().OnTournamentButton();
        Frame();
        // Wins round 1 first, so that replaying round 2 can be told from starting over at round 1.
        Play(70, 50);
        Continue();
        Play(40, 44);
        Assert.Equal("YOU LOSE", Screen<UIResult>().text1!.key);
        Continue();
        Assert.Equal(UIRematch.PAGE, Top);
        Frame(20); // the video loads
        var rematch = Screen<UIRematch>();

        // Closed before its end: no rematch.
        rematch.OnRematchButton();
        Frame();
        // The video is showing at this point; closing it now must leave the rematch offer on top.
        Assert.NotNull(net.current);
        Screen<UIAdOverlay>().Close();
        Frame(3);
        Assert.Equal(UIRematch.PAGE, Top);

        // Watched to the end: back to the bracket in the same round.
        Frame(20);
        rematch.OnRematchButton();
        // Runs the full length of the video at sixty frames a second plus ten spare ones. The
        // bracket has to be back before the overlay is closed, so the rematch is granted at the
        // video's end and not on closing.
        Frame((int)(LocalAdProvider.VIDEO_SECONDS * 60) + 10);
        Assert.Equal(UITournament.PAGE, Top);
        Assert.Equal(2, Tournament.Instance.round);
        Screen<UIAdOverlay>().Close();
        Frame(3);
        Assert.Null(net.current);

        // A draw leads to the rematch offer too; its Exit leaves the tournament.
        Play(50, 50);
        // A draw does not advance the team, so it is handled like a defeat.
        Assert.Equal("DRAW", Screen<UIResult>().text1!.key);
        Continue();
        Assert.Equal(UIRematch.PAGE, Top);
        rematch.OnExitButton();
        Frame();
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Equal(1, Tournament.Instance.round);
    }

    [Fact]
    public void Winning_the_final_crowns_the_team_adds_a_ring_and_the_lobby_shows_one_more_star()
    {
        // Starting from 2 shows that the win adds a ring: the result has to be 3, not 1.
        UserData.numRings = 2;
        Screen<UILobby>().OnTournamentButton();
        Frame();
        // Takes the team's number itself, unlike the card lists, which are indexed from 0.
        Bracket.OnTeamClick(8);
        Play(90, 80);
        Continue();
        Play(90, 80);
        Continue();
        Play(90, 80);
        // Three wins take the round from 1 to 4, one past the final. The champion state is entered
        // after Continue and then resets the round to 1 and empties the semi-final slots.
        Assert.Equal(4, Tournament.Instance.round);
        Continue();
        Assert.Equal(GSChampion.ID, gm.fsm!.currentStateID);
        Frame(8);
        Assert.Equal(3, UserData.numRings);
        Assert.Equal(1, Tournament.Instance.round);
        Assert.Empty(Tournament.Instance.semiFinalTeams);
        Assert.Equal(UIChampion.PAGE, Top);
        Assert.True(Stage.Instance!.championParticles!.activeSelf);
        var players = Character.players.OrderBy(c => c.pos.X).ToList();
        // The ids fit five consecutive players per team: team 8 starts at (8 − 1) × 5 + 1 = 36.
        Assert.Equal(new[] { 36, 37, 38, 39, 40 }, players.Select(c => c.charID));
        // The line-up is centred on 0 with one unit between players; rounding takes out
        // floating-point noise.
        Assert.Equal(new[] { -2f, -1f, 0f, 1f, 2f }, players.Select(c => MathF.Round(c.pos.X, 3)));

        // Skipping has to clean up as well as change the page: the particles go off and the
        // line-up is removed.
        Screen<UIChampion>().OnSkipButton();
        Frame();
        Assert.Equal(UILobby.PAGE, Top);
        Assert.False(Stage.Instance.championParticles.activeSelf);
        Assert.Empty(Character.players);
        Assert.Equal(3, Screen<UILobby>().stars.Count);
    }

    [Fact]
    public void The_exit_dialog_leaves_the_tournament_on_ok_and_stays_on_cancel()
    {
        Screen<UILobby>().OnTournamentButton();
        Frame();
        Play(70, 50);
        Continue();
        Bracket.OnExitButton();
        var d = UIDialog.Instance!;
        Assert.Equal("QUIT TOURNAMENT?", d.message!.key);
        // The tournament is in round 2 here, so a cancel that reset it would show up as round 1.
        d.OnCancel();
        Assert.Equal(UITournament.PAGE, Top);
        Assert.Equal(2, Tournament.Instance.round);

        Tap(Key.Escape); // the bracket's back key is its exit button
        Assert.True(UIDialog.isOpen);
        d.OnOk();
        Frame();
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
        Assert.Equal(1, Tournament.Instance.round);
    }

    [Fact]
    public void Loading_rings_and_thanks_show_what_they_are_given()
    {
        UIPage.ClearAndPush(UILoading.PAGE);
        var loading = UILoading.Instance!;
        // The setter updates the text itself, with no frame in between: 0.25 is shown as 25%.
        loading.progress = 0.25f;
        Assert.Equal("LOADING 25%", loading.text!.text);
        Assert.True(SceneObject.Exists(loading.howTo) && loading.howTo!.activeSelf);
        Assert.Equal(ScreenTemplates.HOW_TO.Length, loading.howToList.Count);

        UserData.numRings = 3;
        UIPage.ClearAndPush(UIRings.PAGE);
        var rings = Screen<UIRings>();
        Assert.Equal("3 RINGS", rings.message!.text);
        UIPage.ClearAndPush(UILobby.PAGE);
        // Opens the rings page a second time. The rings must be rebuilt, not added to, so the
        // count stays 3 and does not become 6.
        UIPage.ClearAndPush(UIRings.PAGE);
        Assert.Equal(3, rings.rings.Count);

        UIPage.Push(UIThanksTo.PAGE);
        var credits = Screen<UIThanksTo>().GetComponent<RectTransform>()!;
        Assert.Equal(-360f, credits.anchoredPosition.Y);
        Frame(60);
        // Sixty frames should scroll the credits up by about 100 from their start at −360; the
        // range allows 10 either way.
        Assert.InRange(credits.anchoredPosition.Y, -360f + 90f, -360f + 110f);
        // The credits were pushed over the rings page, not put in its place, so the back key
        // returns there.
        Tap(Key.Escape);
        Assert.Equal(UIRings.PAGE, Top);
    }
}
