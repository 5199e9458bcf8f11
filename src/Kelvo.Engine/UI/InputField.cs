using System.Text;

namespace Kelvo.Engine;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry. A click (or Return / Space / gamepad A while focused by the keys) starts editing:
/// typed characters go in at the caret, Backspace and Delete remove, Left, Right, Home and End move the caret
/// (held keys repeat). Return or keypad Enter ends the edit and raises <see cref="onSubmit"/>; Escape, or the
/// focus leaving, ends it too. Every change raises <see cref="onValueChanged"/>, every end <see cref="onEndEdit"/>.
/// Characters that none of the interface's fonts can draw are not taken.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    const float REPEAT_DELAY = 0.45f, REPEAT_INTERVAL = 0.04f, BLINK = 0.53f;

    string _text = "";
    /// <summary>The label that shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty and not being edited.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters (code points) allowed; 0 for no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();

    /// <summary>Caret position, in UTF-16 units of <see cref="text"/> (never inside a surrogate pair).</summary>
    public int caretPosition { get; private set; }
    public bool isFocused { get; private set; }

    Key repeatKey;
    float repeatSince, repeatLast, focusTime;
    [CloneFresh] readonly StringBuilder edit = new();

    public override bool takesFocusOnClick => true;

    public string text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            caretPosition = Math.Min(caretPosition, _text.Length);
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Filter(value ?? "");
        caretPosition = Math.Min(caretPosition, _text.Length);
        Refresh();
    }

    /// <summary>The caret's place counted in code points (what the label's layout counts).</summary>
    public int caretCodepointIndex
    {
        get
        {
            int n = 0;
            for (int i = 0; i < caretPosition && i < _text.Length; i++)
                if (!char.IsLowSurrogate(_text[i])) n++;
            return n;
        }
    }

    /// <summary>Whether the caret is drawn this frame (it blinks while editing).</summary>
    public bool caretVisible => isFocused && ((Time.unscaledTime - focusTime) % (2 * BLINK)) < BLINK;

    string Filter(string s)
    {
        edit.Clear();
        int n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (!Accepts(r.Value, n)) continue;
            if (characterLimit > 0 && n >= characterLimit) break;
            edit.Append(r.ToString());
            n++;
        }
        return edit.ToString();
    }

    bool Accepts(int cp, int index) => contentType switch
    {
        InputContentType.IntegerNumber => (cp >= '0' && cp <= '9') || (cp == '-' && index == 0),
        InputContentType.Alphanumeric => cp < 128 && char.IsAsciiLetterOrDigit((char)cp),
        // A character no font can show would only appear as a box.
        _ => cp >= 32 && cp != 127 && Fonts.Metrics.CanDraw(cp),
    };

    int codepointCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _text.Length; i++) if (!char.IsLowSurrogate(_text[i])) n++;
            return n;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!isSelected) Select();
        else if (!isFocused) BeginEdit();
    }

    public void OnSubmit()
    {
        if (IsInteractable() && !isFocused) BeginEdit();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        // Focus from the keys only highlights; the pointer, or Return, starts typing.
        if (!(EventSystem.current?.navigationShown ?? false)) BeginEdit();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (isFocused) EndEdit();
    }

    void BeginEdit()
    {
        isFocused = true;
        caretPosition = _text.Length;
        focusTime = Time.unscaledTime;
        Refresh();
    }

    void EndEdit()
    {
        isFocused = false;
        repeatKey = Key.None;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnUpdateSelected()
    {
        if (!isFocused) return;
        var es = EventSystem.current;
        if (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter))
        {
            es?.ConsumeReturn();
            onSubmit.Invoke(_text);
            es?.SetSelected(null); // ends the edit
            return;
        }
        if (Input.GetKeyUp(Key.Escape))
        {
            es?.ConsumeBack();
            es?.SetSelected(null);
            return;
        }

        for (int i = 0; i < Input.typedCount; i++) Insert(Input.GetTyped(i));

        if (Repeats(Key.Backspace)) Backspace();
        if (Repeats(Key.Delete)) DeleteForward();
        if (Repeats(Key.Left)) caretPosition = Step(caretPosition, -1);
        if (Repeats(Key.Right)) caretPosition = Step(caretPosition, +1);
        if (Input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (Input.GetKeyDown(Key.End)) caretPosition = _text.Length;
    }

    /// <summary>True on the frame a key goes down, then again while held, after a pause, at a steady rate.</summary>
    bool Repeats(Key k)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(k)) { repeatKey = k; repeatSince = repeatLast = now; focusTime = now; return true; }
        if (repeatKey == k && Input.GetKey(k) && now - repeatSince >= REPEAT_DELAY && now - repeatLast >= REPEAT_INTERVAL)
        {
            repeatLast = now;
            focusTime = now;
            return true;
        }
        return false;
    }

    int Step(int pos, int dir)
    {
        if (dir < 0)
        {
            if (pos <= 0) return 0;
            pos--;
            if (pos > 0 && char.IsLowSurrogate(_text[pos]) && char.IsHighSurrogate(_text[pos - 1])) pos--;
            return pos;
        }
        if (pos >= _text.Length) return _text.Length;
        pos++;
        if (pos < _text.Length && char.IsLowSurrogate(_text[pos]) && char.IsHighSurrogate(_text[pos - 1])) pos++;
        return pos;
    }

    void Insert(int cp)
    {
        if (!Accepts(cp, caretCodepointIndex)) return;
        if (characterLimit > 0 && codepointCount >= characterLimit) return;
        var s = char.ConvertFromUtf32(cp);
        _text = _text.Insert(caretPosition, s);
        caretPosition += s.Length;
        focusTime = Time.unscaledTime;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    void Backspace()
    {
        if (caretPosition <= 0) return;
        int from = Step(caretPosition, -1);
        _text = _text.Remove(from, caretPosition - from);
        caretPosition = from;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    void DeleteForward()
    {
        if (caretPosition >= _text.Length) return;
        int to = Step(caretPosition, +1);
        _text = _text.Remove(caretPosition, to - caretPosition);
        Refresh();
        onValueChanged.Invoke(_text);
    }
}
