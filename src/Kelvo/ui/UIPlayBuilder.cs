/*
 * Assembles the match screens from UIKit nodes and wires the finished widgets into the components
 * that drive them. Ensure is the entry: it asks UIPageManager which page names are missing, has
 * those built, and drops the manager's page list so that the new ones can be found. BuildPlay
 * starts from a switched-off page and fills it with the help of BuildScoreboard, Banner and
 * TouchCircle, storing references in UIPlay and UIScoreboard. Those fields must be set before the
 * page is first pushed, because both components use them when enabled. Creation order is also draw
 * order: later siblings lie over earlier ones.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Builds the match's pages under the interface root's page container: "play" (scoreboard bar, controls, ball
/// marker, banners, notification templates) and the roster editor "customize" (<see cref="EditorLayout"/>).
/// </summary>
public static class UIPlayBuilder
{
    public const string CUSTOMIZE = "customize";

    /// <summary>Adds the pages that are missing; returns the play screen.</summary>
    public static UIPlay? Ensure()
    {
        var ui = UIManager.Instance;
        if (ui == null) return null;
        // The manager only finds pages beneath its own object, so this parent has to lie there;
        // otherwise a later call finds the names missing again and builds duplicates.
        var pages = ui.transform.Find(InterfaceTemplates.PAGES) ?? ui.transform;
        var manager = UIPageManager.Instance;
        UIPlay? play = UIPlay.Instance;
        // The first Find collects the page list and switches every collected page off. When the
        // page already exists, the result stays whatever UIPlay.Instance gave, which may be null.
        if (manager.Find(UIPlay.PAGE) == null) play = BuildPlay(pages);
        if (manager.Find(CUSTOMIZE) == null) EditorLayout.Build(pages);
        // The list cached by Find predates the pages built above, and Push could not find them in
        // it. The next lookup collects afresh and switches all pages off again, even ones on the
        // stack, so call Ensure before pushing pages.
        manager.RefreshPages();
        return play;
    }

    static RectTransform Page(Transform pages, string name)
    {
        var page = UIKit.Node(name, pages).Stretch();
        page.sceneObject.AddComponent<UIPage>();
        // Off until Push switches it on, so UIPlay.OnEnable does not run against a half-built page
        // with no joystick, banners or templates.
        page.sceneObject.SetActive(false);
        return page;
    }

    static UIPlay BuildPlay(Transform pages)
    {
        var page = Page(pages, UIPlay.PAGE);
        var play = page.sceneObject.AddComponent<UIPlay>();
        // A page covered by another stays enabled, so OnEnable does not run again when the upper
        // page is popped. This event is what re-applies the select button's rule after the options
        // have changed.
        page.sceneObject.GetComponent<UIPage>()!.onEnterTopPage.AddListener(play.OnEnterTopPage);

        BuildScoreboard(page.transform);

        // Stage banner, top left.
        play.semiFinal = Banner(page.transform, "SemiFinal", "SEMI FINAL");
        // Both banners occupy the same spot; UIPlay.OnEnable shows at most one, the semi-final in
        // round 2 and the final in round 3.
        play.final = Banner(page.transform, "Final", "FINAL");

        // Off-screen ball marker.
        var ind = UIKit.Node("BallIndicator", page.transform);
        ind.Place(Vector2.Zero, Vector2.Zero, new Vector2(48f, 48f), new Vector2(0.5f, 0.5f));
        var indicator = ind.sceneObject.AddComponent<UIViewportIndicator>();
        var icon = UIKit.Panel(ind.transform, "Icon", UIStyle.accent, radius: 24f);
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var arrowPivot = UIKit.Node("ArrowPivot", ind.transform);
        arrowPivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        var arrow = UIKit.Panel(arrowPivot.transform, "Arrow", UIStyle.home, radius: 7f);
        // The arrow sits off-centre inside ArrowPivot, so turning the pivot carries it round the
        // icon while the icon stays upright.
        arrow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, UIViewportIndicator.ARROW_RADIUS), new Vector2(14f, 14f));
        indicator.arrow = arrow.rectTransform;
        indicator.icon = icon.rectTransform;
        indicator.arrowPivot = arrowPivot;
        play.ballIndicator = indicator;

        // The steered player's and the aimed receiver's markers, under the controls.
        UIMarker.Build(page.transform);

        // Controls: the stick bottom left, the buttons bottom right.
        var stick = UIKit.Panel(page.transform, "Joystick", new Color(1f, 1f, 1f, 0.12f), radius: 90f);
        stick.raycastTarget = true;
        // The one stored value serves as both x and y of the stick's centre. UIPlay.OnEnable reads
        // it again, so a changed setting takes effect the next time the page is enabled.
        stick.rectTransform.Place(Vector2.Zero, new Vector2(UserData.joystickPos, UserData.joystickPos), new Vector2(180f, 180f), new Vector2(0.5f, 0.5f));
        var knob = UIKit.Panel(stick.transform, "Handle", new Color(1f, 1f, 1f, 0.35f), radius: 40f);
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        var js = stick.sceneObject.AddComponent<TouchJoystick>();
        js.handle = knob.transform;
        js.handleRange = 60;
        stick.sceneObject.AddComponent<TouchJoystickPointer>().joystick = js;
        play.joystick = stick.rectTransform;
        // Positions are button centres measured from the bottom right corner. Shoot and pass lie
        // about 144 apart with radii 55 and 48, leaving roughly 41 between their rims; keep such a
        // gap when resizing.
        TouchCircle(page.transform, "shoot", "SHOOT", new Vector2(-70f, 150f), 110f, UIStyle.home);
        TouchCircle(page.transform, "pass", "PASS", new Vector2(-190f, 70f), 96f, UIStyle.away);
        play.selectButton = TouchCircle(page.transform, "select", "SELECT", new Vector2(-70f, 290f), 80f, UIStyle.panelLight);
        page.sceneObject.AddComponent<DesktopControls>();
        page.sceneObject.AddComponent<FocusPause>();

        // Notification templates (hidden; copies are shown).
        var pop = UIKit.Node("PopupNotification", page.transform);
        // Anchored bottom left with a central pivot, matching ShowPopup, which places each copy's
        // centre at a canvas point counted from that corner.
        pop.Place(Vector2.Zero, Vector2.Zero, new Vector2(360f, 60f), new Vector2(0.5f, 0.5f));
        var popText = UIKit.Numeral(pop.transform, "Text", "", 40f);
        popText.rectTransform.Stretch();
        // The template is still active here; UIPlay.Init hides it and clones the prepared copies
        // at the first enable. Changes made to it after that do not reach those copies.
        play.popupNotiOriginal = pop.sceneObject.AddComponent<UINotification>();

        var scr = UIKit.Panel(page.transform, "ScreenNotification", new Color(0.04f, 0.07f, 0.14f, 0.78f), slant: UIStyle.SLANT);
        scr.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(760f, 90f));
        // Not localized, because UIPlay writes the finished message into each copy.
        var scrText = UIKit.Label(scr.transform, "Text", "", 44f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        scrText.rectTransform.Stretch(20f, 0f, 20f, 0f);
        play.screenNotiOriginal = scr.sceneObject.AddComponent<UINotification>();
        play.screenNotiOriginal.type = UINotification.Type.SCREEN_INFORM;
        return play;
    }

    static SceneObject Banner(Transform page, string name, string key)
    {
        var b = UIKit.Panel(page.transform, name, UIStyle.accent, slant: UIStyle.SLANT);
        b.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(210f, 44f), new Vector2(0f, 1f));
        var t = UIKit.Label(b.transform, "Text", key, 26f, TextAnchor.MiddleCenter, color: UIStyle.textOnAccent, font: UIStyle.NUMERAL_FONT);
        t.rectTransform.Stretch();
        return b.sceneObject;
    }

    static TouchButton TouchCircle(Transform page, string name, string key, Vector2 pos, float size, Color color)
    {
        // A corner radius of half the size turns the square panel into a circle.
        var c = UIKit.Panel(page.transform, name, new Color(color.r, color.g, color.b, 0.55f), radius: size * 0.5f);
        c.raycastTarget = true;
        c.rectTransform.Place(new Vector2(1f, 0f), pos, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var t = UIKit.Label(c.transform, "Text", key, 20f, TextAnchor.MiddleCenter, font: UIStyle.NUMERAL_FONT);
        t.rectTransform.Stretch();
        var button = c.sceneObject.AddComponent<TouchButton>();
        // Takes the panel's translucent colour, not the opaque argument, so the resting button
        // keeps its 0.55 alpha.
        button.normalColor = c.color;
        c.sceneObject.AddComponent<TouchButtonPointer>();
        return button;
    }

    static void BuildScoreboard(Transform page)
    {
        var bar = UIKit.Panel(page.transform, "Scoreboard", UIStyle.barBack, slant: UIStyle.SLANT);
        bar.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(640f, 64f), new Vector2(0.5f, 1f));
        var sb = bar.sceneObject.AddComponent<UIScoreboard>();

        var homeBG = UIKit.Panel(bar.transform, "HomeBG", UIStyle.home, slant: UIStyle.SLANT);
        // The team blocks take 230 each of the bar's 640, leaving 180 in the middle for the clock.
        homeBG.rectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230f, 64f), new Vector2(0f, 0.5f));
        sb.homeBG = homeBG;
        sb.homeName = UIKit.Label(homeBG.transform, "HomeName", "", 30f, TextAnchor.MiddleLeft, localized: false, font: UIStyle.NUMERAL_FONT);
        sb.homeName.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(100f, 56f), new Vector2(0f, 0.5f));
        var hs = UIKit.Node("HomeScoreFrame", homeBG.transform);
        // The name covers 24 to 124 and this frame 124 to 214 of the block, so they meet without
        // overlapping; widening one means shrinking the other. The away side mirrors this.
        hs.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(90f, 56f), new Vector2(1f, 0.5f));
        // UpdateScore scales this frame rather than the text, which merely fills it.
        sb.homeScoreAnimator = hs;
        sb.homeScore = UIKit.Numeral(hs.transform, "HomeScore", "0", 44f, TextAnchor.MiddleRight);
        sb.homeScore.rectTransform.Stretch();

        var awayBG = UIKit.Panel(bar.transform, "AwayBG", UIStyle.away, slant: UIStyle.SLANT);
        awayBG.rectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(230f, 64f), new Vector2(1f, 0.5f));
        sb.awayBG = awayBG;
        var aws = UIKit.Node("AwayScoreFrame", awayBG.transform);
        aws.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 56f), new Vector2(0f, 0.5f));
        sb.awayScoreAnimator = aws;
        sb.awayScore = UIKit.Numeral(aws.transform, "AwayScore", "0", 44f, TextAnchor.MiddleLeft);
        sb.awayScore.rectTransform.Stretch();
        sb.awayName = UIKit.Label(awayBG.transform, "AwayName", "", 30f, TextAnchor.MiddleRight, localized: false, font: UIStyle.NUMERAL_FONT);
        sb.awayName.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(100f, 56f), new Vector2(1f, 0.5f));

        sb.time = UIKit.Numeral(bar.transform, "Time", "02:00", 34f);
        // At 150 wide the clock grows to 180 when UpdateTime scales it by 1.2 in the last five
        // seconds, exactly the gap between the team blocks.
        sb.time.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(150f, 40f));
        // Warn looks for this effect on the clock's own object; without it the warning would sound
        // but not flash.
        sb.time.sceneObject.AddComponent<UITextFlashEffect>().flashColor = UIStyle.home;
        sb.quaterNum = UIKit.Numeral(bar.transform, "QuaterNum", "1", 20f, TextAnchor.MiddleRight, UIStyle.accent);
        // Right-aligned to end 2 left of the centre, while the suffix starts 2 right of it, so
        // number and suffix read as one word, such as "1 ST".
        sb.quaterNum.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-2f, 12f), new Vector2(40f, 22f), new Vector2(1f, 0.5f));
        sb.quaterText = UIKit.Label(bar.transform, "QuaterText", "ST", 16f, TextAnchor.MiddleLeft, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        sb.quaterText.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(2f, 12f), new Vector2(40f, 22f), new Vector2(0f, 0.5f));

        var shot = UIKit.Panel(page.transform, "ShotClock", UIStyle.barBack, radius: 6f);
        // A child of the page, not of the bar, though UIScoreboard still drives its text. The bar
        // ends 80 below the top edge (16 + 64), so 86 leaves a gap of 6.
        shot.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -86f), new Vector2(84f, 44f), new Vector2(0.5f, 1f));
        sb.attackTime = UIKit.Numeral(shot.transform, "AttackTime", "24", 30f, TextAnchor.MiddleCenter, UIStyle.accent);
        sb.attackTime.rectTransform.Stretch();
        sb.attackTime.sceneObject.AddComponent<UITextFlashEffect>().flashColor = UIStyle.home;
    }
}
