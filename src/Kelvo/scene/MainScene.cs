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

    static void Build()
    {
        // Texts follow the chosen language from the first frame on.
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        var ui = UIManager.Instance;
        if (ui != null) ScreenTemplates.Build(ui);
        _ = GameManager.Instance;
        _ = Stage.Instance;
        // The lobby's own view of the court; the tip-off hands the match camera its setting.
        CameraControl.Instance?.Transition("LOBBY", 0f);
    }
}
