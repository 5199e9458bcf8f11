using System.Numerics;

namespace Kelvo.Engine;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area always fits: the scale is the smaller of the two ratios, the canvas grows along the other axis.</summary>
    Expand,
    /// <summary>A blend of the width and height ratios (in log space) by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>One graphic to draw, in draw order, with its rectangle on the canvas, its clip and its group alpha.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Rect rect;
    /// <summary>Whether <see cref="clip"/> limits the drawing (a mask above it).</summary>
    public bool clipped;
    public Rect clip;
    /// <summary>Product of the alphas of the groups above it.</summary>
    public float alpha;
    public bool blocksRaycasts;
    public bool interactable;
}

/// <summary>
/// The root of an interface tree. Its rectangle is the window in canvas units: the reference resolution scaled
/// to the window by <see cref="scaleMode"/>, so a layout made for 1280 × 720 reads the same at 1920 × 1080 and
/// keeps its proportions at another aspect (anchored pieces move to the edges). Each frame, after every other
/// component, it lays out its layout groups and lists its graphics in draw order: depth first, a parent before
/// its children, earlier siblings first; later items draw over earlier ones and are hit first.
/// Canvases draw in <see cref="sortingOrder"/> (then in the order they were switched on).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Runs after every game component, so what is drawn and hit is the frame's final state.</summary>
    public const int LAYOUT_ORDER = 10_000;
    public override int executionOrder => LAYOUT_ORDER;

    public Vector2 referenceResolution = new(1280f, 720f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    static readonly List<Canvas> active = new();
    static int enableCounter;
    int enableStamp;

    readonly List<UIDrawItem> items = new(128);
    readonly List<NavigationScope> scopes = new(8);
    RectTransform? _rectTransform;

    /// <summary>Whether the canvas has been laid out and listed at least once.</summary>
    public bool builtOnce { get; private set; }

    static Canvas() => World.Resetting += () => { active.Clear(); enableCounter = 0; };

    /// <summary>The canvases switched on, in drawing order (lowest sorting order first).</summary>
    public static IReadOnlyList<Canvas> allActive => active;

    public RectTransform rectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one (a nested canvas is drawn as part of its root).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>The scale for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ScaleFor(int width, int height)
    {
        float rw = referenceResolution.X > 0 ? width / referenceResolution.X : 1f;
        float rh = referenceResolution.Y > 0 ? height / referenceResolution.Y : 1f;
        float s = scaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(rw, rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(matchWidthOrHeight))),
            _ => 1f,
        };
        return s > 1e-4f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas size in canvas units (the window divided by the scale).</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>Window pixel (origin bottom-left) to canvas point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    /// <summary>Canvas point to window pixel (origin bottom-left).</summary>
    public Vector2 CanvasToScreen(Vector2 point) => point * scaleFactor;

    /// <summary>The graphics of the last rebuild, in draw order.</summary>
    public IReadOnlyList<UIDrawItem> drawList => items;

    /// <summary>The navigation scope drawn last (the top-most page or dialog), or null.</summary>
    public NavigationScope? topScope => scopes.Count > 0 ? scopes[^1] : null;

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        if (!isRootCanvas) return;
        enableStamp = ++enableCounter;
        active.Remove(this);
        int i = active.Count;
        while (i > 0 && (active[i - 1].sortingOrder > sortingOrder ||
               (active[i - 1].sortingOrder == sortingOrder && active[i - 1].enableStamp > enableStamp))) i--;
        active.Insert(i, this);
        EventSystem.Ensure();
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>
    /// Whether root canvases lay themselves out at the end of every frame. A headless run turns it off: nobody
    /// sees the layout or points at it. <see cref="Rebuild"/> called directly (by the event system, by tests) still works.
    /// </summary>
    public static bool AutoLayout = true;

    protected internal override void LateUpdate()
    {
        if (AutoLayout) Rebuild();
    }

    /// <summary>Lays the tree out and lists its graphics (also done by the event system before it routes the pointer).</summary>
    public void Rebuild()
    {
        builtOnce = true;
        items.Clear();
        scopes.Clear();
        if (!isActiveAndEnabled) return;
        LayoutRebuilder.Layout(rectTransform);
        Collect(sceneObject, 1f, true, true, false, default);
    }

    void Collect(SceneObject o, float alpha, bool blocks, bool interactable, bool clipped, Rect clip)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform r) rt = r;
            else if (c is CanvasGroup g && g.enabled)
            {
                alpha *= Mathf.Clamp01(g.alpha);
                blocks &= g.blocksRaycasts;
                interactable &= g.interactable;
            }
            else if (c is RectMask2D m && m.enabled && rt != null)
            {
                var r2 = rt.canvasRect;
                clip = clipped ? Rect.Intersect(clip, r2) : r2;
                clipped = true;
            }
            else if (c is NavigationScope s && s.enabled) scopes.Add(s);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.IsDestroyed) continue;
            items.Add(new UIDrawItem
            {
                graphic = gr,
                rect = gr.rectTransform.canvasRect,
                clipped = clipped,
                clip = clip,
                alpha = alpha,
                blocksRaycasts = blocks,
                interactable = interactable,
            });
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].sceneObject, alpha, blocks, interactable, clipped, clip);
    }

    /// <summary>Whether <paramref name="o"/> lies within an interactable group in this canvas's last rebuild.</summary>
    internal static bool IsInteractable(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>The top-most graphic under a canvas point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.blocksRaycasts || !it.graphic.raycastTarget || !Component.Exists(it.graphic)) continue;
            if (!it.rect.Contains(point)) continue;
            if (it.clipped && !it.clip.Contains(point)) continue;
            return it.graphic;
        }
        return null;
    }

    /// <summary>A canvas covering the window on a new root object, ready for widgets.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name, null, false);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        o.SetActive(true);
        return c;
    }
}

/// <summary>Fades, and switches the pointer off for, everything beneath its object.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer of everything beneath its object to its rectangle (a scroll list's viewport).</summary>
public sealed class RectMask2D : Component { }

/// <summary>
/// Marks a screen (a page, a dialog) as a place of its own for keyboard and gamepad navigation: while any scope is
/// shown, focus moves only among the widgets of the one drawn last.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>The widget that takes the focus when navigation starts in this scope.</summary>
    public Selectable? firstSelected;
    /// <summary>Whether the arrow keys, Tab, the d-pad and the stick move the focus here (off on a screen where they steer a player).</summary>
    public bool keyNavigation = true;
}
