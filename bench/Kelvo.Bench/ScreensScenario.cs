using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The main scene's screens without a window: the bracket over the court with its banner, the mouse sweeping
/// across the team cards, the options page opened over it every few seconds (the game paused, its rows laid
/// out), and the game's own advert network ticking. One frame: routing, layout, draw lists, banners.
/// </summary>
public sealed class ScreensScenario : IFrameScenario
{
    public string Name => "screens (bracket, banner, options over it)";

    string? folder;
    int frame;

    public void Setup()
    {
        folder = BenchData.Open();
        World.Reset(5);
        Assets.DeferTextureDecoding = true;
        var ads = AdSettings.Defaults with { loadDelay = 0.1f };
        AdsController.Configure(ads);
        Advertising.Provider = new LocalAdProvider(ads);
        GameBoot.RegisterAll();
        if (!SceneManager.LoadScene(MainScene.NAME)) throw new InvalidOperationException("no Main scene");
        World.Step(1f / 60f);
        GameManager.Instance!.SetMode(GameManager.Mode.TOURNAMENT);
        UIPage.ClearAndPush(UITournament.PAGE);
        Input.mousePresent = true;
        for (int i = 0; i < 600; i++) Frame();
    }

    public void Frame()
    {
        frame++;
        float x = 40f + (frame * 9 % 1200);
        Input.mousePosition = new Vector2(x, 120f + (frame * 5 % 480));
        int phase = frame % 240;
        if (phase == 0) UIPage.Push(UIOptions.PAGE);
        if (phase == 120 && UIPage.Top()?.pageName == UIOptions.PAGE) UIPage.Pop();
        World.Step(1f / 60f);
    }

    public void Cleanup()
    {
        Advertising.Provider = null!;
        AdsController.Configure(AdSettings.Defaults);
        BenchData.Close(folder);
    }
}
