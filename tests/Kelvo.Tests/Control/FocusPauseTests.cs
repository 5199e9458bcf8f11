using Kelvo.Engine;
using Kelvo.Tests.Match;

namespace Kelvo.Tests.Control;

public class FocusPauseTests : MatchFixture
{
    [Fact]
    public void Losing_the_window_focus_in_live_play_opens_the_options_and_pauses_until_the_player_closes_them()
    {
        TipOff();
        Assert.Equal(UIPlay.PAGE, UIPage.Top()?.pageName);
        Steps(2);
        Application.ReportFocus(false);
        Steps(1);
        Assert.Equal(UIOptions.PAGE, UIPage.Top()?.pageName);
        Assert.Equal(0f, Time.timeScale);
        float clock = GameTime.elapsed;

        // Coming back does not resume by itself; staying away does not stack a second page.
        Application.ReportFocus(true);
        Steps(10);
        Assert.Equal(UIOptions.PAGE, UIPage.Top()?.pageName);
        Assert.Equal(clock, GameTime.elapsed);
        UIPage.Pop();
        Steps(2);
        Assert.Equal(UIPlay.PAGE, UIPage.Top()?.pageName);
        Assert.Equal(1f, Time.timeScale);

        // A second loss pauses again; closing the options while still away is no new loss, so play goes on.
        Application.ReportFocus(false);
        Steps(1);
        Assert.Equal(UIOptions.PAGE, UIPage.Top()?.pageName);
        UIPage.Pop();
        Steps(5);
        Assert.Equal(UIPlay.PAGE, UIPage.Top()?.pageName);
        Assert.Equal(1f, Time.timeScale);
    }
}
