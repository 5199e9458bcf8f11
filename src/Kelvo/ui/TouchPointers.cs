using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Passes the pointer's down, up, enter and exit on a button's rectangle to its <see cref="TouchButton"/>.</summary>
public sealed class TouchButtonPointer : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    TouchButton? button => GetComponent<TouchButton>();

    public void OnPointerDown(PointerEventData e) => button?.PointerDown();
    public void OnPointerUp(PointerEventData e) => button?.PointerUp();
    public void OnPointerExit(PointerEventData e) => button?.PointerExit();
}

/// <summary>Passes the pointer on the stick's rectangle to the <see cref="TouchJoystick"/>, as an offset from its centre.</summary>
public sealed class TouchJoystickPointer : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public TouchJoystick? joystick;

    Vector2 Offset(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        return rt != null ? e.position - rt.canvasRect.center : Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e) => joystick?.PointerDown(Offset(e));
    public void OnDrag(PointerEventData e) => joystick?.PointerDrag(Offset(e));
    public void OnPointerUp(PointerEventData e) => joystick?.PointerUp();
}
