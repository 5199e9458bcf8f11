using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class ReturnKeyTests : ScreensFixture
{
    [Fact]
    public void Return_presses_the_first_button_of_a_screen_without_a_Return_of_its_own_and_leaves_the_others_theirs()
    {
        Assert.Equal("lobby", Top);
        Assert.Null(EventSystem.current!.selected);
        Tap(Key.Enter);
        Assert.Equal("tournament", Top);

        // The bracket's Return is its Play: the match starts, whatever its first button (Exit) is.
        EventSystem.current!.SetSelected(null);
        Tap(Key.Enter);
        Assert.NotEqual("lobby", Top);
        Assert.NotEqual("tournament", Top);
    }
}
