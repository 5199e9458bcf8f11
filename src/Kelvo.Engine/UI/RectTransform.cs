using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// The placement of an interface object inside its parent's rectangle, in canvas units (origin bottom-left, y up).
/// The anchors are fractions of the parent's rectangle; when both anchors meet, the object has a fixed size
/// (<see cref="sizeDelta"/>) and sits at <see cref="anchoredPosition"/> from the anchor point; when they differ,
/// the object stretches with its parent and <see cref="sizeDelta"/> is what it adds to the stretched size.
/// The pivot is the point of the object (fractions of its own size) that the position refers to and that its
/// scale (the transform's local x and y scale) grows around.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>A new interface object with a rectangle, under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent, bool active = true)
    {
        var o = new SceneObject(name, parent, false);
        var rt = o.AddComponent<RectTransform>();
        if (active) o.SetActive(true);
        return rt;
    }

    /// <summary>The rectangle of the parent object, null at the top of an interface tree.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p != null ? p.sceneObject.GetComponent<RectTransform>() : null;
        }
    }

    /// <summary>The object's own size in its own units (before any scale).</summary>
    public Vector2 size
    {
        get
        {
            GetLocal(out _, out var s);
            return s;
        }
    }

    /// <summary>The rectangle in its own units: origin at the pivot, so x and y run from −pivot × size.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The scale of the object's own axes (x, y of the local scale).</summary>
    Vector2 scale2 => new(transform.localScale.X, transform.localScale.Y);

    /// <summary>Placement in the parent's units: where the pivot sits (from the parent's bottom-left corner) and the size.</summary>
    void GetLocal(out Vector2 pivotPos, out Vector2 size)
    {
        var canvas = sceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas)
        {
            size = canvas.size;
            pivotPos = size * pivot;
            return;
        }
        var p = parentRect;
        if (p == null)
        {
            size = sizeDelta;
            pivotPos = anchoredPosition;
            return;
        }
        var ps = p.size;
        var a0 = anchorMin * ps;
        var a1 = anchorMax * ps;
        size = a1 - a0 + sizeDelta;
        pivotPos = a0 + (a1 - a0) * pivot + anchoredPosition;
    }

    /// <summary>
    /// The mapping of this object's units to the canvas: a canvas point is <paramref name="origin"/> +
    /// <paramref name="scale"/> × (point from the object's bottom-left corner). Also gives the unscaled size.
    /// </summary>
    public void GetCanvasMapping(out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        GetLocal(out var pivotPos, out size);
        var canvas = sceneObject.GetComponent<Canvas>();
        var p = parentRect;
        if ((canvas != null && canvas.isRootCanvas) || p == null)
        {
            scale = canvas != null && canvas.isRootCanvas ? Vector2.One : scale2;
            origin = pivotPos - size * pivot * scale;
            return;
        }
        p.GetCanvasMapping(out var po, out var psc, out _);
        var s = scale2;
        origin = po + psc * (pivotPos - size * pivot * s);
        scale = psc * s;
    }

    /// <summary>The rectangle on the canvas, scale included.</summary>
    public Rect canvasRect
    {
        get
        {
            GetCanvasMapping(out var o, out var s, out var size);
            var w = size * s;
            // A negative scale flips; the rectangle stays the same area.
            float x0 = MathF.Min(o.X, o.X + w.X), y0 = MathF.Min(o.Y, o.Y + w.Y);
            return new Rect(x0, y0, MathF.Abs(w.X), MathF.Abs(w.Y));
        }
    }

    /// <summary>The canvas point of a point given in this object's rect units (origin at the pivot).</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        GetCanvasMapping(out var o, out var s, out var size);
        return o + s * (local + size * pivot);
    }

    /// <summary>The point in this object's rect units (origin at the pivot) of a canvas point.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        GetCanvasMapping(out var o, out var s, out var size);
        float sx = MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, sy = MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y;
        return new Vector2((canvasPoint.X - o.X) / sx, (canvasPoint.Y - o.Y) / sy) - size * pivot;
    }

    // ---- placement helpers ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent (fractions), its pivot there too unless given.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the stretch of the parent is taken into account).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var p = parentRect;
        var ps = p != null ? p.size : Vector2.Zero;
        if (axis == 0) sizeDelta.X = value - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = value - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }
}
