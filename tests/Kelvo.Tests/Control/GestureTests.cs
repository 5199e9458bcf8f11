/*
 * Checks how stick samples become taps, double taps and spins, and how named buttons report holds
 * and edges. The detectors are first called directly on hand-made sample arrays, where a zero
 * vector or NONE means no gesture. The same gestures then run through a joystick component: a test
 * sets the stick and steps the world, and the stick's observables write to one list that is
 * compared at the end. Stream and button tests reset the static world before and after each test.
 */
using System.Numerics;
using Kelvo.Engine;
using R3;

namespace Kelvo.Tests.Control;

public class GestureDetectorTests
{
    static readonly Vector2 C = Vector2.Zero, R = new(1f, 0f), U = new(0f, 1f), L = new(-1f, 0f);
    /// <summary>
    /// Angles run counter-clockwise from +X, so At(90) points up.
    /// </summary>
    static Vector2 At(float degrees, float len = 1f) => new(len * MathF.Cos(degrees * MathF.PI / 180f), len * MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// The last two rows straddle the dead zone: 0.3 squared is 0.09 and still counts as centred,
    /// 0.32 squared is 0.1024 and counts as out. The result keeps the sample's own length.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2> Taps => new()
    {
        { "out and back", new[] { C, R, R, C }, R },
        { "first sample out is the direction", new[] { C, At(10f), R, C }, At(10f) },
        { "held out: no return", new[] { C, R, R, R }, C },
        { "starts out: needs the centre first", new[] { R, R, C }, C },
        { "the dead zone is a squared length of 0.1", new[] { C, At(0f, 0.3f), C }, C },
        { "just past the dead zone", new[] { C, At(0f, 0.32f), C }, At(0f, 0.32f) },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tap(string _, Vector2[] samples, Vector2 expected) => Assert.Equal(expected, GestureDetectors.Tap(samples));

    /// <summary>
    /// The result is the second flick's direction, not the first's. In the 45 degree row the stick
    /// never returns to the centre: the sample at 45 is passed over and the next, at 20, completes
    /// the pair.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2> DoubleTaps => new()
    {
        { "two flicks right", new[] { C, R, C, R }, R },
        { "right then up: 90 degrees apart", new[] { C, R, C, U }, C },
        { "44 degrees is close enough", new[] { C, R, C, At(44f) }, At(44f) },
        { "45 degrees is not, a later close flick is", new[] { C, R, C, At(45f), At(20f) }, At(20f) },
        { "one flick only", new[] { C, R, C }, C },
    };

    [Theory]
    [MemberData(nameof(DoubleTaps))]
    public void DoubleTap(string _, Vector2[] samples, Vector2 expected) => Assert.Equal(expected, GestureDetectors.DoubleTap(samples));

    /// <summary>
    /// The end angle is included only when a step lands on it: 0 to 360 by 50 stops at 350. A step
    /// pointing away from the end gives an empty array.
    /// </summary>
    static Vector2[] Circle(float from, float to, float step)
    {
        var list = new List<Vector2>();
        for (float a = from; step > 0 ? a <= to : a >= to; a += step) list.Add(At(a));
        return list.ToArray();
    }

    [Fact]
    public void Spin()
    {
        Assert.Equal(TouchJoystick.SpinInput.COUNTER_CLOCKWISE, GestureDetectors.Spin(Circle(0f, 180f, 30f)));
        Assert.Equal(TouchJoystick.SpinInput.CLOCKWISE, GestureDetectors.Spin(Circle(90f, -90f, -30f)));
        Assert.Equal(TouchJoystick.SpinInput.NONE, GestureDetectors.Spin(Circle(0f, 120f, 30f)));      // not far enough
        Assert.Equal(TouchJoystick.SpinInput.NONE, GestureDetectors.Spin(Circle(0f, 360f, 50f)));      // steps over 46 degrees
        // Through the centre: counting starts again from there.
        var broken = Circle(0f, 90f, 30f).Append(C).Concat(Circle(90f, 180f, 30f)).ToArray();
        // Each arc covers 90 degrees; together they would reach the 180 that passes above, so NONE
        // shows the centre sample dropped the first sum.
        Assert.Equal(TouchJoystick.SpinInput.NONE, GestureDetectors.Spin(broken));
        // A turn back the other way restarts the sum.
        var back = Circle(0f, 100f, 25f).Concat(Circle(75f, -80f, -25f)).ToArray();
        // The way back ends at -75, as the next step would pass -80. From the turn at 100 that is
        // 175 degrees clockwise, enough once the earlier counter-clockwise sum is dropped.
        Assert.Equal(TouchJoystick.SpinInput.CLOCKWISE, GestureDetectors.Spin(back));
    }
}

/// <summary>The gesture streams on the fixed step, driven through the stick as a device would.</summary>
public class GestureStreamTests : IDisposable
{
    const float STEP = Time.FIXED_STEP;
    readonly TouchJoystick stick;
    readonly List<string> heard = new();
    readonly CompositeDisposable subs = new();

    /// <summary>
    /// The three streams share one list, so a test can check the order between kinds of gesture.
    /// Directions are rounded to whole numbers in the text.
    /// </summary>
    public GestureStreamTests()
    {
        World.Reset();
        stick = new SceneObject("Joystick").AddComponent<TouchJoystick>();
        stick.spinObservable.Subscribe(s => heard.Add("spin " + s)).AddTo(subs);
        stick.tabObservable.Subscribe(d => heard.Add($"tap {d.X:0},{d.Y:0}")).AddTo(subs);
        stick.doubleTabObservable.Subscribe(d => heard.Add($"double {d.X:0},{d.Y:0}")).AddTo(subs);
    }

    public void Dispose() { subs.Dispose(); World.Reset(); }

    void Hold(Vector2 v, int steps)
    {
        for (int i = 0; i < steps; i++) { stick.SetStick(v); World.Step(STEP); }
    }

    [Fact]
    public void Two_quick_flicks_right_give_a_tap_each_and_one_double_tap()
    {
        // Far enough apart for the tap window to see each flick alone, close enough for the double-tap window.
        Hold(Vector2.Zero, 5);
        Hold(Vector2.UnitX, 2);
        Hold(Vector2.Zero, 6);
        Hold(Vector2.UnitX, 2);
        Hold(Vector2.Zero, 10);
        // The double tap comes before the second tap because it is complete once the second flick
        // goes out, while a tap has to wait for the return to the centre.
        Assert.Equal(new[] { "tap 1,0", "double 1,0", "tap 1,0" }, heard);
    }

    [Fact]
    public void A_stick_held_out_is_no_tap_and_a_slow_return_neither()
    {
        Hold(Vector2.Zero, 5);
        Hold(Vector2.UnitY, 20);          // 0.4 s out
        Hold(Vector2.Zero, 10);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_circle_inside_the_window_is_one_spin_and_a_frantic_one_is_none()
    {
        Hold(Vector2.Zero, 5);
        // Ten samples, one per fixed step, sweep 270 degrees. The exact list below also proves
        // that carrying on past the spin gives no second one, and that the return to the centre is
        // no tap.
        for (int a = 0; a <= 270; a += 30) Hold(new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)), 1);
        Hold(Vector2.Zero, 20);
        Assert.Equal(new[] { "spin COUNTER_CLOCKWISE" }, heard);
        heard.Clear();
        // Jumps of 60 degrees exceed the 46 allowed between samples, so even 600 degrees make no
        // spin.
        for (int a = 0; a >= -600; a -= 60) Hold(new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)), 1);
        Hold(Vector2.Zero, 20);
        Assert.DoesNotContain(heard, h => h.StartsWith("spin"));
    }

    [Fact]
    public void Keys_through_the_ramp_make_the_same_gestures()
    {
        var controls = new SceneObject("Controls").AddComponent<DesktopControls>();
        controls.joystick = stick;
        void Frames(int n) { for (int i = 0; i < n; i++) World.Step(1f / 60f); }
        Frames(10);
        Input.SetKey(Key.D, true); Frames(5); Input.SetKey(Key.D, false); Frames(10);   // a quick press (83 ms): a tap
        Assert.Contains("tap 1,0", heard);
        heard.Clear();
        // Up, left, down in turn within a quarter of a second: a counter-clockwise spin.
        Input.SetKey(Key.W, true); Frames(4);
        // Releasing one key and pressing the next before the same frame lets the ramp swing the
        // stick across, instead of resting in the centre, where the spin count would start again.
        Input.SetKey(Key.W, false); Input.SetKey(Key.A, true); Frames(5);
        Input.SetKey(Key.A, false); Input.SetKey(Key.S, true); Frames(5);
        Input.SetKey(Key.S, false); Frames(10);
        Assert.Contains("spin COUNTER_CLOCKWISE", heard);
    }
}

public class TouchButtonTests : IDisposable
{
    public TouchButtonTests() => World.Reset();
    public void Dispose() => World.Reset();

    static TouchButton Button(string name) => new SceneObject(name).AddComponent<TouchButton>();

    [Fact]
    public void Edges_last_one_frame_and_a_press_released_in_the_same_frame_is_an_up()
    {
        var shoot = Button("shoot");
        World.Step(0.02f);
        shoot.PointerDown();
        World.Step(0.02f);
        Assert.True(TouchButton.Get("shoot") && TouchButton.GetDown("shoot") && !TouchButton.GetUp("shoot"));
        World.Step(0.02f);
        Assert.True(TouchButton.Get("shoot") && !TouchButton.GetDown("shoot"));
        // Three calls between two steps: the button was held in the last frame and ends released,
        // so the next frame reports only an up and the press in between leaves no down edge.
        shoot.PointerUp();
        shoot.PointerDown();
        shoot.PointerUp();
        World.Step(0.02f);
        Assert.False(shoot.pressed);
        Assert.True(TouchButton.GetUp("shoot"));
        Assert.False(TouchButton.GetDown("shoot"));
        Assert.False(TouchButton.Get("nobody registered this"));
    }

    [Fact]
    public void A_second_button_of_the_same_name_is_refused_and_the_first_stays()
    {
        var first = Button("pass");
        World.Step(0.02f);
        using var cap = Log.Capture();
        var second = Button("pass");
        World.Step(0.02f);
        Assert.True(cap.Has(LogLevel.Error, "already registered"));
        // Pressing the refused button must not show under the shared name; only the first one
        // drives it.
        second.PointerDown();
        World.Step(0.02f);
        Assert.False(TouchButton.Get("pass"));
        first.PointerDown();
        World.Step(0.02f);
        Assert.True(TouchButton.Get("pass"));
    }

    [Fact]
    public void Keys_and_pad_buttons_hold_the_buttons_and_the_pad_stick_has_a_dead_zone()
    {
        var shoot = Button("shoot");
        var controls = new SceneObject("Controls").AddComponent<DesktopControls>();
        World.Step(0.02f);
        Input.SetButton(GamepadButton.A, true);
        World.Step(0.02f);
        Assert.True(TouchButton.GetDown("shoot"));
        Input.SetButton(GamepadButton.A, false);
        // The pad button is let go and the key pressed before one step, so the hold passes from
        // one source to the other.
        Input.SetKey(Key.J, true);
        World.Step(0.02f);
        Assert.True(TouchButton.Get("shoot"));
        Input.SetKey(Key.J, false);
        World.Step(0.02f);
        Assert.False(TouchButton.Get("shoot"));

        Input.SetAxis(GamepadAxis.LeftX, 0.14f);
        Assert.Equal(Vector2.Zero, controls.PadStick());
        Input.SetAxis(GamepadAxis.LeftX, 1f);
        Assert.Equal(1f, controls.PadStick().X, 4);
        // The range beyond a dead zone of 0.15 is stretched back to 0..1: (0.575 - 0.15) / 0.85 =
        // 0.5.
        Input.SetAxis(GamepadAxis.LeftX, 0.575f);
        Assert.Equal(0.5f, controls.PadStick().X, 3);
        Input.SetAxis(GamepadAxis.LeftX, 0f);
    }
}
