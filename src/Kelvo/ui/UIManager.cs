using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The root of the interface: the canvas with the page manager, the pages, the dialog and the frame-rate label.
/// Looked for in the scene; made from the "UIManager" template when there is none.
/// </summary>
public sealed class UIManager : Component
{
    public const string TEMPLATE = "UIManager";

    static UIManager? instance;
    static UIManager() => World.Resetting += () => instance = null;

    /// <summary>The frame-rate label, shown exactly while the "displayFPS" setting is on.</summary>
    public Text? fps;

    public static UIManager? Instance
    {
        get
        {
            if (Exists(instance)) return instance;
            instance = World.FindObjectOfType<UIManager>(includeInactive: true);
            if (Exists(instance)) return instance;
            var o = Templates.Has(TEMPLATE) ? Templates.Instantiate(TEMPLATE) : null;
            instance = o?.GetComponentInChildren<UIManager>(includeInactive: true);
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!Exists(instance)) instance = this;
    }

    protected override void Start() => ApplyFpsSetting();

    /// <summary>Shows or hides the frame-rate label from the stored setting.</summary>
    public void ApplyFpsSetting()
    {
        if (fps != null) fps.sceneObject.SetActive(UserData.displayFPS);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Asks "QUIT GAME?"; OK ends the program.</summary>
    public void ShowQuitDialog()
    {
        var m = LocalizationManager.Instance;
        string text = m != null ? m.GetLocalizedText("QUIT GAME?") : "QUIT GAME?";
        UIDialog.Instance?.ShowOkCancel(text, QuitGame);
    }

    static void QuitGame()
    {
        var gm = World.FindObjectOfType<GameManager>(includeInactive: true);
        if (Exists(gm)) gm!.QuitGame();
        else Application.Quit();
    }
}

/// <summary>
/// The one instance of a screen type (the dialog, the loading screen …): found among the interface root's
/// children, switched-off ones included, on first access and kept.
/// </summary>
public static class UISingleton<T> where T : Component
{
    static T? cached;
    static UISingleton() => World.Resetting += () => cached = null;

    public static T? Instance
    {
        get
        {
            if (Component.Exists(cached)) return cached;
            var root = UIManager.Instance;
            cached = root != null ? root.GetComponentInChildren<T>(includeInactive: true) : null;
            return cached;
        }
    }
}

/// <summary>Raises <see cref="onEsc"/> in every frame the back key is released, whatever page is on top.</summary>
public sealed class EscHandler : Component
{
    public readonly UIEvent onEsc = new();

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.Escape)) onEsc.Invoke();
    }
}

/// <summary>Writes the frame rate to its label twice a second (cached texts: nothing is allocated once seen).</summary>
public sealed class FrameRateLabel : Component
{
    const float PERIOD = 0.5f;
    static readonly Dictionary<int, string> texts = new();
    Text? label;
    float since;
    int frames;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        frames++;
        since += Time.unscaledDeltaTime;
        if (since < PERIOD) return;
        int fps = (int)MathF.Round(frames / since);
        frames = 0;
        since = 0f;
        if (label == null) return;
        if (!texts.TryGetValue(fps, out var s))
        {
            s = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
            if (texts.Count < 1000) texts[fps] = s;
        }
        label.text = s;
    }
}
