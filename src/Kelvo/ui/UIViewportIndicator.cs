using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A marker on the screen edge that points at a target off screen (the ball): hidden while the target is on
/// screen; a target behind the camera is mirrored so the marker still shows on the side it lies.
/// </summary>
public sealed class UIViewportIndicator : Component
{
    public RectTransform? icon;
    public RectTransform? arrowPivot;
    public Transform? target;
    /// <summary>The screen in canvas units (origin bottom-left).</summary>
    public Rect screenRect = new(0f, 0f, 1280f, 720f);
    public Vector2 targetPosInScreen;
    /// <summary>The arrow's mark inside <see cref="arrowPivot"/>, and how far from the centre it rides.</summary>
    public RectTransform? arrow;
    public const float ARROW_RADIUS = 26f;

    protected override void Start() => Show(false);

    void Show(bool on)
    {
        if (icon != null && icon.sceneObject.activeSelf != on) icon.sceneObject.SetActive(on);
        if (arrowPivot != null && arrowPivot.sceneObject.activeSelf != on) arrowPivot.sceneObject.SetActive(on);
    }

    /// <summary>
    /// Where the marker goes for a projected point (depth negative behind the camera): null when the point is on
    /// screen, else the point clamped into the screen less half the marker's width, and the arrow's angle.
    /// </summary>
    public static bool Place(Vector3 projected, Rect screen, float markerWidth, out Vector2 marker, out float arrowDegrees)
    {
        var p = new Vector2(projected.X, projected.Y);
        if (projected.Z < 0f)
        {
            // Behind: mirror through the screen centre.
            var c = new Vector2(screen.x + screen.width * 0.5f, screen.y + screen.height * 0.5f);
            p = c - (p - c);
        }
        marker = p;
        arrowDegrees = 0f;
        bool inside = projected.Z >= 0f && p.X >= screen.x && p.X <= screen.x + screen.width && p.Y >= screen.y && p.Y <= screen.y + screen.height;
        if (inside) return false;
        float m = markerWidth * 0.5f;
        marker = new Vector2(Mathf.Clamp(p.X, screen.x + m, screen.x + screen.width - m), Mathf.Clamp(p.Y, screen.y + m, screen.y + screen.height - m));
        var d = p - marker;
        // The arrow's up direction towards the point; angles count anticlockwise from up.
        arrowDegrees = d.LengthSquared() > 1e-6f ? MathF.Atan2(-d.X, d.Y) * Mathf.Rad2Deg : 0f;
        return true;
    }

    protected override void LateUpdate()
    {
        // Without a window nothing lays out or draws the marker and nothing in play reads it: it stays hidden.
        if (!Canvas.AutoLayout) return;
        if (!Component.Exists(target)) { Show(false); return; }
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) { Show(false); return; }
        var s = cam.WorldToScreenPoint(target!.position);
        var pc = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        var size = canvas.size;
        screenRect = new Rect(0f, 0f, size.X, size.Y);
        float w = icon != null ? icon.sizeDelta.X : 48f;
        if (!Place(new Vector3(pc.X, pc.Y, s.Z), screenRect, w, out var marker, out float angle))
        {
            Show(false);
            return;
        }
        targetPosInScreen = pc;
        Show(true);
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = marker;
        // The interface draws upright rectangles: the arrow rides round the icon's rim, on the target's side.
        if (arrow != null)
        {
            float a = angle * Mathf.Deg2Rad;
            arrow.anchoredPosition = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * ARROW_RADIUS;
        }
    }
}
