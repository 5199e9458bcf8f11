using Kelvo.Engine;

namespace Kelvo;

/// <summary>Options the program passes to the game at start-up.</summary>
public sealed class BootOptions
{
    public bool headless;
    public int? seed;
    /// <summary>Which scene or demo to open (the start-up loader by default).</summary>
    public string scene = "Startup";
    /// <summary>Team ids of a harness match (--match H,A); 0 when none is asked for.</summary>
    public int matchHome, matchAway;
    /// <summary>A harness match with a person steering the home side's user (otherwise the AI plays both sides).</summary>
    public bool steer;
    /// <summary>Input comes from a script (a replay): pointers then press the interface, so it is laid out even headless.</summary>
    public bool scripted;
}

/// <summary>Registers the game's templates and scenes and opens the first scene.</summary>
public static class GameBoot
{
    // What a headless start switches off comes back with the next world (tests build many in one process).
    static GameBoot() => World.Resetting += ShowEverything;

    static void ShowEverything()
    {
        ParticleSystem.Visible = true;
        Cloth.Simulated = true;
        FlatShadow.Visible = true;
        Canvas.AutoLayout = true;
        UniformTextures.Painted = true;
        CameraControl.Follows = true;
    }

    public static void Start(BootOptions options)
    {
        World.Reset(options.seed ?? Environment.TickCount);
        // Textures decode when first used: without a window never, with one as each goes to the GPU (one at a
        // time, so their pixel copies, let go after the upload, never all sit in memory together).
        Assets.DeferTextureDecoding = true;
        ParticleSystem.Visible = !options.headless;
        // Nets, shadows, uniforms and the interface's layout only show: a headless run leaves them be, except the layout
        // when somebody plays (a steered match or a replayed script), whose pointers hit the interface's rectangles.
        Cloth.Simulated = !options.headless;
        FlatShadow.Visible = !options.headless;
        Canvas.AutoLayout = !options.headless || options.steer || options.scripted;
        // The camera rig follows the play only where it is seen or steered by (the stick's heading).
        CameraControl.Follows = !options.headless || options.steer || options.scripted;
        UniformTextures.Painted = !options.headless;
        // The game's own advertising network; a player turns it off in ads.json or with KELVO_ADS=off.
        var ads = AdSettings.Load();
        bool harness = options.matchHome > 0 && options.matchAway > 0;
        if (harness) ads = ads with { enabled = false };
        AdsController.Configure(ads);
        Advertising.Provider = new LocalAdProvider(ads);
        // Which hooks each component type has is found by reflection, slow the first time: found beside the scene build.
        Component.PrepareHooks(typeof(GameBoot).Assembly, typeof(Component).Assembly);
        GOBT.NodeRegistry.ReadAhead(); // so are the node types the brains are built from
        RegisterAll();
        if (harness)
        {
            // The match's shot trajectories are parsed on worker threads while its scene is built.
            AnimationManager.Prefetch();
            // So are the bodies' skeleton, meshes and animations.
            AnimationAssets.ReadAhead(CharacterRig.SKELETON, CharacterRig.CONTROLLER, BodyTemplates.PLAYER_BODY, BodyTemplates.REFEREE_BODY);
            options.scene = HarnessScene.Prepare(options.matchHome, options.matchAway, options.steer);
        }
        if (!SceneManager.LoadScene(options.scene)) SceneManager.LoadScene(StartupScene.NAME);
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
        StartupScene.Register();
        DemoScene.Register();
        ScreensScene.Register();
        EditorsScene.Register();
        InterfaceScene.Register();
        ShotsScene.Register();
        TimingScene.Register();
        AnimationDemo.Register();
        PosesScene.Register();
        HandlingScene.Register();
        AIScene.Register();
        ActionsScene.Register();
        UniformsScene.Register();
        HarnessScene.Register();
        PracticeScenes.Register();
    }
}
