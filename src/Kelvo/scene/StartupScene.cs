/*
 * Builds the opening screen in code: a camera with a near-black background, then a canvas with a
 * backdrop, two lines of text and an empty bar. Nothing here runs per frame; the bar's fill is
 * handed to a UIStartup component, added last.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"Startup": the game's first scene, a dark screen with the name and a loading bar that leads into "Main".</summary>
public static class StartupScene
{
    public const string NAME = "Startup";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.02f, 0.03f, 0.06f);

        var root = SceneObject.Build("Startup", o =>
        {
            o.AddComponent<RectTransform>();
            var canvas = o.AddComponent<Canvas>();
            canvas.referenceResolution = UIStyle.REFERENCE;
        });
        var t = root.transform;
        var back = UIKit.Panel(t, "Back", UIStyle.Hex(0x050A14), radius: 0f);
        back.gradientTop = UIStyle.Hex(0x0F1B33);
        back.rectTransform.Stretch();
        // Not localized, so the name skips the translation table and reads the same in every
        // language.
        var logo = UIKit.Label(t, "Logo", "KELVO", 120f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        logo.outlineWidth = 3f;
        logo.outlineColor = UIStyle.accentDark;
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(900f, 140f));
        var line = UIKit.Label(t, "Line", "BASKETBALL", 40f, TextAnchor.MiddleCenter, localized: false, font: UIStyle.NUMERAL_FONT);
        line.characterSpacing = 10f;
        line.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(900f, 50f));
        var track = UIKit.Panel(t, "Track", UIStyle.barBack, radius: 5f);
        // Anchored to the bottom centre, 90 units up, so it keeps its distance from the lower
        // edge.
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(600f, 10f), new Vector2(0.5f, 0f));
        // A child of the track, so stretching it covers exactly the track's area.
        var fill = UIKit.Panel(track.transform, "Fill", UIStyle.accent, radius: 0f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Starts empty. The amount uncovers the image from 0 to 1 without resizing it: 0.5 would
        // show 300 of the 600 units.
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch();
        var startup = root.AddComponent<UIStartup>();
        startup.progress = fill;
    }
}
