using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A short message of the in-match display: a pop-up over a court position ("3 POINT" in green, "ALLEYOOP!" in
/// cyan) or a centred screen message ("END OF THE MATCH"). The static operations copy the play page's hidden
/// template; each copy goes after its own lifetime, even when the page is left earlier, back to the page's idle
/// copies to be shown again (a copy made another way is destroyed).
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

    /// <summary>The idle copies of the page this copy goes back to when its time is up (null: it is destroyed).</summary>
    internal Stack<UINotification>? idle;
    bool shown;
    // Kept with the copy (each copy its own) and armed again at each showing, so a notification shown mid-play allocates nothing.
    [CloneFresh] readonly KeptTween pop = new();
    [CloneFresh] readonly KeptTween drift = new();
    [CloneFresh] readonly Removal removal = new();

    protected override void Start()
    {
        if (!shown) Show();
    }

    /// <summary>Starts the copy's time and its animation (the page calls it once the copy is placed).</summary>
    public void Show()
    {
        shown = true;
        // The removal runs on the interface root, which stays on: a copy goes at its time even when its page is left.
        var host = UIManager.Instance;
        removal.Arm(this, lifetime);
        if (host != null) host.StartPooledRoutine(removal);
        else StartPooledRoutine(removal);
        Animate();
    }

    void Retire()
    {
        if (!SceneObject.Exists(sceneObject)) return;
        if (idle == null) { SceneObject.Destroy(sceneObject); return; }
        shown = false;
        sceneObject.SetActive(false);
        idle.Push(this);
    }

    /// <summary>Waits the copy's lifetime, then sends it back (or destroys it).</summary>
    sealed class Removal : IEnumerator
    {
        readonly WaitForSeconds wait = new(0f);
        UINotification n = null!;
        int step;

        public void Arm(UINotification copy, float seconds)
        {
            n = copy;
            wait.seconds = seconds;
            step = 0;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            if (step == 1)
            {
                step = 2;
                n.Retire();
            }
            return false;
        }

        public void Reset() => step = 0;
    }

    void Animate()
    {
        var rt = GetComponent<RectTransform>();
        if (type != Type.SCREEN_INFORM && rt != null)
        {
            // The "notification" animation: a pop in, then a drift upwards.
            var start = rt.anchoredPosition;
            StartPooledRoutine(pop.Scale(rt, 0.4f, 1f, 0.25f));
            StartPooledRoutine(drift.Move(rt, start, start + new Vector2(0f, 60f), lifetime));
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
