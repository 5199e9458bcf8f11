using System.Collections;
using System.Numerics;

namespace Kelvo.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, OutElastic }

/// <summary>
/// Short animations for the interface (a pop-up fading and growing in, a score jumping): routines that a
/// component runs with <c>StartRoutine</c>. They step once per frame on the wall clock of frames, so they
/// also play while the game is paused, and end exactly on their target value.
/// </summary>
public static class Tween
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            }
            case Ease.OutElastic:
            {
                if (t <= 0f || t >= 1f) return t;
                const float c4 = 2f * MathF.PI / 3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            }
            default: return t;
        }
    }

    /// <summary>Calls <paramref name="apply"/> with the eased progress 0..1 every frame for <paramref name="duration"/> seconds, ending with 1.</summary>
    public static IEnumerator Run(float duration, Ease ease, Action<float> apply)
    {
        float t = 0f;
        apply(Evaluate(ease, 0f));
        while (t < duration)
        {
            yield return null;
            t += Time.unscaledDeltaTime;
            apply(Evaluate(ease, duration > 0f ? t / duration : 1f));
        }
        apply(1f);
    }

    /// <summary>Fades a group (a whole pop-up) from one alpha to another.</summary>
    public static IEnumerator Fade(CanvasGroup group, float from, float to, float duration, Ease ease = Ease.OutQuad) =>
        Run(duration, ease, k => { if (Component.Exists(group)) group.alpha = Mathf.LerpUnclamped(from, to, k); });

    /// <summary>Fades one graphic's colour alpha.</summary>
    public static IEnumerator Fade(Graphic graphic, float from, float to, float duration, Ease ease = Ease.OutQuad) =>
        Run(duration, ease, k => { if (Component.Exists(graphic)) graphic.color = graphic.color.WithAlpha(Mathf.LerpUnclamped(from, to, k)); });

    /// <summary>Scales an object around its pivot (a pop, a score bump).</summary>
    public static IEnumerator Scale(RectTransform target, float from, float to, float duration, Ease ease = Ease.OutBack) =>
        new KeptTween().Scale(target, from, to, duration, ease);

    /// <summary>Moves an object's anchored position.</summary>
    public static IEnumerator Move(RectTransform target, Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutCubic) =>
        new KeptTween().Move(target, from, to, duration, ease);

    /// <summary>Counts a label's number up (or down) to a value.</summary>
    public static IEnumerator Count(Text label, int from, int to, float duration, Ease ease = Ease.OutCubic) =>
        Run(duration, ease, k =>
        {
            if (Component.Exists(label)) label.text = ((int)MathF.Round(Mathf.LerpUnclamped(from, to, k))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
}

/// <summary>Where a point of the world appears on an interface canvas.</summary>
public static class UIProjection
{
    /// <summary>
    /// The canvas point of <paramref name="world"/> seen through <paramref name="camera"/>; false when the point is
    /// behind the camera (the point is then mirrored and should not be shown as such).
    /// </summary>
    public static bool WorldToCanvas(Camera camera, Vector3 world, Canvas canvas, out Vector2 point)
    {
        var s = camera.WorldToScreenPoint(world);
        point = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        return s.Z > 0f;
    }
}
