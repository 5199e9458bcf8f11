using System.Collections;
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A scale or move tween (what <see cref="Tween.Scale"/> and <see cref="Tween.Move"/> run), here on an object its owner keeps and
/// arms again for each play, started with <c>StartPooledRoutine</c>: something shown over and over in play (a
/// pop-up) animates without allocating. Arm it again only once its last run has ended or was stopped.
/// </summary>
public sealed class KeptTween : IEnumerator
{
    enum Kind { Scale, Move }

    Kind kind;
    RectTransform? target;
    float from, to, duration, t;
    Vector2 fromPos, toPos;
    Ease ease;
    int step;

    /// <summary>Arms a scale from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public KeptTween Scale(RectTransform target, float from, float to, float duration, Ease ease = Ease.OutBack)
    {
        kind = Kind.Scale;
        this.target = target;
        this.from = from;
        this.to = to;
        return Arm(duration, ease);
    }

    /// <summary>Arms a move of the anchored position from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public KeptTween Move(RectTransform target, Vector2 from, Vector2 to, float duration, Ease ease = Ease.OutCubic)
    {
        kind = Kind.Move;
        this.target = target;
        fromPos = from;
        toPos = to;
        return Arm(duration, ease);
    }

    KeptTween Arm(float duration, Ease ease)
    {
        this.duration = duration;
        this.ease = ease;
        t = 0f;
        step = 0;
        return this;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        // The same steps as Tween.Run: the start value now, then one step a frame, ending exactly on the target.
        if (step == 0)
        {
            step = 1;
            Apply(Tween.Evaluate(ease, 0f));
        }
        else if (step == 1)
        {
            t += Time.unscaledDeltaTime;
            Apply(Tween.Evaluate(ease, duration > 0f ? t / duration : 1f));
        }
        else return false;
        if (t < duration) return true;
        step = 2;
        Apply(1f);
        return false;
    }

    void Apply(float k)
    {
        if (!Component.Exists(target)) return;
        if (kind == Kind.Scale)
        {
            float s = Mathf.LerpUnclamped(from, to, k);
            target!.transform.localScale = new Vector3(s, s, 1f);
        }
        else target!.anchoredPosition = Vector2.Lerp(fromPos, toPos, k);
    }

    public void Reset() => Arm(duration, ease);
}
