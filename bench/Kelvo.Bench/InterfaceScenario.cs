using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The interface gallery without a window: every widget and form row of the style on one page over the court,
/// the mouse moving over it (hover highlights), the focus stepping through the widgets, and the shot clock,
/// bar and flashing label animating. One frame: the event system's routing, the layout and the draw lists.
/// </summary>
public sealed class InterfaceScenario : IFrameScenario
{
    public string Name => "interface (gallery page: routing, layout, draw lists)";

    string? folder;
    int frame;

    public void Setup()
    {
        folder = BenchData.Open();
        World.Reset(5);
        Assets.DeferTextureDecoding = true;
        GameBoot.RegisterAll();
        if (!SceneManager.LoadScene(InterfaceScene.NAME)) throw new InvalidOperationException("no Interface scene");
        if (UIPage.Top()?.name != InterfaceScene.PAGE) throw new InvalidOperationException("the gallery page is not shown");
        Input.mousePresent = true;
        for (int i = 0; i < 600; i++) Frame();
    }

    public void Frame()
    {
        frame++;
        // The mouse sweeps across the page; every half second the focus moves down (key down, then up).
        float x = 100f + (frame * 7 % 1080);
        Input.mousePosition = new Vector2(x, 200f + (frame * 3 % 300));
        Input.SetKey(Key.Down, frame % 30 == 0);
        World.Step(1f / 60f);
    }

    public void Cleanup()
    {
        BenchData.Close(folder);
    }
}
