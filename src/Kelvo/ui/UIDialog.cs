using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The single modal question over every page, with OK and Cancel. OK sets <see cref="result"/> and calls the
/// stored callback; Cancel, and the back key while the dialog is shown, only close it. While it is shown the
/// pages beneath do not hear the back key or Return.
/// </summary>
public sealed class UIDialog : Component
{
    public Button? okButton;
    public Button? cancelButton;
    public UILocalizedText? message;
    /// <summary>True after OK; false after Cancel and while open.</summary>
    public bool result;
    public Action? okCallback;
    /// <summary>The panel that pops in (scaled), when set.</summary>
    public RectTransform? panel;
    int shownFrame = -1;

    public static UIDialog? Instance => UISingleton<UIDialog>.Instance;

    static UIDialog? shown;
    static int closedFrame = -1;
    static UIDialog() => World.Resetting += () => { shown = null; closedFrame = -1; };

    /// <summary>Whether the dialog is shown.</summary>
    public static bool isOpen => Exists(shown) && shown!.sceneObject.activeInHierarchy;

    /// <summary>Shown now, or closed during this frame: the pages beneath leave this frame's keys to it.</summary>
    public static bool ownsKeysThisFrame => isOpen || closedFrame == Time.frameCount;

    protected override void OnEnable() => shown = this;

    protected override void OnDisable()
    {
        if (shown == this) shown = null;
        closedFrame = Time.frameCount;
    }

    protected override void Awake()
    {
        okButton?.onClick.AddListener(OnOk);
        cancelButton?.onClick.AddListener(OnCancel);
        if (GetComponent<NavigationScope>() == null)
        {
            var scope = AddComponent<NavigationScope>();
            scope.firstSelected = okButton;
        }
    }

    public void Show(string messageKey) => Open(messageKey, false, null);
    public void ShowDialog(string localizedMessage) => Show(localizedMessage);
    public void ShowOkCancel(string messageKey, Action? okCallback) => Open(messageKey, true, okCallback);

    /// <summary>Shows the question with OK and Cancel and waits until it is answered; then hands the answer to <paramref name="res"/>.</summary>
    public IEnumerator ShowOkCancelAndWait(string messageKey, Action<bool>? res)
    {
        Open(messageKey, true, null);
        while (Exists(this) && sceneObject.activeInHierarchy) yield return null;
        res?.Invoke(result);
    }

    void Open(string messageKey, bool withCancel, Action? callback)
    {
        transform.SetAsLastSibling();
        okButton?.sceneObject.SetActive(true);
        cancelButton?.sceneObject.SetActive(withCancel);
        if (message != null) message.key = messageKey;
        result = false;
        okCallback = callback;
        bool wasOpen = sceneObject.activeSelf;
        sceneObject.SetActive(true);
        shownFrame = Time.frameCount;
        if (!wasOpen) PopIn();
    }

    void PopIn()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) StartRoutine(Tween.Fade(group, 0f, 1f, 0.16f));
        if (panel != null) StartRoutine(Tween.Scale(panel, 0.86f, 1f, 0.22f, Ease.OutBack));
    }

    public void OnOk()
    {
        Sound.Play("button");
        result = true;
        sceneObject.SetActive(false);
        var cb = okCallback;
        cb?.Invoke();
    }

    public void OnCancel()
    {
        Sound.Play("button");
        result = false;
        sceneObject.SetActive(false);
    }

    public void Hide() => sceneObject.SetActive(false);

    protected override void Update()
    {
        // The key that opened the dialog must not answer it.
        if (Time.frameCount == shownFrame) return;
        if (Input.GetKeyUp(Key.Escape) || Input.GetButtonUp(GamepadButton.Back) || Input.GetButtonUp(GamepadButton.B))
        {
            EventSystem.current?.ConsumeBack();
            OnCancel();
        }
    }
}
