using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along it, or by
/// Left and Right while it has the focus. <see cref="fillRect"/> grows from the left to the value and
/// <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    float _value;
    /// <summary>The bar that fills up to the value (its anchors are set).</summary>
    public RectTransform? fillRect;
    /// <summary>The knob placed at the value (its anchors are set).</summary>
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = minValue;
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = Mathf.Clamp01(normalizedValue);
        if (fillRect != null) { fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(t, 1f); fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(t, 0f); handleRect.anchorMax = new Vector2(t, 1f); handleRect.anchoredPosition = Vector2.Zero; }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 canvasPoint)
    {
        var area = fillRect?.parentRect ?? GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.canvasRect;
        if (r.width <= 0f) return;
        normalizedValue = Mathf.Clamp01((canvasPoint.X - r.x) / r.width);
    }

    public bool OnMove(MoveDirection d)
    {
        if (d != MoveDirection.Left && d != MoveDirection.Right) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        value += d == MoveDirection.Right ? step : -step;
        return true;
    }
}
