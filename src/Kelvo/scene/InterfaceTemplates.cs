/*
 * Describes how to build the interface root and registers that under UIManager.TEMPLATE, the name
 * it is instantiated by. Build sets up the canvas and the managers, then adds the page container,
 * the dialog and the frame-rate label in that order, so the later ones lie over the pages.
 * BuildDialog wires its parts into UIDialog and leaves the dialog hidden.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The interface root's template ("UIManager"): a canvas at the 1280 × 720 reference, the page manager with an
/// empty page container (screens add their pages there), the dialog over the pages and the frame-rate label.
/// </summary>
public static class InterfaceTemplates
{
    public static void Register() => Templates.Register(UIManager.TEMPLATE, Build);

    static SceneObject Build() => SceneObject.Build(UIManager.TEMPLATE, o =>
    {
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.referenceResolution = UIStyle.REFERENCE;
        canvas.sortingOrder = 10;
        var root = o.AddComponent<UIManager>();
        o.AddComponent<UIPageManager>();
        // Made before the dialog so that pages added later still lie beneath it.
        UIKit.Node(PAGES, o.transform).Stretch();
        BuildDialog(o.transform);

        var fps = UIKit.Numeral(o.transform, "FPS", "", 18f, TextAnchor.MiddleRight, UIStyle.textSecondary);
        fps.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(140f, 28f));
        fps.sceneObject.AddComponent<FrameRateLabel>();
        root.fps = fps;
        EventSystem.Ensure().focusColor = UIStyle.focus;
    });

    /// <summary>The object under which screens put their pages.</summary>
    public const string PAGES = "Pages";

    static void BuildDialog(Transform parent)
    {
        var shade = UIKit.Panel(parent, "Dialog", UIStyle.backdrop, radius: 0f);
        shade.raycastTarget = true; // nothing beneath takes the pointer while it is shown
        shade.rectTransform.Stretch();
        shade.sceneObject.AddComponent<CanvasGroup>();

        var panel = UIKit.Panel(shade.transform, "Panel", UIStyle.panel, radius: 12f);
        panel.raycastTarget = true;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 300f));
        var bar = UIKit.Panel(panel.transform, "Bar", UIStyle.accent, slant: UIStyle.SLANT);
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(120f, 8f), new Vector2(0f, 1f));
        var stripe = UIKit.Panel(panel.transform, "Stripe", UIStyle.home, slant: UIStyle.SLANT);
        // Starts 8 units after the accent bar ends: 28 + 120 + 8 = 156.
        stripe.rectTransform.Place(new Vector2(0f, 1f), new Vector2(156f, -22f), new Vector2(60f, 8f), new Vector2(0f, 1f));

        var message = UIKit.Label(panel.transform, "Message", "", 28f, TextAnchor.MiddleCenter);
        message.wrap = true;
        message.rectTransform.anchorMin = new Vector2(0f, 0f);
        message.rectTransform.anchorMax = new Vector2(1f, 1f);
        // With a centred pivot the text gets 576 by 160 of the 640 by 300 panel; being raised by
        // 36 leaves 34 free above it and 106 below for the buttons.
        message.rectTransform.sizeDelta = new Vector2(-64f, -140f);
        message.rectTransform.anchoredPosition = new Vector2(0f, 36f);

        var buttons = UIKit.Node("Buttons", panel.transform);
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(560f, UIStyle.BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var row = buttons.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 24f;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.controlChildSize = false;
        var ok = UIKit.Button(buttons.transform, "OK", "OK");
        var cancel = UIKit.Button(buttons.transform, "Cancel", "CANCEL", primary: false);

        var dialog = shade.sceneObject.AddComponent<UIDialog>();
        dialog.okButton = ok;
        dialog.cancelButton = cancel;
        // The dialog is given the localising component and not the plain text, so a message set
        // through it can be translated.
        dialog.message = message.GetComponent<UILocalizedText>();
        dialog.panel = panel.rectTransform;
        // Hidden last, once the buttons, message and panel are all wired, and it stays so until it
        // is asked for.
        shade.sceneObject.SetActive(false);
    }
}
