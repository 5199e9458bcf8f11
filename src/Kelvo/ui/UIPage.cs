using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One screen of the game, on the screen's root object; its name is the object's name. Pages live switched off
/// under the page manager; a stack of them decides what is shown (the top page draws over the others and is the
/// one that hears the back key and Return). The static operations here are how the game moves between screens.
/// </summary>
public sealed class UIPage : Component
{
    public readonly UIEvent onEnable = new();
    public readonly UIEvent onDisable = new();
    /// <summary>The back key (Escape, or the gamepad's Back) was released while this is the top page.</summary>
    public readonly UIEvent onEsc = new();
    /// <summary>Return, keypad Enter or the gamepad's Start was released while this is the top page.</summary>
    public readonly UIEvent onReturn = new();
    public readonly UIEvent onEnterTopPage = new();
    public readonly UIEvent onExitTopPage = new();

    public string pageName => name;

    protected override void Awake()
    {
        // Keyboard and gamepad focus stays on the top page's widgets.
        if (GetComponent<NavigationScope>() == null) AddComponent<NavigationScope>();
    }

    protected override void OnEnable() => onEnable.Invoke();

    protected override void OnDisable()
    {
        // Only a switch of the component itself while the object stays shown counts as the page's disable.
        if (sceneObject.activeInHierarchy) onDisable.Invoke();
    }

    /// <summary>Answer to the "OnEnterTopPage" notification.</summary>
    public void OnEnterTopPage() => onEnterTopPage.Invoke();

    /// <summary>Answer to the "OnExitTopPage" notification.</summary>
    public void OnExitTopPage() => onExitTopPage.Invoke();

    public bool isTopPage
    {
        get
        {
            var m = UIPageManager.Instance;
            return m.Top() == this;
        }
    }

    protected override void Update()
    {
        if (!isTopPage) return;
        var es = EventSystem.current;
        bool back = (Input.GetKeyUp(Key.Escape) || Input.GetButtonUp(GamepadButton.Back)) && !(es?.backConsumed ?? false);
        // The dialog over the pages takes the back key for itself.
        if (back && UIDialog.ownsKeysThisFrame) back = false;
        if (back) onEsc.Invoke();
        bool ret = (Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter) || Input.GetButtonUp(GamepadButton.Start))
            && !(es?.returnConsumed ?? false) && !UIDialog.ownsKeysThisFrame;
        if (!ret || !isTopPage) return;
        // A page without a Return of its own presses its first button when nothing has the focus yet.
        if (onReturn.listenerCount > 0) onReturn.Invoke();
        else es?.SubmitFirst();
    }

    // ---- the static facade ----

    public static void Push(string pageName) => UIPageManager.Instance.Push(pageName);
    public static void Pop() => UIPageManager.Instance.Pop();
    public static void PopAndPush(string pushPageName) => UIPageManager.Instance.PopAndPush(pushPageName);
    public static void Clear() => UIPageManager.Instance.Clear();
    public static void ClearAndPush(string pushPageName) => UIPageManager.Instance.ClearAndPush(pushPageName);
    public static UIPage? Top() => UIPageManager.Instance.Top();
    public static UIPage? Get(string pageName) => UIPageManager.Instance.GetPage(pageName);
    public static bool StackContains(string pageName) => UIPageManager.Instance.StackContains(pageName);
}
