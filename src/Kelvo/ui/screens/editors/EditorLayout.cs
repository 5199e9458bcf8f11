/*
 * Builds the whole roster editor page from code in one pass and hands back the UIDBEditor that
 * runs it. Build creates the page node, switches it off, adds the editor component, then hangs the
 * card list, the two editors and the buttons on it, filling the component's fields as each piece
 * comes into being. The private helpers each build one subtree and return the component at its
 * root. Templates made here are stored on the editors as originals, while the costume and colour
 * rows are produced from theirs on the spot. No state is kept between calls; the static members
 * hold only constants and layout tables.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Lays out the roster editor page ("customize"): the league list on the left (team cards, each followed by its
/// five player cards), the character or the team editor on the right, the new-league and OK buttons beneath.
/// The lobby opens it with its ROSTER button; the break between quarters opens it by name.
/// </summary>
public static class EditorLayout
{
    /// <summary>
    /// Page margins in canvas units, shared by the list and the right panel so that their lower
    /// edges line up at BOTTOM. The list starts TOP below the page's top edge, the right panel only
    /// RIGHT_TOP below it.
    /// </summary>
    const float LIST_W = 420f, TOP = 132f, RIGHT_TOP = 70f, BOTTOM = 96f;
    /// <summary>
    /// Column centres measured from the left edge of a costume row. The headings and the row
    /// template both read them, so moving a column here moves its heading with it.
    /// </summary>
    const float ITEM_WEAR_X = 112f, ITEM_INDEX_X = 154f, ITEM_COLOR_X = 302f;

    /// <summary>Builds the page switched off under <paramref name="pages"/>; returns the editor.</summary>
    public static UIDBEditor Build(Transform pages)
    {
        var rt = UIKit.Node(UIDBEditor.PAGE, pages).Stretch();
        var page = rt.sceneObject.AddComponent<UIPage>();
        // Switched off before the editor component and its children are added, so the half-built
        // page does not show while its fields are still empty.
        rt.sceneObject.SetActive(false);
        var t = rt.transform;
        var shade = UIKit.Panel(t, "Backdrop", UIStyle.Hex(0x050A14, 1f), radius: 0f);
        // The backdrop covers the whole page and takes pointer hits, so clicks between the
        // controls do not fall through to a page drawn beneath.
        shade.raycastTarget = true;
        shade.rectTransform.Stretch();
        ScreenWidgets.Title(t, "ROSTER", -70f);

        // Added ahead of the widgets because the buttons and page events below bind to its
        // methods.
        var editor = rt.sceneObject.AddComponent<UIDBEditor>();

        // The league list.
        var list = UIKit.ScrollList(t, "League", 4f);
        var lrt = list.GetComponent<RectTransform>()!;
        lrt.anchorMin = new Vector2(0f, 0f);
        lrt.anchorMax = new Vector2(0f, 1f);
        lrt.pivot = new Vector2(0f, 0f);
        lrt.anchoredPosition = new Vector2(24f, BOTTOM);
        // The anchors span the page's height, so the y size is an offset from it: on a page 720
        // high the list is 720 - 228 = 492 high, leaving 96 free below and 132 above.
        lrt.sizeDelta = new Vector2(LIST_W, -(TOP + BOTTOM));
        var content = list.content!.transform;
        // The list's content node is both the editor's left panel and the parent of the two card
        // templates, so cards made beside a template land in the scrolling list.
        editor.leftPanel = content;
        editor.teamButtonOriginal = TeamCardTemplate(content);
        editor.charButtonOriginal = PlayerCardTemplate(content);

        // The editors.
        var right = UIKit.Panel(t, "Editors", UIStyle.panel, radius: 14f);
        right.rectTransform.anchorMin = new Vector2(0f, 0f);
        right.rectTransform.anchorMax = new Vector2(1f, 1f);
        right.rectTransform.pivot = new Vector2(0f, 0f);
        right.rectTransform.anchoredPosition = new Vector2(24f + LIST_W + 16f, BOTTOM);
        // Stretched on both axes, so both sizes are offsets. The left edge is at 24 + 420 + 16 =
        // 460 and the width is the page's less 484, which leaves a margin of 24 on the right; a
        // wider LIST_W narrows this panel by the same amount.
        right.rectTransform.sizeDelta = new Vector2(-(24f + LIST_W + 16f + 24f), -(RIGHT_TOP + BOTTOM));
        editor.rightPanel = right.sceneObject;
        // Both editors fill the same panel and neither is switched off here, so which one shows is
        // decided through the references stored on the page's editor.
        editor.charEditor = CharEditor(right.transform);
        editor.teamEditor = TeamEditor(right.transform);

        // The buttons.
        var random = UIKit.Button(t, "Random", "NEW LEAGUE", editor.OnRandomButton, primary: false);
        // The button stands 24 above the page's edge and the list begins at 96, so BUTTON_HEIGHT
        // has to stay within 72 to keep the two apart.
        random.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(240f, UIStyle.BUTTON_HEIGHT), new Vector2(0f, 0f));
        editor.randomButton = random;
        var ok = UIKit.Button(t, "OK", "OK", editor.OnOkButton);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(240f, UIStyle.BUTTON_HEIGHT), new Vector2(1f, 0f));
        var hint = UIKit.Label(t, "Hint", "RAISING A RATING COSTS 1 COIN", UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        // Centred between the buttons, which each reach 264 in from their side. With a width of
        // 560 the hint stays clear of them on pages at least 1088 wide.
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(560f, 30f), new Vector2(0.5f, 0.5f));

        // Escape runs the same handler as OK, so leaving by key goes through whatever that handler
        // does.
        page.onEsc.AddListener(editor.OnOkButton);
        page.onReturn.AddListener(editor.OnOkButton); // Return with nothing focused is the OK button, as Escape
        // The bar is looked up when the event fires, not while building, so it may be created
        // after this page; without one, nothing happens.
        page.onEnterTopPage.AddListener(() => UITopbar.Instance?.Show());
        page.onExitTopPage.AddListener(() => UITopbar.Instance?.Hide());
        return editor;
    }

    // ---- the list's cards ----

    static UITeam TeamCardTemplate(Transform content)
    {
        var card = ScreenWidgets.TeamCard(content, "Team Card", 0);
        // Almost twice the height of a player card: a team with its five players takes 84 + 5 × 44
        // = 304 units before the gaps.
        UIKit.Height(card, 84f);
        return card;
    }

    /// <summary>
    /// Node name and printed heading of each result column, in order from left to right. A further
    /// entry needs 34 more units of width in the results node, which is sized for exactly these.
    /// </summary>
    static readonly (string name, string head)[] RESULTS =
        { ("resultPts", "PTS"), ("result3pm", "3PM"), ("resultReb", "REB"), ("resultBlk", "BLK"), ("resultStl", "STL") };

    /// <summary>
    /// Builds the card's children under fixed names and attaches UICharacter last. Unlike the
    /// editors, that component gets no references here, so renaming a child can break any lookup by
    /// name.
    /// </summary>
    static UICharacter PlayerCardTemplate(Transform content)
    {
        var bg = UIKit.Panel(content, "Player Card", UIStyle.row, radius: 6f);
        bg.raycastTarget = true;
        UIKit.Height(bg, 44f);
        var button = bg.sceneObject.AddComponent<Button>();
        button.targetGraphic = bg;
        // Keyboard selection gets the same colour as hovering, and a disabled card keeps the
        // normal white instead of fading.
        button.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(1.25f, 1.25f, 1.35f), pressedColor = new Color(1.6f, 1.6f, 1.8f),
            selectedColor = new Color(1.25f, 1.25f, 1.35f), disabledColor = Color.white,
        };
        // The highlight is the first child, so the texts created after it draw on top; it starts
        // hidden.
        var selected = UIKit.Panel(bg.transform, "selected", UIStyle.Hex(0xFFC21A, 0.22f), radius: 6f);
        selected.rectTransform.Stretch();
        selected.sceneObject.SetActive(false);
        var badge = UIKit.Panel(bg.transform, "badge", UIStyle.home, radius: 2f);
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(6f, 34f), new Vector2(0f, 0.5f));
        var pos = UIKit.Label(bg.transform, "position", "", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, localized: false, color: UIStyle.textSecondary, font: UIStyle.NUMERAL_FONT);
        pos.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(34f, 40f), new Vector2(0f, 0.5f));
        var num = UIKit.Numeral(bg.transform, "number", "", 22f, TextAnchor.MiddleRight, UIStyle.accent);
        num.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(34f, 40f), new Vector2(0f, 0.5f));
        var name = UIKit.Label(bg.transform, "name", "", 20f, TextAnchor.MiddleLeft, localized: false);
        name.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(140f, 40f), new Vector2(0f, 0.5f));

        var results = UIKit.Node("results", bg.transform);
        // The width of 170 is 5 columns of 34. The height of 42 is the figure's 24 plus the
        // heading's 16 with 1 unit free at the top and bottom.
        results.Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(170f, 42f), new Vector2(1f, 0.5f));
        for (int i = 0; i < RESULTS.Length; i++)
        {
            // Columns run from the node's left edge: the first covers 0 to 34, the last 136 to
            // 170.
            float x = i * 34f;
            var v = UIKit.Numeral(results.transform, RESULTS[i].name, "00", 18f, TextAnchor.MiddleCenter, UICharacter.OTHER);
            v.rectTransform.Place(new Vector2(0f, 1f), new Vector2(x, -1f), new Vector2(34f, 24f), new Vector2(0f, 1f));
            var h = UIKit.Label(results.transform, "Head " + RESULTS[i].head, RESULTS[i].head, 11f, TextAnchor.MiddleCenter, localized: false,
                color: UIStyle.textSecondary, font: UIStyle.NUMERAL_FONT);
            h.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x, 1f), new Vector2(34f, 16f), new Vector2(0f, 0f));
        }
        // Hidden by default, so a card made from this template shows no results until something
        // switches the node on.
        results.sceneObject.SetActive(false);
        return bg.sceneObject.AddComponent<UICharacter>();
    }

    // ---- the character editor ----

    static UICharEditor CharEditor(Transform panel)
    {
        var root = UIKit.Node("Character Editor", panel).Stretch();
        var ed = root.sceneObject.AddComponent<UICharEditor>();
        var title = UIKit.Label(root.transform, "Player", "", 30f, TextAnchor.MiddleLeft, localized: false, font: UIStyle.NUMERAL_FONT);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(420f, 40f), new Vector2(0f, 1f));
        ed.title = title;
        var team = UIKit.Label(root.transform, "Team", "", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, localized: false, color: UIStyle.textSecondary);
        team.rectTransform.Place(new Vector2(0f, 1f), new Vector2(22f, -48f), new Vector2(300f, 24f), new Vector2(0f, 1f));
        ed.teamText = team;

        var nameLabel = UIKit.Label(root.transform, "Name Label", "NAME", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, color: UIStyle.textSecondary);
        nameLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -80f), new Vector2(90f, 44f), new Vector2(0f, 1f));
        ed.nameInput = UIKit.TextEntry(root.transform, "Name", "TYPE A NAME", UICharEditor.NAME_LIMIT);
        ed.nameInput.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(96f, -80f), new Vector2(230f, 44f), new Vector2(0f, 1f));
        var numLabel = UIKit.Label(root.transform, "Number Label", "BACK NUMBER", UIStyle.SMALL_SIZE, TextAnchor.MiddleRight, color: UIStyle.textSecondary);
        numLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(336f, -80f), new Vector2(130f, 44f), new Vector2(0f, 1f));
        ed.backNumber = UIKit.TextEntry(root.transform, "Back Number", "00", UICharEditor.NUMBER_LIMIT);
        ed.backNumber.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(474f, -80f), new Vector2(70f, 44f), new Vector2(0f, 1f));
        // The placeholder is a number, the same in every language.
        var numberHint = ed.backNumber.placeholder?.GetComponent<UILocalizedText>();
        if (numberHint != null) SceneObject.Destroy(numberHint);

        // Positions count from the panel's top right corner to the shirt's. At 92 wide, the home
        // shirt covers 204 to 112 units from the right edge and the away shirt 104 to 12. The back
        // number field ends at 544 from the left, so the panel must be at least 748 wide to keep
        // them apart.
        ed.homePreview = Jersey(root.transform, "Home Shirt", new Vector2(-112f, -8f));
        ed.awayPreview = Jersey(root.transform, "Away Shirt", new Vector2(-12f, -8f));

        // Ratings on the left, the costume on the right.
        var stats = UIKit.Node("Ratings", root.transform);
        stats.anchorMin = new Vector2(0f, 0f);
        stats.anchorMax = new Vector2(0f, 1f);
        stats.pivot = new Vector2(0f, 1f);
        stats.anchoredPosition = new Vector2(14f, -136f);
        // Starts 136 below the panel's top and is 146 shorter than the panel, which leaves 10 free
        // at the bottom. The right edge is at 14 + 440 = 454, short of the costume block at 468.
        stats.sizeDelta = new Vector2(440f, -146f);
        var sg = stats.sceneObject.AddComponent<VerticalLayoutGroup>();
        sg.spacing = 4f;
        // Only the template row is made here and handed to the editor; the costume rows below are
        // built in full.
        ed.statFieldOriginal = StatTemplate(stats.transform);

        var costume = UIKit.Node("Costume", root.transform);
        costume.anchorMin = new Vector2(0f, 0f);
        costume.anchorMax = new Vector2(1f, 1f);
        costume.pivot = new Vector2(0f, 1f);
        costume.anchoredPosition = new Vector2(468f, -116f);
        costume.sizeDelta = new Vector2(-468f - 14f, -126f);
        var heads = UIKit.Node("Heads", costume.transform);
        heads.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(334f, 20f), new Vector2(0f, 1f));
        Head(heads.transform, "WEAR", ITEM_WEAR_X);
        // Shifted 40 right of the number button's centre so that the heading sits over the number
        // and the start of the item name together.
        Head(heads.transform, "ITEM", ITEM_INDEX_X + 40f);
        Head(heads.transform, "TEAM COLOR", ITEM_COLOR_X);
        var rows = UIKit.Node("Rows", costume.transform);
        rows.Stretch(0, 0, 0, 22);
        var cg = rows.sceneObject.AddComponent<VerticalLayoutGroup>();
        cg.spacing = 2f;
        var original = ItemTemplate(rows.transform);
        // One row for each slot in the order of CostumeSlots.NAMES, with LABELS read at the same
        // index. The highest item number is fixed at this moment: 5 catalogue items give 4, and an
        // empty catalogue gives 0, so the catalogue has to be filled before the page is built.
        var fields = new UIItemEquipField[CostumeSlots.NAMES.Length];
        for (int i = 0; i < fields.Length; i++)
            fields[i] = UIItemEquipField.AddItemEquipField(original, CostumeSlots.NAMES[i], CostumeSlots.LABELS[i], CostumeSlots.MaxIndex(CostumeSlots.NAMES[i]));
        // These indices repeat the order of CostumeSlots.NAMES by hand. Reordering the names
        // without changing this would tie a field to another slot's row, and a shorter list would
        // throw here.
        ed.body = fields[0]; ed.face = fields[1]; ed.hairband = fields[2]; ed.larm = fields[3]; ed.rarm = fields[4]; ed.lleg = fields[5];
        ed.rleg = fields[6]; ed.lknee = fields[7]; ed.rknee = fields[8]; ed.lsock = fields[9]; ed.rsock = fields[10]; ed.shoes = fields[11];
        return ed;
    }

    static void Head(Transform parent, string key, float x)
    {
        var h = UIKit.Label(parent, key, key, 12f, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        h.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(80f, 20f), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A small shirt: the jersey, a trim band at the collar and hem, the name over the number.</summary>
    static UIJerseyPreview Jersey(Transform parent, string name, Vector2 pos)
    {
        var root = UIKit.Node(name, parent);
        // Reaches 8 + 106 = 114 below the panel's top, just above the costume block, which starts
        // at 116.
        root.Place(new Vector2(1f, 1f), pos, new Vector2(92f, 106f), new Vector2(1f, 1f));
        var shirt = UIKit.Panel(root.transform, "Shirt", Color.white, radius: 10f);
        shirt.rectTransform.Stretch(8, 0, 8, 8);
        var trim = UIKit.Panel(shirt.transform, "Trim", Color.white, radius: 0f);
        trim.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(40f, 8f), new Vector2(0.5f, 1f));
        var pn = UIKit.Label(shirt.transform, "Name", "", 11f, TextAnchor.MiddleCenter, localized: false, font: UIStyle.NUMERAL_FONT);
        pn.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(76f, 18f), new Vector2(0.5f, 1f));
        var num = UIKit.Label(shirt.transform, "Number", "", 46f, TextAnchor.MiddleCenter, localized: false, font: UIStyle.NUMERAL_FONT);
        num.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(76f, 64f), new Vector2(0.5f, 0f));
        var p = root.sceneObject.AddComponent<UIJerseyPreview>();
        p.shirt = shirt;
        p.trim = trim;
        p.playerName = pn;
        p.number = num;
        return p;
    }

    /// <summary>The editor's compact rating row.</summary>
    static readonly UIKit.StatRowLayout STAT_ROW = new(46f, 19f, 14f, 110f, 24f, 124f, 52f, 188f, 118f, 12f, -62f, -8f, 38f, 26f);

    static UIStatField StatTemplate(Transform parent) => UIKit.StatTemplate(parent, STAT_ROW);

    /// <summary>A costume row: label, a worn check box, the item number (a click steps it), a team-colour check box.</summary>
    static UIItemEquipField ItemTemplate(Transform parent)
    {
        var bg = UIKit.Panel(parent, "Item Template", UIStyle.row, radius: 5f);
        UIKit.Height(bg, 32f);
        var label = UIKit.Label(bg.transform, "Label", "", 14f);
        label.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(92f, 30f), new Vector2(0f, 0.5f));
        var equip = UIKit.CheckBox(bg.transform, "Equip");
        equip.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(ITEM_WEAR_X, 0f), new Vector2(28f, 28f), new Vector2(0.5f, 0.5f));
        var index = UIKit.Button(bg.transform, "Index", "", primary: false, slant: 0f);
        index.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(ITEM_INDEX_X, 0f), new Vector2(44f, 28f), new Vector2(0.5f, 0.5f));
        var indexText = index.GetComponentInChildren<Text>(includeInactive: true)!;
        var loc = indexText.GetComponent<UILocalizedText>();
        // The button's caption comes with a translation component, but this text is a plain item
        // number, so the component is removed to stop it treating the digits as a key.
        if (loc != null) SceneObject.Destroy(loc);
        indexText.fontName = UIStyle.NUMERAL_FONT;
        indexText.fontSize = 18f;
        indexText.color = UIStyle.accent;
        indexText.rectTransform.Stretch();
        var itemName = UIKit.Label(bg.transform, "Item Name", "", 12f, TextAnchor.MiddleLeft, color: UIStyle.textSecondary);
        // Starts 4 past the number button, whose right edge is at 154 + 22 = 176. The width is 302
        // - 154 - 44 = 104, so it ends at 284, 4 short of the colour check box.
        itemName.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(ITEM_INDEX_X + 26f, 0f), new Vector2(ITEM_COLOR_X - ITEM_INDEX_X - 44f, 30f), new Vector2(0f, 0.5f));
        var color = UIKit.CheckBox(bg.transform, "Team Color");
        color.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(ITEM_COLOR_X, 0f), new Vector2(28f, 28f), new Vector2(0.5f, 0.5f));
        var f = bg.sceneObject.AddComponent<UIItemEquipField>();
        // The label and the item name are stored as localized texts because CostumeSlots supplies
        // translation keys for both, while the number is stored as plain text.
        f.label = label.GetComponent<UILocalizedText>();
        f.equipToggle = equip;
        f.indexButton = index;
        f.indexText = indexText;
        f.itemName = itemName.GetComponent<UILocalizedText>();
        f.colorToggle = color;
        // Switched off once it is wired, so the template does not appear as a row of its own.
        bg.sceneObject.SetActive(false);
        return f;
    }

    // ---- the team editor ----

    static UITeamEditor TeamEditor(Transform panel)
    {
        var root = UIKit.Node("Team Editor", panel).Stretch();
        var ed = root.sceneObject.AddComponent<UITeamEditor>();
        var title = UIKit.Label(root.transform, "Title", "TEAM", 30f, TextAnchor.MiddleLeft, font: UIStyle.NUMERAL_FONT);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(420f, 40f), new Vector2(0f, 1f));
        var nameLabel = UIKit.Label(root.transform, "Name Label", "NAME", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, color: UIStyle.textSecondary);
        nameLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -64f), new Vector2(90f, 48f), new Vector2(0f, 1f));
        ed.nameInput = UIKit.TextEntry(root.transform, "Name", "TYPE A NAME", UITeamEditor.NAME_LIMIT);
        ed.nameInput.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(110f, -64f), new Vector2(300f, 48f), new Vector2(0f, 1f));

        var rows = UIKit.Node("Rows", root.transform);
        rows.Place(new Vector2(0f, 1f), new Vector2(14f, -128f), new Vector2(520f, 130f), new Vector2(0f, 1f));
        var g = rows.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 8f;
        // One template serves both colour rows, so it must exist before either is added.
        var original = UIKit.ColorTemplate(rows.transform);
        ed.homeColor = UIColorField.AddColorField(original, "HOME COLOR", Array.Empty<Color>());
        ed.awayColor = UIColorField.AddColorField(original, "AWAY COLOR", Array.Empty<Color>());

        var card = ScreenWidgets.TeamCard(root.transform, "Preview", 0, large: true);
        card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(460f, 230f), new Vector2(0.5f, 0f));
        var cb = card.GetComponent<Button>();
        // The card is only a preview. UITeam hooks its button to send OnTeamClick to its
        // ancestors, so the button is disabled to keep a click here from counting as choosing a
        // team, and it is taken out of navigation as well.
        if (cb != null) { cb.interactable = false; cb.navigable = false; }
        ed.card = card;
        return ed;
    }
}
