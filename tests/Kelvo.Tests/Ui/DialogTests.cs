/*
 * Drives the shared UIDialog the way the game does, by its button handlers or the Escape key, and
 * checks three things after each answer: whether it is open, its result and whether the callback
 * ran. Several tests put a UIPage beneath it to see which of the two hears a key press. A second
 * class checks the frame rate label against its user setting.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class DialogTests : UiFixture
{
    static UIDialog Dialog()
    {
        var ui = UIManager.Instance;
        Assert.NotNull(ui);
        var d = UIDialog.Instance;
        Assert.NotNull(d);
        return d!;
    }

    [Fact]
    public void Ok_calls_the_callback_and_cancel_does_not()
    {
        var d = Dialog();
        int calls = 0;
        d.ShowOkCancel("QUIT GAME?", () => calls++);
        Frame();
        Assert.True(UIDialog.isOpen);
        Assert.True(d.cancelButton!.sceneObject.activeSelf);
        d.OnOk();
        Assert.False(UIDialog.isOpen);
        Assert.True(d.result);
        Assert.Equal(1, calls);

        d.ShowOkCancel("QUIT GAME?", () => calls++);
        // The first question left result true, so opening another must clear it before any answer
        // is given.
        Assert.False(d.result);
        d.OnCancel();
        Assert.False(d.result);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Show_has_only_ok_and_a_new_question_replaces_the_open_one()
    {
        var d = Dialog();
        int first = 0;
        d.ShowOkCancel("QUIT GAME?", () => first++);
        d.Show("Rewarded Video not ready.");
        Assert.False(d.cancelButton!.sceneObject.activeSelf);
        Assert.Equal("Rewarded Video not ready.", d.message!.key);
        d.OnOk();
        // OK answers the message now showing, so the replaced question's callback must have been
        // dropped with it.
        Assert.Equal(0, first);
    }

    [Fact]
    public void Back_key_cancels_without_the_callback_and_the_page_beneath_does_not_hear_it()
    {
        var d = Dialog();
        var page = AddPage("a");
        UIPage.Push("a");
        int esc = 0, ok = 0;
        page.onEsc.AddListener(() => esc++);
        d.ShowOkCancel("QUIT GAME?", () => ok++);
        Frame();
        Tap(Key.Escape);
        Assert.False(UIDialog.isOpen);
        Assert.False(d.result);
        Assert.Equal(0, ok);
        // The press that closed the dialog must not reach the page as well. The second tap proves
        // the listener works, so this zero is not just a deaf page.
        Assert.Equal(0, esc);
        // With the dialog gone, the page hears the key again.
        Tap(Key.Escape);
        Assert.Equal(1, esc);
    }

    [Fact]
    public void The_key_that_opens_the_dialog_does_not_close_it()
    {
        var d = Dialog();
        var page = AddPage("a");
        UIPage.Push("a");
        page.onEsc.AddListener(() => UIManager.Instance!.ShowQuitDialog());
        Tap(Key.Escape);
        // The page opens the dialog while this same press is being handled. If the dialog also
        // took that press, it would already be closed here.
        Assert.True(UIDialog.isOpen);
        Assert.Equal("QUIT GAME?", d.message!.key);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_variant_hands_the_answer_to_its_result(bool answerOk)
    {
        var d = Dialog();
        // Null stands for no answer yet, which keeps a dialog still waiting apart from one
        // answered with false.
        bool? answer = null;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Wait(d, v => answer = v));
        Frame(3);
        Assert.Null(answer);
        if (answerOk) d.OnOk();
        else Tap(Key.Escape);
        Frame(2);
        Assert.Equal(answerOk, answer);
    }

    /// <summary>
    /// Runs as a routine on Host, so the test can step frames while the dialog's wait is pending.
    /// </summary>
    static IEnumerator Wait(UIDialog d, Action<bool> res)
    {
        yield return d.ShowOkCancelAndWait("QUIT TOURNAMENT?", res);
    }

    sealed class Host : Component { }

    [Fact]
    public void Quit_dialog_ok_quits_the_application()
    {
        var d = Dialog();
        UIManager.Instance!.ShowQuitDialog();
        Assert.Equal("QUIT GAME?", d.message!.key);
        Assert.False(Application.QuitRequested);
        d.OnOk();
        Assert.True(Application.QuitRequested);
    }

    static UIPage AddPage(string name)
    {
        var ui = UIManager.Instance!;
        var pages = ui.transform.Find(InterfaceTemplates.PAGES)!;
        var rt = RectTransform.Create(name, pages);
        var p = rt.sceneObject.AddComponent<UIPage>();
        // Callers push the page by name straight afterwards, so the refresh has to follow adding
        // the component.
        UIPageManager.Instance.RefreshPages();
        return p;
    }
}

public class FrameRateLabelTests : UiFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_rate_shows_exactly_when_the_setting_is_on(bool on)
    {
        UserData.displayFPS = on;
        var ui = UIManager.Instance!;
        Frame(40);
        Assert.Equal(on, ui.fps!.sceneObject.activeSelf);
        if (on) Assert.Equal("60 FPS", ui.fps.text);
    }
}
