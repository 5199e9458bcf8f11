using Kelvo.Engine;

namespace Kelvo;

/// <summary>"Demo": straight onto the court with the two first roster teams and the referee moving about.</summary>
public static class DemoScene
{
    public const string NAME = "Demo";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        _ = UIManager.Instance;
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        var stage = Stage.Instance;
        CameraControl.Instance?.Transition(UserData.camera, 0f);
        if (stage != null) SceneObject.Build("Players Demo", o => o.AddComponent<PlayersDemo>());
    }
}
