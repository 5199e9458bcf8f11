using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene frame timings are taken on ("Timing"): the full court with its crowd, nets and lights, ten players
/// and the referee moving about and the ball passed around (so it is in flight every few seconds), under the
/// match camera. Its random stream is seeded on its own, so every run shows the same moves whatever the
/// command line's seed.
/// </summary>
public static class TimingScene
{
    public const string NAME = "Timing";
    /// <summary>The same with the mirrored floor on, whatever the saved setting, so both are timed in one run.</summary>
    public const string REFLECTION_NAME = "TimingReflection";
    public const int SEED = 2026;

    public static void Register()
    {
        SceneManager.Register(NAME, () => Build(reflection: false));
        SceneManager.Register(REFLECTION_NAME, () => Build(reflection: true));
    }

    static void Build(bool reflection)
    {
        if (reflection) Stage.Instance?.ApplyReflectionSetting(true);
        Rand.Seed(SEED);
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        CameraControl.Instance?.Transition(UserData.camera, 0f);
        if (Stage.Instance != null) SceneObject.Build("Players Demo", o => o.AddComponent<PlayersDemo>());
    }
}
