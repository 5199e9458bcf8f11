using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The credits column of the thanks page: it starts half a screen below its place and rises by
/// <see cref="velocity"/> canvas units per second; once it has scrolled out at the top it starts again.
/// </summary>
public sealed class UIThanksTo : Component
{
    public const string PAGE = "thanks";

    public float velocity = 100f;
    public float screenHeight = UIStyle.REFERENCE.Y;
    RectTransform? rt;

    RectTransform? Rect => rt ??= GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        var r = Rect;
        if (r == null) return;
        r.anchoredPosition = new Vector2(r.anchoredPosition.X, -(screenHeight * 0.5f));
        Log.Info("thanks to starts at {0}", r.anchoredPosition.Y);
    }

    protected override void FixedUpdate()
    {
        var r = Rect;
        if (r == null) return;
        float y = r.anchoredPosition.Y + velocity * Time.fixedDeltaTime;
        if (y > r.size.Y + screenHeight * 0.5f) y = -(screenHeight * 0.5f);
        r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
    }
}
