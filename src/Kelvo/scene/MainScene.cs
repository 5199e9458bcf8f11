using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The main scene: the match manager, the court and a camera. Until the lobby and the match flow exist,
/// it starts straight onto the court with the two first roster teams and the referee moving about.
/// </summary>
public static class MainScene
{
    public const string NAME = "Main";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // Texts follow the chosen language from the first frame on.
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        // The interface root: pages, the dialog and the frame-rate label.
        _ = UIManager.Instance;
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        var stage = Stage.Instance;

        // The match camera follows the ball under the setting chosen in the options.
        CameraControl.Instance?.Transition(UserData.camera, 0f);

        if (stage != null) SceneObject.Build("Players Demo", o => o.AddComponent<PlayersDemo>());
    }
}
