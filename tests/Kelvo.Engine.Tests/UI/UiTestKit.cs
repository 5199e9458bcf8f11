using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.UI;

/// <summary>A fresh world, a 1280 × 720 window and helpers to build widgets and drive the pointer and keys.</summary>
public abstract class UiTestKit
{
    protected UiTestKit()
    {
        World.Reset();
        Screen.SetSize(1280, 720);
    }

    protected static void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    protected static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, pos, size);
        return rt;
    }

    protected static Button ButtonAt(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        rt.sceneObject.AddComponent<Image>();
        return rt.sceneObject.AddComponent<Button>();
    }

    /// <summary>Mouse press at a window pixel (origin bottom-left), a frame, then release, a frame.</summary>
    protected static void Click(Vector2 at)
    {
        Input.Pointer(0, at, true);
        Frame();
        Input.Pointer(0, at, false);
        Frame();
    }

    protected static void Tap(Key k)
    {
        Input.SetKey(k, true);
        Frame();
        Input.SetKey(k, false);
        Frame();
    }
}
