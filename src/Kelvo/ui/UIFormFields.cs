using System.Collections;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A rating row: label, value, a bar filled by the value's place in its range, and up and down buttons that are
/// usable only while the value can move that way. The buttons only report; the owner changes the value and
/// refreshes the row.
/// </summary>
public sealed class UIStatField : Component
{
    public UILocalizedText? labelText;
    public Text? valueText;
    public Image? valueBar;
    public Button? upButton;
    public Button? downButton;
    public int value;
    public int minValue;
    public int maxValue = 100;
    public Action<UIStatField>? onUp;
    public Action<UIStatField>? onDown;

    protected override void Awake()
    {
        upButton?.onClick.AddListener(OnUpButton);
        downButton?.onClick.AddListener(OnDownButton);
    }

    public void Init(string label, int minValue, int maxValue, Action<UIStatField>? onUp, Action<UIStatField>? onDown)
    {
        if (labelText != null) labelText.key = label;
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.onUp = onUp;
        this.onDown = onDown;
        UpdateUI(value);
    }

    public void UpdateUI(int value)
    {
        this.value = value;
        if (valueText != null) valueText.text = value.ToString(CultureInfo.InvariantCulture);
        float range = maxValue - minValue;
        if (valueBar != null) valueBar.fillAmount = range > 0 ? Mathf.Clamp01((value - minValue) / range) : (value >= maxValue ? 1f : 0f);
        if (upButton != null) upButton.interactable = value < maxValue;
        if (downButton != null) downButton.interactable = value > minValue;
    }

    public int GetValue() => value;

    public void OnUpButton()
    {
        Sound.Play("button");
        onUp?.Invoke(this);
    }

    public void OnDownButton()
    {
        Sound.Play("button");
        onDown?.Invoke(this);
    }

    /// <summary>A copy of the template row under its parent, switched on.</summary>
    public static UIStatField AddStatField(UIStatField original)
    {
        var o = SceneObject.Instantiate(original.sceneObject, original.transform.parent);
        o.SetActive(true);
        return o.GetComponent<UIStatField>()!;
    }
}

/// <summary>A colour picker over a palette: previous and next step through it (round at both ends).</summary>
public sealed class UIColorField : Component
{
    public UILocalizedText? label;
    public Image? image;
    public List<Color> colors = new();
    public int index;
    public Button? prevButton;
    public Button? nextButton;
    public readonly UIEvent<Color> colorChanged = new();

    protected override void Awake()
    {
        prevButton?.onClick.AddListener(OnPrevButton);
        nextButton?.onClick.AddListener(OnNextButton);
    }

    protected override void Start() => Refresh();

    public Color color
    {
        get => colors.Count > 0 ? colors[Math.Clamp(index, 0, colors.Count - 1)] : Color.white;
        set
        {
            index = -1;
            for (int i = 0; i < colors.Count; i++)
                if (IsSameColor(colors[i], value)) { index = i; break; }
            if (index < 0)
            {
                // Not in the palette: shown as written, and nothing is reported.
                if (image != null) image.color = value;
                return;
            }
            Refresh();
            colorChanged.Invoke(colors[index]);
        }
    }

    public static bool IsSameColor(Color color1, Color color2) =>
        MathF.Abs(color1.r - color2.r) < 0.01f && MathF.Abs(color1.g - color2.g) < 0.01f && MathF.Abs(color1.b - color2.b) < 0.01f;

    public void OnPrevButton()
    {
        if (colors.Count == 0) return;
        index = index - 1 < 0 ? colors.Count - 1 : index - 1;
        Refresh();
        colorChanged.Invoke(color);
    }

    public void OnNextButton()
    {
        if (colors.Count == 0) return;
        index = index + 1 >= colors.Count ? 0 : index + 1;
        Refresh();
        colorChanged.Invoke(color);
    }

    void Refresh()
    {
        if (image != null && colors.Count > 0) image.color = color;
    }

    public static UIColorField AddColorField(UIColorField original, string localizedLabel, IEnumerable<Color> palette)
    {
        var o = SceneObject.Instantiate(original.sceneObject, original.transform.parent);
        o.SetActive(true);
        var f = o.GetComponent<UIColorField>()!;
        if (f.label != null) f.label.key = localizedLabel;
        f.colors = new List<Color>(palette);
        f.Refresh();
        return f;
    }
}

/// <summary>A slider row: the value shows with two decimals; changes report the row's name and the value.</summary>
public sealed class UIFloatField : Component
{
    public UILocalizedText? label;
    public Slider? slider;
    public Text? text;
    public readonly UIEvent<string, float> valueChanged = new();

    protected override void Awake() => slider?.onValueChanged.AddListener(OnSliderChanged);

    public float value
    {
        get => slider != null ? slider.value : 0f;
        set
        {
            slider?.SetValueWithoutNotify(value);
            Show(slider != null ? slider.value : value);
            valueChanged.Invoke(name, value);
        }
    }

    public void OnSliderChanged(float v)
    {
        Show(v);
        valueChanged.Invoke(name, v);
    }

    void Show(float v)
    {
        if (text != null) text.text = string.Format(CultureInfo.InvariantCulture, "{0:f2}", v);
    }

    public static UIFloatField AddFloatField(UIFloatField original, string name, string localizedLabel, float min, float max, float value)
    {
        var o = SceneObject.Instantiate(original.sceneObject, original.transform.parent);
        o.name = name;
        o.SetActive(true);
        var f = o.GetComponent<UIFloatField>()!;
        if (f.label != null) f.label.key = localizedLabel;
        if (f.slider != null) { f.slider.minValue = min; f.slider.maxValue = max; f.slider.SetValueWithoutNotify(value); }
        f.Show(value);
        return f;
    }
}

/// <summary>Makes a text blink between a flash colour and its own colour for a while, ending in its own colour.</summary>
public sealed class UITextFlashEffect : Component
{
    public Color originalColor;
    public Color flashColor = Color.white;
    public float interval = 0.1f;
    Text? _text;
    bool started;
    // The blinking, kept and begun again at each flash (the shot clock's last seconds flash once a second).
    [CloneFresh] readonly Blink blink = new();

    Text? label => _text ??= GetComponent<Text>();

    protected override void Start()
    {
        if (!started && label != null) originalColor = label.color;
        started = true;
    }

    public void StartFlash(float duration)
    {
        if (!started) Start();
        // The blinking is this component's only routine: a new flash replaces the one still running.
        StopAllRoutines();
        StartPooledRoutine(blink.Begin(this, duration));
    }

    /// <summary>Flash colour, wait, own colour, wait, until the duration is over; then its own colour.</summary>
    sealed class Blink : IEnumerator
    {
        readonly WaitForSeconds wait = new(0.1f);
        UITextFlashEffect e = null!;
        float start, duration;
        int step;

        public Blink Begin(UITextFlashEffect effect, float seconds)
        {
            e = effect;
            duration = seconds;
            start = Time.time;
            wait.seconds = effect.interval;
            step = 0;
            return this;
        }

        public object? Current => step is 1 or 2 ? wait : null;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    e.Paint(e.flashColor);
                    step = 1;
                    return true;
                case 1:
                    if (Time.time - start > duration) break;
                    e.Paint(e.originalColor);
                    step = 2;
                    return true;
                case 2:
                    if (Time.time - start > duration) break;
                    goto case 0;
                default:
                    return false;
            }
            e.Paint(e.originalColor);
            step = 3;
            return false;
        }

        public void Reset() => step = 0;
    }

    void Paint(Color c)
    {
        if (label != null) label.color = c;
    }
}
