using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// An on-screen button that can be held ("shoot", "pass") or pressed ("select"). A pointer entering or going
/// down presses it, leaving or going up releases it (a thumb slid onto a button presses it); keys and gamepad
/// buttons press it the same way. <see cref="down"/> and <see cref="up"/> are true for exactly one frame after a
/// change; several changes within one frame count as the last one. Registered under its object's name.
/// </summary>
public sealed class TouchButton : Component
{
    public override int executionOrder => ExecutionOrder.INPUT;

    public Color normalColor = Color.white;
    public Color pressedTintColor = new(0.7f, 0.7f, 0.7f);
    /// <summary>The colour the interface draws the button in now.</summary>
    public Color color { get; private set; } = Color.white;
    public bool pressed;
    public bool up;
    public bool down;
    public bool dirty;
    /// <summary>An authored key code the code does not read (the desktop bindings choose the keys).</summary>
    public int keyCode;

    protected override void Start()
    {
        color = normalColor;
        TouchButtonManager.Instance.Register(name, this);
    }

    public void PointerDown() { pressed = true; dirty = true; }
    public void PointerEnter() => PointerDown();
    public void PointerUp() { pressed = false; dirty = true; }
    public void PointerExit() => PointerUp();

    /// <summary>Held (true) or released by another device; only a change counts.</summary>
    public void Hold(bool held)
    {
        if (held == pressed) return;
        if (held) PointerDown(); else PointerUp();
    }

    protected override void Update()
    {
        if (dirty)
        {
            color = pressed ? normalColor * pressedTintColor : normalColor;
            down = pressed;
            up = !pressed;
        }
        else
        {
            down = false;
            up = false;
        }
        dirty = false;
    }

    public static bool Get(string name) => TouchButtonManager.Instance.Find(name) is { } b && b.pressed;
    public static bool GetUp(string name) => TouchButtonManager.Instance.Find(name) is { } b && b.up;
    public static bool GetDown(string name) => TouchButtonManager.Instance.Find(name) is { } b && b.down;
}

/// <summary>The buttons by name. A name is registered once; the manager never forgets a button.</summary>
public sealed class TouchButtonManager
{
    static TouchButtonManager? instance;
    public static TouchButtonManager Instance => instance ??= new TouchButtonManager();

    static TouchButtonManager() => World.Resetting += () => instance = null;

    public readonly Dictionary<string, TouchButton> buttons = new(StringComparer.Ordinal);

    public bool Register(string name, TouchButton button)
    {
        if (buttons.TryGetValue(name, out var known) && Component.Exists(known) && known != button)
        {
            Log.Error("a touch button named {0} is already registered", name);
            return false;
        }
        buttons[name] = button;
        return true;
    }

    /// <summary>The live button registered under <paramref name="name"/>, or null.</summary>
    public TouchButton? Find(string name) =>
        buttons.TryGetValue(name, out var b) && Component.Exists(b) ? b : null;
}
