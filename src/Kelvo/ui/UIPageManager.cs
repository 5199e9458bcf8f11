using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The page stack: every page beneath this manager (found once, all switched off then), and the stack of those
/// shown. Pushing notes "OnExitTopPage" to the old top page (which stays shown beneath), moves the new page to
/// the end of its siblings so it draws over the others, switches it on and notes "OnEnterTopPage" to it.
/// </summary>
public sealed class UIPageManager : Component
{
    const string ENTER = "OnEnterTopPage", EXIT = "OnExitTopPage";

    static UIPageManager? instance;
    static UIPageManager() => World.Resetting += () => instance = null;

    List<UIPage>? _pages;
    public readonly List<UIPage> stack = new();

    /// <summary>The single manager; made on the canvas, or on an object of its own, when the scene has none.</summary>
    public static UIPageManager Instance
    {
        get
        {
            if (Exists(instance)) return instance!;
            instance = World.FindObjectOfType<UIPageManager>(includeInactive: true);
            if (Exists(instance)) return instance!;
            var canvas = World.FindObjectOfType<Canvas>(includeInactive: true);
            if (canvas != null)
            {
                instance = canvas.sceneObject.AddComponent<UIPageManager>();
                Log.Warning("Can't find UIPageManager. So Added to Canvas: " + canvas.name);
                return instance;
            }
            Log.Warning("Can't find UIPageManager. So created");
            instance = new SceneObject("UIPageManager").AddComponent<UIPageManager>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!Exists(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Every page beneath the manager in hierarchy order (switched off when first collected).</summary>
    public IReadOnlyList<UIPage> pages
    {
        get
        {
            if (_pages != null) return _pages;
            _pages = new List<UIPage>(GetComponentsInChildren<UIPage>(includeInactive: true));
            foreach (var p in _pages) p.sceneObject.SetActive(false);
            return _pages;
        }
    }

    /// <summary>Forgets the page list, so pages added since are found (built screens, tests).</summary>
    public void RefreshPages() => _pages = null;

    public UIPage? Find(string pageName)
    {
        var list = pages;
        for (int i = 0; i < list.Count; i++)
            if (Exists(list[i]) && string.Equals(list[i].name, pageName, StringComparison.Ordinal)) return list[i];
        return null;
    }

    public UIPage? GetPage(string pageName) => Find(pageName);

    public UIPage? Top() => stack.Count > 0 ? stack[^1] : null;

    public void Push(string pageName)
    {
        var top = Top();
        var page = Find(pageName);
        if (page == null)
        {
            Log.Warning("can't find page: " + pageName);
            return;
        }
        if (top != null) Notify(top, EXIT);
        stack.Add(page);
        page.transform.SetAsLastSibling();
        page.sceneObject.SetActive(true);
        Notify(page, ENTER);
    }

    public void Pop()
    {
        if (stack.Count == 0) return;
        var page = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        Notify(page, EXIT);
        // A page pushed twice stays shown while it is still in the stack.
        if (!stack.Contains(page)) page.sceneObject.SetActive(false);
        var top = Top();
        if (top != null) Notify(top, ENTER);
    }

    public void PopAndPush(string pushPageName)
    {
        Pop();
        Push(pushPageName);
    }

    public void Clear()
    {
        if (stack.Count == 0) return;
        Notify(stack[^1], EXIT);
        for (int i = 0; i < stack.Count; i++)
            if (Exists(stack[i])) stack[i].sceneObject.SetActive(false);
        stack.Clear();
    }

    public void ClearAndPush(string pushPageName)
    {
        Clear();
        Push(pushPageName);
    }

    public bool StackContains(string pageName)
    {
        // The stack is short and the page list long: no page of that name on the stack, no need to look it up.
        bool named = false;
        for (int i = 0; i < stack.Count && !named; i++)
            named = Exists(stack[i]) && string.Equals(stack[i].name, pageName, StringComparison.Ordinal);
        if (!named) return false;
        var page = Find(pageName);
        return page != null && stack.Contains(page);
    }

    static void Notify(UIPage page, string message)
    {
        if (Exists(page)) page.sceneObject.SendMessage(message, null, requireReceiver: false);
    }
}
