/*
 * Builds small interface pieces in code from UIKit nodes, panels and labels, and returns the part
 * a screen goes on to use. TeamCard is the large one: it makes an almost invisible button, the
 * coloured panel with name and bars, an overlay for an empty slot and a user mark, then adds the
 * UITeam component that represents them. Overlay and mark start inactive, and the name and bar
 * levels are left unset, so a fresh card needs filling in. Title, Star and Ring are finished once
 * built.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Pieces the screens share: the team card, a page title with its gold bar, and the star and ring badges.</summary>
public static class ScreenWidgets
{
    /// <summary>
    /// The order is the order of the bars from left to right, and each entry serves both as the
    /// visible caption and as the end of a node name such as "statPG".
    /// </summary>
    static readonly string[] positions = { "PG", "SG", "SF", "PF", "C" };

    /// <summary>
    /// A team card: a button whose "bg" takes the home colour, "teamName" the away colour, a "userMark" badge and
    /// the five bars "statPG" … "statC" with the position beneath each.
    /// </summary>
    public static UITeam TeamCard(Transform parent, string name, int teamID, bool large = false)
    {
        var root = UIKit.Node(name, parent);
        root.sizeDelta = large ? new Vector2(460f, 250f) : new Vector2(200f, 80f);
        var hit = root.sceneObject.AddComponent<Image>();
        hit.color = Color.white;
        hit.cornerRadius = 8f;
        hit.raycastTarget = true;
        // With an alpha of 0.001 the hit area is practically invisible, yet its rectangle spans
        // the whole card and takes the pointer for the button.
        hit.color = new Color(1f, 1f, 1f, 0.001f);
        var button = root.sceneObject.AddComponent<Button>();
        button.targetGraphic = hit;
        // The same white in each state means that pressing or disabling the button does not change
        // its tint.
        button.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.white, selectedColor = Color.white,
            disabledColor = Color.white,
        };

        var bg = UIKit.Panel(root.transform, "bg", Color.white, slant: large ? 0f : 10f, radius: 8f);
        bg.rectTransform.Stretch();
        var shade = UIKit.Panel(bg.transform, "Shade", new Color(0.02f, 0.05f, 0.12f, 0.55f), radius: 6f);
        // The insets run left, bottom, right, top. The top one, 80 or 36, clears the name strip,
        // which ends 6 + 70 = 76 or 1 + 34 = 35 units below the card's upper edge.
        shade.rectTransform.Stretch(large ? 16 : 8, large ? 16 : 6, large ? 16 : 8, large ? 80 : 36);

        float nameSize = large ? 40f : 22f;
        var label = UIKit.Label(bg.transform, "teamName", "", nameSize, TextAnchor.MiddleLeft, localized: false);
        label.outlineWidth = 2f;
        label.outlineColor = new Color(0f, 0f, 0f, 0.75f);
        label.rectTransform.anchorMin = new Vector2(0f, 1f);
        label.rectTransform.anchorMax = new Vector2(1f, 1f);
        label.rectTransform.pivot = new Vector2(0f, 1f);
        // The anchors span the parent's width, so x is a difference from it: 460 − 120 leaves 340
        // for a large card, 200 − 60 leaves 140 for a small one. Most of the space left on the
        // right is for the user mark.
        label.rectTransform.sizeDelta = new Vector2(large ? -120f : -60f, large ? 70f : 34f);
        label.rectTransform.anchoredPosition = new Vector2(large ? 20f : 12f, large ? -6f : -1f);

        var bars = UIKit.Node("Bars", shade.transform).Stretch(large ? 18 : 8, large ? 10 : 4, large ? 18 : 8, large ? 10 : 4);
        var row = bars.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = large ? 14f : 5f;
        row.controlChildSize = true;
        row.expandChildrenAcross = true;
        for (int i = 0; i < positions.Length; i++)
        {
            var cell = UIKit.Node("Cell " + positions[i], bars.transform);
            var le = cell.sceneObject.AddComponent<LayoutElement>();
            // No preferred width and an equal flexible share make the five cells equally wide. On
            // a large card the row is 460 − 32 − 36 = 392 wide; less four gaps of 14, that gives
            // 67.2 for each cell.
            le.preferredWidth = 0f;
            le.flexibleWidth = 1f;
            var back = UIKit.Panel(cell.transform, "Back", UIStyle.barBack, radius: 3f);
            // The bottom inset keeps the bar above its caption, which is 30 units high on a large
            // card and 14 on a small one.
            back.rectTransform.Stretch(0, large ? 34 : 14, 0, 0);
            var fill = UIKit.Panel(back.transform, "stat" + positions[i], UIStyle.accent, radius: 0f);
            fill.gradientTop = UIStyle.Hex(0xFFE27A);
            // A vertical fill can show a level by revealing part of the image, while the rectangle
            // keeps its 2-unit margin inside Back. No level is set here.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Vertical;
            fill.rectTransform.Stretch(2, 2, 2, 2);
            var pos = UIKit.Label(cell.transform, "Position", positions[i], large ? 20f : 11f, TextAnchor.MiddleCenter, localized: false,
                color: UIStyle.textSecondary, font: UIStyle.NUMERAL_FONT);
            pos.rectTransform.anchorMin = Vector2.Zero;
            pos.rectTransform.anchorMax = new Vector2(1f, 0f);
            pos.rectTransform.pivot = new Vector2(0.5f, 0f);
            pos.rectTransform.sizeDelta = new Vector2(0f, large ? 30f : 14f);
            pos.rectTransform.anchoredPosition = Vector2.Zero;
        }

        // What an empty slot shows: a dark, dashed place waiting for a team.
        var empty = UIKit.Panel(root.transform, "empty", UIStyle.Hex(0x0A1328, 0.92f), slant: large ? 0f : 10f, radius: 8f);
        // Made after bg and stretched over the whole card, so that when switched on it covers the
        // name and bars; they need not be hidden one by one.
        empty.rectTransform.Stretch();
        var dash = UIKit.Label(empty.transform, "Label", "?", large ? 60f : 30f, TextAnchor.MiddleCenter, localized: false,
            color: UIStyle.Hex(0x3A4763), font: UIStyle.NUMERAL_FONT);
        dash.rectTransform.Stretch();
        empty.sceneObject.SetActive(false);

        var mark = UIKit.Panel(root.transform, "userMark", UIStyle.accent, slant: 8f);
        // Anchor and pivot are both the top right corner, so the negative offsets move the mark
        // inwards from it.
        mark.rectTransform.Place(new Vector2(1f, 1f), new Vector2(large ? -14f : -6f, large ? -12f : -4f), large ? new Vector2(90f, 40f) : new Vector2(46f, 22f), new Vector2(1f, 1f));
        // Unlike the card's other labels, this one does not turn localisation off: the word is
        // interface text, not a name or a position code.
        var you = UIKit.Label(mark.transform, "Label", "YOU", large ? 22f : 13f, TextAnchor.MiddleCenter, color: UIStyle.textOnAccent);
        you.rectTransform.Stretch();
        mark.sceneObject.SetActive(false);

        // Added last, when the named children already exist, so the component never meets a
        // half-built card. It is handed only the team's ID and the mark; the other parts can be
        // reached only through the tree, so changing their names or nesting needs care.
        var card = root.sceneObject.AddComponent<UITeam>();
        card.teamID = teamID;
        card.userMark = mark.sceneObject;
        return card;
    }

    /// <summary>A page title at the top left with the gold bar before it; returns the title's label.</summary>
    public static Text Title(Transform page, string key, float y = -86f)
    {
        var bar = UIKit.Panel(page, "Title Bar", UIStyle.accent, slant: UIStyle.SLANT);
        // The bar is 38 high and starts 6 below y, the title is 50 high and starts at y, so both
        // are centred on y − 25 (−111 by default). The bar ends at x = 38, ten units before the
        // title.
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, y - 6f), new Vector2(14f, 38f), new Vector2(0f, 1f));
        var title = UIKit.Label(page, "Title", key, UIStyle.TITLE_SIZE, TextAnchor.MiddleLeft);
        title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(48f, y), new Vector2(640f, 50f), new Vector2(0f, 1f));
        title.shadowOffset = new Vector2(0f, -2f);
        return title;
    }

    /// <summary>A gold star (one per championship won).</summary>
    public static SceneObject Star(Transform parent, string name, float size = 44f)
    {
        var t = UIKit.Label(parent, name, "★", size, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        t.outlineWidth = 1.5f;
        t.outlineColor = UIStyle.accentDark;
        // Height has to come before the lookup below, which takes the LayoutElement for granted.
        // Both sides become size + 6, so the default 44 gives a cell of 50 by 50.
        UIKit.Height(t, size + 6f);
        var le = t.GetComponent<LayoutElement>()!;
        le.preferredWidth = size + 6f;
        return t.sceneObject;
    }

    /// <summary>A championship ring: a gold circle with a stone.</summary>
    public static SceneObject Ring(Transform parent, string name)
    {
        // A radius of 50 on a square of 100 rounds the panel into a full circle.
        var outer = UIKit.Panel(parent, name, UIStyle.accent, radius: 50f);
        outer.gradientTop = UIStyle.Hex(0xFFE27A);
        UIKit.Height(outer, 100f);
        outer.GetComponent<LayoutElement>()!.preferredWidth = 100f;
        // Repeats the layout size on the rectangle itself, so the ring also measures 100 where no
        // layout group sizes it.
        outer.rectTransform.sizeDelta = new Vector2(100f, 100f);
        var inner = UIKit.Panel(outer.transform, "Hole", UIStyle.panel, radius: 32f);
        // Insets of 18 leave 100 − 36 = 64, and the radius of 32 is half of that, so this is a
        // circle too. It is painted over the gold in the panel colour, not cut out, so it looks
        // like a hole only on a similar background.
        inner.rectTransform.Stretch(18, 18, 18, 18);
        var stone = UIKit.Panel(outer.transform, "Stone", UIStyle.home, radius: 12f);
        stone.gradientTop = UIStyle.Hex(0xFF7A83);
        // The positive y offset lifts the stone 6 units above the ring's upper edge, outside its
        // layout size.
        stone.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 6f), new Vector2(26f, 26f), new Vector2(0.5f, 1f));
        return outer.sceneObject;
    }
}
