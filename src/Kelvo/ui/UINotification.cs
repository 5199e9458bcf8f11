using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A short message of the in-match display: a pop-up over a court position ("3 POINT" in green, "ALLEYOOP!" in
/// cyan) or a centred screen message ("END OF THE MATCH"). The static operations copy the play page's hidden
/// template; each copy removes itself after its own lifetime, even when the page is left earlier.
/// </summary>
public sealed class UINotification : Component
{
    public enum Type { POPUP_BONUS = 0, POPUP_INFORM = 1, SCREEN_INFORM = 2 }

    public const float POPUP_DURATION = 1.5f;

    public Type type;
    /// <summary>Seconds this copy lives.</summary>
    public float lifetime = POPUP_DURATION;

    Text? _label;
    public Text? label => _label ??= GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>The last message shown, with where it was shown.</summary>
    public static string lastMessage { get; private set; } = "";
    public static Vector3 lastPosition { get; private set; }

    static UINotification() => World.Resetting += () => { lastMessage = ""; lastPosition = default; };

    public static readonly Color BONUS_COLOR = new(0.3f, 1f, 0.35f);
    public static readonly Color INFORM_COLOR = new(0.2f, 0.95f, 1f);

    protected override void Start()
    {
        // The removal runs on the interface root, which stays on: a copy goes at its time even when its page is left.
        var host = UIManager.Instance;
        if (host != null) host.StartRoutine(RemoveAfter(sceneObject, lifetime));
        else StartRoutine(RemoveAfter(sceneObject, lifetime));
        Animate();
    }

    static IEnumerator RemoveAfter(SceneObject copy, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (SceneObject.Exists(copy)) SceneObject.Destroy(copy);
    }

    void Animate()
    {
        var rt = GetComponent<RectTransform>();
        if (type != Type.SCREEN_INFORM && rt != null)
        {
            // The "notification" animation: a pop in, then a drift upwards.
            var start = rt.anchoredPosition;
            StartRoutine(Tween.Scale(rt, 0.4f, 1f, 0.25f));
            StartRoutine(Tween.Move(rt, start, start + new Vector2(0f, 60f), lifetime));
        }
    }

    /// <summary>A bonus over a court position, with the sound "bonus": a three, a well-timed shot.</summary>
    public static void PopupBonus(string message, Vector3 worldPos)
    {
        Record(message, worldPos);
        Log.Info("bonus {0} at {1}", message, worldPos);
        Sound.Play("bonus");
        UIPlay.Instance?.ShowPopup(Type.POPUP_BONUS, message, worldPos, BONUS_COLOR);
    }

    /// <summary>An announcement over a court position, with the sound "inform": an alley-oop pass.</summary>
    public static void PopupInform(string message, Vector3 worldPos)
    {
        Record(message, worldPos);
        Log.Info("popup {0} at {1}", message, worldPos);
        Sound.Play("inform");
        UIPlay.Instance?.ShowPopup(Type.POPUP_INFORM, message, worldPos, INFORM_COLOR);
    }

    /// <summary>A centred message for <paramref name="duration"/> seconds, already localised by the caller.</summary>
    public static void ScreenInform(string message, float duration)
    {
        Record(message, default);
        Log.Info("screen {0} for {1}s", message, duration);
        UIPlay.Instance?.ShowScreen(message, duration);
    }

    static void Record(string message, Vector3 worldPos)
    {
        lastMessage = message;
        lastPosition = worldPos;
    }
}
