using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Routes the pointer and the keys to the interface once per frame, before the game's components:
/// a press, its release, a click (press and release on the same widget), drags and the wheel go to the top-most
/// graphic that takes the pointer (and from it up to the first object that handles the event); the mouse
/// hovering shows highlights. The arrow keys, Tab, the d-pad and the left stick move the focus between widgets
/// of the top-most screen; Return, keypad Enter, Space and gamepad A activate the focused one. A focused input
/// field takes the typed characters.
/// One per scene; a canvas makes one when there is none.
/// </summary>
public sealed class EventSystem : Component
{
    public const int ORDER = -1000;
    public override int executionOrder => ORDER;

    const float REPEAT_DELAY = 0.4f, REPEAT_INTERVAL = 0.11f, STICK_THRESHOLD = 0.5f;

    static EventSystem? _current;
    static EventSystem() => World.Resetting += () => _current = null;

    /// <summary>Movement in window pixels after which a press becomes a drag.</summary>
    public float dragThreshold = 8f;
    /// <summary>Colour of the ring the desktop draws around the focused widget.</summary>
    public Color focusColor = new(1f, 0.8f, 0.2f);

    Selectable? _selected;
    int returnConsumedFrame = -1, backConsumedFrame = -1;

    sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public SceneObject? press, click, drag;
        public Vector2 pressScreen, lastScreen;
    }

    readonly Dictionary<int, PointerState> pointers = new();
    readonly List<Selectable> candidates = new(32);
    SceneObject? hovered;
    readonly PointerEventData hoverData = new();
    MoveDirection heldDir;
    float heldSince, lastRepeat;

    public static EventSystem? current
    {
        get
        {
            if (!Exists(_current)) _current = World.FindObjectOfType<EventSystem>(includeInactive: true);
            return _current;
        }
    }

    /// <summary>The scene's event system, made when there is none.</summary>
    public static EventSystem Ensure()
    {
        var es = current;
        if (es != null) return es;
        var o = new SceneObject("EventSystem");
        _current = o.AddComponent<EventSystem>();
        return _current;
    }

    /// <summary>The widget with the keyboard and gamepad focus, or null.</summary>
    public Selectable? selected => Exists(_selected) ? _selected : null;

    /// <summary>Whether the focus has been moved by keys or a gamepad since the pointer was last used (the desktop then shows it).</summary>
    public bool navigationShown { get; set; }

    /// <summary>Return was used by a widget this frame (a page should not act on it as well).</summary>
    public bool returnConsumed => returnConsumedFrame == Time.frameCount;
    /// <summary>The back key was used by a widget this frame (an input field ending its edit).</summary>
    public bool backConsumed => backConsumedFrame == Time.frameCount;
    public void ConsumeReturn() => returnConsumedFrame = Time.frameCount;
    public void ConsumeBack() => backConsumedFrame = Time.frameCount;

    protected internal override void Awake()
    {
        if (!Exists(_current)) _current = this;
    }

    protected internal override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    public void SetSelected(Selectable? s)
    {
        var old = selected;
        if (old == s) return;
        _selected = s;
        if (old != null) old.OnDeselect();
        if (s != null)
        {
            s.OnSelect();
            ScrollRect.EnsureVisibleInParents(s);
        }
    }

    protected internal override void Update()
    {
        // The pointer is tested against what was drawn last frame; a canvas not laid out yet is done now.
        var canvases = Canvas.allActive;
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].builtOnce) canvases[i].Rebuild();
        ProcessPointers();
        ProcessHover();
        ProcessKeys();
    }

    /// <summary>The top-most graphic under a window pixel (origin bottom-left) across the canvases, with its canvas and canvas point.</summary>
    public static Graphic? Raycast(Vector2 screen, out Canvas? canvas, out Vector2 point)
    {
        var list = Canvas.allActive;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            var p = c.ScreenToCanvas(screen);
            var g = c.Raycast(p);
            if (g != null) { canvas = c; point = p; return g; }
        }
        canvas = list.Count > 0 ? list[^1] : null;
        point = canvas != null ? canvas.ScreenToCanvas(screen) : screen;
        return null;
    }

    void ProcessPointers()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved: Move(t); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: Release(t); break;
            }
        }
    }

    PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var s)) { s = new PointerState(); pointers[id] = s; }
        return s;
    }

    void Press(Touch t)
    {
        var s = State(t.fingerId);
        var hit = Raycast(t.position, out var canvas, out var point);
        var obj = hit != null ? hit.sceneObject : null;
        var d = s.data;
        d.pointerId = t.fingerId;
        d.position = d.pressPosition = point;
        d.delta = Vector2.Zero;
        d.canvas = canvas;
        d.dragging = false;
        d.used = false;
        d.pointerPressRaycast = obj;
        s.pressScreen = s.lastScreen = t.position;
        s.press = ExecuteEvents.GetHandlerObject<IPointerDownHandler>(obj);
        s.click = ExecuteEvents.GetHandlerObject<IPointerClickHandler>(obj);
        s.drag = ExecuteEvents.GetHandlerObject<IDragHandler>(obj);
        d.pointerPress = s.press ?? s.click;
        d.pointerDrag = s.drag;

        navigationShown = false;
        var sel = ExecuteEvents.GetHandler<Selectable>(obj);
        SetSelected(sel != null && sel.takesFocusOnClick && sel.IsInteractable() ? sel : null);

        ExecuteEvents.GetHandler<IPointerDownHandler>(s.press)?.OnPointerDown(d);
    }

    void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var s) || (s.press == null && s.click == null && s.drag == null)) return;
        var d = s.data;
        var canvas = d.canvas;
        var point = canvas != null ? canvas.ScreenToCanvas(t.position) : t.position;
        d.delta = point - d.position;
        d.position = point;
        s.lastScreen = t.position;
        if (s.drag != null && !d.dragging && Vector2.Distance(t.position, s.pressScreen) >= dragThreshold)
        {
            d.dragging = true;
            // A press that turns into a drag is no longer a click.
            if (s.press != null && s.press != s.drag)
            {
                ExecuteEvents.GetHandler<IPointerUpHandler>(s.press)?.OnPointerUp(d);
                s.press = null;
            }
            s.click = null;
            ExecuteEvents.GetHandler<IBeginDragHandler>(s.drag)?.OnBeginDrag(d);
        }
        if (d.dragging && s.drag != null) ExecuteEvents.GetHandler<IDragHandler>(s.drag)?.OnDrag(d);
    }

    void Release(Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var s)) return;
        var d = s.data;
        var hit = Raycast(t.position, out _, out var point);
        d.delta = point - d.position;
        d.position = point;
        if (s.press != null) ExecuteEvents.GetHandler<IPointerUpHandler>(s.press)?.OnPointerUp(d);
        if (s.click != null && !d.dragging)
        {
            var now = ExecuteEvents.GetHandlerObject<IPointerClickHandler>(hit != null ? hit.sceneObject : null);
            if (now == s.click) ExecuteEvents.GetHandler<IPointerClickHandler>(s.click)?.OnPointerClick(d);
        }
        if (d.dragging && s.drag != null) ExecuteEvents.GetHandler<IEndDragHandler>(s.drag)?.OnEndDrag(d);
        s.press = s.click = s.drag = null;
        d.pointerPress = d.pointerDrag = d.pointerPressRaycast = null;
        d.dragging = false;
    }

    void ProcessHover()
    {
        SceneObject? target = null;
        Graphic? hit = null;
        Vector2 point = default;
        Canvas? canvas = null;
        if (Input.mousePresent)
        {
            hit = Raycast(Input.mousePosition, out canvas, out point);
            target = ExecuteEvents.GetHandlerObject<IPointerEnterHandler>(hit != null ? hit.sceneObject : null);
        }
        hoverData.position = point;
        hoverData.canvas = canvas;
        if (target != hovered)
        {
            if (SceneObject.Exists(hovered)) ExecuteEvents.GetHandler<IPointerExitHandler>(hovered)?.OnPointerExit(hoverData);
            hovered = target;
            if (target != null) ExecuteEvents.GetHandler<IPointerEnterHandler>(target)?.OnPointerEnter(hoverData);
        }
        if (Input.mouseScrollDelta != 0f && hit != null)
        {
            hoverData.scrollDelta = Input.mouseScrollDelta;
            hoverData.used = false;
            ExecuteEvents.GetHandler<IScrollHandler>(hit.sceneObject)?.OnScroll(hoverData);
        }
    }

    // ---- keys and gamepad ----

    /// <summary>The navigation scope the focus stays in: the one drawn last on the top-most canvas that has one.</summary>
    public static NavigationScope? TopScope()
    {
        var list = Canvas.allActive;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i].topScope;
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The widgets the focus may move to now, top to bottom then left to right.</summary>
    public IReadOnlyList<Selectable> NavigationCandidates()
    {
        candidates.Clear();
        var scope = TopScope();
        var all = Selectable.allSelectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!s.navigable || !s.IsInteractable()) continue;
            if (scope != null && !s.transform.IsChildOf(scope.transform)) continue;
            candidates.Add(s);
        }
        candidates.Sort(ReadingOrder);
        return candidates;
    }

    static readonly Comparison<Selectable> ReadingOrder = (a, b) =>
    {
        var ra = a.GetComponent<RectTransform>();
        var rb = b.GetComponent<RectTransform>();
        if (ra == null || rb == null) return 0;
        var ca = ra.canvasRect; var cb = rb.canvasRect;
        float ya = ca.yMax, yb = cb.yMax;
        if (MathF.Abs(ya - yb) > 4f) return yb.CompareTo(ya);
        return ca.x.CompareTo(cb.x);
    };

    MoveDirection ReadDirection()
    {
        var dir = MoveDirection.None;
        if (Input.GetKey(Key.Up) || Input.GetButton(GamepadButton.DPadUp) || Input.GetAxis(GamepadAxis.LeftY) > STICK_THRESHOLD) dir = MoveDirection.Up;
        else if (Input.GetKey(Key.Down) || Input.GetButton(GamepadButton.DPadDown) || Input.GetAxis(GamepadAxis.LeftY) < -STICK_THRESHOLD) dir = MoveDirection.Down;
        else if (Input.GetKey(Key.Left) || Input.GetButton(GamepadButton.DPadLeft) || Input.GetAxis(GamepadAxis.LeftX) < -STICK_THRESHOLD) dir = MoveDirection.Left;
        else if (Input.GetKey(Key.Right) || Input.GetButton(GamepadButton.DPadRight) || Input.GetAxis(GamepadAxis.LeftX) > STICK_THRESHOLD) dir = MoveDirection.Right;

        // Held: once at once, then again after a pause, then steadily.
        float now = Time.unscaledTime;
        if (dir == MoveDirection.None) { heldDir = MoveDirection.None; return MoveDirection.None; }
        if (dir != heldDir) { heldDir = dir; heldSince = lastRepeat = now; return dir; }
        if (now - heldSince >= REPEAT_DELAY && now - lastRepeat >= REPEAT_INTERVAL) { lastRepeat = now; return dir; }
        return MoveDirection.None;
    }

    /// <summary>
    /// With nothing focused, focuses the top scope's first widget (its chosen first one, else the first in
    /// navigation order) and presses it, using up this frame's Return: Return on a screen works at once, before
    /// the arrows or Tab have given anything the focus. False when something is focused or nothing can be.
    /// </summary>
    public bool SubmitFirst()
    {
        if (selected != null) return false;
        var scope = TopScope();
        if (scope != null && !scope.keyNavigation) return false;
        var list = NavigationCandidates();
        var first = scope != null && scope.firstSelected != null && Contains(list, scope.firstSelected) ? scope.firstSelected : list.Count > 0 ? list[0] : null;
        if (first == null || !first.IsInteractable()) return false;
        navigationShown = true;
        SetSelected(first);
        ConsumeReturn();
        if (first is ISubmitHandler h) h.OnSubmit();
        return true;
    }

    static bool Contains(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return true;
        return false;
    }

    void ProcessKeys()
    {
        var sel = selected;
        if (sel != null && !sel.IsInteractable()) { SetSelected(null); sel = null; }
        if (sel != null) sel.OnUpdateSelected();
        sel = selected;
        bool editing = sel is InputField f && f.isFocused;

        var top = TopScope();
        bool navigate = !editing && (top == null || top.keyNavigation);
        var dir = navigate ? ReadDirection() : MoveDirection.None;
        bool tab = navigate && Input.GetKeyDown(Key.Tab);
        if (dir != MoveDirection.None || tab)
        {
            navigationShown = true;
            NavigationCandidates();
            var list = candidates;
            if (sel == null || !list.Contains(sel))
            {
                var scope = TopScope();
                var first = scope != null && scope.firstSelected != null && list.Contains(scope.firstSelected) ? scope.firstSelected : list.Count > 0 ? list[0] : null;
                SetSelected(first);
            }
            else if (tab)
            {
                bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
                int i = list.IndexOf(sel);
                int n = list.Count;
                SetSelected(list[((back ? i - 1 : i + 1) % n + n) % n]);
            }
            else if (!(sel is IMoveHandler mh && mh.OnMove(dir)))
            {
                var next = sel.FindSelectable(dir, list);
                if (next != null) SetSelected(next);
            }
        }

        sel = selected;
        if (sel == null || editing || !sel.IsInteractable() || !navigate) return;
        bool enter = Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter);
        bool submit = enter || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.A);
        if (!submit || sel is not ISubmitHandler h) return;
        if (enter) ConsumeReturn();
        navigationShown = true;
        h.OnSubmit();
    }
}
