/*
 * Makes the interface's object tree in code and connects it to the components that run it.
 * MainScene.BuildWorld calls Build, which calls one builder per page; a builder gets a
 * switched-off page from Page, adds the page's component, creates labels, buttons and pattern
 * objects, and stores in the component those it has to reach later. Clicks and keys then go
 * straight to the component's methods. The top bar and overlay follow the pages, and the page
 * manager is refreshed last, once there is something to find. Positions are in units of a 1280 by
 * 720 layout.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The screens around the matches, laid out in code: the lobby, the bracket, the loading page with its
/// how-to-play cards, the result with the box score, the rematch offer, the champion page, the rings and thanks
/// pages and the options, plus the top bar and the advert overlay over them. Each page is built switched off
/// under the interface root's page container, with its buttons and back key bound here.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Builds every screen into the interface root (once).</summary>
    public static void Build(UIManager ui)
    {
        // Without a page container the pages go directly under the interface root, so the build
        // still completes.
        var pages = ui.transform.Find(InterfaceTemplates.PAGES) ?? ui.transform;
        // The lobby is the first page built, so finding it means an earlier call has been here.
        // This check is what keeps a second call from doubling the pages.
        if (pages.Find(UILobby.PAGE) != null) return;
        Lobby(pages);
        TournamentPage(pages);
        Loading(pages);
        Result(pages);
        Rematch(pages);
        Champion(pages);
        Rings(pages);
        Thanks(pages);
        Options(pages);
        OneOnOnePage.Build(pages);
        // The bar and the overlay hang on the root and not in the page container, and they are
        // made after the pages so that they lie over whichever page is showing.
        Topbar(ui.transform);
        UIAdOverlay.Build(ui.transform);
        // The root outlives this method and may already carry the component; a second copy would
        // answer the back key twice.
        if (ui.GetComponent<MatchBackKey>() == null) ui.AddComponent<MatchBackKey>();
        // This has to come last: the page manager can take in just the pages that exist when it is
        // refreshed, and they are all switched off at this point.
        UIPageManager.Instance.RefreshPages();
    }

    /// <summary>
    /// The common start of the pages built in this class. The name must be the component's PAGE
    /// constant, because UIPage.Push and the check in Build look pages up by it. The object is
    /// switched off before the caller adds anything, so a page stays hidden while it is being
    /// filled.
    /// </summary>
    static (RectTransform rt, UIPage page) Page(Transform pages, string name)
    {
        var rt = UIKit.Node(name, pages).Stretch();
        var page = rt.sceneObject.AddComponent<UIPage>();
        rt.sceneObject.SetActive(false);
        return (rt, page);
    }

    /// <summary>
    /// Places a button against a corner or edge of its parent. The anchor is passed a second time
    /// as the pivot, so pos is the gap between matching corners: (30, 24) at anchor (0, 0) means 30
    /// in and 24 up, while at the right edge x has to be negative to stay inside.
    /// </summary>
    static Button Btn(Transform parent, string name, string key, Action onClick, Vector2 anchor, Vector2 pos, Vector2 size, bool primary = true)
    {
        var b = UIKit.Button(parent, name, key, onClick, primary);
        b.GetComponent<RectTransform>()!.Place(anchor, pos, size, anchor);
        return b;
    }

    /// <summary>
    /// Reserves an area for a banner. The spot is an empty node that marks position and size; the
    /// component itself sits on the page's object, so it is switched on and off together with the
    /// page.
    /// </summary>
    static void Banner(RectTransform page, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var spot = UIKit.Node("Banner Spot", page.transform);
        spot.Place(anchor, pos, size, anchor);
        var banner = page.sceneObject.AddComponent<UIBannerAd>();
        banner.image = spot;
        banner.isCustom = true;
    }

    // ---- lobby ----

    static void Lobby(Transform pages)
    {
        var (rt, page) = Page(pages, UILobby.PAGE);
        // Added before the menu, since the entries below bind this component's methods.
        var lobby = rt.sceneObject.AddComponent<UILobby>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", new Color(0.02f, 0.04f, 0.09f, 0.35f), radius: 0f);
        shade.rectTransform.Stretch();
        var side = UIKit.Panel(t, "Side", UIStyle.Hex(0x070D1A, 0.78f), radius: 0f);
        side.rectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(480f, 720f), new Vector2(0f, 0f));
        // Place gives the panel a fixed height; raising the upper anchor to the parent's top makes
        // it follow the parent instead. The size is then counted relative to the anchors, so the
        // next line must set the height to 0, or the panel would stand 720 taller than the screen.
        side.rectTransform.anchorMax = new Vector2(0f, 1f);
        side.rectTransform.sizeDelta = new Vector2(480f, 0f);

        var logo1 = UIKit.Label(t, "Logo", "KELVO", 84f, TextAnchor.MiddleLeft, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        logo1.rectTransform.Place(new Vector2(0f, 1f), new Vector2(56f, -92f), new Vector2(420f, 90f), new Vector2(0f, 1f));
        logo1.outlineWidth = 2f;
        logo1.outlineColor = UIStyle.accentDark;
        var logo2 = UIKit.Label(t, "Logo Line", "BASKETBALL", 34f, TextAnchor.MiddleLeft, localized: false, font: UIStyle.NUMERAL_FONT);
        logo2.characterSpacing = 6f;
        logo2.rectTransform.Place(new Vector2(0f, 1f), new Vector2(60f, -176f), new Vector2(420f, 44f), new Vector2(0f, 1f));
        var stripe = UIKit.Panel(t, "Logo Stripe", UIStyle.home, slant: UIStyle.SLANT);
        stripe.rectTransform.Place(new Vector2(0f, 1f), new Vector2(60f, -226f), new Vector2(120f, 8f), new Vector2(0f, 1f));
        var stripe2 = UIKit.Panel(t, "Logo Stripe 2", UIStyle.away, slant: UIStyle.SLANT);
        stripe2.rectTransform.Place(new Vector2(0f, 1f), new Vector2(188f, -226f), new Vector2(60f, 8f), new Vector2(0f, 1f));

        var stars = UIKit.Node("Stars", t);
        stars.Place(new Vector2(0f, 1f), new Vector2(56f, -246f), new Vector2(400f, 50f), new Vector2(0f, 1f));
        var row = stars.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 2f;
        row.controlChildSize = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        lobby.starsRoot = stars.transform;
        // The pattern star hangs on the page and not in the row, and is switched off, so it
        // neither shows nor takes up a place among the stars laid out under starsRoot.
        lobby.starOriginal = ScreenWidgets.Star(t, "Star Template");
        lobby.starOriginal.SetActive(false);

        var menu = UIKit.Node("Menu", t);
        // Eight entries fit under the stars on a 720-high screen.
        menu.Place(new Vector2(0f, 1f), new Vector2(56f, -302f), new Vector2(360f, 400f), new Vector2(0f, 1f));
        var col = menu.sceneObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8f;
        col.controlChildSize = true;
        void Item(string name, string key, Action a, bool primary = false)
        {
            var b = UIKit.Button(menu.transform, name, key, a, primary);
            // One entry of 56, seven of 40 and seven gaps of 8 come to 392 of the menu's 400. A
            // ninth entry would need 48 more and run past the bottom. The taller height goes by
            // the object name, so renaming that entry also shrinks it.
            UIKit.Height(b, name == "Tournament" ? 56f : 40f);
        }
        Item("Tournament", "TOURNAMENT", lobby.OnTournamentButton, primary: true);
        Item("Freestyle", "FREESTYLE", lobby.OnFreestyleButton);
        Item("OneOnOne", "1 ON 1", lobby.OnOneOnOneButton);
        Item("Roster", "ROSTER", lobby.OnRosterButton);
        // This entry has no method on UILobby, so the lambda plays the click and pushes the page
        // itself.
        Item("Rings", "RINGS", () => { Sound.Play("button"); UIPage.Push(UIRings.PAGE); });
        Item("Options", "OPTIONS", UITopbar.OpenOptions);
        Item("Thanks", "THANKS TO", () => { Sound.Play("button"); UIPage.Push(UIThanksTo.PAGE); });
        Item("Quit", "QUIT", lobby.OnQuitButton);

        Banner(rt, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(560f, 70f));
        // The lobby's back key asks before quitting, where other pages leave or close themselves.
        page.onEsc.AddListener(() => UIManager.Instance?.ShowQuitDialog());
        // The bar is looked up when the page comes to the top and not now, because Build creates
        // the bar after the pages; an instance fetched here would be missing on the first build.
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Show());
    }

    // ---- the bracket ----

    const float QF_W = 200f, QF_H = 78f, SF_W = 180f, F_W = 170f;
    /// <summary>
    /// Centre heights of the first-round cards, measured from the bottom of the page. Both halves
    /// of the bracket use the same four values, through i % 4, and neighbours in the list meet each
    /// other: 560 with 465, and 285 with 190.
    /// </summary>
    static readonly float[] QF_Y = { 560f, 465f, 285f, 190f };
    /// <summary>
    /// Each semi-final sits midway between its two feeders, rounded down: (560 + 465) / 2 = 512.5
    /// and (285 + 190) / 2 = 237.5. Move a card in the list above and these have to move with it,
    /// as does the final's height, which is about midway between these two.
    /// </summary>
    static readonly float[] SF_Y = { 512f, 237f };
    const float F_Y = 375f;

    static void TournamentPage(Transform pages)
    {
        // The bracket is placed in absolute positions from the bottom-left corner of a page 1280
        // wide, with the right half mirrored about x = 640.
        var (rt, page) = Page(pages, UITournament.PAGE);
        var bracket = rt.sceneObject.AddComponent<UITournament>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", new Color(0.02f, 0.04f, 0.09f, 0.55f), radius: 0f);
        shade.rectTransform.Stretch();
        ScreenWidgets.Title(t, "TOURNAMENT", -70f);
        var round = UIKit.Label(t, "Round", "QUARTER FINAL", UIStyle.HEADING_SIZE, TextAnchor.MiddleLeft, color: UIStyle.accent);
        round.rectTransform.Place(new Vector2(0f, 1f), new Vector2(340f, -74f), new Vector2(400f, 40f), new Vector2(0f, 1f));
        // UITournament gets the translating component and not the label, so the round's name can
        // change and still follow the chosen language.
        bracket.roundLabel = round.GetComponent<UILocalizedText>();

        // Two full-size layers, lines first and cards second, so the cards cover the ends of the
        // lines whatever order the loops create them in.
        var lines = UIKit.Node("Lines", t).Stretch();
        var cards = UIKit.Node("Cards", t).Stretch();
        bracket.buttons8 = new UITeam[8];
        bracket.lines8 = new Image[8];
        for (int i = 0; i < 8; i++)
        {
            // Cards 0 to 3 stand on the left and 4 to 7 on the right. Their centres are 30 + 100 =
            // 130 and 1280 - 30 - 100 = 1150.
            bool left = i < 4;
            float cx = left ? 30f + QF_W * 0.5f : 1280f - 30f - QF_W * 0.5f;
            float y = QF_Y[i % 4];
            var card = ScreenWidgets.TeamCard(cards.transform, "QF " + (i + 1), i + 1);
            card.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(cx, y), new Vector2(QF_W, QF_H), new Vector2(0.5f, 0.5f));
            bracket.buttons8[i] = card;
            float edge = left ? 30f + QF_W : 1250f - QF_W;
            float sfEdge = left ? 280f : 1000f;
            // Halving i % 4 sends two neighbours to one semi-final. Card 5 on the right has i % 4
            // = 1 at height 465, so its line runs from x = 1050 in to 1000 and up to SF_Y[0] =
            // 512.
            bracket.lines8[i] = Connector(lines.transform, "Line QF " + (i + 1), edge, y, sfEdge, SF_Y[(i % 4) / 2]);
        }
        bracket.buttons4 = new UITeam[4];
        bracket.lines4 = new Image[4];
        for (int j = 0; j < 4; j++)
        {
            bool left = j < 2;
            float cx = left ? 280f + SF_W * 0.5f : 1000f - SF_W * 0.5f;
            float y = SF_Y[j % 2];
            // The later rounds' cards are made with 0 where the first round passes team numbers 1
            // to 8, as who plays there is not settled when the page is built.
            var card = ScreenWidgets.TeamCard(cards.transform, "SF " + (j + 1), 0);
            card.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(cx, y), new Vector2(SF_W, QF_H), new Vector2(0.5f, 0.5f));
            bracket.buttons4[j] = card;
            float edge = left ? 280f + SF_W : 1000f - SF_W;
            // With the present widths this is the same x as edge, 460 on the left and 820 on the
            // right, because the semi-final card ends where the final card begins. The connector's
            // two flat pieces then have no length and just the upright bar is seen. Changing SF_W
            // or F_W brings the flat pieces back.
            float fEdge = left ? 640f - 10f - F_W : 640f + 10f + F_W;
            bracket.lines4[j] = Connector(lines.transform, "Line SF " + (j + 1), edge, y, fEdge, F_Y);
        }
        bracket.buttons2 = new UITeam[2];
        for (int k = 0; k < 2; k++)
        {
            // The two finalists stand 10 either side of the middle, centred at 545 and 735.
            float cx = k == 0 ? 640f - 10f - F_W * 0.5f : 640f + 10f + F_W * 0.5f;
            var card = ScreenWidgets.TeamCard(cards.transform, "F " + (k + 1), 0);
            card.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(cx, F_Y), new Vector2(F_W, QF_H), new Vector2(0.5f, 0.5f));
            bracket.buttons2[k] = card;
        }
        var finalLabel = UIKit.Label(t, "Final Label", "FINAL", UIStyle.HEADING_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        finalLabel.rectTransform.Place(Vector2.Zero, new Vector2(640f, F_Y + 70f), new Vector2(300f, 36f), new Vector2(0.5f, 0.5f));
        var trophy = ScreenWidgets.Star(t, "Trophy", 52f);
        trophy.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(640f, F_Y + 118f), new Vector2(80f, 60f), new Vector2(0.5f, 0.5f));

        var yourTeam = UIKit.Label(t, "Your Team", "YOUR TEAM", UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        yourTeam.rectTransform.Place(Vector2.Zero, new Vector2(640f, 268f), new Vector2(300f, 26f), new Vector2(0.5f, 0.5f));
        var selected = ScreenWidgets.TeamCard(t, "Selected", 1);
        selected.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(640f, 196f), new Vector2(300f, 110f), new Vector2(0.5f, 0.5f));
        var sb = selected.GetComponent<Button>();
        // The large card displays the current choice and is no choice itself, so key and pad
        // navigation passes over it.
        if (sb != null) sb.navigable = false;
        bracket.selected = selected;

        var play = UIKit.Button(t, "Play", "PLAY", bracket.OnPlayButton);
        play.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(640f, 86f), new Vector2(260f, 64f), new Vector2(0.5f, 0.5f));
        var exit = Btn(t, "Exit", "EXIT", bracket.OnExitButton, new Vector2(0f, 0f), new Vector2(30f, 24f), new Vector2(160f, 50f), primary: false);
        _ = exit;

        Banner(rt, new Vector2(1f, 0f), new Vector2(-30f, 24f), new Vector2(420f, 56f));
        page.onEsc.AddListener(bracket.OnExitButton);
        // Enter does what PLAY does and Esc what EXIT does, by binding the same methods, so keys
        // and buttons can't drift apart.
        page.onReturn.AddListener(bracket.OnPlayButton);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Show());
    }

    /// <summary>A bracket line: out from a card, along to the next round's height, in to its slot (one colour).</summary>
    static Image Connector(Transform parent, string name, float x0, float y0, float x1, float y1)
    {
        const float W = 4f;
        // The line turns halfway between the two cards. For the first card, from (230, 560) to
        // (280, 512), that is x = 255: 25 out, 48 down, 25 in.
        float mid = (x0 + x1) * 0.5f;
        var root = UIKit.Panel(parent, name, UITournament.LINE_OUT, radius: 0f);
        // The flat piece starts at the smaller x because its pivot is the bottom-left corner. On
        // the right half x0 is greater than mid, so the piece begins at mid and reaches back to
        // the card.
        root.rectTransform.Place(Vector2.Zero, new Vector2(MathF.Min(x0, mid) - 0f, y0 - W * 0.5f), new Vector2(MathF.Abs(mid - x0), W), Vector2.Zero);
        var v = UIKit.Panel(root.transform, "Down", UITournament.LINE_OUT, radius: 0f);
        float lo = MathF.Min(y0, y1), hi = MathF.Max(y0, y1);
        v.rectTransform.anchorMin = v.rectTransform.anchorMax = Vector2.Zero;
        v.rectTransform.pivot = Vector2.Zero;
        // The children are placed from the root's bottom-left corner, not from the page. Going
        // right, the bend is at the root's far end (25 - 2 = 23 in the example); going left it is
        // at the root's own start, so x is -2. The y offset is negative when the line goes down.
        v.rectTransform.anchoredPosition = new Vector2((x0 < mid ? MathF.Abs(mid - x0) : 0f) - W * 0.5f, lo - y0);
        // The extra W makes the bar cover the full thickness of both flat pieces, so the corners
        // close: a drop of 48 gives a bar of 52.
        v.rectTransform.sizeDelta = new Vector2(W, hi - lo + W);
        var h = UIKit.Panel(root.transform, "In", UITournament.LINE_OUT, radius: 0f);
        h.rectTransform.anchorMin = h.rectTransform.anchorMax = Vector2.Zero;
        h.rectTransform.pivot = Vector2.Zero;
        // Going right, the last piece starts at the bend. Going left it has to end there, so it
        // starts its whole length before it: from 1050 to 1000 the bend is at 1025 and hx is -25.
        float hx = x0 < mid ? MathF.Abs(mid - x0) : -(MathF.Abs(x1 - mid));
        h.rectTransform.anchoredPosition = new Vector2(hx, y1 - y0);
        h.rectTransform.sizeDelta = new Vector2(MathF.Abs(x1 - mid), W);
        // The caller gets the first piece; the other two are its children, so they move and switch
        // on or off with it, but their colours are separate and have to be set on each.
        return root;
    }

    // ---- loading ----

    /// <summary>The how-to-play cards: title, text, and the keys and buttons shown as caps beneath.</summary>
    public static readonly (string title, string body, string[] caps)[] HOW_TO =
    {
        ("MOVE", "Drag with the mouse on the left half of the screen, as a thumb on a stick. Or use W A S D or the arrow keys, or the gamepad's left stick.", new[] { "W", "A", "S", "D", "↑ ← ↓ →", "PAD STICK", "MOUSE DRAG" }),
        ("SHOOT", "J or Space, gamepad A. With the ball: a jump shot, and near the basket a dunk or a lay-up. Open shots go in more often.", new[] { "J", "SPACE", "PAD A" }),
        ("PASS", "K, gamepad X. The ball goes to the team-mate your stick points at. With AUTO SELECT PASS the game picks the best one for you.", new[] { "K", "PAD X" }),
        ("DEFENCE", "Without the ball the same buttons defend: SHOOT jumps to block a shot or grab a rebound, PASS reaches in for a steal.", new[] { "J", "K", "PAD A", "PAD X" }),
        ("DRIBBLE MOVES", "While dribbling, swing the stick round quickly for a spin move. Flick it twice the same way inside the half court for a hesitation, then burst past your defender.", new[] { "↻ SPIN", "→ → HESITATION" }),
        ("SELECT", "L, gamepad Y. On defence you take over the player best placed; with the ball it changes who you pass to. AUTO SELECT does it for you.", new[] { "L", "PAD Y" }),
    };

    /// <summary>
    /// Builds the loading page: one card for each entry of HOW_TO, stacked in one place, with a
    /// progress bar and its label beneath. UILoading is handed the cards' parent, the bar and the
    /// label.
    /// </summary>
    static void Loading(Transform pages)
    {
        var (rt, _) = Page(pages, UILoading.PAGE);
        var loading = rt.sceneObject.AddComponent<UILoading>();
        var t = rt.transform;
        var back = UIKit.Panel(t, "Back", UIStyle.Hex(0x050A14, 0.97f), radius: 0f);
        back.rectTransform.Stretch();
        // The backdrop takes pointer hits, so a click during loading can't reach something behind
        // the page.
        back.raycastTarget = true;

        var root = UIKit.Node("How To", t).Stretch();
        for (int i = 0; i < HOW_TO.Length; i++)
        {
            var card = UIKit.Panel(root.transform, "Card " + (i + 1), UIStyle.panel, radius: 14f);
            // The cards share this one position, and none is switched off here.
            card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 420f));
            var bar = UIKit.Panel(card.transform, "Bar", UIStyle.accent, slant: UIStyle.SLANT);
            bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(120f, 8f), new Vector2(0f, 1f));
            var kicker = UIKit.Label(card.transform, "Kicker", "HOW TO PLAY", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, color: UIStyle.textSecondary);
            kicker.rectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, -12f), new Vector2(400f, 28f), new Vector2(0f, 1f));
            var title = UIKit.Label(card.transform, "Title", HOW_TO[i].title, UIStyle.TITLE_SIZE, TextAnchor.MiddleLeft, color: UIStyle.accent);
            title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -50f), new Vector2(840f, 56f), new Vector2(0f, 1f));
            var body = UIKit.Label(card.transform, "Body", HOW_TO[i].body, 26f, TextAnchor.UpperLeft);
            body.wrap = true;
            body.lineSpacing = 1.25f;
            // The text has to clear the title, which ends 106 below the card's top, and the row of
            // caps, which reaches 86 above its bottom.
            body.rectTransform.Stretch(28, 110, 28, 120);
            var caps = UIKit.Node("Keys", card.transform);
            caps.Place(new Vector2(0f, 0f), new Vector2(28f, 30f), new Vector2(844f, 56f), new Vector2(0f, 0f));
            var capsRow = caps.sceneObject.AddComponent<HorizontalLayoutGroup>();
            capsRow.spacing = 12f;
            capsRow.controlChildSize = false;
            capsRow.childAlignment = TextAnchor.MiddleLeft;
            foreach (var cap in HOW_TO[i].caps)
            {
                var key = UIKit.Panel(caps.transform, "Key " + cap, UIStyle.panelLight, radius: 8f);
                key.gradientTop = UIStyle.Hex(0x2A3E66);
                // The width is estimated from the number of characters, not measured: "J" would
                // give 37 and is raised to 56, "SPACE" gives 97. The first card has the most caps:
                // they add up to 680, and with six gaps of 12 to 752 of the row's 844.
                float w = MathF.Max(56f, 22f + cap.Length * 15f);
                key.rectTransform.sizeDelta = new Vector2(w, 52f);
                var le = key.sceneObject.AddComponent<LayoutElement>();
                // The same width goes to the rectangle and to the layout element, so the row
                // reckons with the size that is drawn.
                le.preferredWidth = w;
                var edge = UIKit.Panel(key.transform, "Edge", UIStyle.accent, radius: 2f);
                edge.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(w - 16f, 3f), new Vector2(0.5f, 0f));
                var kt = UIKit.Label(key.transform, "Label", cap, 22f, TextAnchor.MiddleCenter, localized: false, font: UIStyle.NUMERAL_FONT);
                kt.rectTransform.Stretch(6, 4, 6, 0);
            }
        }
        loading.howToRoot = root.transform;

        var slider = UIKit.Slider(t, "Progress", 0f, 1f, 0f);
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 16f), new Vector2(0.5f, 0f));
        // The slider serves as a progress bar: it takes no input, and its handle, where there is
        // one, is hidden.
        slider.interactable = false;
        var handle = slider.handleRect;
        if (handle != null) handle.sceneObject.SetActive(false);
        loading.slider = slider;
        var label = UIKit.Label(t, "Progress Label", "", UIStyle.HEADING_SIZE, TextAnchor.MiddleRight, localized: false, color: UIStyle.textPrimary);
        // The label's right edge is at 450, half the bar's width, so the text ends flush with the
        // bar however long it gets.
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(450f, 96f), new Vector2(400f, 36f), new Vector2(1f, 0f));
        loading.text = label;
        var lp = rt.sceneObject.GetComponent<UIPage>()!;
        lp.onEnterTopPage.AddListener(() => UITopbar.Instance?.Hide());
    }

    // ---- result and box score ----

    static readonly string[] statHeads = { "PTS", "3PT", "REB", "BLK", "STL" };

    /// <summary>
    /// Builds the result page. The headline, score and team names belong to UIResult, while the
    /// panel beneath, with the quarter table and the player lines, belongs to UIStats, which also
    /// handles the tap to go on.
    /// </summary>
    static void Result(Transform pages)
    {
        var (rt, page) = Page(pages, UIResult.PAGE);
        var result = rt.sceneObject.AddComponent<UIResult>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", new Color(0.02f, 0.04f, 0.09f, 0.82f), radius: 0f);
        shade.rectTransform.Stretch();

        var headline = UIKit.Label(t, "Headline", "YOU WIN!", 56f, TextAnchor.MiddleCenter, color: UIStyle.accent);
        headline.outlineWidth = 2f;
        headline.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(800f, 70f), new Vector2(0.5f, 1f));
        // The headline is passed as its translating component, since it is a fixed phrase; the
        // score and the team names are plain labels because their text is made up of figures and
        // names.
        result.text1 = headline.GetComponent<UILocalizedText>();
        var score = UIKit.Numeral(t, "Score", "0 - 0", 52f);
        score.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(500f, 60f), new Vector2(0.5f, 1f));
        result.text2 = score;
        var names = UIKit.Label(t, "Teams", "", UIStyle.HEADING_SIZE, TextAnchor.MiddleCenter, localized: false, color: UIStyle.textSecondary);
        names.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(800f, 34f), new Vector2(0.5f, 1f));
        result.text3 = names;

        var panel = UIKit.Panel(t, "Stats", UIStyle.panel, radius: 12f);
        panel.raycastTarget = true;
        panel.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1200f, 470f), new Vector2(0.5f, 0f));
        var stats = panel.sceneObject.AddComponent<UIStats>();
        // The whole panel is one button, which is why it must take pointer hits. Plain colours
        // keep the table from changing its look under the pointer, and navigation skips it, as Esc
        // and Enter are bound to the same method below.
        var touch = panel.sceneObject.AddComponent<Button>();
        touch.targetGraphic = panel;
        touch.colors = ColorBlock.plain;
        touch.navigable = false;
        touch.onClick.AddListener(stats.OnTouch);

        // The quarter table.
        var table = UIKit.Node("Quarters", panel.transform);
        table.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(700f, 100f), new Vector2(0.5f, 1f));
        string[] heads = { "1Q", "2Q", "3Q", "4Q", "T" };
        // Columns start at 260 and are 90 apart, so the fifth, the total, ends at 620 + 80 = 700,
        // the table's full width. The score cells below use the same formula and must change along
        // with it.
        for (int c = 0; c < 5; c++)
        {
            var h = UIKit.Label(table.transform, "Head " + heads[c], heads[c], UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, localized: false,
                color: UIStyle.textSecondary, font: UIStyle.NUMERAL_FONT);
            h.rectTransform.Place(new Vector2(0f, 1f), new Vector2(260f + c * 90f, 0f), new Vector2(80f, 26f), new Vector2(0f, 1f));
        }
        for (int side = 0; side < 2; side++)
        {
            string who = side == 0 ? "Home" : "Away";
            float y = -30f - side * 34f;
            var chip = UIKit.Panel(table.transform, who + " Chip", side == 0 ? UIStyle.home : UIStyle.away, slant: 8f);
            chip.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, y - 4f), new Vector2(8f, 26f), new Vector2(0f, 1f));
            // The label joins the team's list on UIStats, and PlayerTable adds its header label to
            // the same list, so a team's name is written in both places from one list.
            var n = UIKit.Label(table.transform, who + " Name", "", 22f, TextAnchor.MiddleLeft, localized: false);
            n.rectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, y), new Vector2(240f, 32f), new Vector2(0f, 1f));
            (side == 0 ? stats.homeNames : stats.awayNames).Add(n);
            for (int q = 0; q < 5; q++)
            {
                // These figures are not stored in a field, so the object name is what tells them
                // apart: scoreHome1Q to scoreHome4Q for the quarters and scoreHome for the total,
                // likewise for Away. Renaming one here would cut it off from code that looks for
                // it by name.
                string tag = q < 4 ? "score" + who + (q + 1) + "Q" : "score" + who;
                var v = UIKit.Numeral(table.transform, tag, "0", q < 4 ? 24f : 28f, TextAnchor.MiddleCenter, q < 4 ? UIStyle.textPrimary : UIStyle.accent);
                v.rectTransform.Place(new Vector2(0f, 1f), new Vector2(260f + q * 90f, y), new Vector2(80f, 32f), new Vector2(0f, 1f));
            }
        }

        // The player lines, home on the left and away on the right.
        stats.homeChars = PlayerTable(panel.transform, "Home Players", new Vector2(20f, 20f), UIStyle.home, stats.homeNames);
        // The two tables are 570 wide and start at 20 and 610, which leaves 20 at both sides of
        // the 1200 panel and 20 between them.
        stats.awayChars = PlayerTable(panel.transform, "Away Players", new Vector2(610f, 20f), UIStyle.away, stats.awayNames);

        var hint = UIKit.Label(t, "Continue", "TAP TO CONTINUE", UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 30f), new Vector2(0.5f, 0f));
        var effect = hint.sceneObject.AddComponent<UITextFlashEffect>();
        _ = effect;
        // Esc and Enter go on just as a tap does, so the player can't leave the page by a way that
        // skips UIStats.
        page.onEsc.AddListener(stats.OnTouch);
        page.onReturn.AddListener(stats.OnTouch);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Hide());
    }

    /// <summary>
    /// Builds one team's table, a coloured header and five player rows, and returns the row
    /// components in order from the top. The header's name label is not returned but added to
    /// teamNames, so the caller's list must exist beforehand.
    /// </summary>
    static UIPlayerLine[] PlayerTable(Transform panel, string name, Vector2 origin, Color teamColor, List<Text> teamNames)
    {
        var root = UIKit.Node(name, panel);
        root.Place(Vector2.Zero, origin, new Vector2(570f, 320f), Vector2.Zero);
        var head = UIKit.Panel(root.transform, "Head", UIStyle.Darker(teamColor, 0.55f), slant: 10f);
        head.gradientTop = teamColor;
        head.rectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(570f, 40f), new Vector2(0f, 1f));
        var teamName = UIKit.Label(head.transform, "Team", "", 22f, TextAnchor.MiddleLeft, localized: false);
        teamName.rectTransform.Stretch(16, 0, 300, 0);
        teamNames.Add(teamName);
        for (int c = 0; c < statHeads.Length; c++)
        {
            // Five columns of 54 from x = 300 end at 570, the table's width. The cells in the rows
            // use the same sum, so heads and figures stay in line.
            var h = UIKit.Label(head.transform, statHeads[c], statHeads[c], UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, localized: false, font: UIStyle.NUMERAL_FONT);
            h.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f + c * 54f, 0f), new Vector2(54f, 30f), new Vector2(0f, 0.5f));
        }
        var lines = new UIPlayerLine[5];
        for (int i = 0; i < 5; i++)
        {
            var row = UIKit.Panel(root.transform, "Player " + (i + 1), i % 2 == 0 ? UIStyle.row : UIStyle.panelLight, radius: 4f);
            // The rows start 46 below the top, under the 40-high header, and are 52 apart; the
            // fifth ends at 46 + 4 * 52 + 48 = 302 of the table's 320.
            row.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -46f - i * 52f), new Vector2(570f, 48f), new Vector2(0f, 1f));
            var line = row.sceneObject.AddComponent<UIPlayerLine>();
            var badge = UIKit.Panel(row.transform, "Badge", teamColor, radius: 0f);
            badge.sprite = UISprites.Badge;
            badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(38f, 38f), new Vector2(0f, 0.5f));
            // The number has the same rectangle as the badge and is created after it, so it
            // appears on top.
            line.number = UIKit.Numeral(row.transform, "Number", "", 18f);
            line.number.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(38f, 38f), new Vector2(0f, 0.5f));
            line.playerName = UIKit.Label(row.transform, "Name", "", 20f, TextAnchor.MiddleLeft, localized: false);
            line.playerName.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(236f, 40f), new Vector2(0f, 0.5f));
            var cells = new Text[5];
            for (int c = 0; c < 5; c++)
            {
                // The loop's limit is a literal five while the names come from statHeads, so that
                // array needs at least five entries.
                cells[c] = UIKit.Numeral(row.transform, statHeads[c], "0", 20f);
                cells[c].rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f + c * 54f, 0f), new Vector2(54f, 40f), new Vector2(0f, 0.5f));
            }
            // This order has to match statHeads: points, threes, rebounds, blocks, steals. Reorder
            // the heads alone and the figures would stand under the wrong titles.
            line.pts = cells[0]; line.three = cells[1]; line.reb = cells[2]; line.blk = cells[3]; line.stl = cells[4];
            lines[i] = line;
        }
        return lines;
    }

    // ---- rematch ----

    static void Rematch(Transform pages)
    {
        var (rt, page) = Page(pages, UIRematch.PAGE);
        var rematch = rt.sceneObject.AddComponent<UIRematch>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", UIStyle.backdrop, radius: 0f);
        shade.rectTransform.Stretch();
        var panel = UIKit.Panel(t, "Panel", UIStyle.panel, radius: 14f);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 380f));
        var bar = UIKit.Panel(panel.transform, "Bar", UIStyle.home, slant: UIStyle.SLANT);
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(120f, 8f), new Vector2(0f, 1f));
        var title = UIKit.Label(panel.transform, "Title", "REMATCH?", 48f, TextAnchor.MiddleCenter, color: UIStyle.accent);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(640f, 64f), new Vector2(0.5f, 1f));
        var text = UIKit.Label(panel.transform, "Text", "Watch a short video and play this round again.", 24f, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        text.wrap = true;
        text.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -126f), new Vector2(620f, 90f), new Vector2(0.5f, 1f));
        // The offsets balance two buttons of unequal width: this one spans -310 to 30 and EXIT 110
        // to 310, so the pair is centred in the panel. The button is kept because the icon hangs
        // inside it.
        var play = Btn(panel.transform, "Rematch", "WATCH AND REMATCH", rematch.OnRematchButton, new Vector2(0.5f, 0f), new Vector2(-140f, 40f), new Vector2(340f, 60f));
        var icon = UIKit.Label(play.transform, "Icon", "▶", 20f, TextAnchor.MiddleLeft, localized: false, color: UIStyle.textOnAccent, font: UIStyle.NUMERAL_FONT);
        icon.rectTransform.Stretch(18, 0, 0, 0);
        Btn(panel.transform, "Exit", "EXIT", rematch.OnExitButton, new Vector2(0.5f, 0f), new Vector2(210f, 40f), new Vector2(200f, 60f), primary: false);
        // Esc turns the offer down. The page's Enter event is left unbound here, so accepting the
        // video goes through the button.
        page.onEsc.AddListener(rematch.OnExitButton);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.ShowOptionsButtonOnly());
    }

    // ---- champion ----

    static void Champion(Transform pages)
    {
        var (rt, page) = Page(pages, UIChampion.PAGE);
        var champion = rt.sceneObject.AddComponent<UIChampion>();
        var t = rt.transform;
        var top = UIKit.Panel(t, "Top", UIStyle.Hex(0x070D1A, 0.7f), radius: 0f);
        top.rectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 170f), new Vector2(0f, 1f));
        // With the anchors at both sides, the width of 0 set by Place means the parent's full
        // width; the height stays at 170.
        top.rectTransform.anchorMax = new Vector2(1f, 1f);
        var title = UIKit.Label(t, "Title", "CHAMPIONS!", 72f, TextAnchor.MiddleCenter, color: UIStyle.accent);
        title.outlineWidth = 3f;
        title.outlineColor = UIStyle.accentDark;
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(1000f, 90f), new Vector2(0.5f, 1f));
        var sub = UIKit.Label(t, "Sub", "The ring is yours.", UIStyle.HEADING_SIZE, TextAnchor.MiddleCenter);
        sub.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(1000f, 40f), new Vector2(0.5f, 1f));
        var skip = Btn(t, "Skip", "SKIP", champion.OnSkipButton, new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(200f, 56f));
        _ = skip;
        // Esc, Enter and SKIP lead to the same method, so the celebration ends in one way however
        // it is cut short.
        page.onEsc.AddListener(champion.OnSkipButton);
        page.onReturn.AddListener(champion.OnSkipButton);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Hide());
    }

    // ---- rings ----

    static void Rings(Transform pages)
    {
        var (rt, page) = Page(pages, UIRings.PAGE);
        var rings = rt.sceneObject.AddComponent<UIRings>();
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", UIStyle.backdrop, radius: 0f);
        shade.rectTransform.Stretch();
        ScreenWidgets.Title(t, "RINGS", -70f);
        // The message starts empty and is not translated here; UIRings gets the label through its
        // message field and supplies the text.
        var msg = UIKit.Label(t, "Message", "", 60f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        msg.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(800f, 80f), new Vector2(0.5f, 1f));
        rings.message = msg;
        var hint = UIKit.Label(t, "Hint", "One ring for every championship you win.", UIStyle.BODY_SIZE, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        hint.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(900f, 34f), new Vector2(0.5f, 1f));
        var shelf = UIKit.Node("Shelf", t);
        shelf.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1100f, 110f));
        var row = shelf.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 18f;
        row.controlChildSize = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        rings.ringsRoot = shelf.transform;
        // As with the lobby's star, the pattern ring stays outside the shelf and switched off, so
        // the row is centred on the rings that are really there.
        rings.ringOriginal = ScreenWidgets.Ring(t, "Ring Template");
        rings.ringOriginal.SetActive(false);
        Btn(t, "Back", "BACK", () => { Sound.Play("button"); UIPage.Pop(); }, new Vector2(0f, 0f), new Vector2(30f, 24f), new Vector2(160f, 50f), primary: false);
        // Esc pops the page directly, without the click sound the BACK button plays first.
        page.onEsc.AddListener(UIPage.Pop);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.ShowOptionsButtonOnly());
    }

    // ---- thanks ----

    public static readonly string[] CREDITS =
    {
        "#KELVO BASKETBALL",
        "A desktop arcade basketball game, five on five.",
        "",
        "#GAME",
        "Design, code, sound and pictures: the Kelvo team",
        "Made with C# on .NET 10",
        "",
        "#OPEN-SOURCE LIBRARIES",
        "Raylib-cs: window, 3D, text, input and audio (zlib licence)",
        "raylib by Ramon Santamaria and contributors (zlib licence)",
        "Jitter2: rigid bodies for the shot recorder (MIT licence)",
        "R3: event streams (MIT licence)",
        "xUnit.net: tests (Apache 2.0 licence)",
        "BenchmarkDotNet: benchmarks (MIT licence)",
        ".NET runtime and System.Text.Json (MIT licence)",
        "",
        "#FONTS",
        "Noto Sans and Noto Sans Display (SIL Open Font License 1.1)",
        "Noto Sans CJK KR, SC and TC (SIL Open Font License 1.1)",
        "",
        "#THANK YOU FOR PLAYING",
    };

    /// <summary>
    /// Lays the lines of CREDITS into one tall column behind a clipping view. UIThanksTo goes on
    /// the column and not on the page's object, so it acts on the part that has to move.
    /// </summary>
    static void Thanks(Transform pages)
    {
        var (rt, page) = Page(pages, UIThanksTo.PAGE);
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", UIStyle.Hex(0x050A14, 0.95f), radius: 0f);
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        var view = UIKit.Node("View", t).Stretch(0, 0, 0, 0);
        // The mask clips the column to the view; the column is taller than the screen and starts
        // outside it.
        view.sceneObject.AddComponent<RectMask2D>();
        var column = UIKit.Node("Credits", view.transform);
        column.anchorMin = new Vector2(0.5f, 0f);
        column.anchorMax = new Vector2(0.5f, 0f);
        // The column's top is pinned to the view's bottom edge, so at position zero the text is
        // entirely below the screen, and raising the column brings it in from the first line on.
        column.pivot = new Vector2(0.5f, 1f);
        float y = 0f;
        foreach (var line in CREDITS)
        {
            bool head = line.StartsWith('#');
            string s = head ? line[1..] : line;
            float h = head ? 56f : 36f;
            // An empty entry gets no label but still adds its 36 to y, which makes the gap between
            // sections. The first heading is at 0, the next line at 56, the blank one at 92, so
            // the second heading lands at 128.
            if (s.Length > 0)
            {
                // Headings go through translation, while names and licence lines are shown as
                // written.
                var l = UIKit.Label(column.transform, "Line", s, head ? 34f : 24f, TextAnchor.MiddleCenter, localized: head,
                    color: head ? UIStyle.accent : UIStyle.textPrimary);
                l.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(1100f, h), new Vector2(0.5f, 1f));
            }
            y += h;
        }
        // The height is known only after the loop: five headings and sixteen other lines make 5 *
        // 56 + 16 * 36 = 856. It is set before UIThanksTo is added, so that component finds a
        // column of the final size.
        column.sizeDelta = new Vector2(1100f, y);
        column.sceneObject.AddComponent<UIThanksTo>();
        // The title and the back button are made after the view and outside it, so they stay put
        // and on top while the text passes beneath.
        var title = ScreenWidgets.Title(t, "THANKS TO", -30f);
        _ = title;
        Btn(t, "Back", "BACK", () => { Sound.Play("button"); UIPage.Pop(); }, new Vector2(0f, 0f), new Vector2(30f, 24f), new Vector2(160f, 50f), primary: false);
        page.onEsc.AddListener(UIPage.Pop);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Hide());
    }

    // ---- options ----

    static void Options(Transform pages)
    {
        var (rt, page) = Page(pages, UIOptions.PAGE);
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Shade", UIStyle.backdrop, radius: 0f);
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        var panel = UIKit.Panel(t, "Panel", UIStyle.panel, radius: 14f);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 660f));
        var bar = UIKit.Panel(panel.transform, "Bar", UIStyle.accent, slant: UIStyle.SLANT);
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -30f), new Vector2(14f, 38f), new Vector2(0f, 1f));
        var title = UIKit.Label(panel.transform, "Title", "OPTIONS", UIStyle.TITLE_SIZE, TextAnchor.MiddleLeft);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(54f, -24f), new Vector2(400f, 50f), new Vector2(0f, 1f));
        var paused = UIKit.Label(panel.transform, "Paused", "PAUSED", UIStyle.SMALL_SIZE, TextAnchor.MiddleRight, color: UIStyle.textSecondary);
        paused.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -34f), new Vector2(300f, 30f), new Vector2(1f, 1f));

        var list = UIKit.ScrollList(panel.transform, "Rows", 6f);
        var lrt = list.GetComponent<RectTransform>()!;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        // With the anchors on the panel's corners this is a difference, not a size: the list is 48
        // narrower and 184 shorter than the 860 by 660 panel, that is 812 by 476. The shift of 8
        // upwards leaves more room for the buttons below.
        lrt.sizeDelta = new Vector2(-48f, -184f);
        lrt.anchoredPosition = new Vector2(0f, 8f);
        var content = list.content!.transform;

        // Needs the scroll list's content, and has to be there before the buttons, which bind its
        // methods.
        var options = rt.sceneObject.AddComponent<UIOptions>();
        // The row patterns are created inside the scroll content, so they have the parent the
        // list's rows are laid out under. A kind of row without its pattern here would leave its
        // field on UIOptions unset.
        options.folderFieldOriginal = UIKit.FolderTemplate(content);
        options.selectionFieldOriginal = UIKit.SelectionTemplate(content);
        options.selectionIntFieldOriginal = UIKit.IntTemplate(content);
        options.toggleFieldOriginal = UIKit.ToggleTemplate(content);
        options.infoRowOriginal = InfoRowTemplate(content);
        options.flagUSA = FlagSprites.USA;
        options.flagKorea = FlagSprites.Korea;
        options.flagChina = FlagSprites.China;
        options.flagChinaTraditional = FlagSprites.ChinaTraditional;

        var buttons = UIKit.Node("Buttons", panel.transform);
        buttons.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(800f, UIStyle.BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var row = buttons.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20f;
        row.controlChildSize = true;
        row.expandChildrenAcross = true;
        UIKit.Button(buttons.transform, "Default", "DEFAULT", options.OnDefaultButton, primary: false);
        UIKit.Button(buttons.transform, "Main Menu", "MAIN MENU", options.OnMainMenuButton, primary: false);
        UIKit.Button(buttons.transform, "Close", "CLOSE", options.OnCloseButton, primary: true);
        row.childAlignment = TextAnchor.MiddleCenter;
        // Esc closes the page through the component, as CLOSE does, and not by a bare pop as on
        // the rings page, so whatever the component does on closing is done for both.
        page.onEsc.AddListener(options.OnCloseButton);
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Hide());
    }

    /// <summary>A read-only row: a label and a text on the right (the controls summary).</summary>
    static SceneObject InfoRowTemplate(Transform parent)
    {
        var bg = UIKit.Panel(parent, "Info Template", UIStyle.Darker(UIStyle.row, 0.85f), radius: 6f);
        UIKit.Height(bg, 48f);
        var label = UIKit.Label(bg.transform, "Label", "", UIStyle.BODY_SIZE);
        // The label stops 520 short of the right edge while the value starts 240 from the left,
        // which gives the longer text, the value, the greater share of the row.
        label.rectTransform.Stretch(UIStyle.PADDING, 0, 520, 0);
        var value = UIKit.Label(bg.transform, "Value", "", 19f, TextAnchor.MiddleRight, localized: false, color: UIStyle.accent);
        value.rectTransform.Stretch(240, 0, 16, 0);
        // The pattern is switched off, so it doesn't show as an empty row; a copy has to be
        // switched on to be seen.
        bg.sceneObject.SetActive(false);
        return bg.sceneObject;
    }

    // ---- top bar ----

    static void Topbar(Transform root)
    {
        var bar = UIKit.Node("Topbar", root);
        bar.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 60f), new Vector2(0f, 1f));
        // Stretches the bar over the parent's width: with the anchors at both sides, the width of
        // 0 from Place adds nothing to it. The thin edge line below is made the same way.
        bar.anchorMax = new Vector2(1f, 1f);
        var top = bar.sceneObject.AddComponent<UITopbar>();
        var bg = UIKit.Panel(bar.transform, "bg", UIStyle.Hex(0x070D1A, 0.85f), radius: 0f);
        bg.rectTransform.Stretch();
        var edge = UIKit.Panel(bg.transform, "Edge", UIStyle.accent, radius: 0f);
        edge.rectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, 2f), new Vector2(0f, 0f));
        edge.rectTransform.anchorMax = new Vector2(1f, 0f);
        top.bg = bg.sceneObject;

        // The coin counter is a button for its looks; no click action is given here, and it is
        // kept out of navigation further down.
        var coin = UIKit.Button(bar.transform, "Coins", "", null, primary: false, slant: 0f);
        coin.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-96f, 0f), new Vector2(170f, 44f), new Vector2(1f, 0.5f));
        var caption = coin.GetComponentInChildren<Text>(includeInactive: true)!;
        var loc = caption.GetComponent<UILocalizedText>();
        // The caption is about to show a number, so its translating component is removed; left in
        // place, it could write its own text over the count.
        if (loc != null) SceneObject.Destroy(loc);
        caption.rectTransform.Stretch(54, 0, 14, 0);
        caption.alignment = TextAnchor.MiddleRight;
        caption.fontName = UIStyle.NUMERAL_FONT;
        caption.fontSize = 26f;
        caption.color = UIStyle.accent;
        var icon = UIKit.Panel(coin.transform, "Coin", UIStyle.accent, radius: 15f);
        icon.gradientTop = UIStyle.Hex(0xFFE27A);
        icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(30f, 30f), new Vector2(0f, 0.5f));
        var c = UIKit.Label(icon.transform, "C", "C", 18f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accentDark, font: UIStyle.NUMERAL_FONT);
        c.rectTransform.Stretch();
        // UICoin sits on the caption's own object and is handed that label to write the amount
        // into.
        var coinDisplay = caption.sceneObject.AddComponent<UICoin>();
        coinDisplay.text = caption;
        coin.navigable = false;
        top.coinButton = coin;

        var options = UIKit.Button(bar.transform, "Options", "", UITopbar.OpenOptions, primary: false, slant: 0f);
        options.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(64f, 44f), new Vector2(1f, 0.5f));
        var gear = options.GetComponentInChildren<Text>(includeInactive: true)!;
        var gl = gear.GetComponent<UILocalizedText>();
        if (gl != null) SceneObject.Destroy(gl);
        // The button keeps an empty caption, and three bars at heights 9, 0 and -9 stand in for an
        // icon, so no font needs to have the sign.
        gear.text = "";
        for (int i = 0; i < 3; i++)
        {
            var line = UIKit.Panel(options.transform, "Bar " + (i + 1), UIStyle.textPrimary, radius: 2f);
            line.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 9f - i * 9f), new Vector2(26f, 4f));
        }
        top.optionsButton = options;
        // The bar starts hidden; from here on the page on top decides, as its onEnterTopPage
        // handler calls Show, Hide or ShowOptionsButtonOnly.
        bar.sceneObject.SetActive(false);
    }
}
