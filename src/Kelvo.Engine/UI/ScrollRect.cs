using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A vertical (or horizontal) scroll list: its <see cref="content"/> moves inside <see cref="viewport"/> (which
/// clips it) by dragging, by the mouse wheel, and to bring the focused row into view. After a drag the content
/// glides to a stop. Put the content's rows under a layout group with a size fitter.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    /// <summary>How fast a glide slows: the share of speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    Vector2 velocity;
    bool dragging;

    RectTransform view => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>How far the content can move (content size minus viewport size, never negative).</summary>
    public Vector2 scrollRange
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var c = content.size;
            var v = view.size;
            return new Vector2(MathF.Max(0f, c.X - v.X), MathF.Max(0f, c.Y - v.Y));
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var r = scrollRange.Y;
            return r <= 0f || content == null ? 1f : 1f - Mathf.Clamp01(content.anchoredPosition.Y / r);
        }
        set
        {
            if (content == null) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, (1f - Mathf.Clamp01(value)) * scrollRange.Y);
        }
    }

    void Clamp()
    {
        if (content == null) return;
        var r = scrollRange;
        var p = content.anchoredPosition;
        p.Y = vertical ? Math.Clamp(p.Y, 0f, r.Y) : p.Y;
        p.X = horizontal ? Math.Clamp(p.X, -r.X, 0f) : p.X;
        content.anchoredPosition = p;
    }

    void MoveBy(Vector2 d)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        if (vertical) p.Y += d.Y;
        if (horizontal) p.X += d.X;
        content.anchoredPosition = p;
        Clamp();
    }

    public void OnBeginDrag(PointerEventData e) { dragging = true; velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        MoveBy(e.delta);
        float dt = MathF.Max(1e-3f, Time.unscaledDeltaTime);
        velocity = Vector2.Lerp(velocity, e.delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        velocity = Vector2.Zero;
        MoveBy(new Vector2(0f, -e.scrollDelta * scrollSensitivity));
        e.used = true;
    }

    protected internal override void LateUpdate()
    {
        if (dragging || velocity == Vector2.Zero) { Clamp(); return; }
        float dt = Time.unscaledDeltaTime;
        MoveBy(velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
    }

    /// <summary>Scrolls the least distance that shows <paramref name="child"/> whole.</summary>
    public void EnsureVisible(RectTransform child)
    {
        if (content == null || !child.transform.IsChildOf(content.transform)) return;
        var v = view.canvasRect;
        var c = child.canvasRect;
        float dy = 0f;
        if (c.yMax > v.yMax) dy = -(c.yMax - v.yMax);
        else if (c.y < v.y) dy = v.y - c.y;
        if (dy != 0f) { velocity = Vector2.Zero; MoveBy(new Vector2(0f, dy)); }
    }

    /// <summary>Brings a focused widget into view in every scroll list it sits in.</summary>
    public static void EnsureVisibleInParents(Component widget)
    {
        var rt = widget.GetComponent<RectTransform>();
        if (rt == null) return;
        for (var t = widget.transform.parent; t != null; t = t.parent)
        {
            var s = t.sceneObject.GetComponent<ScrollRect>();
            if (s != null && s.isActiveAndEnabled) s.EnsureVisible(rt);
        }
    }
}
