/*
 * Checks where widgets end up: canvas scaling, anchors, layout groups, text wrapping, tweens,
 * copied trees and the projection of world points. The UiTestKit constructor resets the world and
 * sets a 1280 × 720 window before a test body runs, so unless a test resizes the screen, canvas
 * units equal window pixels and the centre is (640, 360). The tests build a small tree under a
 * canvas, call Frame where layout or routines need world steps of 1/60 second, then compare the
 * result with numbers worked out by hand. The y axis points up, so rows stacked downwards have
 * falling y values.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.UI;

public class CanvasAndLayoutTests : UiTestKit
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the canvas size is the window divided
    /// by it. For 2560 × 1080 the ratios are 2 and 1.5, so 1.5 wins: the height stays 720 and the
    /// width becomes 2560 / 1.5 = 1706.667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    // An odd, square window: the whole reference still fits, the canvas grows upwards.
    [InlineData(1000, 1000, 0.78125f, 1280f, 1280f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]
    public void Canvas_scales_the_reference_to_the_window_and_keeps_anchored_corners(int w, int h, float scale, float cw, float ch)
    {
        // Set before the canvas is created. No frame runs in this test, so scale, size and
        // rectangles have to be right without a world step.
        Screen.SetSize(w, h);
        var canvas = Canvas.Create("ui");
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(cw, canvas.size.X, 2);
        Assert.Equal(ch, canvas.size.Y, 2);

        // A 200 × 50 label in the top-right corner, 10 units in: the same place on the window whatever its size.
        var corner = RectTransform.Create("corner", canvas.transform).Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(200f, 50f));
        var r = corner.canvasRect;
        // The pivot matches the anchor (1, 1) here, so the box's own top-right corner sits 10
        // units in: its left side is at cw - 10 - 200 and its bottom at ch - 10 - 50.
        Assert.Equal(cw - 210f, r.x, 2);
        Assert.Equal(ch - 60f, r.y, 2);
        var topRight = canvas.CanvasToScreen(r.max);
        // The inset of 10 units becomes 10 × scale pixels. In the 1920 × 1080 case that is 15,
        // which puts the corner at (1905, 1065).
        Assert.Equal(w - 10f * scale, topRight.X, 1);
        Assert.Equal(h - 10f * scale, topRight.Y, 1);

        // A stretched panel with margins follows the window's whole area.
        var panel = RectTransform.Create("panel", canvas.transform).Stretch(20, 30, 40, 50);
        // The margins go left, bottom, right, top, so the width loses 20 + 40 and the height 30 +
        // 50.
        var p = panel.canvasRect;
        Assert.Equal(20f, p.x, 2);
        Assert.Equal(30f, p.y, 2);
        Assert.Equal(cw - 60f, p.width, 2);
        Assert.Equal(ch - 80f, p.height, 2);
    }

    [Fact]
    public void Scale_grows_around_the_pivot_and_reaches_the_children()
    {
        var canvas = Canvas.Create("ui");
        var pop = RectTransform.Create("pop", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f));
        var child = RectTransform.Create("child", pop.transform).Stretch(10, 10, 10, 10);
        pop.transform.localScale = new Vector3(2f, 2f, 1f);
        // Unscaled, the box spans 590 to 690 by 340 to 380. Doubling it about its centre (640,
        // 360) gives 200 × 80 starting at (540, 320).
        Assert.Equal(new Rect(540, 320, 200, 80), pop.canvasRect);
        // The margins are in the parent's own units: 100 × 40 less 10 on each side is 80 × 20, and
        // the parent's scale then doubles both the size and the margins.
        Assert.Equal(new Rect(560, 340, 160, 40), child.canvasRect);
        // Local zero is the pivot, not a corner, so it stays at the canvas centre whatever the
        // scale.
        Assert.Equal(new Vector2(640, 360), pop.LocalToCanvas(Vector2.Zero));
        // The way back divides by the scale: (690, 380) is (50, 20) from the pivot, and half of
        // that is (25, 10).
        Assert.Equal(new Vector2(25f, 10f), pop.CanvasToLocal(new Vector2(690, 380)));
    }

    [Fact]
    public void Vertical_group_stacks_rows_from_the_top_and_the_fitter_sizes_the_content()
    {
        var canvas = Canvas.Create("ui");
        var content = RectTransform.Create("content", canvas.transform);
        // Anchors and pivot all sit at the top-left, so the content keeps its top edge at 720 and
        // grows downwards when its height changes. The row positions below rely on that.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 1f);
        // The width of 300 stays as set, while the fitter replaces the height of 10 with the
        // height the rows need.
        content.sizeDelta = new Vector2(300f, 10f);
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 5f;
        g.padding = new Padding(10f);
        content.sceneObject.AddComponent<ContentSizeFitter>();
        var rows = new List<RectTransform>();
        foreach (var h in new[] { 40f, 60f, 20f })
        {
            var row = RectTransform.Create("row", content.transform);
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = h;
            rows.Add(row);
        }
        // An inactive child must take neither height nor spacing. If it were counted, the content
        // would be 505 taller.
        var hidden = RectTransform.Create("hidden", content.transform);
        hidden.sceneObject.AddComponent<LayoutElement>().preferredHeight = 500f;
        hidden.sceneObject.SetActive(false);
        Frame();

        Assert.Equal(10 + 40 + 5 + 60 + 5 + 20 + 10, content.size.Y, 3);
        // Each y is 720 less the distance down to the row's bottom edge: 10 + 40 = 50, then 50 + 5
        // + 60 = 115, then 115 + 5 + 20 = 140. The width is 300 less the padding of 10 on both
        // sides.
        Assert.Equal(new Rect(10, 720 - 50, 280, 40), rows[0].canvasRect);
        Assert.Equal(new Rect(10, 720 - 115, 280, 60), rows[1].canvasRect);
        Assert.Equal(new Rect(10, 720 - 140, 280, 20), rows[2].canvasRect);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_wide_characters_and_shrinks_to_fit()
    {
        // The widths worked out below depend on these metrics, so they are set before the label is
        // measured.
        Fonts.Metrics = new EstimatedFontMetrics();
        var canvas = Canvas.Create("ui");
        var label = RectTransform.Create("label", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 200f)).sceneObject.AddComponent<Text>();
        label.fontSize = 20f;
        label.wrap = true;
        // 20 × 0.56 = 11.2 per letter, 5.6 per space: "QUIT GAME" is 95.2 wide, "QUIT GAME NOW" (134.4) does not fit in 120.
        label.text = "QUIT GAME NOW";
        var l = label.GetLayout();
        Assert.Equal(2, l.LineCount);
        Assert.Equal("QUIT GAME", l.LineText(0));
        Assert.Equal("NOW", l.LineText(1));

        // Hangul and Han characters break anywhere: 20 wide each, 6 per line.
        label.text = "게임을종료할까요게임을종료할까요";
        l = label.GetLayout();
        // Sixteen characters at six to a line fill two lines and leave four for the third.
        Assert.Equal(3, l.LineCount);
        Assert.Equal("게임을종료할", l.LineText(0));

        label.wrap = false;
        label.shrinkToFit = true;
        label.minFontSize = 8f;
        // At size 20 this is 18 × 11.2 + 5.6 = 207.2 wide. With wrapping off only a smaller size
        // can fit it into 120, at about 11.6, which is still above the minimum of 8.
        label.text = "SHOTCLOCK VIOLATION";
        l = label.GetLayout();
        Assert.Equal(1, l.LineCount);
        Assert.True(l.size < 20f && l.width <= 120f, $"size {l.size}, width {l.width}");
    }

    [Fact]
    public void Tweens_end_on_their_target_and_run_while_the_game_is_paused()
    {
        Assert.Equal(0f, Tween.Evaluate(Ease.OutBack, 0f), 4);
        Assert.Equal(1f, Tween.Evaluate(Ease.OutBack, 1f), 4);
        Assert.True(Tween.Evaluate(Ease.OutBack, 0.6f) > 1f); // overshoots on the way
        var canvas = Canvas.Create("ui");
        var pop = RectTransform.Create("pop", canvas.transform);
        var group = pop.sceneObject.AddComponent<CanvasGroup>();
        // Stopped game time must not hold the tweens back, as a pause menu still has to animate.
        Time.timeScale = 0f;
        canvas.StartRoutine(Tween.Fade(group, 0f, 1f, 0.2f));
        canvas.StartRoutine(Tween.Scale(pop, 0.5f, 1f, 0.2f));
        // The starting value has to be there before any frame has passed, or the first picture
        // would show the wrong alpha.
        Assert.Equal(0f, group.alpha);
        // 0.2 seconds are 12 frames, so 6 frames land in the middle of the fade and the 10 after
        // them run past its end.
        Frame(6);
        Assert.InRange(group.alpha, 0.1f, 0.99f);
        Frame(10);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, pop.transform.localScale.X);
    }

    [Fact]
    public void A_kept_tween_plays_the_same_frames_as_an_eased_run_each_time_it_is_armed_again()
    {
        var canvas = Canvas.Create("ui");
        var a = RectTransform.Create("a", canvas.transform);
        var b = RectTransform.Create("b", canvas.transform);
        var c = RectTransform.Create("c", canvas.transform);
        var d = RectTransform.Create("d", canvas.transform);
        // Both objects are made once and armed again in the second round, which shows that nothing
        // is left over from the first play.
        var scale = new KeptTween();
        var move = new KeptTween();
        for (int play = 0; play < 2; play++)
        {
            // OutBack goes above 1 on its way, so the lerp must be unclamped or the overshoot
            // would be cut off and differ from the kept tween.
            canvas.StartRoutine(Tween.Run(0.25f, Ease.OutBack, k => { float s = Mathf.LerpUnclamped(0.4f, 1f, k); a.transform.localScale = new Vector3(s, s, 1f); }));
            canvas.StartPooledRoutine(scale.Scale(b, 0.4f, 1f, 0.25f));
            canvas.StartRoutine(Tween.Run(0.3f, Ease.OutCubic, k => c.anchoredPosition = Vector2.Lerp(new Vector2(10f, 0f), new Vector2(10f, 60f), k)));
            canvas.StartPooledRoutine(move.Move(d, new Vector2(10f, 0f), new Vector2(10f, 60f), 0.3f));
            // The tweens last 15 and 18 frames, so 25 frames finish both before they are armed
            // again. Comparing ahead of each step also covers the values right after the start.
            for (int f = 0; f < 25; f++)
            {
                Assert.Equal(a.transform.localScale, b.transform.localScale);
                Assert.Equal(c.anchoredPosition, d.anchoredPosition);
                Frame(1);
            }
            Assert.Equal(1f, b.transform.localScale.X);
            Assert.Equal(new Vector2(10f, 60f), d.anchoredPosition);
        }
    }

    [Fact]
    public void A_copied_tree_points_into_itself_shares_outside_things_and_starts_with_fresh_events()
    {
        var canvas = Canvas.Create("ui");
        var outside = RectTransform.Create("outside", canvas.transform);
        var row = RectTransform.Create("row", canvas.transform);
        var img = row.sceneObject.AddComponent<Image>();
        var b = row.sceneObject.AddComponent<Button>();
        var toggleObj = RectTransform.Create("toggle", row.transform);
        var t = toggleObj.sceneObject.AddComponent<Toggle>();
        var check = RectTransform.Create("check", toggleObj.transform).sceneObject.AddComponent<Image>();
        // These references cover both cases of a copy: graphic and targetGraphic point inside the
        // copied tree and must be redirected to the copies, while selectOnDown points outside it
        // and must stay the same object.
        t.graphic = check;
        b.targetGraphic = img;
        b.selectOnDown = outside.sceneObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        row.sceneObject.SetActive(false);

        var copy = SceneObject.Instantiate(row.sceneObject, row.transform.parent);
        Assert.False(copy.activeSelf);
        copy.SetActive(true);
        var b2 = copy.GetComponent<Button>()!;
        Assert.NotSame(b, b2);
        Assert.Same(copy.GetComponent<Image>(), b2.targetGraphic);
        Assert.Same(b.selectOnDown, b2.selectOnDown);
        var t2 = copy.GetComponentInChildren<Toggle>()!;
        Assert.Same(copy.transform.GetChild(0).GetChild(0).sceneObject.GetComponent<Image>(), t2.graphic);
        // Listeners are not carried over, so invoking the copy's event leaves the counter of the
        // first button at zero.
        Assert.Equal(0, b2.onClick.listenerCount);
        b2.onClick.Invoke();
        Assert.Equal(0, clicks);
        Assert.Equal("row", copy.name);
        Assert.Same(row.transform.parent, copy.transform.parent);
    }
}

public class ProjectionTests : UiTestKit
{
    [Fact]
    public void World_points_land_on_the_canvas_where_the_camera_sees_them()
    {
        // The scale is 1.5 here, so the centre is (640, 360) in canvas units but (960, 540) in
        // pixels. A projection that forgot to convert would fail.
        Screen.SetSize(1920, 1080);
        var canvas = Canvas.Create("ui");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.transform.LookAt(Vector3.Zero);
        Assert.True(UIProjection.WorldToCanvas(cam, Vector3.Zero, canvas, out var centre));
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // Above the target is higher on the canvas; to its right (+x) is further right.
        Assert.True(UIProjection.WorldToCanvas(cam, new Vector3(1f, 1f, 0f), canvas, out var upRight));
        Assert.True(upRight.X > 640f && upRight.Y > 360f);
        // The camera stands at z = -10 and looks towards +z, so z = -20 is behind it and has no
        // place on the canvas.
        Assert.False(UIProjection.WorldToCanvas(cam, new Vector3(0f, 0f, -20f), canvas, out _));
    }
}
