using System.Numerics;

namespace Kelvo.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse) on the screen; positions in pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game knows (the desktop maps device keys onto these).</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace, Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter, Delete, Home, End, PageUp, PageDown,
    Count,
}

public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The screen (window) size in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
    internal static void Reset() { width = 1280; height = 720; dpi = 96f; }
}

/// <summary>
/// Input as the game sees it: touches with phases, keys, a gamepad and the back key (Escape).
/// The device layer (or a test) writes it before each frame; edges are measured against the previous frame.
/// </summary>
public static class Input
{
    static readonly bool[] keys = new bool[(int)Key.Count], prevKeys = new bool[(int)Key.Count];
    static readonly bool[] pad = new bool[(int)GamepadButton.Count], prevPad = new bool[(int)GamepadButton.Count];
    static readonly float[] axes = new float[(int)GamepadAxis.Count];
    static readonly List<Touch> touches = new(8);
    static readonly Dictionary<int, Vector2> pointersDown = new();
    static readonly List<int> pointerIds = new(8);
    static readonly List<int> typed = new(16);

    public static bool gamepadConnected { get; set; }
    public static int touchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];
    public static IReadOnlyList<Touch> Touches => touches;

    public static bool GetKey(Key k) => keys[(int)k];
    public static bool GetKeyDown(Key k) => keys[(int)k] && !prevKeys[(int)k];
    public static bool GetKeyUp(Key k) => !keys[(int)k] && prevKeys[(int)k];
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool backKeyDown => GetKeyDown(Key.Escape);

    public static bool GetButton(GamepadButton b) => pad[(int)b];
    public static bool GetButtonDown(GamepadButton b) => pad[(int)b] && !prevPad[(int)b];
    public static bool GetButtonUp(GamepadButton b) => !pad[(int)b] && prevPad[(int)b];
    public static float GetAxis(GamepadAxis a) => axes[(int)a];

    /// <summary>Where the mouse is, window pixels, origin bottom-left (also while no button is held).</summary>
    public static Vector2 mousePosition { get; set; }
    /// <summary>Whether <see cref="mousePosition"/> comes from a real mouse (false in tests unless set).</summary>
    public static bool mousePresent { get; set; }
    /// <summary>Wheel movement this frame, notches; positive is away from the user.</summary>
    public static float mouseScrollDelta { get; set; }

    /// <summary>Characters typed this frame, as code points, in order (text entry).</summary>
    public static int typedCount => typed.Count;
    public static int GetTyped(int index) => typed[index];
    /// <summary>Adds a typed character (the device layer, a script or a test).</summary>
    public static void AddTyped(int codepoint)
    {
        if (codepoint >= 32 && codepoint != 127 && codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF)) typed.Add(codepoint);
    }
    public static void AddTyped(string text)
    {
        foreach (var r in text.EnumerateRunes()) AddTyped(r.Value);
    }

    // ---- feeding (device layer and tests) ----

    public static void SetKey(Key k, bool down) => keys[(int)k] = down;
    public static void SetButton(GamepadButton b, bool down) => pad[(int)b] = down;
    public static void SetAxis(GamepadAxis a, float value) => axes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Replaces this frame's touches with explicit ones.</summary>
    public static void SetTouches(ReadOnlySpan<Touch> list)
    {
        touches.Clear();
        foreach (var t in list) touches.Add(t);
    }

    /// <summary>
    /// Reports where pointer <paramref name="id"/> is and whether it is pressed; phases are derived
    /// (Began, Moved or Stationary, Ended). Call for every pointer each frame before the engine step.
    /// </summary>
    public static void Pointer(int id, Vector2 position, bool down)
    {
        bool was = pointersDown.TryGetValue(id, out var last);
        if (!down && !was) return;
        var t = new Touch { fingerId = id, position = position };
        if (down && !was) { t.phase = TouchPhase.Began; pointersDown[id] = position; }
        else if (down) { t.phase = position == last ? TouchPhase.Stationary : TouchPhase.Moved; t.deltaPosition = position - last; pointersDown[id] = position; }
        else { t.phase = TouchPhase.Ended; t.deltaPosition = position - last; pointersDown.Remove(id); }
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == id) { touches[i] = t; return; }
        touches.Add(t);
    }

    /// <summary>Called by the loop after each frame: edges reset, ended touches dropped.</summary>
    internal static void EndFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        Array.Copy(pad, prevPad, pad.Length);
        typed.Clear();
        mouseScrollDelta = 0f;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
            else if (t.phase is TouchPhase.Began or TouchPhase.Moved) { t.phase = TouchPhase.Stationary; t.deltaPosition = default; touches[i] = t; }
        }
    }

    internal static void Reset()
    {
        Array.Clear(keys); Array.Clear(prevKeys); Array.Clear(pad); Array.Clear(prevPad); Array.Clear(axes);
        touches.Clear(); pointersDown.Clear(); pointerIds.Clear(); typed.Clear();
        mousePosition = default; mousePresent = false; mouseScrollDelta = 0f;
        gamepadConnected = false;
        Screen.Reset();
    }
}
