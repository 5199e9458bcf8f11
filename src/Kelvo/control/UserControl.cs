using System.Numerics;
using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>
/// The person's driver of a character: while enabled, the character is the one the person steers. Each frame
/// the stick becomes the move input (any deflection past the dead zone is full speed, in the camera's frame:
/// stick up is away from the camera over the floor) and the "shoot" and "pass" buttons the shoot and pass
/// inputs; the stick's gestures reach the character's current action while the driver is enabled.
/// </summary>
public partial class UserControl : Component
{
    public override int executionOrder => ExecutionOrder.CONTROL;

    Character? _character;
    /// <summary>The subscriptions to the stick's gesture streams, kept while enabled.</summary>
    public readonly List<IDisposable> observers = new(3);

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponent<Character>());
    public TouchJoystick? joystick => TouchJoystick.Instance;

    /// <summary>A stick vector in the world: up along the camera's floor-flattened forward, right along its right.</summary>
    public static Vector3 JoystickToWorld(Vector2 p)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector3(p.X, 0f, p.Y);
        var f = cam.transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return p.Y * flat + p.X * cam.transform.right;
    }

    protected override void OnEnable()
    {
        observers.Clear();
        var j = joystick;
        if (j == null) return;
        observers.Add(j.spinObservable.Subscribe(this, static (s, me) => me.OnSpin(s)));
        observers.Add(j.tabObservable.Subscribe(this, static (d, me) => me.character?.OnTabInput(JoystickToWorld(d))));
        observers.Add(j.doubleTabObservable.Subscribe(this, static (d, me) => me.character?.OnDoubleTabInput(JoystickToWorld(d))));
    }

    void OnSpin(TouchJoystick.SpinInput s)
    {
        if (!isActiveAndEnabled) return;
        if (s == TouchJoystick.SpinInput.CLOCKWISE || s == TouchJoystick.SpinInput.COUNTER_CLOCKWISE)
            character?.OnSpinInput(s == TouchJoystick.SpinInput.CLOCKWISE);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < observers.Count; i++) observers[i].Dispose();
        observers.Clear();
    }

    protected override void Update()
    {
        var c = character;
        var j = joystick;
        if (c == null || j == null) return;
        var p = j.normalizedPos;
        c.moveInput = p.LengthSquared() > GestureDetectors.DEAD_ZONE_SQ ? JoystickToWorld(p) : Vector3.Zero;
        c.shootInput = TouchButton.Get("shoot");
        c.passInput = TouchButton.Get("pass");
    }
}
