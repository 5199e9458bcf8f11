using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The keyboard and the gamepad play the on-screen stick and buttons, so every gesture, tint and button edge
/// behaves as it does under a thumb. Keys push the stick out at once and let it spring back when released, and
/// its direction swings round towards the keys' direction at a limited speed, so a quick key press is a tap
/// and keys pressed round in turn are a spin. The gamepad's left stick goes straight onto the stick past a dead zone.
/// </summary>
public sealed class DesktopControls : Component
{
    public override int executionOrder => ExecutionOrder.INPUT - 10;   // devices first, then the buttons take their edges
    /// <summary>
    /// Seconds the keyboard stick takes from the centre to full deflection and back: about a frame, so a key
    /// held for less than the tap window is a tap; the swing (below) is what makes spins on keys possible.
    /// </summary>
    public const float RAMP_SECONDS = 0.02f;
    /// <summary>How fast the keyboard stick swings round, degrees per second.</summary>
    public const float SWING_DEGREES_PER_SECOND = 1100f;

    public ControlBindings bindings = ControlBindings.Defaults;
    public TouchJoystick? joystick;
    public TouchButton? shoot, pass, select;
    Vector2 keyStick;
    bool padWasConnected;

    /// <summary>The stick direction the keys ask for (unit length or zero).</summary>
    public Vector2 KeyDirection()
    {
        var b = bindings;
        float x = (Any(b.right) ? 1f : 0f) - (Any(b.left) ? 1f : 0f);
        float y = (Any(b.up) ? 1f : 0f) - (Any(b.down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    /// <summary>The gamepad's left stick past the dead zone, rescaled so the stick still reaches full deflection.</summary>
    public Vector2 PadStick()
    {
        var v = new Vector2(Input.GetAxis(GamepadAxis.LeftX), Input.GetAxis(GamepadAxis.LeftY));
        float len = v.Length();
        float dz = bindings.padDeadZone;
        if (len <= dz) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    static bool Any(Key[] keys)
    {
        foreach (var k in keys) if (Input.GetKey(k)) return true;
        return false;
    }

    static bool Any(GamepadButton[] buttons)
    {
        foreach (var b in buttons) if (Input.GetButton(b)) return true;
        return false;
    }

    protected override void Update()
    {
        if (Input.gamepadConnected != padWasConnected)
        {
            padWasConnected = Input.gamepadConnected;
            Log.Info(padWasConnected ? "gamepad connected" : "gamepad disconnected");
        }
        float dt = Time.unscaledDeltaTime;
        keyStick = Ramp(keyStick, KeyDirection(), dt);
        var pad = PadStick();
        var stick = pad.LengthSquared() > keyStick.LengthSquared() ? pad : keyStick;
        var j = Component.Exists(joystick) ? joystick : TouchJoystick.Instance;
        j?.SetStick(stick);
        var b = bindings;
        Hold(shoot, "shoot", Any(b.shootKeys) || Any(b.shootPad));
        Hold(pass, "pass", Any(b.passKeys) || Any(b.passPad));
        Hold(select, "select", Any(b.selectKeys) || Any(b.selectPad));
    }

    // Only a change reaches the button, so a finger on the screen is not overruled by keys that are up.
    bool shootHeld, passHeld, selectHeld;

    void Hold(TouchButton? button, string name, bool held)
    {
        ref bool was = ref name == "shoot" ? ref shootHeld : ref name == "pass" ? ref passHeld : ref selectHeld;
        if (held == was) return;
        was = held;
        var target = Component.Exists(button) ? button : TouchButtonManager.Instance.Find(name);
        target?.Hold(held);
    }

    /// <summary>One step of the keyboard stick towards <paramref name="target"/> over <paramref name="dt"/> seconds.</summary>
    public static Vector2 Ramp(Vector2 current, Vector2 target, float dt)
    {
        float step = dt / RAMP_SECONDS;
        float len = current.Length();
        if (target == Vector2.Zero) return len <= step ? Vector2.Zero : current * ((len - step) / len);
        if (GestureDetectors.IsCentred(current)) return target * MathF.Min(1f, len + step);
        // Swing the direction round, never more than the swing speed allows, and grow to full length.
        float from = MathF.Atan2(current.Y, current.X), to = MathF.Atan2(target.Y, target.X);
        float delta = MathF.IEEERemainder(to - from, MathF.Tau);
        float maxTurn = SWING_DEGREES_PER_SECOND * (MathF.PI / 180f) * dt;
        float a = from + Math.Clamp(delta, -maxTurn, maxTurn);
        float l = MathF.Min(1f, len + step);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * l;
    }
}
