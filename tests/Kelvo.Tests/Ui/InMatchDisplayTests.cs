/*
 * Covers what the player sees during a match, in two layers. The rule tests call static functions
 * of the scoreboard, the play page and the off-screen marker with plain numbers, so they need no
 * world. The display tests push the play page into a running match world and step it, because
 * notifications, the select button and the clock's warning sound depend on time passing and on the
 * page being shown. They count copies and sounds rather than inspect how those are made.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Match;

namespace Kelvo.Tests.Ui;

/// <summary>The clocks' texts, the off-screen marker's placement and the select button's rule.</summary>
public class InMatchDisplayRuleTests
{
    /// <summary>
    /// From ten seconds up the text is minutes and seconds with the fraction cut off: 65.9 is 1
    /// minute and 5 seconds, not 6. Below ten it is seconds with one rounded decimal, which is why
    /// 9.96 reads "10.0" and not "00:10".
    /// </summary>
    [Theory]
    [InlineData(125.3f, "02:05")]
    [InlineData(120f, "02:00")]
    [InlineData(65.9f, "01:05")]
    [InlineData(10f, "00:10")]
    [InlineData(9.96f, "10.0")]
    [InlineData(9.4f, "9.4")]
    [InlineData(0f, "0.0")]
    public void Game_clock(float v, string text) => Assert.Equal(text, UIScoreboard.GameClockText(v));

    /// <summary>
    /// Whole seconds are cut, not rounded, so 10.7 reads "10"; low values such as 3.5 gain a
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData(24f, "24")]
    [InlineData(10.7f, "10")]
    [InlineData(3.5f, "3.5")]
    [InlineData(0f, "0.0")]
    public void Shot_clock(float v, string text) => Assert.Equal(text, UIScoreboard.ShotClockText(v));

    /// <summary>
    /// The limit itself is excluded: exactly 5 seconds keeps the normal size.
    /// </summary>
    [Fact]
    public void Clocks_grow_below_five_seconds()
    {
        Assert.Equal(1.2f, UIScoreboard.ClockScale(3.5f));
        Assert.Equal(1f, UIScoreboard.ClockScale(5f));
    }

    /// <summary>
    /// Names are cut to three letters; shorter ones must pass through without a range error.
    /// </summary>
    [Theory]
    [InlineData("ELEPHANTS", "ELE")]
    [InlineData("Q", "Q")]
    [InlineData("", "")]
    public void Short_names(string name, string shown) => Assert.Equal(shown, UIScoreboard.ShortName(name));

    [Theory]
    [InlineData(1, "ST")]
    [InlineData(2, "ND")]
    [InlineData(3, "RD")]
    [InlineData(4, "TH")]
    [InlineData(5, "TH")]
    public void Quarter_suffix(int q, string s) => Assert.Equal(s, UIScoreboard.Ordinal(q));

    /// <summary>
    /// The button is hidden only if both settings are on; with either one off, the player still has
    /// something to choose by hand.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void Select_button_shows_while_an_automatic_choice_is_off(bool autoSelect, bool autoPass, bool shown) =>
        Assert.Equal(shown, UIPlay.SelectButtonVisible(autoSelect, autoPass));

    /// <summary>
    /// The screen used by the marker tests, with its centre at (640, 360). With a marker 48 wide,
    /// half of it is kept inside each edge, so positions run from 24 to 1256 across and from 24 to
    /// 696 up.
    /// </summary>
    static readonly Rect screen = new(0f, 0f, 1280f, 720f);

    [Fact]
    public void The_marker_hides_on_screen_and_clamps_to_the_edge_off_it()
    {
        Assert.False(UIViewportIndicator.Place(new Vector3(640f, 360f, 5f), screen, 48f, out _, out _));
        // A point exactly on the border still counts as on screen.
        Assert.False(UIViewportIndicator.Place(new Vector3(0f, 720f, 5f), screen, 48f, out _, out _));

        // Level with the centre and past the right edge: x is held at 1280 - 24 = 1256 and y stays
        // 360. Angles grow counter-clockwise from up, so right is -90.
        Assert.True(UIViewportIndicator.Place(new Vector3(2000f, 360f, 5f), screen, 48f, out var right, out float a));
        Sim.Near(new Vector3(1256f, 360f, 0f), new Vector3(right, 0f));
        Sim.Near(-90f, a, 0.01f); // the arrow's up points right

        // Each axis is clamped on its own, so a point beyond both the left and bottom edges goes
        // to the corner (24, 24), not to where a line from the centre would cross the edge.
        Assert.True(UIViewportIndicator.Place(new Vector3(-300f, -500f, 5f), screen, 48f, out var corner, out _));
        Sim.Near(new Vector3(24f, 24f, 0f), new Vector3(corner, 0f));

        Assert.True(UIViewportIndicator.Place(new Vector3(640f, 2000f, 5f), screen, 48f, out var top, out float up));
        Sim.Near(new Vector3(640f, 696f, 0f), new Vector3(top, 0f));
        Sim.Near(0f, up, 0.01f);
    }

    [Fact]
    public void A_ball_behind_the_camera_still_marks_the_edge_mirrored()
    {
        // Projected behind the camera to the right of the centre: the ball lies to the left.
        Assert.True(UIViewportIndicator.Place(new Vector3(900f, 360f, -3f), screen, 48f, out var m, out _));
        Assert.True(m.X < 640f, $"mirrored to the left, at {m}");
        Assert.InRange(m.X, 24f, 1256f);
        Assert.InRange(m.Y, 24f, 696f);
    }
}

/// <summary>The play page in the game's world: notifications, the select button, the scoreboard's warnings.</summary>
public class InMatchDisplayTests : MatchFixture
{
    /// <summary>
    /// Counts the copies of a type that are really showing. A page keeps idle copies too, so the
    /// whole hierarchy must be active and the component enabled.
    /// </summary>
    static int Copies(UINotification.Type type) =>
        World.FindObjectsOfType<UINotification>().Count(n => n.type == type && n.sceneObject.activeInHierarchy && n.isActiveAndEnabled);

    [Fact]
    public void Notifications_live_for_their_own_time()
    {
        UIPage.ClearAndPush(UIPlay.PAGE);
        Steps(1);
        UINotification.PopupBonus("3 POINT", Vector3.Zero);
        UINotification.PopupInform("ALLEYOOP!", Vector3.Zero);
        UINotification.ScreenInform("END OF THE MATCH", 2f);
        Steps(1);
        Assert.Equal(1, Copies(UINotification.Type.POPUP_BONUS));
        Assert.Equal(1, Copies(UINotification.Type.POPUP_INFORM));
        Assert.Equal(1, Copies(UINotification.Type.SCREEN_INFORM));
        var texts = World.FindObjectsOfType<UINotification>().Where(n => n.isActiveAndEnabled).Select(n => n.label!.text).ToList();
        Assert.Contains("3 POINT", texts);
        Assert.Contains("ALLEYOOP!", texts);
        // 1.6 seconds is longer than a popup lives but shorter than the 2 seconds asked for the
        // screen message, so just the latter remains.
        Sim.For(1.6f, STEP);
        Assert.Equal(0, Copies(UINotification.Type.POPUP_BONUS));
        Assert.Equal(0, Copies(UINotification.Type.POPUP_INFORM));
        Assert.Equal(1, Copies(UINotification.Type.SCREEN_INFORM));
        // Leaving the page does not keep a copy alive past its time.
        UIPage.Clear();
        // Another 0.6 seconds passes the 2-second mark. The count below includes inactive objects
        // and tests activeSelf, since a closed page would hide a leftover copy from Copies.
        Sim.For(0.6f, STEP);
        Assert.Equal(0, World.FindObjectsOfType<UINotification>(includeInactive: true).Count(n => n.type == UINotification.Type.SCREEN_INFORM && n.sceneObject.activeSelf));
    }

    [Fact]
    public void Notifications_shown_again_and_again_reuse_the_pages_copies()
    {
        UIPage.ClearAndPush(UIPlay.PAGE);
        Steps(1);
        // The page makes its copies when it is set up; every showing takes one of those.
        var made = World.FindObjectsOfType<UINotification>(includeInactive: true).ToHashSet();
        for (int round = 0; round < 3; round++)
        {
            // The text alternates between rounds, so a reused copy that kept its earlier text
            // would be caught.
            string bonus = round % 2 == 0 ? "3 POINT" : "GOOD TOUCH";
            UINotification.PopupBonus(bonus, Vector3.Zero);
            UINotification.PopupBonus("WIDE OPEN", Vector3.Zero);
            UINotification.ScreenInform("SHOTCLOCK VIOLATION", 2f);
            Steps(1);
            Assert.Equal(2, Copies(UINotification.Type.POPUP_BONUS));
            Assert.Equal(1, Copies(UINotification.Type.SCREEN_INFORM));
            var shown = World.FindObjectsOfType<UINotification>().Where(n => n.isActiveAndEnabled).ToList();
            Assert.All(shown, n => Assert.Contains(n, made));
            var texts = shown.Select(n => n.label!.text).ToList();
            Assert.Contains(bonus, texts);
            Assert.Contains("WIDE OPEN", texts);
            // Longer than the 2-second message, so each round starts with no copy in use.
            Sim.For(2.1f, STEP);
            Assert.Equal(0, Copies(UINotification.Type.POPUP_BONUS) + Copies(UINotification.Type.SCREEN_INFORM));
        }
        // An equal count at the end shows that copies were neither added nor destroyed over the
        // three rounds.
        Assert.Equal(made.Count, World.FindObjectsOfType<UINotification>(includeInactive: true).Length);
    }

    [Fact]
    public void The_select_button_follows_the_settings_each_time_the_page_shows()
    {
        // Both settings are on before the page is pushed, since the button is decided as the page
        // shows.
        UserData.autoSelect = true;
        UserData.autoSelectPass = true;
        UIPage.ClearAndPush(UIPlay.PAGE);
        Steps(1);
        var select = UIPlay.Instance!.selectButton!;
        Assert.False(select.sceneObject.activeSelf);
        // The options page over the match turns the automatic pass target off; back in the match the button shows.
        UIPage.Push(UIPlayBuilder.CUSTOMIZE);
        UserData.autoSelectPass = false;
        UIPage.Pop();
        Steps(1);
        Assert.True(select.sceneObject.activeSelf);
    }

    [Fact]
    public void The_game_clock_warns_once_a_second_in_its_last_seconds_and_the_shot_clock_keeps_quiet()
    {
        UIPage.ClearAndPush(UIPlay.PAGE);
        Steps(1);
        var sb = UIScoreboard.Instance!;
        // The game clock starts at 3.5 seconds left and the shot clock at 20. The last-seen
        // seconds are set to match, so jumping the clocks here does not itself count as a change.
        GameTime.elapsed = GameTime.quaterDuration - 3.5f;
        GameTime.attackElapsed = GameTime.ATTACK_DURATION - 20f;
        sb.lastRemain = 3;
        sb.lastAttackRemain = 20;
        sb.timeSounds = 0;
        // The test advances both clocks by hand, one step per frame. The shot clock also passes
        // whole seconds, from 20 down to 17, so a sound from it would push the count above 3.
        for (int i = 0; i < 150; i++)
        {
            GameTime.elapsed += STEP;
            GameTime.attackElapsed += STEP;
            Steps(1);
        }
        // 3.5 s down to 0.5 s: whole seconds change at 3, 2 and 1.
        Assert.Equal(3, sb.timeSounds);
        Assert.Equal("0.5", sb.time!.text);
    }
}
