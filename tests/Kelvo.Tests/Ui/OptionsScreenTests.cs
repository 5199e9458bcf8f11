/*
 * Drives the options page by clicking its rows, then checks that the stored settings, the live
 * game objects and the rows themselves agree. Rows are looked up by caption: on/off rows in
 * toggleFields, choices in selectionFields or selectionIntFields. The page has to be pushed and
 * given a frame before its rows are used, which Open does for the first class. The second class
 * installs a display host before it opens the page, and also follows the back key between a match
 * and the options.
 */
using System.Numerics;
using MorvaneToolkit;
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class OptionsScreenTests : ScreensFixture
{
    /// <summary>
    /// Pushes over the current page instead of replacing it, so closing the options leads back to
    /// whatever was shown before.
    /// </summary>
    static UIOptions Open()
    {
        UIPage.Push(UIOptions.PAGE);
        Frame();
        return Screen<UIOptions>();
    }

    /// <summary>
    /// Pairs a row's caption with the preference key it writes. The FPS row is left out because a
    /// click on it stores nothing.
    /// </summary>
    public static IEnumerable<object[]> OnOffRows() => new[]
    {
        new object[] { "BGM", UserData.BGM },
        new object[] { "SFX", UserData.SFX },
        new object[] { "REFLECTION", UserData.REFLECTION },
        new object[] { "AUTO CONTROL", UserData.AUTO_USER },
        new object[] { "AUTO SELECT", UserData.AUTO_SELECT },
        new object[] { "AUTO SELECT PASS", UserData.AUTO_SELECT_PASS },
    };

    [Theory]
    [MemberData(nameof(OnOffRows))]
    public void An_on_off_row_stores_its_setting_at_every_click(string row, string key)
    {
        var o = Open();
        var field = o.toggleFields[row];
        bool start = field.isChecked;
        field.OnClick();
        // The fallback handed to GetBool is the opposite of the expected value, so a setting that
        // was not written fails the check instead of passing by default.
        Assert.Equal(!start, PlayerPrefsEx.GetBool(key, start));
        field.OnClick();
        Assert.Equal(start, PlayerPrefsEx.GetBool(key, !start));
    }

    [Fact]
    public void The_rows_apply_at_once_where_it_matters()
    {
        var o = Open();
        var stage = Stage.Instance!;
        o.toggleFields["REFLECTION"].OnClick();
        // The two floors swap: turning the reflection on shows one and hides the other, with no
        // frame in between.
        Assert.True(UserData.reflection);
        Assert.True(stage.floorWithReflection!.activeSelf);
        Assert.False(stage.floor!.activeSelf);

        var quater = o.selectionIntFields["QUATER"];
        var seen = new List<int>();
        // The choices are 1, 2, 3, 5 and 10, starting at 2. Five clicks give 3, 5, 10, wrap to 1
        // and end on 2 again, and 2 minutes × 60 is the 120 checked below.
        for (int i = 0; i < 5; i++) { quater.OnClick(); seen.Add(UserData.periodTime); }
        Assert.Equal(new[] { 3, 5, 10, 1, 2 }, seen);
        Assert.Equal(120f, GameTime.quaterDuration);

        var camera = o.selectionFields["CAMERA"];
        // No frame runs between the click and the checks, so the row itself has to hand the new
        // setting and its transition time to the camera rig.
        camera.OnClick();
        Assert.Equal("ACTION", UserData.camera);
        var rig = CameraControl.Instance!.cam!;
        Assert.Equal("ACTION", rig.currentSetting!.name);
        Assert.Equal(UIOptions.CAMERA_TRANSITION, rig.transitionDuration);

        // The play page's stick (a bare one when the scene has none).
        var stick = TouchJoystick.Instance?.GetComponent<RectTransform>();
        if (stick == null)
        {
            stick = UIKit.Node("Joystick", UIManager.Instance!.transform);
            // The stick has to exist before the click, because the row moves it at once. The one
            // stored number, 200, becomes both coordinates of its position.
            stick.sceneObject.AddComponent<TouchJoystick>();
        }
        o.selectionIntFields["JOYSTICK POS"].OnClick();
        Assert.Equal(200, UserData.joystickPos);
        Assert.Equal(new Vector2(200f, 200f), stick.anchoredPosition);
        o.selectionIntFields["AUTO SELECT DISTANCE"].OnClick();
        Assert.Equal(3, UserData.autoSelectDistance);

        o.selectionFields["LANGUAGE"].OnClick();
        Assert.Equal(Language.Korean, LocalizationManager.Instance!.language);
        Assert.Equal("Korean", UserData.language);

        var fps = UIManager.Instance!.fps!.sceneObject;
        Assert.False(o.toggleFields["FPS"].isChecked);
        o.toggleFields["FPS"].OnClick();
        Assert.True(fps.activeSelf);
        Assert.False(UserData.displayFPS); // the FPS row stores nothing
    }

    [Fact]
    public void Auto_control_hands_the_user_player_to_the_ai_and_back()
    {
        var c = Character.Create(1, MatchTeam.HOME, AIControl.Difficulty.EASY)!;
        // Makes c the user's player before the page opens, since the row acts on the current user:
        // switching on gives him to the AI, switching off gives him back.
        Character.ChangeUser(c, Character.ControlType.USER, Character.ControlType.AI);
        Assert.Equal(Character.ControlType.USER, c.controlType);
        var o = Open();
        o.toggleFields["AUTO CONTROL"].OnClick();
        Assert.Equal(Character.ControlType.AI, c.controlType);
        o.toggleFields["AUTO CONTROL"].OnClick();
        Assert.Equal(Character.ControlType.USER, c.controlType);
    }

    [Fact]
    public void The_game_is_paused_while_the_options_are_open()
    {
        Frame(5);
        // Read before Open, which runs a frame of its own; that frame must add no time either, so
        // the pause has to be in force as soon as the page is pushed.
        float t = Time.time;
        Open();
        Assert.Equal(0f, Time.timeScale);
        Frame(30);
        Assert.Equal(t, Time.time);
        Tap(Key.Escape);
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Equal(1f, Time.timeScale);
        Frame(30);
        Assert.True(Time.time > t + 0.4f);
    }

    [Fact]
    public void Default_restores_every_setting_and_every_row_shows_it()
    {
        // Set before the reset because Default follows the device's language, not a fixed one.
        // Korean is the second choice, hence index 1 below.
        DeviceLanguage.Override = "Korean";
        var o = Open();
        // Moves the settings off their defaults so that the reset has something to undo. This
        // group is expected on afterwards, the next one off.
        foreach (var key in new[] { "SFX", "AUTO SELECT", "AUTO SELECT PASS", "BGM" }) o.toggleFields[key].OnClick();
        foreach (var key in new[] { "AUTO CONTROL", "REFLECTION", "FPS" }) o.toggleFields[key].OnClick();
        o.selectionIntFields["QUATER"].OnClick();
        o.selectionIntFields["JOYSTICK POS"].OnClick();
        o.selectionIntFields["AUTO SELECT DISTANCE"].OnClick();
        o.selectionFields["CAMERA"].OnClick();
        // Set by hand, since the FPS row stores nothing and the reset would otherwise have no
        // stored value to clear.
        UserData.displayFPS = true;

        o.OnDefaultButton();
        Assert.Equal(Language.Korean, LocalizationManager.Instance!.language);
        Assert.Equal(1, o.selectionFields["LANGUAGE"].selected);
        Assert.True(UserData.bgm && UserData.sfx && UserData.autoSelect && UserData.autoSelectPass);
        Assert.False(UserData.autoUser || UserData.reflection || UserData.displayFPS);
        Assert.Equal((2, 2, 150, "TOP"), (UserData.autoSelectDistance, UserData.periodTime, UserData.joystickPos, UserData.camera));
        foreach (var key in new[] { "BGM", "SFX", "AUTO SELECT", "AUTO SELECT PASS" }) Assert.True(o.toggleFields[key].isChecked, key);
        foreach (var key in new[] { "AUTO CONTROL", "REFLECTION", "FPS" }) Assert.False(o.toggleFields[key].isChecked, key);
        // The rows show positions, not values: index 1 of 1, 2, 3, 5, 10 is the period time 2, and
        // index 1 of the joystick row is 150, one click before 200.
        Assert.Equal(1, o.selectionIntFields["QUATER"].selectedIndex);
        Assert.Equal(1, o.selectionIntFields["JOYSTICK POS"].selectedIndex);
        Assert.Equal(0, o.selectionFields["CAMERA"].selected);
        Assert.False(UIManager.Instance!.fps!.sceneObject.activeSelf);
        Assert.False(Stage.Instance!.floorWithReflection!.activeSelf);
    }

    [Fact]
    public void Main_menu_asks_during_a_tournament_and_cancel_keeps_the_match()
    {
        Screen<UILobby>().OnTournamentButton();
        Frame();
        // A win takes the tournament to round 2, so a kept match (round 2) can be told from a
        // restarted one (round 1).
        Play(70, 50);
        Continue();
        var o = Open();
        o.OnMainMenuButton();
        Frame();
        var d = UIDialog.Instance!;
        Assert.True(UIDialog.isOpen);
        Assert.Equal("QUIT TOURNAMENT?", d.message!.key);
        // Cancel closes the dialog but not the options beneath it, so the game has to stay paused.
        d.OnCancel();
        Frame(2);
        Assert.Equal(UIOptions.PAGE, Top);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(GameManager.Mode.TOURNAMENT, gm.GetMode());
        Assert.Equal(2, Tournament.Instance.round);

        o.OnMainMenuButton();
        Frame();
        // The same dialog object serves the second question, so d is still valid. Ok ends the
        // tournament, resets its round, lifts the pause and puts the ball back in place.
        d.OnOk();
        Frame(2);
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Equal(1, Tournament.Instance.round);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new Vector3(-10f, 0.12f, 0f), Ball.Instance!.pos);
    }

    [Fact]
    public void Main_menu_outside_a_tournament_goes_straight_to_the_lobby()
    {
        gm.SetMode(GameManager.Mode.FREESTYLE);
        var o = Open();
        o.OnMainMenuButton();
        // Checked before a frame runs: outside a tournament there is no progress to lose, so no
        // question may appear.
        Assert.False(UIDialog.isOpen);
        Frame();
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
    }
}

public class OptionsDesktopRowsTests : ScreensFixture
{
    /// <summary>
    /// The smallest possible host: it just remembers the mode, so the test can read what the row
    /// wrote.
    /// </summary>
    sealed class Window : IDisplayHost
    {
        public bool fullScreen { get; set; }
    }

    [Fact]
    public void With_a_window_the_mode_row_switches_it_and_the_controls_are_summarised()
    {
        var window = new Window();
        Display.Host = window;
        // Display.Host is static and would stay set for later tests, so it is cleared even when a
        // check fails.
        try
        {
            UIPage.Push(UIOptions.PAGE);
            Frame();
            var o = Screen<UIOptions>();
            var row = o.selectionFields["WINDOW"];
            Assert.Equal(0, row.selected);
            row.OnClick();
            Assert.True(window.fullScreen);
            row.OnClick();
            Assert.False(window.fullScreen);
            // The summary reads the bindings in use.
            var shoot = o.folders.Single(f => f.label!.key == "CONTROLS").items
                .Select(i => i.transform.Find("Value")!.GetComponent<Text>()!.text).ToList();
            // Tests the two ends of the text, keyboard keys first and pad button last, and leaves
            // what stands between them open.
            Assert.Contains(shoot, v => v.StartsWith("J/SPACE", StringComparison.Ordinal) && v.EndsWith("PAD A", StringComparison.Ordinal));
        }
        finally { Display.Host = null!; }
    }

    [Fact]
    public void The_back_key_during_a_match_opens_the_options_and_pauses()
    {
        var pages = UIManager.Instance!.transform.Find(InterfaceTemplates.PAGES)!;
        var play = UIKit.Node(MatchBackKey.PLAY_PAGE, pages).Stretch();
        play.sceneObject.AddComponent<UIPage>();
        play.sceneObject.SetActive(false);
        // The page was added by hand under the pages node, so the manager has to collect its pages
        // again before ClearAndPush can find this one by name.
        UIPageManager.Instance.RefreshPages();
        UIPage.ClearAndPush(MatchBackKey.PLAY_PAGE);
        Frame();
        // The same key works both ways: on the play page it opens the options and pauses, on the
        // options it closes them and lets time run again.
        Tap(Key.Escape);
        Assert.Equal(UIOptions.PAGE, Top);
        Assert.Equal(0f, Time.timeScale);
        Tap(Key.Escape);
        Assert.Equal(MatchBackKey.PLAY_PAGE, Top);
        Assert.Equal(1f, Time.timeScale);
    }
}
