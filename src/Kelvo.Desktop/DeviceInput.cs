/*
 * Polls Raylib and copies the held state of each device into the engine's Input, so releases
 * arrive the same way as presses. Read does the work in a fixed order: window size first, because
 * the pointer flip needs the current height, then keys and typed text, then mouse and fingers if
 * asked for, and the gamepad last. Two static tables pair engine keys and buttons with Raylib's.
 * Between calls it keeps the finger tracker and whether a pad was connected, which lets it clear
 * the pad's state once after an unplug.
 */
namespace Kelvo.Desktop;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

/// <summary>
/// Reads the keyboard, the mouse, the touch screen's fingers and the first gamepad into the engine's input once per frame.
/// This is the one place where Raylib's top-left pointer origin becomes the game's bottom-left one.
/// </summary>
internal static class DeviceInput
{
    static readonly (Key key, KeyboardKey device)[] keyMap = BuildKeyMap();

    /// <summary>
    /// Raylib names pad buttons by position, so A is the lower button of the right-hand group. Its
    /// Trigger1 buttons are the bumpers; the analogue triggers are read as axes in Read.
    /// </summary>
    static readonly (Engine.GamepadButton button, RlButton device)[] buttonMap =
    {
        (Engine.GamepadButton.A, RlButton.RightFaceDown), (Engine.GamepadButton.B, RlButton.RightFaceRight),
        (Engine.GamepadButton.X, RlButton.RightFaceLeft), (Engine.GamepadButton.Y, RlButton.RightFaceUp),
        (Engine.GamepadButton.LeftBumper, RlButton.LeftTrigger1), (Engine.GamepadButton.RightBumper, RlButton.RightTrigger1),
        (Engine.GamepadButton.Back, RlButton.MiddleLeft), (Engine.GamepadButton.Start, RlButton.MiddleRight),
        (Engine.GamepadButton.LeftStick, RlButton.LeftThumb), (Engine.GamepadButton.RightStick, RlButton.RightThumb),
        (Engine.GamepadButton.DPadUp, RlButton.LeftFaceUp), (Engine.GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (Engine.GamepadButton.DPadLeft, RlButton.LeftFaceLeft), (Engine.GamepadButton.DPadRight, RlButton.LeftFaceRight),
    };

    const float STICK_DEAD_ZONE = 0.12f;
    /// <summary>
    /// Connection state at the end of the previous Read, used to notice the moment a pad
    /// disappears.
    /// </summary>
    static bool padWasConnected;
    static readonly TouchPoints fingers = new();
    /// <summary>
    /// Reused each frame to avoid an allocation; its length also limits how many fingers are read
    /// to ten.
    /// </summary>
    static readonly (int, Vector2)[] touchBuffer = new (int, Vector2)[10];

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        // These loops pair keys by offset, so they need both enums to list letters, digits and
        // function keys consecutively in the same order: i = 2 pairs C with C. Inserting a member
        // inside one of these runs of Key would shift the pairs after it.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Writes this frame's device state into <see cref="Input"/> (and the window size into <see cref="Screen"/>).</summary>
    public static void Read(bool readMouse)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Must come before the pointer code, which subtracts from Screen.height; a stale height
        // after a resize would misplace the pointer for that frame.
        if (w != Screen.width || h != Screen.height) Screen.SetSize(w, h);

        for (int i = 0; i < keyMap.Length; i++) Input.SetKey(keyMap[i].key, Raylib.IsKeyDown(keyMap[i].device));

        // Typed characters, in order, for text entry.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.AddTyped(c);

        // When false, mouse and finger state in Input is left as it is, while keyboard and gamepad
        // are still read.
        if (readMouse)
        {
            Vector2 m = Raylib.GetMousePosition();
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // Flips y to a bottom-left origin: in a window 720 high, a mouse at y = 100 becomes
            // 620.
            var p = new Vector2(m.X, Screen.height - m.Y);
            Input.Pointer(0, p, down);
            Input.mousePosition = p;
            Input.mousePresent = true;
            Input.mouseScrollDelta = Raylib.GetMouseWheelMove();

            // Fingers on a touch screen, each its own pointer beside the mouse.
            int n = Math.Min(Raylib.GetTouchPointCount(), touchBuffer.Length);
            for (int i = 0; i < n; i++)
            {
                Vector2 t = Raylib.GetTouchPosition(i);
                // Carries Raylib's touch id, not the loop index, because a finger's index can
                // change when another one lifts.
                touchBuffer[i] = (Raylib.GetTouchPointId(i), new Vector2(t.X, Screen.height - t.Y));
            }
            // Runs even with no fingers down, passing an empty span together with the mouse's
            // button and flipped position.
            fingers.Feed(touchBuffer.AsSpan(0, n), down, p);
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        Input.gamepadConnected = pad;
        if (pad)
        {
            for (int i = 0; i < buttonMap.Length; i++) Input.SetButton(buttonMap[i].button, Raylib.IsGamepadButtonDown(0, buttonMap[i].device));
            // Sticks: up is positive, like the game's y axis. Triggers: 0 released .. 1 pulled.
            Input.SetAxis(Engine.GamepadAxis.LeftX, Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX)));
            // Raylib reports a stick pushed up as negative, hence the minus sign on both y axes.
            Input.SetAxis(Engine.GamepadAxis.LeftY, -Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY)));
            Input.SetAxis(Engine.GamepadAxis.RightX, Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.RightX)));
            Input.SetAxis(Engine.GamepadAxis.RightY, -Stick(Raylib.GetGamepadAxisMovement(0, RlAxis.RightY)));
            Input.SetAxis(Engine.GamepadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger)));
            Input.SetAxis(Engine.GamepadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger)));
        }
        else if (padWasConnected)
        {
            // Runs only in the first frame after the pad is lost, so a button or stick held at
            // that moment does not stay held. Later frames without a pad write nothing here,
            // leaving values set from elsewhere alone.
            for (int i = 0; i < (int)Engine.GamepadButton.Count; i++) Input.SetButton((Engine.GamepadButton)i, false);
            for (int i = 0; i < (int)Engine.GamepadAxis.Count; i++) Input.SetAxis((Engine.GamepadAxis)i, 0f);
        }
        // Has to follow the branches above, which compare against the previous frame's value.
        padWasConnected = pad;
    }

    /// <summary>
    /// Small drift around the centre becomes exactly 0. Values outside the zone are not rescaled,
    /// so output jumps from 0 to 0.12 at the edge.
    /// </summary>
    static float Stick(float v) => MathF.Abs(v) < STICK_DEAD_ZONE ? 0f : v;
    /// <summary>
    /// Maps Raylib's -1 (released) to 1 (pulled) onto 0 to 1: -1 gives 0, 0 gives 0.5. The clamp
    /// catches readings slightly out of range.
    /// </summary>
    static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
}
