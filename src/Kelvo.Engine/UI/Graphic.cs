using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Something the interface draws in its object's rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Multiplied with <see cref="color"/> when drawn: set by a widget to show its state (pressed, disabled).</summary>
    public Color tint = Color.white;
    /// <summary>Whether the pointer stops at this graphic (and reaches the widget it belongs to).</summary>
    public bool raycastTarget = true;

    RectTransform? _rectTransform;

    public RectTransform rectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>The rectangle on the canvas.</summary>
    public Rect canvasRect => rectTransform.canvasRect;
}

/// <summary>
/// A picture out of a texture: a sub-rectangle in pixels (origin bottom-left) and, for nine-slice drawing, the
/// border widths in pixels (left, bottom, right, top) that keep their size when the picture stretches.
/// </summary>
public sealed class Sprite
{
    public Texture2D texture;
    public Rect rect;
    public Vector4 border;
    public string name = "";

    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
        name = texture.name;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An image: a flat colour (optionally with rounded corners, a vertical gradient or a slant) or a sprite, drawn
/// whole, nine-sliced, or filled part of the way (bars, radial timers) by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom, or top of the circle), 1 from the right (or top).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float _fillAmount = 1f;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for a flat colour (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>When set, a flat colour runs from <see cref="color"/> at the bottom to this at the top.</summary>
    public Color? gradientTop;
    /// <summary>Horizontal shift of the top edge against the bottom one, canvas units (a slanted panel).</summary>
    public float skew;
    /// <summary>For a radial fill: the hole in the middle as a fraction of the radius (0: a pie, 0.8: a thin ring).</summary>
    public float radialHole;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }
}
