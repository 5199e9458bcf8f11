using System.Numerics;

namespace Kelvo.Engine;

/// <summary>What a pointer event tells its receiver. Positions are canvas points of the canvas that was hit.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Where the pointer is, canvas units.</summary>
    public Vector2 position;
    /// <summary>Movement since the last event, canvas units.</summary>
    public Vector2 delta;
    /// <summary>Where the press began, canvas units.</summary>
    public Vector2 pressPosition;
    /// <summary>Wheel movement, notches (positive: away from the user).</summary>
    public float scrollDelta;
    /// <summary>The object the pointer was pressed on (the receiver of the press).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object under the pointer when the press began (the raw hit).</summary>
    public SceneObject? pointerPressRaycast;
    public SceneObject? pointerDrag;
    public bool dragging;
    /// <summary>The canvas the pointer is over.</summary>
    public Canvas? canvas;
    /// <summary>Set by a receiver that used the event.</summary>
    public bool used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The focused widget was activated from the keyboard or a gamepad (Return, Space, button A).</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>A direction pressed while the widget has the focus; return true to keep the focus here (a slider moving its value).</summary>
public interface IMoveHandler { bool OnMove(MoveDirection direction); }

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>Finding the receiver of an event: the first live component of the type on the object or its ancestors.</summary>
public static class ExecuteEvents
{
    public static T? GetHandler<T>(SceneObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T h && c.isActiveAndEnabled) return h;
            }
        }
        return null;
    }

    /// <summary>The object whose component receives <typeparamref name="T"/> events for a hit on <paramref name="o"/>.</summary>
    public static SceneObject? GetHandlerObject<T>(SceneObject? o) where T : class =>
        GetHandler<T>(o) is Component c ? c.sceneObject : null;
}
