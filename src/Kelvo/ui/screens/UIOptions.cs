/*
 * Creates the setting rows from templates and connects them to handlers that store the value and,
 * where needed, change the running game. Start and OnEnable both call Build, which fills the page
 * once; Add files the rows under string keys, by which OnEnable and OnDefaultButton find them
 * again. A language subscription keeps that row in step until OnDestroy. Game time stands still
 * between OnEnable and OnDisable. The main menu button runs a routine that may wait for a dialog
 * before it clears the court and opens the lobby.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Kelvo.Engine;
using R3;

namespace Kelvo;

/// <summary>
/// The options page ("options"): every setting as a row under a collapsible heading, built from the four row
/// templates when the page first starts. A change is stored at once and applied to the running game where it
/// matters. The game is paused while the page is open. DEFAULT restores every setting; MAIN MENU leaves the
/// match (asking "QUIT TOURNAMENT?" during a tournament). On the desktop the window mode and a summary of the
/// playing controls join the rows.
/// </summary>
public sealed class UIOptions : Component
{
    public const string PAGE = "options";
    public const float CAMERA_TRANSITION = 0.3f;
    public const float FLAG_SIZE = 36f;

    /// <summary>
    /// OnDefaultButton selects index 1 in these three lists (2, 2 and 150), so inserting or
    /// reordering values changes what the rows show after a reset.
    /// </summary>
    public static readonly int[] QUATER_VALUES = { 1, 2, 3, 5, 10 };
    public static readonly int[] DISTANCE_VALUES = { 1, 2, 3, 4, 5 };
    public static readonly int[] JOYSTICK_VALUES = { 100, 150, 200, 250, 300 };
    /// <summary>
    /// These names are more than labels: OnCamera stores the chosen one in UserData.camera and
    /// hands it to CameraControl as the transition to make.
    /// </summary>
    public static readonly string[] CAMERA_NAMES = { "TOP", "ACTION", "SIDE", "RETRO" };
    static readonly string[] languageNames = { "ENGLISH", "한국어", "简体字", "繁体字" };
    /// <summary>
    /// Runs parallel to languageNames, to the flags array in Build and to the numbers in
    /// LanguageIndex; a new language needs an entry at the same place in all four.
    /// </summary>
    static readonly Language[] languages = { Language.English, Language.Korean, Language.ChineseSimplified, Language.ChineseTraditional };

    public UISelectionField? selectionFieldOriginal;
    public UIToggleField? toggleFieldOriginal;
    public UISelectionIntField? selectionIntFieldOriginal;
    public UIFolderField? folderFieldOriginal;
    /// <summary>An information row (label and a text): the controls summary.</summary>
    public SceneObject? infoRowOriginal;
    public Sprite? flagUSA, flagKorea, flagChina, flagChinaTraditional;

    public readonly Dictionary<string, UISelectionField> selectionFields = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UIToggleField> toggleFields = new(StringComparer.Ordinal);
    public readonly Dictionary<string, UISelectionIntField> selectionIntFields = new(StringComparer.Ordinal);
    public readonly List<UIFolderField> folders = new();

    /// <summary>
    /// Kept so that a second press can stop the routine still waiting on the dialog.
    /// </summary>
    Routine? mainMenu;
    bool built;
    /// <summary>
    /// A struct that is passed by ref when a subscription is added, so the field can't be readonly.
    /// </summary>
    DisposableBag disposables;

    protected override void Start() => Build();

    protected override void OnEnable()
    {
        // Set before the rows are touched; OnDisable puts the scale back to 1, not to an earlier
        // value.
        Time.timeScale = 0f;
        // The rows must exist before the lookup below, and OnEnable can come before Start.
        Build();
        // The window mode may have changed with F11 since the page was last open.
        if (selectionFields.TryGetValue("WINDOW", out var w)) w.selected = Display.fullScreen ? 1 : 0;
    }

    protected override void OnDisable() => Time.timeScale = 1f;

    protected override void OnDestroy() => disposables.Dispose();

    /// <summary>Builds the rows (once).</summary>
    public void Build()
    {
        // If one of the four templates is missing, built stays false and a later call tries again.
        // The information row is optional and isn't tested here.
        if (built || selectionFieldOriginal == null || toggleFieldOriginal == null || selectionIntFieldOriginal == null || folderFieldOriginal == null) return;
        built = true;
        selectionFieldOriginal.sceneObject.SetActive(false);
        toggleFieldOriginal.sceneObject.SetActive(false);
        selectionIntFieldOriginal.sceneObject.SetActive(false);
        folderFieldOriginal.sceneObject.SetActive(false);
        if (SceneObject.Exists(infoRowOriginal)) infoRowOriginal!.SetActive(false);

        var general = Folder("GENERAL");
        var lang = UISelectionField.AddField(selectionFieldOriginal, "LANGUAGE", -1);
        Sprite?[] flags = { flagUSA, flagKorea, flagChina, flagChinaTraditional };
        for (int i = 0; i < languages.Length; i++)
        {
            var item = lang.AddItem();
            // A language without a flag sprite still gets its item, with the name alone.
            if (flags[i] != null) item.Image(flags[i], FLAG_SIZE);
            item.Text(languageNames[i]);
            item.value = languages[i];
        }
        // Selected before the listener is added, so filling in the current language doesn't run
        // OnLanguage.
        lang.selected = LanguageIndex(LocalizationManager.Instance?.language ?? Language.English);
        lang.onSelectionChanged.AddListener(v => { if (v is Language l) OnLanguage(l); });
        // Follows language changes made outside this row as well. The row is passed in as state
        // because the static lambda can't capture it, and Exists guards against a row already
        // destroyed.
        LocalizationManager.Instance?.languageObservable.Subscribe(lang, static (l, row) =>
        {
            if (Exists(row)) row.selected = LanguageIndex(l);
        }).AddTo(ref disposables);
        Add(general, "LANGUAGE", lang);
        Add(general, "CAMERA", UISelectionField.AddTextField(selectionFieldOriginal, "CAMERA", UserData.camera, CAMERA_NAMES, OnCamera));

        var audio = Folder("AUDIO");
        Add(audio, "BGM", UIToggleField.AddToggleField(toggleFieldOriginal, "BGM", UserData.bgm, OnBGM));
        Add(audio, "SFX", UIToggleField.AddToggleField(toggleFieldOriginal, "SFX", UserData.sfx, v => UserData.sfx = v));

        var graphics = Folder("GRAPHICS");
        Add(graphics, "REFLECTION", UIToggleField.AddToggleField(toggleFieldOriginal, "REFLECTION", UserData.reflection, OnReflection));
        // Without a window there is no WINDOW key, which is why OnEnable uses TryGetValue. The
        // order of the two names matters: OnEnable selects 1 for full screen, and OnWindowMode
        // compares the text.
        if (Display.hasWindow)
            Add(graphics, "WINDOW", UISelectionField.AddTextField(selectionFieldOriginal, "WINDOW", Display.fullScreen ? "FULL SCREEN" : "WINDOWED",
                new[] { "WINDOWED", "FULL SCREEN" }, OnWindowMode));

        var play = Folder("GAME PLAY");
        Add(play, "QUATER", UISelectionIntField.AddIntField(selectionIntFieldOriginal, "QUATER", "{0} MIN", QUATER_VALUES, UserData.periodTime, v => UserData.periodTime = v));

        var control = Folder("CONTROL");
        Add(control, "AUTO CONTROL", UIToggleField.AddToggleField(toggleFieldOriginal, "AUTO CONTROL", UserData.autoUser, OnAutoUser));
        Add(control, "AUTO SELECT", UIToggleField.AddToggleField(toggleFieldOriginal, "AUTO SELECT", UserData.autoSelect, v => UserData.autoSelect = v));
        Add(control, "AUTO SELECT DISTANCE", UISelectionIntField.AddIntField(selectionIntFieldOriginal, "AUTO SELECT DISTANCE", "{0}", DISTANCE_VALUES,
            UserData.autoSelectDistance, v => UserData.autoSelectDistance = v));
        Add(control, "AUTO SELECT PASS", UIToggleField.AddToggleField(toggleFieldOriginal, "AUTO SELECT PASS", UserData.autoSelectPass, v => UserData.autoSelectPass = v));
        Add(control, "JOYSTICK POS", UISelectionIntField.AddIntField(selectionIntFieldOriginal, "JOYSTICK POS", "{0}", JOYSTICK_VALUES, UserData.joystickPos, OnJoystickPos));

        // Tested before the folder is made, so a missing template leaves no empty CONTROLS
        // heading.
        if (SceneObject.Exists(infoRowOriginal)) BuildControlsSummary();

        var developer = Folder("DEVELOPER");
        Add(developer, "FPS", UIToggleField.AddToggleField(toggleFieldOriginal, "FPS", false, OnFPS));
    }

    UIFolderField Folder(string key)
    {
        var f = UIFolderField.AddFolderField(folderFieldOriginal!, key);
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Puts the row in the folder and files it by its type. The key must match the one used in
    /// OnEnable and OnDefaultButton, since a lookup that misses is passed over silently.
    /// </summary>
    void Add(UIFolderField folder, string key, UIFormRow row)
    {
        folder.AddItem(row.sceneObject);
        switch (row)
        {
            case UISelectionField s: selectionFields[key] = s; break;
            case UIToggleField t: toggleFields[key] = t; break;
            case UISelectionIntField n: selectionIntFields[key] = n; break;
        }
    }

    /// <summary>The keys, pad buttons and gestures of the playing controls, read from the bindings in use.</summary>
    void BuildControlsSummary()
    {
        // Read once while building, so the text shows the bindings as they were then.
        var b = ControlBindings.Load();
        var folder = Folder("CONTROLS");
        // The second key set is empty when no direction has a second key; its separator is then
        // left out too.
        string second = Directions(b, 1);
        Info(folder, "MOVE", Directions(b, 0) + (second.Length > 0 ? " · " + second : "") + " · PAD STICK · MOUSE DRAG");
        Info(folder, "SHOOT", Keys(b.shootKeys) + " · PAD " + Pad(b.shootPad));
        Info(folder, "PASS", Keys(b.passKeys) + " · PAD " + Pad(b.passPad));
        Info(folder, "SELECT", Keys(b.selectKeys) + " · PAD " + Pad(b.selectPad));
        Info(folder, "OPTIONS", "ESC · PAD BACK");
        Info(folder, "FULL SCREEN", "F11 · ALT+ENTER");
    }

    void Info(UIFolderField folder, string labelKey, string value)
    {
        var o = SceneObject.Instantiate(infoRowOriginal!, infoRowOriginal!.transform.parent);
        // Build has switched the template off, so the copy is switched on here.
        o.SetActive(true);
        var label = o.transform.Find("Label")?.GetComponent<UILocalizedText>();
        // The label gets a localization key, while the value below is plain text and stays the
        // same in every language.
        if (label != null) label.key = labelKey;
        var v = o.transform.Find("Value")?.GetComponent<Text>();
        if (v != null) v.text = value;
        folder.AddItem(o);
    }

    /// <summary>The n-th key of each direction, up, left, down, right ("W A S D").</summary>
    static string Directions(ControlBindings b, int n)
    {
        var sb = new StringBuilder();
        foreach (var keys in new[] { b.up, b.left, b.down, b.right })
        {
            // A direction with n keys or fewer is skipped: if only up has a second key, n = 1
            // gives that one name.
            if (keys.Length <= n) continue;
            // Tests the text so far, not the loop position, because the first directions may have
            // been skipped.
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(KeyName(keys[n]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Joins the names with slashes, so keys named J and K give "J/K"; an empty array gives an
    /// empty string.
    /// </summary>
    static string Keys(Key[] keys)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) sb.Append('/');
            sb.Append(KeyName(keys[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Arrow keys become symbols; other keys show their enum name in capitals.
    /// </summary>
    static string KeyName(Key k) => k switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => k.ToString().ToUpperInvariant(),
    };

    static string Pad(GamepadButton[] buttons)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < buttons.Length; i++)
        {
            if (i > 0) sb.Append('/');
            sb.Append(buttons[i].ToString().ToUpperInvariant());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives the position in the languages array; a language not listed here falls back to 0,
    /// English.
    /// </summary>
    public static int LanguageIndex(Language l) => l switch
    {
        Language.Korean => 1,
        Language.ChineseSimplified => 2,
        Language.ChineseTraditional => 3,
        _ => 0,
    };

    // ---- what each row does ----

    public static void OnLanguage(Language l)
    {
        // The row isn't touched here: the subscription made in Build moves it when the language
        // changes.
        var m = LocalizationManager.Instance;
        if (m != null) m.language = l;
    }

    public void OnCamera(string camName)
    {
        UserData.camera = camName;
        CameraControl.Instance?.Transition(UserData.camera, CAMERA_TRANSITION);
    }

    public void OnBGM(bool value)
    {
        UserData.bgm = value;
        if (value) Sound.PlayBGM();
        else Sound.StopBGM();
    }

    public void OnAutoUser(bool value)
    {
        UserData.autoUser = value;
        var user = Character.user;
        // Only switches between AI and USER; a character whose control type is NONE keeps it, so
        // the setting can't hand it control.
        if (Exists(user) && user!.controlType != Character.ControlType.NONE)
            user.controlType = value ? Character.ControlType.AI : Character.ControlType.USER;
    }

    public void OnJoystickPos(int value)
    {
        UserData.joystickPos = value;
        var stick = TouchJoystick.Instance;
        var rt = Exists(stick) ? stick!.GetComponent<RectTransform>() : null;
        // One number serves for both axes: 150 puts the stick at (150, 150) from its anchor.
        if (rt != null) rt.anchoredPosition = new Vector2(value, value);
    }

    public void OnReflection(bool value)
    {
        UserData.reflection = value;
        Stage.Instance?.ApplyReflectionSetting(value);
    }

    public void OnFPS(bool value)
    {
        var ui = UIManager.Instance;
        if (ui != null && ui.fps != null) ui.fps.sceneObject.SetActive(value);
    }

    public void OnWindowMode(string mode) => Display.fullScreen = mode == "FULL SCREEN";

    // ---- the buttons ----

    /// <summary>Closes the page (the back key and the close button).</summary>
    public void OnCloseButton()
    {
        Sound.Play("button");
        // Pops only when this page is on top; otherwise the call would close whichever page lies
        // above it.
        if (UIPage.Top() == GetComponent<UIPage>()) UIPage.Pop();
    }

    public void OnMainMenuButton()
    {
        // Stops a routine from an earlier press first, so two can't run through the clean-up
        // together.
        StopRoutine(mainMenu);
        mainMenu = StartRoutine(MainMenu());
    }

    /// <summary>
    /// Outside a tournament it goes straight to the clean-up. In one, nothing is changed until the
    /// user has agreed.
    /// </summary>
    IEnumerator MainMenu()
    {
        Sound.Play("button");
        var gm = GameManager.Instance;
        if (gm != null && gm.GetMode() == GameManager.Mode.TOURNAMENT)
        {
            var dialog = UIDialog.Instance;
            bool ok = false;
            if (dialog != null) yield return dialog.ShowOkCancelAndWait("QUIT TOURNAMENT?", r => ok = r);
            // With no dialog to ask, ok is still false, so the tournament goes on and the page
            // stays.
            if (!ok) yield break;
            Tournament.Instance.Reset();
        }
        var ball = Ball.Instance;
        if (ball != null)
        {
            ball.StartFree();
            ball.SetPosition(new Vector3(-10f, 0.12f, 0f));
        }
        var referee = Character.referee;
        // Comes after the ball has been moved, so the referee turns towards its new place.
        if (Exists(referee) && ball != null) referee!.motor.LookAt(ball);
        Character.DestroyAllPlayers();
        gm?.SetMode(GameManager.Mode.NONE);
        UIPage.ClearAndPush(UILobby.PAGE);
    }

    public void OnDefaultButton()
    {
        Sound.Play("button");
        var m = LocalizationManager.Instance;
        m?.UseDeviceLanguage();
        // Read after UseDeviceLanguage, so the row shows the language that call settled on;
        // without a manager it shows English.
        if (selectionFields.TryGetValue("LANGUAGE", out var lang)) lang.selected = LanguageIndex(m?.language ?? Language.English);

        UserData.bgm = true;
        if (toggleFields.TryGetValue("BGM", out var bgm)) bgm.SetChecked(true, false);
        Toggle("SFX", true, v => UserData.sfx = v);
        Toggle("AUTO CONTROL", false, OnAutoUser);
        Toggle("AUTO SELECT", true, v => UserData.autoSelect = v);
        // The stored value comes from the constant but the row is set by index, so the two have to
        // be changed together. The same holds for QUATER and JOYSTICK POS below.
        UserData.autoSelectDistance = UserData.DEFAULT_AUTO_SELECT_DISTANCE;
        Number("AUTO SELECT DISTANCE", 1);
        Toggle("AUTO SELECT PASS", true, v => UserData.autoSelectPass = v);
        UserData.periodTime = UserData.DEFAULT_PERIOD_TIME;
        Number("QUATER", 1);
        // Goes through the handler, which stores the value and also moves the stick on screen.
        OnJoystickPos(UserData.DEFAULT_JOYSTICK_POS);
        Number("JOYSTICK POS", 1);
        UserData.camera = UserData.DEFAULT_CAMERA;
        // Index 0 is "TOP" in CAMERA_NAMES and has to agree with DEFAULT_CAMERA.
        if (selectionFields.TryGetValue("CAMERA", out var cam)) cam.selected = 0;
        Toggle("REFLECTION", false, OnReflection);
        UserData.displayFPS = false;
        Toggle("FPS", false, OnFPS);
    }

    /// <summary>Sets an on/off row and runs its handler (also when the row is missing, so the setting is restored).</summary>
    void Toggle(string key, bool value, Action<bool> handler)
    {
        if (toggleFields.TryGetValue(key, out var row)) row.SetChecked(value, false);
        handler(value);
    }

    /// <summary>
    /// Moves the row only; the caller stores the setting itself. The index counts into the row's
    /// value list and is not the value.
    /// </summary>
    void Number(string key, int index)
    {
        if (!selectionIntFields.TryGetValue(key, out var row)) return;
        row.selectedIndex = index;
        row.Refresh();
    }
}
