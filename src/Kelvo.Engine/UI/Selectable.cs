namespace Kelvo.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints a widget gives its graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;

    public static ColorBlock defaultBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.75f, 0.75f, 0.75f),
        selectedColor = new Color(0.95f, 0.95f, 0.95f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
    };

    /// <summary>No tint at all but a faded look when disabled (widgets that paint themselves).</summary>
    public static ColorBlock plain => new()
    {
        normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.white, selectedColor = Color.white,
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
    };
}

/// <summary>
/// Base of the widgets the player operates (buttons, toggles, sliders, input fields, rows): it can be disabled,
/// shows its state on its target graphic (tints for normal, under the pointer, pressed, focused and disabled),
/// and takes the keyboard and gamepad focus, moving it to the nearest widget in a direction.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    static readonly List<Selectable> all = new();
    static Selectable() => World.Resetting += all.Clear;

    /// <summary>Every switched-on widget, in the order they were switched on.</summary>
    public static IReadOnlyList<Selectable> allSelectables => all;

    bool _interactable = true;
    public Graphic? targetGraphic;
    /// <summary>Tints of the target graphic per state.</summary>
    public ColorBlock colors = ColorBlock.defaultBlock;

    /// <summary>Explicit neighbours; a null one is found by position.</summary>
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    /// <summary>Whether the focus may come here at all by navigation.</summary>
    public bool navigable = true;

    protected bool isPointerInside, isPointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current?.selected == this) EventSystem.current.SetSelected(null);
            UpdateVisual();
        }
    }

    /// <summary>Interactable and not inside a group that switched interaction off.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && Canvas.IsInteractable(sceneObject);

    public bool isSelected => EventSystem.current?.selected == this;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled :
        isPointerDown && isPointerInside ? SelectionState.Pressed :
        isSelected && EventSystem.current!.navigationShown ? SelectionState.Selected :
        isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Whether a click with the pointer gives this widget the keyboard focus (input fields).</summary>
    public virtual bool takesFocusOnClick => false;

    protected internal override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        all.Add(this);
        UpdateVisual();
    }

    protected internal override void OnDisable()
    {
        all.Remove(this);
        isPointerDown = isPointerInside = false;
        var es = EventSystem.current;
        if (es != null && es.selected == this) es.SetSelected(null);
        UpdateVisual();
    }

    /// <summary>Paints the target graphic in the colour of the current state.</summary>
    public void UpdateVisual()
    {
        if (targetGraphic == null || !Exists(targetGraphic)) return;
        targetGraphic.tint = currentState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        isPointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; UpdateVisual(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; UpdateVisual(); }

    /// <summary>Called when this widget takes the focus.</summary>
    public virtual void OnSelect() => UpdateVisual();
    /// <summary>Called when this widget loses the focus.</summary>
    public virtual void OnDeselect() => UpdateVisual();
    /// <summary>Called every frame while this widget has the focus, before navigation (text entry reads keys here).</summary>
    public virtual void OnUpdateSelected() { }

    /// <summary>Gives this widget the focus.</summary>
    public void Select() => EventSystem.Ensure().SetSelected(this);

    /// <summary>
    /// The widget the focus moves to in <paramref name="dir"/>: the explicit neighbour, or among
    /// <paramref name="candidates"/> the one that lies most squarely that way (nearer and straighter wins).
    /// </summary>
    public Selectable? FindSelectable(MoveDirection dir, IReadOnlyList<Selectable> candidates)
    {
        var explicitOne = dir switch
        {
            MoveDirection.Up => selectOnUp,
            MoveDirection.Down => selectOnDown,
            MoveDirection.Left => selectOnLeft,
            MoveDirection.Right => selectOnRight,
            _ => null,
        };
        if (explicitOne != null && explicitOne.IsInteractable()) return explicitOne;
        var v = dir switch
        {
            MoveDirection.Up => new System.Numerics.Vector2(0, 1),
            MoveDirection.Down => new System.Numerics.Vector2(0, -1),
            MoveDirection.Left => new System.Numerics.Vector2(-1, 0),
            MoveDirection.Right => new System.Numerics.Vector2(1, 0),
            _ => System.Numerics.Vector2.Zero,
        };
        if (v == System.Numerics.Vector2.Zero) return null;
        var me = GetComponent<RectTransform>();
        if (me == null) return null;
        var myRect = me.canvasRect;
        // From my edge in that direction to the other's centre: nearer and straighter wins. A widget level with
        // me (overlapping my extent across the direction) comes first, then one within a cone of the direction,
        // and only when there is neither does anything merely that way count.
        var from = myRect.center + v * new System.Numerics.Vector2(myRect.width, myRect.height) * 0.5f;
        Selectable? best = null;
        int bestClass = int.MaxValue;
        float bestScore = float.NegativeInfinity;
        bool horizontal = v.X != 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == this) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.canvasRect;
            var d = r.center - from;
            float along = System.Numerics.Vector2.Dot(v, d);
            if (along <= 0f && System.Numerics.Vector2.Dot(v, r.center - myRect.center) <= 1f) continue;
            along = MathF.Max(along, 0.5f);
            float across = MathF.Abs(horizontal ? d.Y : d.X);
            bool level = horizontal
                ? r.y < myRect.yMax && r.yMax > myRect.y
                : r.x < myRect.xMax && r.xMax > myRect.x;
            int cls = level ? 0 : across <= along * 2f ? 1 : 2;
            float score = -(along + across * 2f);
            if (cls < bestClass || (cls == bestClass && score > bestScore)) { bestClass = cls; bestScore = score; best = c; }
        }
        return best;
    }
}

/// <summary>A button: a click, or Return / Space / gamepad A while it has the focus, raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it and raises <see cref="onValueChanged"/>; <see cref="graphic"/> shows exactly when on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    /// <summary>Shown exactly while the toggle is on (the check mark).</summary>
    public Graphic? graphic;
    /// <summary>Shown exactly while the toggle is off (optional).</summary>
    public Graphic? offGraphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        bool changed = _isOn != value;
        _isOn = value;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    void Refresh()
    {
        if (graphic != null) graphic.enabled = _isOn;
        if (offGraphic != null) offGraphic.enabled = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public virtual void OnSubmit()
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
