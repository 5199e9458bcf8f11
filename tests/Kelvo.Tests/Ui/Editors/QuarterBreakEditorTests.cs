/*
 * Plays a real match up to the first quarter break, edits a player there and checks that the edit
 * reaches the court and the saved roster. The match is driven only by fixed world steps: a basket
 * is scored, the clock is pushed to the quarter's end, and stepping goes on until the editor page
 * opens. The editor's own button handlers then raise the height and confirm. Stepping resumes
 * until play does, because the model's scale is checked only then.
 */
using Kelvo.Engine;
using Kelvo.Tests.Match;

namespace Kelvo.Tests.Ui.Editors;

/// <summary>The roster editor as the break between quarters opens it, in a real match.</summary>
public class QuarterBreakEditorTests : MatchFixture
{
    [Fact]
    public void The_break_opens_the_editor_with_the_match_columns_and_a_raised_height_shows_when_play_resumes()
    {
        UserData.autoUser = true;
        TipOff();
        var pg = Character.Find(MatchTeam.HOME, Position.PG)!;
        // Two points for the home point guard give the card below something to show: "02", padded
        // to two digits.
        board.OnGoalin(pg, 2);
        GameTime.elapsed = GameTime.quaterDuration;
        bool opened = false;
        // The wait is bounded, so a match that never reaches the break fails with the list of
        // states it passed through instead of hanging.
        for (int i = 0; i < 3000 && !opened; i++)
        {
            World.Step(STEP);
            opened = UIPage.StackContains(UIDBEditor.PAGE);
        }
        Assert.True(opened, "states: " + string.Join(",", states));
        Frame();
        var ed = UIManager.Instance!.GetComponentInChildren<UIDBEditor>()!;
        Assert.Equal(UIDBEditor.PAGE, UIPage.Top()!.pageName);
        Assert.False(ed.randomButton!.sceneObject.activeSelf);
        var card = ed.charCards.Single(c => c.charID == pg.charID);
        Assert.Equal("02", card.transform.FindDeepChild("resultPts")!.GetComponent<Text>()!.text);

        var d = pg.data!;
        // Height and coins start from known values because each press adds one centimetre and
        // takes one coin: two presses give 202 and leave 1 of 3.
        d.heightCentimeter = 200;
        UserData.coin = 3;
        ed.OnCharacterClick(pg.charID);
        var height = ed.charEditor!.statFields.Single(f => f.name == "HEIGHT");
        height.OnUpButton();
        height.OnUpButton();
        Assert.Equal(202, d.heightCentimeter);
        Assert.Equal(1, UserData.coin);
        ed.OnOkButton();

        bool resumed = false;
        for (int i = 0; i < 3000 && !resumed; i++)
        {
            World.Step(STEP);
            resumed = GameState.IsCurrent("play");
        }
        Assert.True(resumed, "states: " + string.Join(",", states));
        Assert.Equal(2, GameTime.quater);
        // The model's scale is the height in metres over 1.9, compared to three decimals.
        Assert.Equal(2.02f / 1.9f, pg.model!.scale, 3);
        // Reading the file back proves the change was saved, not just held in memory; charID
        // counts from 1, the array from 0.
        Assert.Equal(202, CharacterDatabase.Parse(File.ReadAllBytes(CharacterDatabase.DEFAULT_PATH))!.datas[pg.charID - 1].heightCentimeter);
    }

    static void Frame() => World.Step(STEP);
}
