/*
 * Exercises the roster editor from the lobby button through to the saved file. Most tests open the
 * page with Open, pick a player with Char or a team with OnTeamClick, call the handlers the
 * widgets would call, and then compare the record, the card and sometimes the JSON on disk. Coins,
 * the character database, the page stack and Canvas.AutoLayout are static state, so a test sets
 * what it depends on before it acts. Records changed directly need a Refresh before the widgets
 * show them. A second class checks the page's texts against the translation table.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Ui.Editors;

/// <summary>The roster editor page over the lobby, as the ROSTER button opens it, on a fresh data folder.</summary>
public class EditorTests : ScreensFixture
{
    /// <summary>
    /// Needs the lobby to be reachable, and checks that the editor is on top before handing it out.
    /// It can be called again after OnOkButton has returned to the lobby, as the save tests do.
    /// </summary>
    static UIDBEditor Open()
    {
        Frame(2);
        Screen<UILobby>().OnRosterButton();
        Frame(2);
        Assert.Equal(UIDBEditor.PAGE, Top);
        return Screen<UIDBEditor>();
    }

    /// <summary>
    /// Selects the player through the same handler a card click uses, then reads charEditor after a
    /// frame has passed.
    /// </summary>
    static UICharEditor Char(UIDBEditor ed, int charID)
    {
        ed.OnCharacterClick(charID);
        Frame();
        return ed.charEditor!;
    }

    /// <summary>
    /// Single throws when a label is missing or appears twice, so a renamed or doubled row fails
    /// here and not in a later assertion.
    /// </summary>
    static UIStatField Row(UICharEditor ce, string name) => ce.statFields.Single(f => f.name == name);

    static string CardText(UICharacter card, string child) => card.transform.FindDeepChild(child)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_list_reads_each_team_then_its_five_players_and_the_break_opens_the_same_page()
    {
        var ed = Open();
        var content = ed.leftPanel!;
        var order = new List<string>();
        for (int i = 0; i < content.childCount; i++)
        {
            var c = content.GetChild(i);
            // Hidden children are skipped, so the order compared is the one on screen, whatever
            // else the panel holds.
            if (!c.sceneObject.activeSelf) continue;
            var team = c.GetComponent<UITeam>();
            var player = c.GetComponent<UICharacter>();
            order.Add(team != null ? "T" + team.teamID : "P" + player!.charID);
        }
        var expected = new List<string>();
        for (int t = 1; t <= 8; t++)
        {
            expected.Add("T" + t);
            // Player ids run on from team to team, five each: team 2 starts at 5 * 2 - 5 + 1 = 6,
            // and team 8 ends at 40.
            for (int p = 1; p <= 5; p++) expected.Add("P" + (5 * t - 5 + p));
        }
        Assert.Equal(expected, order);
        var d = CharacterData.Get(7)!;
        var card = ed.charCards.Single(c => c.charID == 7);
        Assert.Equal(d.name, CardText(card, "name"));
        Assert.Equal("SG", CardText(card, "position"));
        ed.OnCharacterClick(7);
        // Checking all the cards, not just number 7, shows that a click also leaves no other card
        // marked.
        Assert.All(ed.charCards, c => Assert.Equal(c.charID == 7, c.transform.FindDeepChild("selected")!.sceneObject.activeSelf));
        Assert.Equal(7, ed.charEditor!.charID);
        ed.OnTeamClick(2);
        // Choosing a team must take the mark off the player chosen before it.
        Assert.False(card.transform.FindDeepChild("selected")!.sceneObject.activeSelf);

        // The break between quarters pushes the page by name: it is this editor, and OK lets the match go on.
        UIPage.Clear();
        UIPage.Push(UIPlayBuilder.CUSTOMIZE);
        Frame();
        Assert.True(ed.sceneObject.activeInHierarchy);
        ed.OnOkButton();
        Assert.False(UIPage.StackContains(UIPlayBuilder.CUSTOMIZE));
    }

    [Fact]
    public void Unseen_the_page_builds_no_cards_yet_still_saves_on_close_and_shown_later_it_builds_them_once()
    {
        Frame(2);
        // Has to be off before the page is pushed, because the cards and rows are built only when
        // layout runs. The page is active below and still has none.
        Canvas.AutoLayout = false;
        UIPage.Clear();
        UIPage.Push(UIPlayBuilder.CUSTOMIZE);
        Frame();
        var ed = Screen<UIDBEditor>();
        Assert.True(ed.sceneObject.activeInHierarchy);
        Assert.Empty(ed.teamCards);
        Assert.Empty(ed.charCards);
        Assert.Empty(ed.charEditor!.statFields);
        // The record is changed directly since there are no widgets yet. The save must therefore
        // come from the page closing, not from an edit made in a field.
        CharacterData.Get(4)!.name = "Unseen";
        UIPage.Clear();
        Frame();
        Assert.Contains("\"Unseen\"", File.ReadAllText(CharacterDatabase.DEFAULT_PATH));
        Assert.Empty(ed.charCards);

        Canvas.AutoLayout = true;
        // The second round is the point of the loop: cards built again on reopening would give 16
        // teams and 80 players.
        for (int open = 0; open < 2; open++)
        {
            UIPage.Push(UIPlayBuilder.CUSTOMIZE);
            Frame();
            Assert.Equal(8, ed.teamCards.Count);
            Assert.Equal(40, ed.charCards.Count);
            Assert.Equal(UICharEditor.ROWS.Length, ed.charEditor!.statFields.Count);
            // The name was changed before any card existed, so this shows that cards built late
            // read the current record.
            Assert.Equal("Unseen", CardText(ed.charCards.Single(c => c.charID == 4), "name"));
            ed.OnOkButton();
            Frame();
        }
    }

    /// <summary>
    /// The cases sit at or near the ends of the ranges. HEIGHT 219 goes to 220 for one coin, while
    /// at 220 a raise changes neither the value nor the coins. Lowering is free, so JUMP goes from
    /// 40 to 39 with no coins at all.
    /// </summary>
    public static IEnumerable<object[]> RowCases() => new[]
    {
        // row, start value, up (true) or down, coins before, value after, coins after
        new object[] { "HEIGHT", 219, true, 5, 220, 4 },
        new object[] { "HEIGHT", 220, true, 5, 220, 5 },
        new object[] { "HEIGHT", 170, false, 5, 170, 5 },
        new object[] { "SPEED", 50, true, 1, 51, 0 },
        new object[] { "POWER", 100, true, 3, 100, 3 },
        new object[] { "JUMP", 40, false, 0, 39, 0 },
        new object[] { "2PT", 0, false, 2, 0, 2 },
        new object[] { "3PT", 99, true, 2, 100, 1 },
        new object[] { "STEAL", 1, false, 2, 0, 2 },
        new object[] { "HANDLING", 70, true, 9, 71, 8 },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_rating_row_writes_its_own_field_within_its_range_and_a_raise_costs_one_coin(string row, int start, bool up, int coins, int after, int coinsAfter)
    {
        var ed = Open();
        var ce = Char(ed, 3);
        var d = CharacterData.Get(3)!;
        UICharEditor.SetField(d, row, start);
        // Taken after the start value is set, so that any later difference in another row can only
        // come from the button.
        var before = UICharEditor.ROWS.Select(r => UICharEditor.GetField(d, r.label)).ToArray();
        UserData.coin = coins;
        // The start value and the coins were set behind the row's back, so the row must reload
        // them before it is pressed.
        ce.Refresh();
        var field = Row(ce, row);
        // The handlers are called directly, so the cases at a limit do not depend on a disabled
        // button stopping the click.
        if (up) field.OnUpButton(); else field.OnDownButton();

        Assert.Equal(after, UICharEditor.GetField(d, row));
        Assert.Equal(coinsAfter, UserData.coin);
        // The other rows' fields are untouched.
        for (int i = 0; i < UICharEditor.ROWS.Length; i++)
            if (UICharEditor.ROWS[i].label != row) Assert.Equal(before[i], UICharEditor.GetField(d, UICharEditor.ROWS[i].label));
        // The row shows the value and offers only the ways it can still move.
        Assert.Equal(after, field.value);
        // At the top of the range the up button goes dead and down stays live. At the bottom it is
        // the other way round.
        Assert.Equal(after < field.maxValue, field.upButton!.interactable);
        Assert.Equal(after > field.minValue, field.downButton!.interactable);
        // No case tries a raise without coins, so the offer of a video must not appear, not even
        // for a raise at the limit.
        Assert.False(UIDialog.isOpen);
    }

    [Fact]
    public void The_record_fields_behind_the_rows_are_the_height_and_the_seven_ratings_clamped_to_their_ranges()
    {
        // Works on a bare record with no page open. The in-range values all differ, so two labels
        // writing to each other's field would show up in the comparison.
        var d = new CharacterData();
        UICharEditor.SetField(d, "HEIGHT", 500);
        UICharEditor.SetField(d, "SPEED", 101);
        UICharEditor.SetField(d, "POWER", 7);
        UICharEditor.SetField(d, "JUMP", 8);
        UICharEditor.SetField(d, "2PT", 9);
        UICharEditor.SetField(d, "3PT", 10);
        UICharEditor.SetField(d, "STEAL", -4);
        UICharEditor.SetField(d, "HANDLING", 12);
        // An unknown label must be ignored without throwing and without disturbing the fields
        // checked below.
        UICharEditor.SetField(d, "NOT A ROW", 13);
        Assert.Equal(220, d.heightCentimeter);
        // Out of range values stop at the nearest end: 101 becomes 100 and -4 becomes 0.
        Assert.Equal((100, 7, 8, 9, 10, 0, 12), (d.stats.speed, d.stats.power, d.stats.jump, d.stats.twoPoint, d.stats.threePoint, d.stats.steal, d.stats.handling));
        UICharEditor.SetField(d, "HEIGHT", 20);
        Assert.Equal(170, d.heightCentimeter);
    }

    [Fact]
    public void With_no_coins_a_raise_offers_the_video_which_pays_the_coin_for_the_next_raise()
    {
        var ed = Open();
        var ce = Char(ed, 1);
        var d = CharacterData.Get(1)!;
        d.stats.speed = 60;
        UserData.coin = 0;
        ce.Refresh();
        Row(ce, "SPEED").OnUpButton();
        Assert.True(UIDialog.isOpen);
        Assert.Equal("NOT ENOUGH COIN. WATCH ADS?", UIDialog.Instance!.message!.key);
        Assert.True(UIDialog.Instance.cancelButton!.sceneObject.activeSelf);
        // The question alone must change nothing: the rating and the coins stay as they were until
        // it is answered.
        Assert.Equal(60, d.stats.speed);
        Assert.Equal(0, UserData.coin);

        // Cancel: nothing happens.
        UIDialog.Instance.OnCancel();
        Frame(2);
        // A declined offer must not have started a video.
        Assert.Null(net.current);

        // OK: the coin video plays; watched to the end it pays one coin, which buys one point.
        Frame(20);
        Row(ce, "SPEED").OnUpButton();
        UIDialog.Instance.OnOk();
        // Steps through the whole video at sixty frames a second, with five frames more to get
        // past its end.
        Frame((int)(LocalAdProvider.VIDEO_SECONDS * 60) + 5);
        // The coin is paid but not spent, so the refused raise is not carried out by itself. The
        // player has to press again once the overlay is closed.
        Assert.Equal(1, UserData.coin);
        Screen<UIAdOverlay>().Close();
        Frame(3);
        Row(ce, "SPEED").OnUpButton();
        Assert.Equal(61, d.stats.speed);
        Assert.Equal(0, UserData.coin);
        Assert.Equal("0", Screen<UICoin>().text!.text);
    }

    [Fact]
    public void Name_and_back_number_entries_take_what_the_shirt_can_print_and_update_the_card_at_once()
    {
        var ed = Open();
        var ce = Char(ed, 6);
        var d = CharacterData.Get(6)!;
        var card = ed.charCards.Single(c => c.charID == 6);
        var team = ed.teamCards.Single(t => t.teamID == 2);
        // Kept from before any edit, as the reference for the check at the end that rating changes
        // leave the team bar alone.
        float teamBar = team.transform.FindDeepChild("statPG")!.GetComponent<Image>()!.fillAmount;

        // Setting the text runs the filter as typing would. The space at the end must survive
        // until the edit is over, or a second word could never be typed.
        ce.nameInput!.text = "o'Neil-Jr. 2";
        Assert.Equal("o'Neil-Jr. ", d.name); // the digit is left out; the shirt prints it upper-cased
        Assert.Equal("o'Neil-Jr. ", ce.nameInput.text);
        ce.nameInput.onEndEdit.Invoke(ce.nameInput.text); // the edit ends: the space at the end goes
        Assert.Equal("o'Neil-Jr.", d.name);
        Assert.Equal(d.name, CardText(card, "name"));
        Assert.Equal("[PG] " + d.name, ce.title!.text);
        // The first twelve characters are kept, which here end exactly after the second word.
        ce.nameInput.text = "Kim Hanseong Junior";
        Assert.Equal("Kim Hanseong", d.name); // cut at the shirt's length
        ce.nameInput.text = "";
        Assert.Equal("Kim Hanseong", d.name); // an empty name is not taken

        ce.backNumber!.text = "7";
        Assert.Equal("7", d.backNumber);
        // The minus sign is dropped and the digit stays, so the entry becomes 5 and is not refused
        // as a whole.
        ce.backNumber.text = "-5";
        Assert.Equal("5", d.backNumber);
        // The number is held as text, so 07 and 7 are different shirts and the leading zero must
        // be kept.
        ce.backNumber.text = "07";
        Assert.Equal("07", d.backNumber);
        Assert.Equal("07", CardText(card, "number"));
        ce.backNumber.text = "";
        Assert.Equal("07", d.backNumber);

        // A rating change does not touch the team card until the editor opens again.
        UserData.coin = 10;
        // Set directly and without a refresh. Five raises then take the speed from 10 to 15, and
        // the ten coins are enough for them.
        d.stats.speed = 10;
        for (int i = 0; i < 5; i++) Row(ce, "SPEED").OnUpButton();
        Assert.Equal(teamBar, team.transform.FindDeepChild("statPG")!.GetComponent<Image>()!.fillAmount);
    }

    [Fact]
    public void A_costume_row_steps_its_item_and_writes_only_its_slot()
    {
        var ed = Open();
        var ce = Char(ed, 2);
        var d = CharacterData.Get(2)!;
        var shoes = ce.shoes!;
        Assert.Equal("shoes", shoes.name);
        // maxIndex is the last valid index, not the number of items.
        Assert.Equal(CostumeCatalogue.Count(CostumeKind.SHOE) - 1, shoes.maxIndex);
        // The steps below start one before the last item, which needs at least two shoes for a
        // valid index.
        Assert.True(shoes.maxIndex >= 1);
        // Math.Max keeps the upper bound at 0 for a slot with no items, where the count minus one
        // would be -1.
        foreach (var f in ce.ItemFields()) Assert.InRange(f.maxIndex, 0, Math.Max(0, CostumeSlots.ItemCount(f.name) - 1));

        // Starting one before the end lets the first click land on the last item and the second
        // one wrap to 0.
        d.shoes = new CharacterData.ItemEquip(true, shoes.maxIndex - 1, false);
        // A clone is needed, since holding the slot itself would compare it with itself at the end
        // and hide a stray write.
        var socks = d.lsock.Clone();
        ce.Refresh();
        shoes.OnIndexButtonClick();
        Assert.Equal(shoes.maxIndex, d.shoes.index);
        shoes.OnIndexButtonClick();
        Assert.Equal(0, d.shoes.index); // past the last item: round to the first
        Assert.Equal("00", shoes.indexText!.text);
        shoes.colorToggle!.isOn = true;
        Assert.True(d.shoes.teamColor);
        shoes.equipToggle!.isOn = false;
        Assert.False(d.shoes.equip);
        Assert.Equal((socks.equip, socks.index, socks.teamColor), (d.lsock.equip, d.lsock.index, d.lsock.teamColor));

        // The hairband row shows the slot and never writes it back on a refresh.
        d.hairband = new CharacterData.ItemEquip(true, 0, true);
        ce.Refresh();
        Assert.True(ce.hairband!.equipToggle!.isOn);
        Assert.True(ce.hairband.colorToggle!.isOn);
        Assert.Equal(CostumeSlots.ItemName("hairband", 0), ce.hairband.itemName!.key);

        // The handler finds the slot by name and writes equip, index and team colour together.
        ce.OnItemChanged("lsock", false, 1, true);
        Assert.Equal((false, 1, true), (d.lsock.equip, d.lsock.index, d.lsock.teamColor));
        ce.OnItemChanged("cape", true, 1, true); // not a slot: ignored
        Assert.Equal((false, 1, true), (d.lsock.equip, d.lsock.index, d.lsock.teamColor));
    }

    [Fact]
    public void The_team_editor_picks_colours_from_the_generator_palettes_and_renames_the_team()
    {
        var ed = Open();
        ed.OnTeamClick(3);
        Frame();
        var te = ed.teamEditor!;
        // The two editors take turns: choosing a team hides the player editor.
        Assert.False(ed.charEditor!.sceneObject.activeSelf);
        var gen = CharacterDataGenerator.Instance;
        Assert.Equal(gen.homeColors, te.homeColor!.colors);
        Assert.Equal(gen.awayColors, te.awayColor!.colors);
        var team = Team.Get(3)!;
        // Showing the team makes it take the palette's exact colour.
        team.homeColor = new Color(gen.homeColors[1].r + 0.004f, gen.homeColors[1].g, gen.homeColors[1].b);
        // The red channel is 0.004 off, about one step in 255, so the equality below holds only if
        // the refresh writes the palette's colour into the record.
        te.Refresh();
        Assert.Equal(gen.homeColors[1], team.homeColor);

        int edited = 0;
        // Added after the refresh above, so that the reports from that refresh are not counted.
        te.teamEdited.AddListener(id => { Assert.Equal(3, id); edited++; });
        te.homeColor.OnNextButton();
        // The team stands at index 1, so next gives 2. The remainder covers a palette of just two
        // colours, where it wraps to 0.
        Assert.Equal(gen.homeColors[2 % gen.homeColors.Count], team.homeColor);
        var card = ed.teamCards.Single(t => t.teamID == 3);
        Assert.Equal(team.homeColor, card.transform.FindDeepChild("bg")!.GetComponent<Image>()!.color);
        te.awayColor.OnPrevButton();
        te.nameInput!.text = "comets 9";
        // Team names are stored in capitals, unlike player names. The digit is dropped at once and
        // the space stays until the edit ends.
        Assert.Equal("COMETS ", team.name);
        te.nameInput.onEndEdit.Invoke(te.nameInput.text);
        Assert.Equal("COMETS", team.name);
        Assert.Equal(team.name, card.transform.FindDeepChild("teamName")!.GetComponent<Text>()!.text);
        // next, prev, the name, the trim at the end of the edit, and the refresh after it (each picker reports its colour)
        Assert.Equal(6, edited);
    }

    [Fact]
    public void Closing_the_editor_saves_and_the_edit_survives_a_restart_and_a_damaged_file()
    {
        var ed = Open();
        var ce = Char(ed, 4);
        ce.nameInput!.text = "Saved";
        string path = CharacterDatabase.DEFAULT_PATH;
        // Until the editor closes, the edit lives in memory only.
        Assert.DoesNotContain("Saved", File.ReadAllText(path));
        ed.OnOkButton();
        Assert.Equal(UILobby.PAGE, Top);
        Assert.Contains("\"Saved\"", File.ReadAllText(path));

        // A restart reads it back.
        CharacterDatabase.Unload();
        Assert.Equal("Saved", CharacterData.Get(4)!.name);

        // Edited again and saved; then the file is damaged: it is moved aside and the previous good copy is used.
        ed = Open();
        Char(ed, 4).nameInput!.text = "Later";
        ed.OnOkButton();
        // Two saves have been made by now, so the file held Later and the backup holds Saved.
        // Falling back therefore loses the last edit and no more.
        File.WriteAllText(path, "{ broken");
        CharacterDatabase.Unload();
        // The damaged file is met while Get loads the database, so the log capture has to surround
        // that call.
        using (Log.Capture())
            Assert.Equal("Saved", CharacterData.Get(4)!.name);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, CharacterDatabase.FILE_NAME + ".bad-*"));

        // The next save keeps the copy that loaded as the backup, never the damaged file.
        ed = Open();
        Char(ed, 4).nameInput!.text = "Again";
        ed.OnOkButton();
        Assert.Contains("\"Again\"", File.ReadAllText(path));
        // datas counts from zero while player ids count from one, so index 3 is player 4.
        var bak = CharacterDatabase.Parse(File.ReadAllBytes(path + ".bak"));
        Assert.Equal("Saved", bak!.datas[3].name);
    }

    [Fact]
    public void A_new_league_is_made_only_after_asking_and_keeps_a_copy_of_the_old_one()
    {
        var ed = Open();
        // Kept as bytes, so later comparisons cover the whole league and not just the few records
        // sampled in oldName.
        var oldJson = CharacterDatabase.Instance.ToJson();
        string oldName = CharacterData.Get(1)!.name + CharacterData.Get(2)!.name + CharacterData.Get(3)!.backNumber;

        ed.OnRandomButton();
        Assert.True(UIDialog.isOpen);
        Assert.Equal(UIDBEditor.REGENERATE_QUESTION, UIDialog.Instance!.message!.key);
        UIDialog.Instance.OnCancel();
        Assert.Equal(oldJson, CharacterDatabase.Instance.ToJson());
        // Cancelling must not leave a kept copy behind, as nothing was replaced.
        Assert.Null(UIDBEditor.ReadPrevious());

        ed.OnRandomButton();
        UIDialog.Instance.OnOk();
        var kept = UIDBEditor.ReadPrevious();
        Assert.NotNull(kept);
        Assert.Equal(oldJson, kept!.ToJson());
        var now = CharacterDatabase.Instance;
        Assert.NotEqual(oldJson, now.ToJson());
        Assert.Equal(now.ToJson(), File.ReadAllBytes(CharacterDatabase.DEFAULT_PATH)); // written at once
        Assert.NotEqual(oldName, CharacterData.Get(1)!.name + CharacterData.Get(2)!.name + CharacterData.Get(3)!.backNumber);
        // The cards show the new records.
        Assert.Equal(CharacterData.Get(1)!.name, CardText(ed.charCards[0], "name"));

        // A second new league differs from the first new one too.
        var first = now.ToJson();
        ed.OnRandomButton();
        UIDialog.Instance.OnOk();
        Assert.NotEqual(first, CharacterDatabase.Instance.ToJson());
        Assert.Equal(first, UIDBEditor.ReadPrevious()!.ToJson());
    }

    [Fact]
    public void During_a_match_the_league_cannot_be_replaced()
    {
        var ed = Open();
        // A character on the court is enough for the editor to treat a match as running.
        Character.Create(1, MatchTeam.HOME, AIControl.Difficulty.EASY);
        ed.RefreshAll();
        Assert.False(ed.randomButton!.sceneObject.activeSelf);
        var json = CharacterDatabase.Instance.ToJson();
        // Called although the button is hidden, to show that the handler itself refuses and does
        // not even ask.
        ed.OnRandomButton();
        Assert.False(UIDialog.isOpen);
        Assert.Equal(json, CharacterDatabase.Instance.ToJson());
    }

    [Fact]
    public void A_player_card_shows_his_match_line_in_two_digits_with_the_leaders_in_white()
    {
        var ed = Open();
        var card = ed.charCards.Single(c => c.charID == 1);
        // With no such player on the court the card has no match line to show.
        Assert.False(card.transform.FindDeepChild("results")!.sceneObject.activeSelf);

        var scorer = Character.Create(1, MatchTeam.HOME, AIControl.Difficulty.EASY)!;
        var other = Character.Create(2, MatchTeam.HOME, AIControl.Difficulty.EASY)!;
        var board = Scoreboard.Instance!;
        board.Reset();
        // The baskets add up to 3 + 2 + 2 = 7 points with a single three, which the card shows as
        // 07 and 01.
        board.OnGoalin(scorer, 3);
        board.OnGoalin(scorer, 2);
        board.OnGoalin(scorer, 2);
        // The rebounds go to the other player, so the scorer leads in points but not in rebounds,
        // and one card shows both colours.
        board.OnRebound(other);
        board.OnRebound(other);
        card.UpdateUI();
        Assert.True(card.transform.FindDeepChild("results")!.sceneObject.activeSelf);
        Assert.Equal("07", CardText(card, "resultPts"));
        Assert.Equal("01", CardText(card, "result3pm"));
        Assert.Equal("00", CardText(card, "resultReb"));
        Assert.Equal(UICharacter.LEADER, card.transform.FindDeepChild("resultPts")!.GetComponent<Text>()!.color);
        Assert.Equal(UICharacter.OTHER, card.transform.FindDeepChild("resultReb")!.GetComponent<Text>()!.color);
    }

    [Fact]
    public void Dragging_over_the_rotator_turns_its_target_about_its_own_vertical_axis()
    {
        var target = new SceneObject("model");
        // Starts at 90 degrees. A drag of 30 to the right gives 60, so each unit turns it back one
        // degree, and the vertical 12 has no effect.
        target.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var rot = new SceneObject("area").AddComponent<UIDragRotator>();
        rot.target = target.transform;
        rot.OnDrag(new PointerEventData { delta = new Vector2(30f, 12f) });
        Assert.Equal(60f, target.transform.localEulerAngles.Y, 2);
    }
}

/// <summary>The editor's own texts against the shipped translation table.</summary>
public class EditorTextsTests : ScreensFixture
{
    [Fact]
    public void Every_text_of_the_editor_page_has_a_translation_in_every_language()
    {
        Frame(2);
        Screen<UILobby>().OnRosterButton();
        Frame(2);
        var page = UIPage.Get(UIDBEditor.PAGE)!;
        // These texts appear in dialogs and not as labels on the page, so the walk below would
        // miss them.
        var keys = new HashSet<string> { UIDBEditor.REGENERATE_QUESTION, UIDBEditor.COPY_FAILED, "NOT ENOUGH COIN. WATCH ADS?" };
        // The labels naming a costume item are left out, because their keys come from the item
        // chosen and not from the page's own wording. They are compared as components, so a page
        // label with the same text would still be checked.
        var itemNames = page.GetComponentsInChildren<UIItemEquipField>(includeInactive: true).Select(f => f.itemName).ToHashSet();
        foreach (var t in page.GetComponentsInChildren<UILocalizedText>(includeInactive: true))
            if (t.key.Length > 0 && !itemNames.Contains(t)) keys.Add(t.key);
        // Two known labels prove that the walk reached the page. Without them, a page that yielded
        // no labels could pass.
        Assert.Contains("LEFT SOCK", keys);
        Assert.Contains("NEW LEAGUE", keys);

        var table = LocalizationTable.Parse(Assets.LoadText(LocalizationManager.DEFAULT_CSV_PATH)!);
        // The first cell is the key, and ToDictionary throws if two rows share one.
        var rows = table.rows.ToDictionary(r => r.cells[0]);
        foreach (var key in keys)
        {
            Assert.True(rows.TryGetValue(key, out var row), "no row for " + key);
            Assert.All(row!.cells, c => Assert.False(string.IsNullOrWhiteSpace(c), key));
            // The key counts as one of the five cells, so a row that is too short or too long
            // fails even when no cell is blank.
            Assert.Equal(5, row.cells.Length);
        }
    }
}
