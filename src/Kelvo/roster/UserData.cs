using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo;

/// <summary>
/// What survives a restart apart from the roster: the options, the championships won and the coin balance.
/// Every property reads or writes its key of the preference store at the moment it is used; nothing is
/// held here, so a change made on the options screen is seen by the next reader at once. Booleans follow
/// the 1/0 convention of <see cref="PlayerPrefsEx"/>. Values are not range-checked: the store returns what
/// was written. The coin balance lives in the encrypted store, unlocked by <see cref="Init"/>.
/// </summary>
public static class UserData
{
    public const string BGM = "bgm";
    public const string SFX = "sfx";
    public const string AUTO_USER = "autoUser";
    public const string AUTO_SELECT = "autoSelect";
    public const string AUTO_SELECT_DISTANCE = "autoSelectDistance";
    public const string AUTO_SELECT_PASS = "autoSelectPass";
    public const string PERIOD_TIME = "periodTime";
    public const string NUM_RINGS = "numRings";
    public const string JOYSTICK_POS = "joystickPos";
    public const string COIN = "coin";
    public const string CAMERA = "camera";
    public const string REFLECTION = "reflection";
    public const string DISPLAY_FPS = "displayFPS";
    public const string LANGUAGE = "language";
    public const string FRAME_CAP = "frameCap";

    public const bool DEFAULT_BGM = true;
    public const bool DEFAULT_SFX = true;
    public const bool DEFAULT_AUTO_USER = false;
    public const bool DEFAULT_AUTO_SELECT = true;
    public const int DEFAULT_AUTO_SELECT_DISTANCE = 2;
    public const bool DEFAULT_AUTO_SELECT_PASS = true;
    public const int DEFAULT_PERIOD_TIME = 2;
    public const int DEFAULT_NUM_RINGS = 0;
    public const int DEFAULT_JOYSTICK_POS = 150;
    public const int DEFAULT_COIN = 0;
    public const string DEFAULT_CAMERA = "TOP";
    /// <summary>Frame cap: 0 follows the monitor (vsync, or its refresh rate where vsync is ignored).</summary>
    public const int DEFAULT_FRAME_CAP = 0;
    /// <summary>Frame cap value for "no limit" (and no vsync).</summary>
    public const int FRAME_CAP_UNLIMITED = -1;
    public const bool DEFAULT_REFLECTION = false;
    public const bool DEFAULT_DISPLAY_FPS = false;

    static readonly EncryptedPreferenceStore coinStore = new();

    /// <summary>
    /// Unlocks the coin store with the configured password and salt (<see cref="StorageSettings.Load"/>).
    /// The match manager calls it when it comes into being; calling it again with the same configuration does nothing.
    /// </summary>
    public static bool Init() => Init(StorageSettings.Load());

    public static bool Init(StorageSettings settings) => coinStore.Init(settings.coinPassword, settings.coinSalt);

    /// <summary>True once the coin store is unlocked.</summary>
    public static bool IsInitialized => coinStore.IsInitialized;

    /// <summary>Background music on.</summary>
    public static bool bgm { get => PlayerPrefsEx.GetBool(BGM, DEFAULT_BGM); set => PlayerPrefsEx.SetBool(BGM, value); }

    /// <summary>Sound effects on.</summary>
    public static bool sfx { get => PlayerPrefsEx.GetBool(SFX, DEFAULT_SFX); set => PlayerPrefsEx.SetBool(SFX, value); }

    /// <summary>The user's own player is driven by the AI too ("AUTO CONTROL").</summary>
    public static bool autoUser { get => PlayerPrefsEx.GetBool(AUTO_USER, DEFAULT_AUTO_USER); set => PlayerPrefsEx.SetBool(AUTO_USER, value); }

    /// <summary>The game moves the user to a better placed team-mate on its own.</summary>
    public static bool autoSelect { get => PlayerPrefsEx.GetBool(AUTO_SELECT, DEFAULT_AUTO_SELECT); set => PlayerPrefsEx.SetBool(AUTO_SELECT, value); }

    /// <summary>Metres by which another team-mate must be better placed before automatic selection switches to it.</summary>
    public static int autoSelectDistance { get => Prefs.GetInt(AUTO_SELECT_DISTANCE, DEFAULT_AUTO_SELECT_DISTANCE); set => Prefs.SetInt(AUTO_SELECT_DISTANCE, value); }

    /// <summary>While the user holds the ball, the pass target follows the joystick direction.</summary>
    public static bool autoSelectPass { get => PlayerPrefsEx.GetBool(AUTO_SELECT_PASS, DEFAULT_AUTO_SELECT_PASS); set => PlayerPrefsEx.SetBool(AUTO_SELECT_PASS, value); }

    /// <summary>Length of one quarter in minutes.</summary>
    public static int periodTime { get => Prefs.GetInt(PERIOD_TIME, DEFAULT_PERIOD_TIME); set => Prefs.SetInt(PERIOD_TIME, value); }

    /// <summary>Championships won so far.</summary>
    public static int numRings { get => Prefs.GetInt(NUM_RINGS, DEFAULT_NUM_RINGS); set => Prefs.SetInt(NUM_RINGS, value); }

    /// <summary>Anchored position of the on-screen joystick (x and y alike), canvas units.</summary>
    public static int joystickPos { get => Prefs.GetInt(JOYSTICK_POS, DEFAULT_JOYSTICK_POS); set => Prefs.SetInt(JOYSTICK_POS, value); }

    /// <summary>
    /// The coin balance, in the encrypted store. If the store has not been unlocked yet it is unlocked here
    /// first with the configured password, so an early reader never loses or misreads the balance.
    /// </summary>
    public static int coin
    {
        get => EnsureCoinStore() ? coinStore.GetInt(COIN, DEFAULT_COIN) : DEFAULT_COIN;
        set { if (EnsureCoinStore()) coinStore.SetInt(COIN, value); }
    }

    /// <summary>Name of the match camera setting.</summary>
    public static string camera { get => Prefs.GetString(CAMERA, DEFAULT_CAMERA); set => Prefs.SetString(CAMERA, value); }

    /// <summary>Court floor drawn with reflections.</summary>
    public static bool reflection { get => PlayerPrefsEx.GetBool(REFLECTION, DEFAULT_REFLECTION); set => PlayerPrefsEx.SetBool(REFLECTION, value); }

    /// <summary>Window frame rate: 0 follows the monitor, a positive number caps frames per second (60, 120, 144), -1 lifts every limit.</summary>
    public static int frameCap { get => Prefs.GetInt(FRAME_CAP, DEFAULT_FRAME_CAP); set => Prefs.SetInt(FRAME_CAP, value); }

    /// <summary>Frame-rate counter shown from start-up.</summary>
    public static bool displayFPS { get => PlayerPrefsEx.GetBool(DISPLAY_FPS, DEFAULT_DISPLAY_FPS); set => PlayerPrefsEx.SetBool(DISPLAY_FPS, value); }

    /// <summary>The interface language by its name ("English", "Korean" …); the device's language when none is stored.</summary>
    public static string language { get => Prefs.GetString(LANGUAGE, DeviceLanguage.Name); set => Prefs.SetString(LANGUAGE, value); }

    /// <summary>Adds one championship to <see cref="numRings"/>.</summary>
    public static int AddRing() => numRings = numRings + 1;

    static bool EnsureCoinStore()
    {
        if (coinStore.IsInitialized) return true;
        Log.Info("coin store unlocked on first use (before the match manager started)");
        return Init();
    }
}
