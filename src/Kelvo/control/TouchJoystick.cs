using System.Numerics;
using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>
/// The on-screen stick: the thumb's offset from the centre, normalised to at most 1, and three gestures read
/// from its recent history — a spin, a tap (a quick flick out and back) and a double tap (two flicks in about
/// the same direction). The pointer drives it on a touch screen or with the mouse; the keyboard and a gamepad
/// feed the same stick vector (<see cref="SetStick"/>), so gestures behave the same whatever the device.
/// </summary>
public sealed class TouchJoystick : Component
{
    public enum SpinInput { NONE = 0, CLOCKWISE = 1, COUNTER_CLOCKWISE = 2 }

    public const float SPIN_ANGLE = 135f;
    public const float SPIN_ANGLE_STEP = 46f;
    public const float SPIN_DURATION = 0.3f;
    public const float TAB_DURATION = 0.15f;
    public const float DOUBLE_TAB_DURATION = 0.3f;
    public const float DOUBLE_TAB_ANGLE = 45f;

    static TouchJoystick? instance;

    /// <summary>The movable knob (the interface draws it at <see cref="normalizedPos"/> × <see cref="handleRange"/>).</summary>
    public Transform? handle;
    public Color handleNormalColor = Color.white;
    public Color handlePressedTintColor = new(0.75f, 0.85f, 1f);
    /// <summary>The knob's colour now: the rest colour, tinted while touched (or held out by keys or a pad).</summary>
    public Color handleColor => touched || heldByDevice ? handlePressedTintColor * handleNormalColor : handleNormalColor;
    /// <summary>Largest knob offset from the centre, interface units.</summary>
    public int handleRange = 100;
    public Vector2 normalizedPos;
    public bool touched;
    bool heldByDevice;
    RectTransform? knobRect;
    Image? knobImage;

    static TouchJoystick() => World.Resetting += () => instance = null;

    /// <summary>The joystick in the scene (inactive ones included), cached once found.</summary>
    public static TouchJoystick? Instance
    {
        get
        {
            if (!Component.Exists(instance)) instance = World.FindObjectOfType<TouchJoystick>(includeInactive: true);
            return instance;
        }
    }

    protected override void Start()
    {
        knobRect = handle?.GetComponent<RectTransform>();
        knobImage = handle?.GetComponent<Image>();
        if (knobImage != null) handleNormalColor = knobImage.color;
    }

    /// <summary>The knob follows the stick and takes its colour, whichever device moves it.</summary>
    protected override void LateUpdate()
    {
        if (knobRect != null)
        {
            var at = normalizedPos * handleRange;
            if (knobRect.anchoredPosition != at) knobRect.anchoredPosition = at;
        }
        if (knobImage != null)
        {
            var c = handleColor;
            if (knobImage.color != c) knobImage.color = c;
        }
    }

    // ---- the pointer ----

    /// <summary>A finger went down or moved on the stick, <paramref name="localOffset"/> interface units from its centre.</summary>
    public void PointerDrag(Vector2 localOffset)
    {
        float range = MathF.Max(1f, handleRange);
        float len = localOffset.Length();
        if (len > range) localOffset *= range / len;
        normalizedPos = localOffset / range;
        touched = true;
    }

    public void PointerDown(Vector2 localOffset) => PointerDrag(localOffset);

    /// <summary>The finger left: the knob goes back to the centre.</summary>
    public void PointerUp()
    {
        normalizedPos = Vector2.Zero;
        touched = false;
    }

    /// <summary>Another device holds the stick at <paramref name="stick"/> (length clamped to 1); ignored while a finger is on it.</summary>
    public void SetStick(Vector2 stick)
    {
        if (touched) return;
        float len = stick.Length();
        normalizedPos = len > 1f ? stick / len : stick;
        heldByDevice = len > 0f;
    }

    // ---- gesture streams: one fixed-step sample each, a sliding time window, a detector, reported on change ----

    public Observable<SpinInput> spinObservable =>
        Gesture(SPIN_DURATION, static w => GestureDetectors.Spin(w)).Where(static s => s != SpinInput.NONE);

    public Observable<Vector2> tabObservable =>
        Gesture(TAB_DURATION, static w => GestureDetectors.Tap(w)).Where(static d => !GestureDetectors.IsCentred(d));

    public Observable<Vector2> doubleTabObservable =>
        Gesture(DOUBLE_TAB_DURATION, static w => GestureDetectors.DoubleTap(w)).Where(static d => !GestureDetectors.IsCentred(d));

    delegate T Detector<T>(ReadOnlySpan<Vector2> window);

    Observable<T> Gesture<T>(float seconds, Detector<T> detect) => Observable.Defer(() =>
    {
        var window = new SampleWindow(seconds);
        return GameClock.EveryFixedStep().Select(_ =>
        {
            window.Add(Time.fixedTime, normalizedPos);
            return detect(window.Samples);
        });
    }).DistinctUntilChanged();

    /// <summary>The samples of the last <c>seconds</c> of fixed steps, oldest first (reused buffers).</summary>
    sealed class SampleWindow
    {
        readonly double seconds;
        readonly List<(double time, Vector2 v)> entries = new(32);
        Vector2[] samples = new Vector2[32];
        int count;

        public SampleWindow(float seconds) { this.seconds = seconds; }

        public void Add(double time, Vector2 v)
        {
            entries.Add((time, v));
            int drop = 0;
            // Taken during the last `seconds`: a sample exactly `seconds` old has left the window.
            while (drop < entries.Count && time - entries[drop].time >= seconds - 1e-6) drop++;
            if (drop > 0) entries.RemoveRange(0, drop);
            if (samples.Length < entries.Count) samples = new Vector2[entries.Count * 2];
            count = entries.Count;
            for (int i = 0; i < count; i++) samples[i] = entries[i].v;
        }

        public ReadOnlySpan<Vector2> Samples => samples.AsSpan(0, count);
    }
}
