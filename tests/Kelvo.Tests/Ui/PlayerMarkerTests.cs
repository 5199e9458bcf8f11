/*
 * Checks where the markers over players land, first as plain arithmetic on UIMarker.Place, then in
 * a running match. The match tests set the user, the ball's owner or the next receiver, run one
 * step so that the markers update, and compare the anchored position with the one Expected works
 * out. Expected goes from head point to screen point to canvas point and then through Place, so
 * the match tests rely on the placement rule that the first class pins down.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Match;

namespace Kelvo.Tests.Ui;

public class MarkerPlacementTests
{
    /// <summary>
    /// The point is raised by 50 and then held 40 inside the 1280 × 720 canvas. For y = 700 that is
    /// 750, cut to 720 − 40 = 680; for y = −200 it is −150, raised to 40. Being held at the sides
    /// turns the arrow, being held at top or bottom does not. The depth, 5, passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(640f, 300f, 640f, 350f, UIMarker.ArrowTurn.UP)]
    [InlineData(10f, 300f, 40f, 350f, UIMarker.ArrowTurn.LEFT)]       // off the left edge: kept in, arrow to the left
    [InlineData(1270f, 300f, 1240f, 350f, UIMarker.ArrowTurn.RIGHT)]
    [InlineData(640f, 700f, 640f, 680f, UIMarker.ArrowTurn.UP)]       // near the top: held 40 inside
    [InlineData(640f, -200f, 640f, 40f, UIMarker.ArrowTurn.UP)]
    public void The_marker_stands_50_above_the_head_40_inside_the_screen_and_turns_its_arrow_at_the_sides(
        float x, float y, float mx, float my, UIMarker.ArrowTurn turn)
    {
        var at = UIMarker.Place(new Vector3(x, y, 5f), new Vector2(1280f, 720f), out var t);
        Assert.Equal(new Vector3(mx, my, 5f), at);
        Assert.Equal(turn, t);
    }
}

/// <summary>The two markers over the game's own match in live play.</summary>
public class PlayerMarkerTests : MatchFixture
{
    readonly List<Character> home;

    public PlayerMarkerTests()
    {
        UserData.autoUser = false;
        UserData.autoSelect = false;     // the test chooses the user and the receiver
        UserData.autoSelectPass = false;
        TipOff();
        // Taken after the tip-off, when the players exist. The tests use different places in this
        // list to get different players.
        home = Character.players.Where(c => c.matchTeam == MatchTeam.HOME).ToList();
        Assert.True(UIPage.Top()?.pageName == UIPlay.PAGE, "live play shows the play page");
    }

    static UIUser user => UIUser.Instance!;
    static UIPassReceiver receiver => UISingleton<UIPassReceiver>.Instance!;
    static Vector2 At(Component marker) => marker.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>
    /// Reads the head and the camera as they are now, so call it after the step that moved the
    /// marker and before another one.
    /// </summary>
    static Vector2 Expected(Character c)
    {
        var canvas = UIManager.Instance!.GetComponentInChildren<Canvas>()!;
        var s = Kelvo.Engine.Camera.main!.WorldToScreenPoint(UIMarker.HeadPoint(c));
        var pc = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        var at = UIMarker.Place(new Vector3(pc.X, pc.Y, s.Z), canvas.size, out _);
        return new Vector2(at.X, at.Y);
    }

    [Fact]
    public void The_user_marker_follows_the_user_shows_his_position_and_greys_under_the_automatic_user()
    {
        var a = home[0];
        var b = home[3];
        Character.ChangeUser(a, Character.ControlType.USER, Character.ControlType.AI);
        Steps(1);
        Assert.Equal(Expected(a), At(user));
        Assert.Equal(UIMarker.PositionName(a.position), user.text!.text);
        Assert.Equal(user.activeColor, user.arrow!.color);

        Character.ChangeUser(b, Character.ControlType.USER, Character.ControlType.AI);
        Steps(1);
        Assert.Equal(Expected(b), At(user));
        // Rules out a false pass in which both players happen to give the same marker position.
        Assert.NotEqual(Expected(a), At(user));
        Assert.Equal(UIMarker.PositionName(b.position), user.text!.text);

        // The grey arrow follows this setting, not the control type: b is still marked USER when
        // the colour changes.
        UserData.autoUser = true;
        b.controlType = Character.ControlType.USER;       // the AI now steers him
        Steps(1);
        Assert.Equal(user.deactiveColor, user.arrow!.color);

        Character.ChangeUser(null, Character.ControlType.USER, Character.ControlType.AI);
        Steps(1);
        Assert.Equal(UIMarker.HIDDEN, At(user));
    }

    [Fact]
    public void The_receiver_marker_shows_over_the_aimed_mate_only_while_the_user_holds_the_ball()
    {
        var u = home[0];
        var mate = home[2];
        Character.ChangeUser(u, Character.ControlType.USER, Character.ControlType.AI);
        // The ball is freed before it is moved away; if someone caught it during the step, the
        // hidden marker below would prove nothing.
        ball.StartFree(Vector3.Zero);
        ball.SetPosition(new Vector3(7f, 2.5f, -12f));   // out of everybody's reach
        Steps(1);
        Assert.False(ball.owner != null);
        Assert.Equal(UIMarker.HIDDEN, At(receiver));          // nobody holds it

        // The marker needs both a ball in the user's hands and a chosen receiver, so both are set
        // before the same step.
        ball.StartOwn(u, Ball.ParentID.RHAND);
        Character.nextUser = mate;
        Steps(1);
        Assert.True(u.ownBall);
        Assert.Equal(Expected(mate), At(receiver));
        Assert.NotEqual(At(user), At(receiver));
        Assert.Equal(UIMarker.PositionName(mate.position), receiver.positionText!.text);

        // No receiver while shown: it stays where it was.
        var before = At(receiver);
        // The user still holds the ball, so losing the receiver must not send the marker to its
        // hidden place.
        Character.nextUser = null;
        Steps(1);
        Assert.Equal(before, At(receiver));
    }
}
