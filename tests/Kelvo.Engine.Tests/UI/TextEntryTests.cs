/*
 * Checks the input field: typing, caret keys, limits, filters and the ways an edit ends. Typed
 * characters go into Input and are read by the focused field during the next world step, so Type
 * adds the text and runs one frame. A field gets the focus from a click or from Select, and loses
 * it on Return or Escape, after which typed text no longer reaches it. Caret and limit count whole
 * code points, not UTF-16 units.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.UI;

public class TextEntryTests : UiTestKit
{
    /// <summary>
    /// Builds a field covering x 100 to 400 and y 100 to 140, with a stretched child label that
    /// shows its text. The image gives the pointer something to hit.
    /// </summary>
    static InputField Field(Canvas canvas, out Text label)
    {
        var rt = RectTransform.Create("field", canvas.transform).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40), Vector2.Zero);
        rt.sceneObject.AddComponent<Image>();
        label = RectTransform.Create("text", rt.transform).Stretch().sceneObject.AddComponent<Text>();
        var f = rt.sceneObject.AddComponent<InputField>();
        f.textComponent = label;
        return f;
    }

    static void Type(string s)
    {
        Input.AddTyped(s);
        Frame();
    }

    [Fact]
    public void Typing_backspace_caret_keys_and_return_edit_the_text()
    {
        var canvas = Canvas.Create("ui");
        var f = Field(canvas, out var label);
        var changes = new List<string>();
        string? submitted = null, ended = null;
        f.onValueChanged.AddListener(changes.Add);
        f.onSubmit.AddListener(s => submitted = s);
        f.onEndEdit.AddListener(s => ended = s);
        Frame();

        Click(new Vector2(150, 120));
        Assert.True(f.isFocused);
        Type("KIM");
        Tap(Key.Backspace);
        Type("N");
        Assert.Equal("KIN", f.text);
        Assert.Equal("KIN", label.text);
        Tap(Key.Left); Tap(Key.Left);
        Type("o");
        Assert.Equal("KoIN", f.text);
        Tap(Key.Delete);
        Assert.Equal("KoN", f.text);
        Tap(Key.Home); Type(">"); Tap(Key.End); Type("<");
        Assert.Equal(">KoN<", f.text);
        // One entry per character typed or removed, even when several arrive in one frame. Moving
        // the caret adds none.
        Assert.Equal(new[] { "K", "KI", "KIM", "KI", "KIN", "KoIN", "KoN", ">KoN", ">KoN<" }, changes);

        Input.SetKey(Key.KeypadEnter, true); Frame();
        Input.SetKey(Key.KeypadEnter, false); Frame();
        Assert.Equal(">KoN<", submitted);
        // Return reports both events with the same text, submit and the end of the edit.
        Assert.Equal(">KoN<", ended);
        Assert.False(f.isFocused);
        Assert.True(EventSystem.current!.returnConsumed);
        // Typing after the edit ended changes nothing.
        Type("x");
        Assert.Equal(">KoN<", f.text);
    }

    [Fact]
    public void Limits_filters_and_wide_characters()
    {
        var canvas = Canvas.Create("ui");
        var f = Field(canvas, out _);
        f.characterLimit = 4;
        Frame();
        f.Select();
        Assert.True(f.isFocused);
        Type("ab😀cdef");
        // The limit of 4 counts the emoji as one, although it takes two chars in the string, and
        // drops the rest of the input.
        Assert.Equal("ab😀c", f.text);
        Tap(Key.Left);
        Tap(Key.Backspace); // the emoji goes as one character
        Assert.Equal("abc", f.text);
        // The caret was at 4, Left made it 3, and removing the emoji before it leaves 2.
        Assert.Equal(2, f.caretCodepointIndex);

        var n = Field(canvas, out _);
        n.contentType = InputContentType.IntegerNumber;
        // The filter also applies to text set from code. Letters go, and a minus stays only in
        // front of the digits, so the last one is dropped.
        n.text = "a-12b3-";
        Assert.Equal("-123", n.text);
    }

    [Fact]
    public void Escape_ends_the_edit_and_is_used_up()
    {
        var canvas = Canvas.Create("ui");
        var f = Field(canvas, out _);
        Frame();
        f.Select();
        Type("AB");
        Input.SetKey(Key.Escape, true); Frame();
        Input.SetKey(Key.Escape, false); Frame();
        Assert.False(f.isFocused);
        // Escape keeps what was typed; it does not bring the earlier text back.
        Assert.Equal("AB", f.text);
        Assert.True(EventSystem.current!.backConsumed);
    }
}

public class TextEntryFontTests : UiTestKit
{
    /// <summary>
    /// Metrics that claim to draw only code points below 0x250, so é (0xE9) passes and the Hangul
    /// syllable (0xAE40) does not.
    /// </summary>
    sealed class LatinOnly : IFontMetrics
    {
        public float Advance(string? fontName, int codepoint, float size) => size * 0.5f;
        public float LineHeight(string? fontName, float size) => size;
        public bool CanDraw(int codepoint) => codepoint < 0x250;
    }

    [Fact]
    public void Characters_no_font_can_draw_are_not_taken()
    {
        Fonts.Metrics = new LatinOnly();
        try
        {
            var canvas = Canvas.Create("ui");
            var f = RectTransform.Create("field", canvas.transform).sceneObject.AddComponent<InputField>();
            Frame();
            f.Select();
            Input.AddTyped("Ké김");
            Frame();
            // No label is attached to this field, so the check reads the field's own text.
            Assert.Equal("Ké", f.text);
        }
        finally { Fonts.Metrics = null!; }
    }
}
