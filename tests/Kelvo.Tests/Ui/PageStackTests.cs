/*
 * Checks the page stack: a manager on the canvas finds pages by name, shows and hides them, and
 * tells them when they gain or lose the top place. Pages made by Page write their events into one
 * shared log, so a test clears the log, acts on the stack and compares the exact order. The last
 * three tests reset the world first, which drops the constructor's objects, to see the manager
 * being created and the lobby being opened at start-up.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

public class PageStackTests : UiFixture
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so the log starts empty and
    /// is not shared between tests.
    /// </summary>
    readonly List<string> log = new();
    readonly SceneObject root;

    public PageStackTests()
    {
        root = new SceneObject("Interface");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<UIPageManager>();
    }

    /// <summary>A page that writes its events into the log as "name.event".</summary>
    UIPage Page(string name)
    {
        // Creates the page beneath the manager's object. The listeners are attached after the
        // component is added, so events raised during AddComponent are missed, and tests that
        // compare the log clear it before the part they check.
        var o = new SceneObject(name, root.transform);
        o.AddComponent<RectTransform>();
        var p = o.AddComponent<UIPage>();
        p.onEnable.AddListener(() => log.Add(name + ".enable"));
        p.onDisable.AddListener(() => log.Add(name + ".disable"));
        p.onEnterTopPage.AddListener(() => log.Add(name + ".enter"));
        p.onExitTopPage.AddListener(() => log.Add(name + ".exit"));
        p.onEsc.AddListener(() => log.Add(name + ".esc"));
        p.onReturn.AddListener(() => log.Add(name + ".return"));
        return p;
    }

    [Fact]
    public void Push_and_pop_switch_pages_and_tell_the_top_page_in_order()
    {
        var a = Page("a");
        var b = Page("b");
        var c = Page("c");
        Assert.Equal(3, UIPageManager.Instance.pages.Count);
        Assert.All(new[] { a, b, c }, p => Assert.False(p.sceneObject.activeSelf));

        log.Clear();
        UIPage.Push("a");
        UIPage.Push("b");
        // The old top is told of its exit before the new page is enabled. There is no "a.disable",
        // because a covered page stays active.
        Assert.Equal(new[] { "a.enable", "a.enter", "a.exit", "b.enable", "b.enter" }, log);
        Assert.True(a.sceneObject.activeSelf); // stays shown beneath
        Assert.Same(b, UIPage.Top());
        // A pushed page moves behind its siblings in the child order, and so is drawn over them: b
        // ends up after c although c was created later.
        Assert.True(b.transform.GetSiblingIndex() > a.transform.GetSiblingIndex() && b.transform.GetSiblingIndex() > c.transform.GetSiblingIndex());

        log.Clear();
        UIPage.Pop();
        // The popped page is switched off but logs its exit alone. The page beneath was still
        // active, so it gets "enter" without a second "enable".
        Assert.Equal(new[] { "b.exit", "a.enter" }, log);
        Assert.False(b.sceneObject.activeSelf);
        Assert.Same(a, UIPage.Top());

        log.Clear();
        UIPage.PopAndPush("c");
        // The page uncovered by the pop would be told nothing in between: one exit, then the new
        // page's enable and enter.
        Assert.Equal(new[] { "a.exit", "c.enable", "c.enter" }, log);
        Assert.True(UIPage.StackContains("c"));
        Assert.False(UIPage.StackContains("a"));
        Assert.False(UIPage.StackContains("nobody"));
        Assert.Same(c, UIPage.Get("c"));
        Assert.Null(UIPage.Get("C")); // names are exact

        UIPage.Pop();
        log.Clear();
        UIPage.Pop(); // empty: nothing
        UIPage.Clear();
        Assert.Empty(log);
        Assert.Null(UIPage.Top());
    }

    [Fact]
    public void Clear_and_push_tells_only_the_top_page_and_switches_all_off()
    {
        var a = Page("a"); var b = Page("b"); var c = Page("c"); var lobby = Page("lobby");
        UIPage.Push("a"); UIPage.Push("b"); UIPage.Push("c");
        log.Clear();
        UIPage.ClearAndPush("lobby");
        // Pages a and b had their exit when they were covered, so clearing tells c alone, though
        // all three are switched off.
        Assert.Equal(new[] { "c.exit", "lobby.enable", "lobby.enter" }, log);
        Assert.All(new[] { a, b, c }, p => Assert.False(p.sceneObject.activeSelf));
        Assert.Same(lobby, UIPage.Top());
        Assert.Single(UIPageManager.Instance.stack);
    }

    [Fact]
    public void Pushing_an_unknown_page_logs_and_changes_nothing()
    {
        Page("lobby");
        UIPage.Push("lobby");
        log.Clear();
        using var capture = Log.Capture();
        // The name has to be looked up before the stack is touched; otherwise the lobby would log
        // an exit for a page that does not come.
        UIPage.Push("nowhere");
        Assert.Contains("can't find page: nowhere", capture.Warnings);
        Assert.Empty(log);
        Assert.Equal("lobby", UIPage.Top()!.name);
    }

    [Fact]
    public void A_page_pushed_twice_stays_shown_until_its_last_entry_is_popped()
    {
        var a = Page("a");
        UIPage.Push("a");
        UIPage.Push("a");
        // The stack now holds a twice. This pop leaves one entry, so the page must stay visible;
        // the next leaves none and hides it.
        UIPage.Pop();
        Assert.True(a.sceneObject.activeSelf);
        Assert.Same(a, UIPage.Top());
        UIPage.Pop();
        Assert.False(a.sceneObject.activeSelf);
    }

    [Fact]
    public void The_back_key_and_return_reach_only_the_top_page_back_key_first()
    {
        Page("a"); Page("b");
        UIPage.Push("a"); UIPage.Push("b");
        Frame();
        log.Clear();
        Tap(Key.Escape);
        Assert.Equal(new[] { "b.esc" }, log);

        // Both released in one frame: the back key first, then Return.
        log.Clear();
        // Tap takes a single key, so both are set by hand: held for one frame, then let go
        // together in the next.
        Input.SetKey(Key.Escape, true); Input.SetKey(Key.Enter, true); Frame();
        Input.SetKey(Key.Escape, false); Input.SetKey(Key.Enter, false); Frame();
        Assert.Equal(new[] { "b.esc", "b.return" }, log);

        log.Clear();
        // Enter on the keypad counts as Return.
        Tap(Key.KeypadEnter);
        Assert.Equal(new[] { "b.return" }, log);
    }

    [Fact]
    public void A_missing_manager_is_made_on_the_canvas()
    {
        World.Reset();
        var canvas = Canvas.Create("Canvas");
        using var capture = Log.Capture();
        var m = UIPageManager.Instance;
        // With a canvas present the manager becomes a component of the canvas object instead of
        // getting its own.
        Assert.Same(canvas.sceneObject, m.sceneObject);
        Assert.Contains("Can't find UIPageManager. So Added to Canvas: Canvas", capture.Warnings);
    }

    [Fact]
    public void Without_any_canvas_the_manager_gets_an_object_of_its_own()
    {
        World.Reset();
        using var capture = Log.Capture();
        var m = UIPageManager.Instance;
        Assert.Equal("UIPageManager", m.name);
        Assert.Contains("Can't find UIPageManager. So created", capture.Warnings);
    }

    [Fact]
    public void Start_up_opens_the_lobby_by_name_and_a_missing_lobby_is_only_logged()
    {
        World.Reset();
        // Registration is repeated after each Reset and comes before the managers are first asked
        // for.
        GameBoot.RegisterAll();
        using var capture = Log.Capture();
        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        Frame(2);
        Assert.Contains("can't find page: lobby", capture.Warnings);
        Assert.Null(UIPage.Top());

        World.Reset();
        GameBoot.RegisterAll();
        ui = UIManager.Instance!;
        var pages = ui.transform.Find(InterfaceTemplates.PAGES)!;
        // The page has to be in place before the frames run, since start-up looks it up by name
        // then; otherwise the result is the warning seen in the first half.
        RectTransform.Create("lobby", pages).sceneObject.AddComponent<UIPage>();
        gm = GameManager.Instance!;
        Frame(2);
        Assert.Equal("lobby", UIPage.Top()?.name);
    }
}
