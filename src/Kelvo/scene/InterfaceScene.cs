/*
 * Puts up a page of sample widgets over the court, so the interface's look, localisation and bound
 * rows can be seen without playing a match. Build readies the localisation, the court and the
 * camera, then adds Gallery to a new page and pushes that page. Gallery creates the widgets in
 * Awake and keeps the ones that change in fields; Update animates those from one running time and
 * reads the shortcut keys. The language goes round a loop: the number keys and the language row
 * both write to LocalizationManager, and a subscription brings each change back to the row.
 */
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;
using R3;

namespace Kelvo;

/// <summary>
/// "Interface": a gallery page over the court showing every widget and form row in the game's style — the
/// broadcast score bar, buttons, a check box, a slider, a text entry, bars and a radial timer, a scroll list,
/// and the option rows built from their hidden templates — with the dialog on top when asked. Keys 1–4 switch
/// the language (English, Korean, Simplified and Traditional Chinese), D opens the dialog.
/// </summary>
public static class InterfaceScene
{
    public const string NAME = "Interface";
    /// <summary>
    /// Names the page's node and is also the key given to ClearAndPush, so both uses must keep to
    /// this one constant.
    /// </summary>
    public const string PAGE = "gallery";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // BuildRight reads LocalizationManager.Instance to preselect the language and to subscribe
        // to changes. Without a manager by then, the row would start at its first item and not
        // follow the language.
        if (LocalizationManager.Instance == null) Templates.Instantiate(LocalizationManager.TEMPLATE);
        // The court behind the interface; the match manager it brings does not open its start page here.
        var gm = GameManager.Instance;
        // Set before Stage.Instance is read below, so the flag is in place when the court comes
        // up. With no game manager the gallery is still built.
        if (gm != null) gm.quickMode = true;
        // Read for the effect of the getter; the value itself is not needed.
        _ = Stage.Instance;
        SceneCamera.Create(new Vector3(0f, 9f, -19f), new Vector3(0f, 0.5f, 0f));

        var ui = UIManager.Instance;
        if (ui == null) return;
        // The interface template makes this container. If it is not found, the page goes straight
        // under the interface root.
        var pages = ui.transform.Find(InterfaceTemplates.PAGES) ?? ui.transform;
        var page = UIKit.Node(PAGE, pages).Stretch();
        page.sceneObject.AddComponent<UIPage>();
        page.sceneObject.AddComponent<Gallery>();
        var manager = UIPageManager.Instance;
        // The refresh comes after UIPage is added and before the push, because the push finds the
        // page by name among those the manager knows.
        manager.RefreshPages();
        manager.ClearAndPush(PAGE);
    }

    /// <summary>Builds the gallery's widgets when the page first starts and handles its shortcut keys.</summary>
    sealed class Gallery : Component
    {
        Text? homeScore, clock;
        /// <summary>
        /// Holds the language subscription made in BuildRight until OnDestroy ends it, so the
        /// observable does not go on calling into a dead page. DisposableBag is a mutable struct:
        /// it is passed by ref, and a readonly field or a copy would break that.
        /// </summary>
        DisposableBag disposables;

        protected override void OnDestroy() => disposables.Dispose();
        Image? shotRing;
        Text? shotClock;
        Image? bar;
        /// <summary>
        /// Seconds since the gallery began, never reset; both the shot clock and the moving bar are
        /// worked out from it.
        /// </summary>
        float t;

        protected override void Awake() => BuildWidgets();

        protected override void Update()
        {
            // Unscaled time keeps the samples moving even when the game's time scale is zero.
            t += Time.unscaledDeltaTime;
            var m = LocalizationManager.Instance;
            if (m != null)
            {
                // The keys set just the manager's language. The language row is not touched here;
                // it catches up through its subscription.
                if (Input.GetKeyDown(Key.Num1)) m.language = Language.English;
                if (Input.GetKeyDown(Key.Num2)) m.language = Language.Korean;
                if (Input.GetKeyDown(Key.Num3)) m.language = Language.ChineseSimplified;
                if (Input.GetKeyDown(Key.Num4)) m.language = Language.ChineseTraditional;
            }
            // The isOpen test keeps a further press from asking for the dialog while one is up.
            if (Input.GetKeyDown(Key.D) && !UIDialog.isOpen) UIManager.Instance?.ShowQuitDialog();
            // The shot clock runs down and starts again.
            float shot = 24f - (t % 24f);
            // The remainder lies from 0 up to but not including 24, so shot runs from 24 down to
            // just above 0 and the ring is never quite empty. At t = 30 the remainder is 6, shot
            // is 18 and the ring is 0.75 full.
            if (shotRing != null) shotRing.fillAmount = shot / 24f;
            // Rounding up shows 24 at the start and 1 through the last second: 0.5 s left reads
            // "1", and "0" does not appear.
            if (shotClock != null) shotClock.text = Digits((int)MathF.Ceiling(shot));
            // Swings between 0.05 and 0.95, so the bar is never wholly empty or full; one swing
            // takes 2π / 0.8, about 7.9 seconds.
            if (bar != null) bar.fillAmount = 0.5f + 0.45f * MathF.Sin(t * 0.8f);
        }

        /// <summary>
        /// The score the label is heading for. It must start at the same number as the "87" written
        /// in BuildScoreBar, or the first count would jump.
        /// </summary>
        int home = 87;

        /// <summary>A three-pointer for the home side: the score counts up and pops.</summary>
        void ScoreThree()
        {
            // Both tweens run side by side on the same label. The count gets its start and end by
            // value before the field moves on, so the first press counts 87 to 90 and leaves 90
            // here at once; a press during that count starts from 90.
            if (homeScore == null) return;
            StartRoutine(Tween.Count(homeScore, home, home + 3, 0.5f));
            StartRoutine(Tween.Scale(homeScore.rectTransform, 1.35f, 1f, 0.35f, Ease.OutBack));
            home += 3;
        }

        /// <summary>
        /// Made once so that Update can set the shot clock each frame without creating a new
        /// string.
        /// </summary>
        static readonly string[] digits = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        /// <summary>
        /// Negative numbers and those from 100 up fall outside the table and are formatted on the
        /// spot.
        /// </summary>
        static string Digits(int v) => v >= 0 && v < digits.Length ? digits[v] : v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Order matters: siblings made later are drawn over earlier ones, so the shade comes first
        /// and dims the court without covering the widgets.
        /// </summary>
        void BuildWidgets()
        {
            var root = transform;
            var shade = UIKit.Panel(root, "Shade", new Color(0.02f, 0.04f, 0.09f, 0.55f), radius: 0f);
            shade.rectTransform.Stretch();

            BuildScoreBar(root);

            var title = UIKit.Label(root, "Title", "INTERFACE GALLERY", UIStyle.TITLE_SIZE, TextAnchor.MiddleLeft);
            // Offsets run down from the top edge as negative y. The score bar takes up 12 to 70,
            // so the title at 86 starts 16 units below it; a taller bar needs the title and both
            // panels moved down.
            title.rectTransform.Place(new Vector2(0f, 1f), new Vector2(48f, -86f), new Vector2(560f, 50f), new Vector2(0f, 1f));
            title.shadowOffset = new Vector2(0f, -2f);
            var titleBar = UIKit.Panel(root, "Title Bar", UIStyle.accent, slant: UIStyle.SLANT);
            titleBar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(24f, -92f), new Vector2(14f, 38f), new Vector2(0f, 1f));

            BuildLeft(root);
            BuildRight(root);

            var hint = UIKit.Label(root, "Hint", "↑ ↓ ← →  TAB  ·  ENTER  ·  ESC  ·  1 2 3 4", UIStyle.SMALL_SIZE, TextAnchor.MiddleCenter,
                localized: false, color: UIStyle.textSecondary);
            hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(900f, 26f), new Vector2(0.5f, 0f));
        }

        void BuildScoreBar(Transform root)
        {
            var barRoot = UIKit.Node("Score Bar", root);
            barRoot.Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(760f, 58f), new Vector2(0.5f, 1f));
            var back = UIKit.Panel(barRoot.transform, "Back", UIStyle.heading, slant: 0f, radius: 0f);
            back.rectTransform.Stretch(40, 0, 40, 0);
            // The skew matches the slant of 20 on the two team plates, so the edges of all three
            // run parallel.
            back.skew = 20f;

            // This local is the plate and hides the score field of the same name inside this
            // method; ScoreThree works on the field.
            var home = UIKit.Panel(barRoot.transform, "Home", UIStyle.homeDark, slant: 20f);
            home.gradientTop = UIStyle.home;
            home.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(280f, 58f), new Vector2(0f, 0.5f));
            var homeName = UIKit.Label(home.transform, "Name", "HOME", UIStyle.HEADING_SIZE, TextAnchor.MiddleLeft);
            homeName.rectTransform.Stretch(34, 0, 100, 0);
            homeScore = UIKit.Numeral(home.transform, "Score", "87", 40f, TextAnchor.MiddleRight);
            // The first and third figures are the left and right insets. On the 280-wide plate the
            // name runs from 34 to 180 and the score from 150 to 258, each aligned to its own end.
            homeScore.rectTransform.Stretch(150, 0, 22, 0);

            var away = UIKit.Panel(barRoot.transform, "Away", UIStyle.awayDark, slant: 20f);
            away.gradientTop = UIStyle.away;
            away.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(280f, 58f), new Vector2(1f, 0.5f));
            var awayScore = UIKit.Numeral(away.transform, "Score", "85", 40f, TextAnchor.MiddleLeft);
            awayScore.rectTransform.Stretch(22, 0, 150, 0);
            var awayName = UIKit.Label(away.transform, "Name", "AWAY", UIStyle.HEADING_SIZE, TextAnchor.MiddleRight);
            awayName.rectTransform.Stretch(100, 0, 34, 0);

            clock = UIKit.Numeral(barRoot.transform, "Clock", "04:32", 30f, TextAnchor.MiddleCenter);
            // The plates leave 200 units in the middle, from -100 to 100 about the centre. The
            // clock takes -88 to 32 and the shot ring 38 to 86, so widening either makes them
            // meet.
            clock.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-28f, 8f), new Vector2(120f, 34f));
            var quarter = UIKit.Numeral(barRoot.transform, "Quarter", "4TH", 16f, TextAnchor.MiddleCenter, UIStyle.accent);
            quarter.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-28f, -16f), new Vector2(80f, 20f));

            var ringBack = UIKit.Panel(barRoot.transform, "Shot Ring Back", UIStyle.barBack, radius: 0f);
            ringBack.type = ImageType.Filled;
            ringBack.fillMethod = FillMethod.Radial360;
            // This ring and the one made next share place, size and hole, so the accent ring
            // covers this one exactly and uncovers it as it drains. Change these values in both.
            ringBack.radialHole = 0.72f;
            ringBack.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(62f, 0f), new Vector2(48f, 48f));
            shotRing = UIKit.Panel(barRoot.transform, "Shot Ring", UIStyle.accent, radius: 0f);
            shotRing.type = ImageType.Filled;
            shotRing.fillMethod = FillMethod.Radial360;
            shotRing.radialHole = 0.72f;
            shotRing.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(62f, 0f), new Vector2(48f, 48f));
            shotClock = UIKit.Numeral(barRoot.transform, "Shot Clock", "24", 18f, TextAnchor.MiddleCenter);
            shotClock.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(62f, 0f), new Vector2(48f, 48f));
        }

        void BuildLeft(Transform root)
        {
            var panel = UIKit.Panel(root, "Widgets", UIStyle.panel, radius: 12f);
            panel.rectTransform.anchorMin = new Vector2(0f, 0f);
            panel.rectTransform.anchorMax = new Vector2(0.5f, 1f);
            panel.rectTransform.Stretch(24, 40, 8, 130);
            // Set again after Stretch so that the panel ends on the left half whatever Stretch
            // does to the anchors.
            panel.rectTransform.anchorMax = new Vector2(0.5f, 1f);
            var p = panel.transform;

            var heading = UIKit.Label(p, "Buttons Heading", "BUTTONS", UIStyle.HEADING_SIZE, color: UIStyle.accent);
            heading.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(300f, 34f), new Vector2(0f, 1f));

            var row = UIKit.Node("Button Row", p);
            row.Place(new Vector2(0f, 1f), new Vector2(20f, -54f), new Vector2(560f, UIStyle.BUTTON_HEIGHT), new Vector2(0f, 1f));
            var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 16f;
            // The row leaves the widths to the buttons, so each one sets its own and gives 0 for
            // the height, which the row fills. The widths and gaps come to 170 + 16 + 220 + 16 +
            // 130 = 552 of the row's 560.
            h.controlChildSize = false;
            h.expandChildrenAcross = true;
            var play = UIKit.Button(row.transform, "Play", "PLAY", ScoreThree);
            play.GetComponent<RectTransform>()!.sizeDelta = new Vector2(170f, 0f);
            var options = UIKit.Button(row.transform, "Dialog", "SHOW DIALOG", () => UIManager.Instance?.ShowQuitDialog(), primary: false);
            options.GetComponent<RectTransform>()!.sizeDelta = new Vector2(220f, 0f);
            var exit = UIKit.Button(row.transform, "Exit", "EXIT", primary: false);
            exit.GetComponent<RectTransform>()!.sizeDelta = new Vector2(130f, 0f);
            // Shows the disabled look; this button was given no click handler.
            exit.interactable = false;

            var check = UIKit.CheckBox(p, "Check", true);
            check.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(20f, -128f), new Vector2(40f, 40f), new Vector2(0f, 1f));
            var checkLabel = UIKit.Label(p, "Check Label", "AUTO CONTROL", UIStyle.BODY_SIZE);
            checkLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(72f, -128f), new Vector2(220f, 40f), new Vector2(0f, 1f));

            var volume = UIKit.Label(p, "Volume Label", "VOLUME", UIStyle.BODY_SIZE);
            volume.rectTransform.Place(new Vector2(0f, 1f), new Vector2(300f, -128f), new Vector2(110f, 40f), new Vector2(0f, 1f));
            var slider = UIKit.Slider(p, "Volume", 0f, 1f, 0.7f);
            // The slider is 14 high beside labels 40 high, so it starts 13 lower: 141 + 7 and 128
            // + 20 both put the middle at 148.
            slider.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(420f, -141f), new Vector2(160f, 14f), new Vector2(0f, 1f));

            var nameLabel = UIKit.Label(p, "Name Label", "PLAYER NAME", UIStyle.BODY_SIZE);
            nameLabel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -186f), new Vector2(200f, 48f), new Vector2(0f, 1f));
            var entry = UIKit.TextEntry(p, "Name", "TYPE A NAME");
            entry.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(230f, -186f), new Vector2(350f, 48f), new Vector2(0f, 1f));
            // The entry's frame is a nine-sliced picture: its rounded corners keep their size as it stretches.
            var frame = entry.GetComponent<Image>()!;
            frame.sprite = UISprites.Frame;
            frame.type = ImageType.Sliced;
            // The sprite draws the rounded corners itself, so the image's own rounding is turned
            // off.
            frame.cornerRadius = 0f;
            frame.color = UIStyle.Hex(0x2A3E66);

            // A bar and a radial fill.
            var barBack = UIKit.Panel(p, "Bar Back", UIStyle.barBack, radius: 6f);
            barBack.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -252f), new Vector2(480f, 16f), new Vector2(0f, 1f));
            bar = UIKit.Panel(barBack.transform, "Bar", UIStyle.home, radius: 0f);
            bar.gradientTop = UIStyle.Hex(0xFF6A6A);
            // Update changes how much of the picture is drawn, not its rectangle, which always
            // spans the whole of its back.
            bar.type = ImageType.Filled;
            bar.rectTransform.Stretch();
            var pct = UIKit.Numeral(p, "Percent", "72%", 20f, TextAnchor.MiddleRight, UIStyle.textPrimary);
            pct.rectTransform.Place(new Vector2(0f, 1f), new Vector2(510f, -244f), new Vector2(70f, 30f), new Vector2(0f, 1f));

            var rosterHeading = UIKit.Label(p, "Roster Heading", "ROSTER", UIStyle.HEADING_SIZE, color: UIStyle.accent);
            rosterHeading.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -286f), new Vector2(300f, 34f), new Vector2(0f, 1f));
            var list = UIKit.ScrollList(p, "Roster");
            var lrt = list.GetComponent<RectTransform>()!;
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            lrt.pivot = new Vector2(0.5f, 0.5f);
            // The list is 346 shorter than the panel and its centre sits 163 lower, which leaves
            // 173 + 163 = 336 at the top, just under the heading that ends at 320, and 173 - 163 =
            // 10 at the bottom. The two numbers must change together.
            lrt.sizeDelta = new Vector2(-40f, -346f);
            lrt.anchoredPosition = new Vector2(0f, -163f);
            string[] names = { "J. PARKER", "M. OKAFOR", "D. KIM", "L. CHEN", "R. SANTOS", "T. WALKER", "K. HAYES", "S. LIN", "A. MORENO", "B. ADEYEMI", "C. NOVAK", "E. WANG" };
            string[] pos = { "PG", "SG", "SF", "PF", "C" };
            for (int i = 0; i < names.Length; i++)
            {
                var r = UIKit.Button(list.content!.transform, "Player " + (i + 1), "", primary: false, slant: 0f);
                UIKit.Height(r, 44f);
                var cap = r.GetComponentInChildren<Text>(includeInactive: true)!;
                var loc = cap.GetComponent<UILocalizedText>();
                // The caption holds a person's name and not a text to translate, so its localiser
                // is removed before the name is set and cannot write over it.
                if (loc != null) SceneObject.Destroy(loc);
                cap.text = names[i];
                cap.alignment = TextAnchor.MiddleLeft;
                cap.rectTransform.Stretch(70, 0, 60, 0);
                var badge = UIKit.Panel(r.transform, "Badge", i % 2 == 0 ? UIStyle.home : UIStyle.away, radius: 0f);
                badge.sprite = UISprites.Badge;
                badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f), new Vector2(0f, 0.5f));
                // Reads as ((i * 7) % 50) + 3, giving shirt numbers from 3 to 52. Row 8 gives 56 %
                // 50 + 3 = 9. As 7 and 50 share no factor, no number repeats within the first 50
                // rows.
                var num = UIKit.Numeral(r.transform, "Number", (i * 7 % 50 + 3).ToString(CultureInfo.InvariantCulture), 20f, TextAnchor.MiddleCenter);
                num.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f), new Vector2(0f, 0.5f));
                // The five positions repeat down the list: row 11 gets 11 % 5 = 1, "SG". The 5 is
                // the length of the array above and must change with it.
                var p2 = UIKit.Label(r.transform, "Position", pos[i % 5], UIStyle.SMALL_SIZE, TextAnchor.MiddleRight, localized: false, color: UIStyle.textSecondary);
                p2.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(50f, 36f), new Vector2(1f, 0.5f));
            }
        }

        void BuildRight(Transform root)
        {
            var panel = UIKit.Panel(root, "Rows", UIStyle.panel, radius: 12f);
            panel.rectTransform.anchorMin = new Vector2(0.5f, 0f);
            panel.rectTransform.anchorMax = new Vector2(1f, 1f);
            panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            // Mirrors the left panel's insets. The width loses 32 and the centre moves 8 left,
            // leaving 8 towards the middle and 24 at the screen's edge; the height loses 170 and
            // the centre moves 45 down, leaving 130 at the top and 40 at the bottom.
            panel.rectTransform.sizeDelta = new Vector2(-32f, -170f);
            panel.rectTransform.anchoredPosition = new Vector2(-8f, -45f);
            var heading = UIKit.Label(panel.transform, "Rows Heading", "FORM ROWS", UIStyle.HEADING_SIZE, color: UIStyle.accent);
            heading.rectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(300f, 34f), new Vector2(0f, 1f));

            var list = UIKit.ScrollList(panel.transform, "Option List", 6f);
            var lrt = list.GetComponent<RectTransform>()!;
            lrt.anchorMin = Vector2.Zero;
            lrt.anchorMax = Vector2.One;
            // With a centred pivot this leaves 20 at each side, 37 + 27 = 64 at the top, clear of
            // the heading that ends at 46, and 10 at the bottom.
            lrt.sizeDelta = new Vector2(-40f, -74f);
            lrt.anchoredPosition = new Vector2(0f, -27f);
            var content = list.content!.transform;

            // The hidden templates the rows are copied from.
            var folderT = UIKit.FolderTemplate(content);
            var selT = UIKit.SelectionTemplate(content);
            var intT = UIKit.IntTemplate(content);
            var toggleT = UIKit.ToggleTemplate(content);
            var statT = UIKit.StatTemplate(content);
            var colorT = UIKit.ColorTemplate(content);
            var floatT = UIKit.FloatTemplate(content);

            // Each row is first made from its template and then handed to a folder by its scene
            // object; a row not handed over would not belong to the folder.
            var general = UIFolderField.AddFolderField(folderT, "GENERAL");
            var m = LocalizationManager.Instance;
            // Starts at -1, nothing chosen, so that the check after the loop can tell whether a
            // language matched.
            var lang = UISelectionField.AddField(selT, "LANGUAGE", -1);
            // Matched to offeredLanguages by index, so the order must be the same and there must
            // be a name for each language offered; a fifth language without a name would throw in
            // the loop.
            string[] langNames = { "ENGLISH", "한국어", "简体字", "繁体字" };
            var offered = LocalizationManager.offeredLanguages;
            for (int i = 0; i < offered.Count; i++)
            {
                var item = lang.AddItem().Text(langNames[i]);
                // The item carries the language itself, which the listener and the subscription
                // below read back, so neither depends on the caption.
                item.value = offered[i];
                if (m != null && m.language == offered[i]) lang.selected = i;
            }
            // Covers a missing manager and a current language that is not on offer. It runs before
            // the listener is added, so showing the first item does not switch the game's
            // language.
            if (lang.selected < 0) lang.selected = 0;
            // Looks the manager up at each change instead of keeping the one found during the
            // build, and ignores a value that is not a language.
            lang.onSelectionChanged.AddListener(v => { if (v is Language l && LocalizationManager.Instance is { } lm) lm.language = l; });
            // The row follows the language however it is changed (the number keys too).
            m?.languageObservable.Subscribe(lang, static (l, row) =>
            {
                // The row comes in as the subscription's state, so the static handler captures
                // nothing. It may have been destroyed before the page's OnDestroy ends the
                // subscription.
                if (!Exists(row)) return;
                // If no item holds the new language, the row keeps its present choice.
                for (int i = 0; i < row.items.Count; i++) if (row.items[i].value is Language v && v == l) row.selected = i;
            }).AddTo(ref disposables);
            general.AddItem(lang.sceneObject);
            // The empty handler makes this a sample: a choice changes the row and no setting. The
            // sound toggles and the quarter length below work the same way.
            var camera = UISelectionField.AddTextField(selT, "CAMERA", "ACTION", new[] { "TOP", "ACTION", "SIDE", "RETRO" }, _ => { });
            general.AddItem(camera.sceneObject);

            var audio = UIFolderField.AddFolderField(folderT, "AUDIO");
            audio.AddItem(UIToggleField.AddToggleField(toggleT, "BGM", true, _ => { }).sceneObject);
            audio.AddItem(UIToggleField.AddToggleField(toggleT, "SFX", false, _ => { }).sceneObject);
            var volume = UIFloatField.AddFloatField(floatT, "volume", "VOLUME", 0f, 1f, 0.8f);
            audio.AddItem(volume.sceneObject);

            var play = UIFolderField.AddFolderField(folderT, "GAME PLAY");
            play.AddItem(UISelectionIntField.AddIntField(intT, "QUATER", "{0} MIN", new[] { 1, 2, 3, 5, 10 }, 3, _ => { }).sceneObject);
            var speed = UIStatField.AddStatField(statT);
            speed.value = 72;
            // The row leaves the stepping to these two handlers: from 72, the first passes 73 to
            // UpdateUI and the second 71.
            speed.Init("SPEED", 0, 100, s => s.UpdateUI(s.value + 1), s => s.UpdateUI(s.value - 1));
            play.AddItem(speed.sceneObject);
            var height = UIStatField.AddStatField(statT);
            height.value = 220;
            // Starts at the upper bound, so the gallery also has a stat at the end of its range.
            height.Init("HEIGHT", 170, 220, s => s.UpdateUI(s.value + 1), s => s.UpdateUI(s.value - 1));
            play.AddItem(height.sceneObject);
            var color = UIColorField.AddColorField(colorT, "HOME COLOR", UIStyle.teamPalette);
            color.color = UIStyle.home;
            play.AddItem(color.sceneObject);

            // A bound toggle and a flashing text.
            var fpsRow = UIKit.Panel(content, "FPS Row", UIStyle.row, radius: 6f);
            UIKit.Height(fpsRow, UIStyle.ROW_HEIGHT);
            var fpsLabel = UIKit.Label(fpsRow.transform, "Label", "FPS", UIStyle.BODY_SIZE, localized: false);
            fpsLabel.rectTransform.Stretch(UIStyle.PADDING, 0, 120, 0);
            var box = UIKit.CheckBox(fpsRow.transform, "Toggle");
            box.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(40f, 40f), new Vector2(1f, 0.5f));
            var prop = fpsRow.sceneObject.AddComponent<UIToggleProperty>();
            prop.text = fpsLabel;
            prop.toggle = box;
            // Unlike the sample rows, this one reads and writes a real user setting. The setter
            // stores the value first and then has the manager apply it, so the change shows
            // without a restart. The text and the toggle are assigned before Bind.
            prop.Bind("FPS", () => UserData.displayFPS, v => { UserData.displayFPS = v; UIManager.Instance?.ApplyFpsSetting(); });

            var flash = UIKit.Label(content, "Flash", "GOOD TOUCH", UIStyle.HEADING_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
            UIKit.Height(flash, 44f);
            flash.outlineWidth = UIStyle.OUTLINE;
            var effect = flash.sceneObject.AddComponent<UITextFlashEffect>();
            // Started as a routine because the page is still being built at this point.
            StartRoutine(FlashNow(effect));
        }

        static System.Collections.IEnumerator FlashNow(UITextFlashEffect effect)
        {
            // Waits one frame so that the effect starts after the build is done; the page may be
            // gone by then, hence the check that follows.
            yield return null;
            if (Exists(effect)) effect.StartFlash(600f);
        }
    }
}
