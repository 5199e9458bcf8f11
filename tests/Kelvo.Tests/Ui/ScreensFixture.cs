using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

/// <summary>
/// The main scene with every screen, on an empty data folder, with the game's own advertising network loading
/// quickly. The match itself is played by <see cref="MatchStandIn"/>: entered as the tip-off, it ends the match
/// at once with the score it was given and opens the result, as the end of a match does.
/// </summary>
public abstract class ScreensFixture : UiFixture
{
    protected LocalAdProvider net = null!;

    protected ScreensFixture(bool adsEnabled = true)
    {
        var settings = AdSettings.Defaults with { enabled = adsEnabled, loadDelay = 0.1f };
        AdsController.Configure(settings);
        net = new LocalAdProvider(settings);
        Advertising.Provider = net;
        SceneManager.LoadScene(MainScene.NAME);
        // The stand-in takes the real tip-off's place, so every match here ends at once with the set score.
        SceneObject.Destroy(gm.fsm5on5!.GetComponent<GSJumpball>());
        gm.fsm5on5!.AddState<MatchStandIn>();
        MatchStandIn.played = 0;
        Frame(3);
    }

    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
        Advertising.Provider = null!;
        AdsController.Configure(AdSettings.Defaults);
    }

    protected static GameManager gm => GameManager.Instance!;
    protected static string? Top => UIPage.Top()?.pageName;
    protected static T Screen<T>() where T : Component => UIManager.Instance!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>Plays the match the bracket starts: Play, then the final score <paramref name="home"/> – <paramref name="away"/>.</summary>
    protected static void Play(int home, int away)
    {
        MatchStandIn.home = home;
        MatchStandIn.away = away;
        Screen<UITournament>().OnPlayButton();
        Frame(2);
    }

    protected static void Continue()
    {
        Screen<UIStats>().OnTouch();
        Frame(2);
    }

    /// <summary>The tip-off as the match's side of the hand-over sees it: it ends the match with a given score.</summary>
    public sealed class MatchStandIn : GameState
    {
        public static int home, away, played;
        public override string id => "jumpball";

        public override IEnumerator OnEnterRoutine()
        {
            played++;
            var board = Scoreboard.Instance!;
            board.Reset();
            board.homeScores[0] = home;
            board.awayScores[0] = away;
            UIPage.ClearAndPush(UIResult.PAGE);
            yield break;
        }
    }
}
