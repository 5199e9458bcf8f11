/*
 * Builds the one-on-one page a single time under the page container that ScreenTemplates.Build
 * passes in. Build makes a switched-off page object, adds UIOneOnOne to it and calls Card once per
 * side. Card returns two empty labels, which Build stores in UIOneOnOne's fields, and sends the
 * arrow clicks back to that component as a step of -1 or +1. The component must therefore exist
 * before the cards and buttons that bind its methods.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Lays out the one-on-one page: two cards side by side (YOU in home red, OPPONENT in away blue), each with the
/// player's name and record and arrows to step through the choices, then PLAY and BACK.
/// </summary>
public static class OneOnOnePage
{
    /// <summary>
    /// Build centres the cards at half this width plus 20 on either side of the middle, so they
    /// span -490 to -20 and 20 to 490 and leave a gap of 40.
    /// </summary>
    const float CARD_W = 470f, CARD_H = 230f;

    public static void Build(Transform pages)
    {
        // A page of this name already under the container means it has been built, so a repeated
        // call adds nothing.
        if (pages.Find(UIOneOnOne.PAGE) != null) return;
        var rt = UIKit.Node(UIOneOnOne.PAGE, pages).Stretch();
        var page = rt.sceneObject.AddComponent<UIPage>();
        rt.sceneObject.SetActive(false);
        var ui = rt.sceneObject.AddComponent<UIOneOnOne>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", UIStyle.Hex(0x050A14, 0.95f), radius: 0f);
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        ScreenWidgets.Title(t, "1 ON 1", -70f);

        (ui.userName, ui.userInfo) = Card(t, "You", "YOU", UIStyle.home, new Vector2(-CARD_W / 2f - 20f, 10f), ui.NextUser);
        (ui.opponentName, ui.opponentInfo) = Card(t, "Opponent", "OPPONENT", UIStyle.away, new Vector2(CARD_W / 2f + 20f, 10f), ui.NextOpponent);
        var vs = UIKit.Label(t, "Versus", "VS", 44f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        vs.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(80f, 60f));

        var play = UIKit.Button(t, "Play", "PLAY", ui.OnPlayButton, primary: true);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(300f, 64f), new Vector2(0.5f, 0f));
        var back = UIKit.Button(t, "Back", "BACK", ui.OnBackButton, primary: false);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(30f, 24f), new Vector2(160f, 50f), new Vector2(0f, 0f));
        page.onEsc.AddListener(ui.OnBackButton);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.ShowOptionsButtonOnly());
    }

    static (Text name, Text info) Card(Transform parent, string objName, string heading, Color color, Vector2 centre, Action<int> step)
    {
        var card = UIKit.Panel(parent, objName, UIStyle.panel, radius: 12f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), centre, new Vector2(CARD_W, CARD_H));
        var c = card.transform;
        var band = UIKit.Panel(c, "Band", color, slant: UIStyle.SLANT);
        band.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -22f), new Vector2(200f, 40f), new Vector2(0f, 1f));
        var head = UIKit.Label(band.transform, "Heading", heading, UIStyle.HEADING_SIZE, TextAnchor.MiddleCenter);
        head.rectTransform.Stretch();
        var name = UIKit.Label(c, "Name", "", 34f, TextAnchor.MiddleCenter, localized: false);
        // The name is 320 wide and centred, which leaves 75 at each side. An arrow takes 18 + 56 =
        // 74 of that, so a wider name box would run under the arrows.
        name.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(CARD_W - 150f, 50f));
        var info = UIKit.Label(c, "Info", "", UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, localized: false, color: UIStyle.textSecondary);
        info.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -58f), new Vector2(CARD_W - 40f, 30f));
        // Both arrows share one callback and differ just in the sign of the step; what happens at
        // the ends of the choices is up to the callback.
        var prev = UIKit.Button(c, "Previous", "<", () => step(-1), primary: false);
        prev.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(18f, -8f), new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        var next = UIKit.Button(c, "Next", ">", () => step(1), primary: false);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-18f, -8f), new Vector2(56f, 56f), new Vector2(1f, 0.5f));
        return (name, info);
    }
}
