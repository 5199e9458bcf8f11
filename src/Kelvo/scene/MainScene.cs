using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The main scene: the match manager (which opens the lobby once it starts), the court behind the screens, the
/// interface with every page, the top bar and the advert overlay. The start-up scene leads here.
/// </summary>
public static class MainScene
{
    public const string NAME = "Main";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build() => BuildWorld();

    /// <summary>
    /// The scene's match manager, court and interface with every page; false without a court. With
    /// <paramref name="quickMode"/> the manager does not open the lobby (a harness match starts itself).
    /// </summary>
    public static bool BuildWorld(bool quickMode = false)
    {
        // Texts follow the chosen language from the first frame on.
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        var ui = UIManager.Instance;
        if (ui != null) ScreenTemplates.Build(ui);
        var gm = GameManager.Instance;
        if (gm != null && quickMode) gm.quickMode = true;
        _ = Stage.Instance;
        // The lobby's own view of the court; the tip-off hands the match camera its setting.
        CameraControl.Instance?.Transition("LOBBY", 0f);
        // The match's pages: the in-match display and the break's roster page.
        if (ui != null) UIPlayBuilder.Ensure();
        // The uniforms' images load in the lobby's first frames, not at the first tip-off (when uniforms are painted at all).
        if (UniformTextures.Painted) CostumePreloader.Ensure();
        return Stage.Instance != null;
    }
}
