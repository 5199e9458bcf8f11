/*
 * Drives the event system with made-up pointer, key, wheel and gamepad input and checks which
 * widget reacts. A test builds widgets at known places, runs a frame so they are laid out and
 * known to the world, then sets input state and steps again, since a press and its release have to
 * be seen in separate frames. Click and Tap from UiTestKit do this in pairs; the tests that look
 * between the two halves set the input by hand. The window stays at 1280 × 720, so pointer pixels
 * and canvas units are the same numbers.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.UI;

public class PointerAndFocusTests : UiTestKit
{
    /// <summary>
    /// Writes down the pointer calls in the order they arrive, so a test can check the sequence and
    /// not only that a click happened.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> calls = new();
        public void OnPointerDown(PointerEventData e) => calls.Add("down");
        public void OnPointerUp(PointerEventData e) => calls.Add("up");
        public void OnPointerClick(PointerEventData e) => calls.Add("click");
    }

    [Fact]
    public void The_pointer_reaches_only_the_top_most_widget_under_it()
    {
        var canvas = Canvas.Create("ui");
        // The lower button spans x 200 to 400 and the upper one 250 to 450, so x = 320 lies on
        // both and x = 220 only on the lower one.
        var below = ButtonAt(canvas.transform, "below", new Vector2(300, 300), new Vector2(200, 100));
        var above = ButtonAt(canvas.transform, "above", new Vector2(350, 300), new Vector2(200, 100));
        int b = 0, a = 0;
        below.onClick.AddListener(() => b++);
        above.onClick.AddListener(() => a++);
        Frame();

        Click(new Vector2(320, 300)); // both overlap here: the later sibling draws on top
        Assert.Equal((0, 1), (b, a));
        Click(new Vector2(220, 300)); // only the lower one
        Assert.Equal((1, 1), (b, a));

        // A label over the button does not take the pointer; a group that lets it through neither.
        var label = RectTransform.Create("label", canvas.transform).Place(Vector2.Zero, new Vector2(320, 300), new Vector2(50, 50), new Vector2(0.5f, 0.5f));
        label.sceneObject.AddComponent<Text>().text = "x";
        var glass = ButtonAt(canvas.transform, "glass", new Vector2(320, 300), new Vector2(60, 60));
        // As the last sibling this button would win the click at (320, 300). With blocksRaycasts
        // off the pointer passes through it and the label to the button named above.
        glass.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Frame();
        Click(new Vector2(320, 300));
        Assert.Equal((1, 2), (b, a));

        // A canvas sorted above wins over everything below it.
        var top = Canvas.Create("top", sortingOrder: 5);
        // The cover belongs to another canvas, so sibling order cannot decide here; the sorting
        // order of 5 does.
        var cover = ButtonAt(top.transform, "cover", new Vector2(320, 300), new Vector2(40, 40));
        int c = 0;
        cover.onClick.AddListener(() => c++);
        Frame();
        Click(new Vector2(320, 300));
        Assert.Equal((1, 2, 1), (b, a, c));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_widget_and_a_drag_is_not_a_click()
    {
        var canvas = Canvas.Create("ui");
        var rt = RectTransform.Create("r", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        rt.sceneObject.AddComponent<Image>();
        var rec = rt.sceneObject.AddComponent<Recorder>();
        Frame();

        Click(new Vector2(100, 100));
        // The order matters: the release is reported before the click that follows from it.
        Assert.Equal(new[] { "down", "up", "click" }, rec.calls);

        rec.calls.Clear();
        Input.Pointer(0, new Vector2(100, 100), true); Frame();
        Input.Pointer(0, new Vector2(400, 400), true); Frame();
        // The release happens far outside the widget, which covers 50 to 150 on both axes. It
        // still gets its up call because it took the press, but no click.
        Input.Pointer(0, new Vector2(400, 400), false); Frame();
        Assert.Equal(new[] { "down", "up" }, rec.calls);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_instead_of_clicking_its_row_and_the_wheel_scrolls_too()
    {
        var canvas = Canvas.Create("ui");
        var view = RectTransform.Create("view", canvas.transform).Place(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 200), Vector2.Zero);
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var list = view.sceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("content", view.transform);
        // Stretched across the top of the view with the pivot on the top edge, the content takes
        // the view's width of 300 and an anchored y of 0 means scrolled to the top.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.sceneObject.AddComponent<VerticalLayoutGroup>();
        content.sceneObject.AddComponent<ContentSizeFitter>();
        list.content = content;
        var clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = RectTransform.Create("row" + i, content.transform);
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 50f;
            row.sceneObject.AddComponent<Image>();
            row.sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        }
        Frame();
        // Ten rows of 50 make 500, and the view shows 200 of them, which leaves 300 to scroll.
        Assert.Equal(300f, list.scrollRange.Y, 2);

        // The press starts on a row's button and moves up 80 pixels in two steps. The list must
        // take the drag over from the button, or the release would count as a click on a row.
        Input.Pointer(0, new Vector2(150, 50), true); Frame();
        Input.Pointer(0, new Vector2(150, 80), true); Frame();
        Input.Pointer(0, new Vector2(150, 130), true); Frame();
        Input.Pointer(0, new Vector2(150, 130), false); Frame();
        Assert.Equal(0, clicks);
        // The content follows the pointer upwards. The lower bound sits a little under the 80
        // pixels dragged, and the upper one is the end of the scroll range.
        Assert.InRange(content.anchoredPosition.Y, 70f, 300f);

        // A row hidden under the mask's edge cannot be clicked through it.
        list.decelerationRate = 0f;
        Frame();
        // 1 is the top of the list, so the first row fills y 150 to 200 and the click at 175 hits
        // it.
        list.verticalNormalizedPosition = 1f;
        Frame();
        Click(new Vector2(150, 210));
        Assert.Equal(0, clicks);
        Click(new Vector2(150, 175));
        Assert.Equal(1, clicks);

        Input.mousePresent = true;
        Input.mousePosition = new Vector2(150, 100);
        // A negative delta scrolls towards the end. From the top, two units move the content by
        // 120, so one unit is worth 60.
        Input.mouseScrollDelta = -2f;
        Frame();
        Assert.Equal(120f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Keys_move_the_focus_to_the_nearest_widget_and_return_activates_it()
    {
        var canvas = Canvas.Create("ui");
        // A 2 × 2 grid.
        var a = ButtonAt(canvas.transform, "a", new Vector2(200, 500), new Vector2(150, 60));
        var b = ButtonAt(canvas.transform, "b", new Vector2(400, 500), new Vector2(150, 60));
        var c = ButtonAt(canvas.transform, "c", new Vector2(200, 400), new Vector2(150, 60));
        var d = ButtonAt(canvas.transform, "d", new Vector2(400, 400), new Vector2(150, 60));
        string? pressed = null;
        // Each handler stores its own button's name, so pressed tells which button was activated
        // last.
        foreach (var x in new[] { a, b, c, d }) { var n = x.name; x.onClick.AddListener(() => pressed = n); }
        Frame();
        var es = EventSystem.current!;
        Assert.Null(es.selected);

        Tap(Key.Down); // the first key picks the first widget in reading order
        Assert.Same(a, es.selected);
        Tap(Key.Right); Assert.Same(b, es.selected);
        Tap(Key.Down); Assert.Same(d, es.selected);
        Tap(Key.Left); Assert.Same(c, es.selected);
        // Tab goes by reading order, not by direction: from c it moves on to d, the last one, and
        // then wraps to a.
        Tap(Key.Tab); Assert.Same(d, es.selected);
        Tap(Key.Tab); Assert.Same(a, es.selected); // round to the first
        Tap(Key.Left); Assert.Same(a, es.selected); // nothing that way

        d.interactable = false;
        Tap(Key.Down); Assert.Same(c, es.selected);
        // With d disabled nothing is left on c's own row, so the focus goes up and right to b.
        Tap(Key.Right); Assert.Same(b, es.selected); // the disabled one is skipped: the next that lies that way

        // The key is held and released by hand to show that Return activates on release: nothing
        // may be pressed while it is down.
        Input.SetKey(Key.Enter, true); Frame();
        Assert.Null(pressed);
        Input.SetKey(Key.Enter, false); Frame();
        Assert.Equal("b", pressed);
        // The flag tells other readers of Return that the interface has already used this press.
        Assert.True(es.returnConsumed);
        Tap(Key.Left);
        Input.SetButton(GamepadButton.A, true); Frame(); Input.SetButton(GamepadButton.A, false); Frame();
        Assert.Equal("a", pressed);
    }

    [Fact]
    public void Focus_stays_in_the_top_most_navigation_scope()
    {
        var canvas = Canvas.Create("ui");
        var page = RectTransform.Create("page", canvas.transform).Stretch();
        page.sceneObject.AddComponent<NavigationScope>();
        var under = ButtonAt(page.transform, "under", new Vector2(200, 600), new Vector2(100, 50));
        var dialog = RectTransform.Create("dialog", canvas.transform).Stretch();
        // The dialog comes after the page among the siblings, so its scope is the top-most one
        // while it is active.
        var scope = dialog.sceneObject.AddComponent<NavigationScope>();
        var ok = ButtonAt(dialog.transform, "ok", new Vector2(500, 300), new Vector2(100, 50));
        var cancel = ButtonAt(dialog.transform, "cancel", new Vector2(700, 300), new Vector2(100, 50));
        // Reading order would pick ok, which is further left. Choosing cancel proves that
        // firstSelected goes before it.
        scope.firstSelected = cancel;
        Frame();
        var es = EventSystem.current!;
        Tap(Key.Up);
        Assert.Same(cancel, es.selected);
        // The page's button lies up and to the left, yet Up must not leave the dialog. Had it done
        // so, Left would not end on ok.
        Tap(Key.Up); Tap(Key.Left);
        Assert.Same(ok, es.selected);
        // Hiding the dialog also hides the selected button, so the next key has to start afresh in
        // the page's scope.
        dialog.sceneObject.SetActive(false);
        Frame();
        Tap(Key.Down);
        Assert.Same(under, es.selected);

        // A screen whose keys steer a player keeps them for itself.
        page.GetComponent<NavigationScope>()!.keyNavigation = false;
        // The selection is cleared first, so a key that still navigated would show up as a newly
        // picked widget.
        es.SetSelected(null);
        Tap(Key.Down); Tap(Key.Tab);
        Assert.Null(es.selected);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_the_arrow_keys()
    {
        var canvas = Canvas.Create("ui");
        // The track runs from x = 100 to 300. A pointer at 160 is 60 / 200 of the way along, which
        // is 3 on the 0 to 10 range, and 260 gives 8.
        var track = RectTransform.Create("track", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20), Vector2.Zero);
        track.sceneObject.AddComponent<Image>();
        var fill = RectTransform.Create("fill", track.transform);
        var s = track.sceneObject.AddComponent<Slider>();
        s.fillRect = fill;
        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        Frame();
        Input.Pointer(0, new Vector2(160, 110), true); Frame();
        Assert.Equal(3f, s.value);
        Input.Pointer(0, new Vector2(260, 110), true); Frame();
        Input.Pointer(0, new Vector2(260, 110), false); Frame();
        Assert.Equal(8f, s.value);
        // The fill shows the value through its anchor: 8 of 10 puts its right edge at 0.8 of the
        // track.
        Assert.Equal(0.8f, fill.anchorMax.X, 3);
        s.Select();
        // Key navigation counts as already showing, so the tap below is expected to act on the
        // slider at once.
        EventSystem.current!.navigationShown = true;
        Tap(Key.Right);
        Assert.Equal(9f, s.value);
        Assert.Same(s, EventSystem.current.selected); // left and right move the value, not the focus
        // One entry per change of value: the release at the same spot adds no second 8.
        Assert.Equal(new[] { 3f, 8f, 9f }, seen);
    }
}

public class FocusDirectionTests : UiTestKit
{
    [Fact]
    public void Sideways_the_focus_prefers_the_widget_level_with_it_over_one_above()
    {
        var canvas = Canvas.Create("ui");
        // A wide button above, a check box below its left end and a slider level with the check box.
        var wide = ButtonAt(canvas.transform, "wide", new Vector2(200, 500), new Vector2(300, 60));
        var check = ButtonAt(canvas.transform, "check", new Vector2(80, 420), new Vector2(40, 40));
        var slider = ButtonAt(canvas.transform, "slider", new Vector2(600, 420), new Vector2(200, 20));
        Frame();
        check.Select();
        EventSystem.current!.navigationShown = true;
        Tap(Key.Right);
        Assert.Same(slider, EventSystem.current.selected);
        // Up has no level neighbour to prefer, so it reaches wide although that button ends at x =
        // 350, well left of the slider.
        Tap(Key.Up);
        Assert.Same(wide, EventSystem.current.selected);
    }
}
