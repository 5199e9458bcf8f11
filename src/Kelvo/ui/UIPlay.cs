using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The page "play": the touch controls, the scoreboard bar, the off-screen ball marker, the tournament stage's
/// banner, and the notifications the match raises. The select button shows only while one of the automatic
/// choices (of the user, of the pass target) is off.
/// </summary>
public sealed class UIPlay : Component
{
    public const string PAGE = "play";

    public UINotification? popupNotiOriginal;
    public UINotification? screenNotiOriginal;
    public SceneObject? semiFinal;
    public SceneObject? final;
    public UIViewportIndicator? ballIndicator;
    public TouchButton? selectButton;
    public RectTransform? joystick;

    public static UIPlay? Instance => UISingleton<UIPlay>.Instance;

    /// <summary>The select button's rule: shown when automatic selection or automatic pass target is off.</summary>
    public static bool SelectButtonVisible(bool autoSelect, bool autoSelectPass) => !autoSelect || !autoSelectPass;

    bool started;

    // Copies made when the page is set up and handed back when their time is up: the match's notifications reuse them.
    readonly Stack<UINotification> idlePopups = new(PREPARED_POPUPS), idleScreens = new(PREPARED_SCREENS);
    const int PREPARED_POPUPS = 4, PREPARED_SCREENS = 2;

    protected override void Start()
    {
        if (!started) Init();
    }

    void Init()
    {
        started = true;
        if (popupNotiOriginal != null) popupNotiOriginal.sceneObject.SetActive(false);
        if (screenNotiOriginal != null) screenNotiOriginal.sceneObject.SetActive(false);
        Prepare(popupNotiOriginal, idlePopups, PREPARED_POPUPS);
        Prepare(screenNotiOriginal, idleScreens, PREPARED_SCREENS);
        semiFinal?.SetActive(false);
        final?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!started) Init();
        if (joystick != null)
        {
            float p = UserData.joystickPos;
            joystick.anchoredPosition = new Vector2(p, p);
        }
        ApplySelectRule();
        semiFinal?.SetActive(false);
        final?.SetActive(false);
        int round = Tournament.Instance.round;
        if (round == 2) semiFinal?.SetActive(true);
        else if (round == 3) final?.SetActive(true);
        var b = Ball.Instance;
        if (ballIndicator != null && b != null) ballIndicator.target = b.transform;
    }

    /// <summary>Answer to "OnEnterTopPage": the options may have changed the automatic choices.</summary>
    public void OnEnterTopPage() => ApplySelectRule();

    public void ApplySelectRule()
    {
        if (selectButton == null) return;
        bool show = SelectButtonVisible(UserData.autoSelect, UserData.autoSelectPass);
        if (selectButton.sceneObject.activeSelf != show) selectButton.sceneObject.SetActive(show);
    }

    /// <summary>A pop-up copy at the screen point of <paramref name="worldPos"/>.</summary>
    public UINotification? ShowPopup(UINotification.Type type, string message, Vector3 worldPos, Color color)
    {
        var n = Copy(popupNotiOriginal, type, message, UINotification.POPUP_DURATION);
        if (n == null) return null;
        if (n.label != null) n.label.color = color;
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        var rt = n.GetComponent<RectTransform>();
        if (cam != null && canvas != null && rt != null)
        {
            var s = cam.WorldToScreenPoint(worldPos);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        }
        n.Show();
        return n;
    }

    /// <summary>A centred screen message for <paramref name="duration"/> seconds.</summary>
    public UINotification? ShowScreen(string message, float duration)
    {
        var n = Copy(screenNotiOriginal, UINotification.Type.SCREEN_INFORM, message, duration);
        n?.Show();
        return n;
    }

    UINotification? Copy(UINotification? original, UINotification.Type type, string message, float lifetime)
    {
        // Nothing is shown while the page is not (the message is still logged by the caller).
        if (original == null || !sceneObject.activeInHierarchy) return null;
        var idle = ReferenceEquals(original, popupNotiOriginal) ? idlePopups : idleScreens;
        UINotification? n = null;
        while (n == null && idle.TryPop(out var kept))
            if (Component.Exists(kept)) n = kept;
        n ??= MakeCopy(original, idle);
        if (n == null) return null;
        n.type = type;
        n.lifetime = lifetime;
        if (n.label != null) n.label.text = message;
        n.sceneObject.SetActive(true);
        return n;
    }

    UINotification? MakeCopy(UINotification original, Stack<UINotification> idle)
    {
        var obj = SceneObject.Instantiate(original.sceneObject, transform);
        var n = obj.GetComponent<UINotification>();
        if (n != null) n.idle = idle;
        return n;
    }

    void Prepare(UINotification? original, Stack<UINotification> idle, int count)
    {
        if (original == null) return;
        for (int i = idle.Count; i < count; i++)
        {
            var n = MakeCopy(original, idle);
            if (n == null) return;
            n.sceneObject.SetActive(false);
            idle.Push(n);
        }
    }
}
