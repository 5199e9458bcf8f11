using Kelvo.Engine;

namespace Kelvo;

/// <summary>Options the program passes to the game at start-up.</summary>
public sealed class BootOptions
{
    public bool headless;
    public int? seed;
    /// <summary>Which scene or demo to open ("Main" by default).</summary>
    public string scene = "Main";
}

/// <summary>Registers the game's templates and scenes and opens the first scene.</summary>
public static class GameBoot
{
    public static void Start(BootOptions options)
    {
        World.Reset(options.seed ?? Environment.TickCount);
        // Without a window nothing ever looks at a texture's pixels.
        Assets.DeferTextureDecoding = options.headless;
        ParticleSystem.Visible = !options.headless;
        // The game's own advertising network; a player turns it off in ads.json or with KELVO_ADS=off.
        var ads = AdSettings.Load();
        AdsController.Configure(ads);
        Advertising.Provider = new LocalAdProvider(ads);
        RegisterAll();
        if (!SceneManager.LoadScene(options.scene)) SceneManager.LoadScene("Main");
    }

    /// <summary>Every template and scene the game knows (idempotent; tests call it after <see cref="World.Reset"/>).</summary>
    public static void RegisterAll()
    {
        CharacterTemplates.Register();
        BodyTemplates.Register();
        BallTemplates.Register();
        GameTemplates.Register();
        LocalizationManager.Register();
        InterfaceTemplates.Register();
        CourtBuilder.RegisterTemplates();
        CourtScene.Register();
        EffectsScene.Register();
        PlaceholderScene.Register();
        MainScene.Register();
        InterfaceScene.Register();
        ShotsScene.Register();
        AnimationDemo.Register();
        HandlingScene.Register();
        ActionsScene.Register();
    }
}
