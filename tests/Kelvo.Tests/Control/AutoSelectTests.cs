using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Match;

namespace Kelvo.Tests.Control;

/// <summary>The automatic switch of the steered player, on the game's own match world in live play.</summary>
public class AutoSelectTests : MatchFixture
{
    readonly List<Character> home, away;
    readonly AutoSelect auto;

    public AutoSelectTests()
    {
        UserData.autoUser = false;
        TipOff();
        home = Character.players.Where(c => c.matchTeam == MatchTeam.HOME).ToList();
        away = Character.players.Where(c => c.matchTeam == MatchTeam.AWAY).ToList();
        auto = AutoSelect.Instance!;
        Assert.NotNull(auto);
        UserData.autoSelectDistance = 2;
        // Everybody out of the way at the far side line, so only the players a test places count.
        for (int i = 0; i < home.Count; i++) home[i].SetPosition(new Vector3(-7f + i, 0f, 13f));
        for (int i = 0; i < away.Count; i++) away[i].SetPosition(new Vector3(-7f + i, 0f, 11f));
    }

    void LooseBallAt(Vector3 p)
    {
        ball.SetPosition(p);
        ball.StartFree(Vector3.Zero);
        Assert.True(ball.looseball);
    }

    [Theory]
    [InlineData(3f, 1.5f, false)]   // an advantage of 1.5 m is not more than 2
    [InlineData(4f, 1.5f, true)]    // 2.5 m is
    [InlineData(1.5f, 4f, false)]   // the user is the nearest himself
    public void A_low_loose_ball_goes_to_a_mate_only_with_more_than_the_set_advantage(float userDist, float mateDist, bool switches)
    {
        var user = home[0];
        var mate = home[1];
        Character.ChangeUser(user, Character.ControlType.USER, Character.ControlType.AI);
        LooseBallAt(new Vector3(0f, 0.5f, 0f));
        user.SetPosition(new Vector3(-userDist, 0f, 0f));
        mate.SetPosition(new Vector3(mateDist, 0f, 0f));

        auto.lastSelectTime = -10f;
        auto.Step();
        Assert.Same(switches ? mate : user, Character.user);
        Assert.Equal(switches ? Character.ControlType.USER : Character.ControlType.AI, mate.controlType);
    }

    [Fact]
    public void The_rebounder_is_the_mate_nearest_the_rim_and_nobody_is_chosen_without_a_user()
    {
        var rim = Rim.Get(Court.FAR)!.pos;
        var user = home[0];
        var mate = home[2];
        Character.ChangeUser(user, Character.ControlType.USER, Character.ControlType.AI);
        user.SetPosition(new Vector3(rim.X + 6f, 0f, rim.Z - 3f));
        mate.SetPosition(new Vector3(rim.X + 1f, 0f, rim.Z - 1f));
        Assert.True(auto.SelectRebounder(rim));
        Assert.Same(mate, Character.user);

        Character.ChangeUser(null, Character.ControlType.USER, Character.ControlType.AI);
        Assert.False(auto.SelectRebounder(rim));
        Assert.False(Component.Exists(Character.user));
    }

    [Fact]
    public void After_a_switch_the_interval_holds_off_the_next_one_but_not_the_defender_when_an_opponent_takes_the_ball()
    {
        var user = home[0];
        var a = home[1];
        var b = home[2];
        var defender = home[3];
        Character.ChangeUser(user, Character.ControlType.USER, Character.ControlType.AI);
        user.SetPosition(new Vector3(-6f, 0f, 0f));
        a.SetPosition(new Vector3(1f, 0f, 0f));
        LooseBallAt(new Vector3(0f, 0.4f, 0f));
        auto.lastSelectTime = -10f;
        World.Step(STEP);                             // one fixed step: the catcher
        Assert.Same(a, Character.user);
        Assert.Equal(Time.time, auto.lastSelectTime, 4);

        // Straight after, a mate far better placed: held off by the interval...
        a.SetPosition(new Vector3(-8f, 0f, 0f));
        b.SetPosition(new Vector3(0.6f, 0f, 0.3f));
        ball.SetPosition(new Vector3(0f, 0.4f, 0f));
        World.Step(STEP);
        Assert.Same(a, Character.user);

        // ...but an opponent taking the ball brings the best-placed defender at once.
        var owner = away[0];
        owner.SetPosition(new Vector3(2f, 0f, -2f));
        defender.SetPosition(new Vector3(2f, 0f, -3f));   // between him and the basket the home side defends
        a.SetPosition(new Vector3(-8f, 0f, 6f));
        b.SetPosition(new Vector3(-6f, 0f, 6f));
        CQS.Instance!.updated = false;
        ball.StartOwn(owner, Ball.ParentID.RHAND);
        Assert.Same(defender, Character.user);
    }

    [Fact]
    public void Nothing_switches_with_the_setting_off_or_outside_live_play()
    {
        var user = home[0];
        var mate = home[1];
        Character.ChangeUser(user, Character.ControlType.USER, Character.ControlType.AI);
        user.SetPosition(new Vector3(-8f, 0f, 0f));
        mate.SetPosition(new Vector3(0.5f, 0f, 0f));
        LooseBallAt(new Vector3(0f, 0.4f, 0f));
        auto.lastSelectTime = -10f;
        UserData.autoSelect = false;
        World.Step(STEP);
        Assert.Same(user, Character.user);

        // a stoppage picks its own user (the inbound passer when the home side throws in); selection leaves him be
        UserData.autoSelect = true;
        machine.Transition("goalin", true);
        World.Step(STEP);
        var chosen = Character.user!;
        var near = home.First(c => !ReferenceEquals(c, chosen));
        chosen.SetPosition(new Vector3(-8f, 0f, 0f));
        near.SetPosition(new Vector3(0.5f, 0f, 0f));
        ball.SetPosition(new Vector3(0f, 0.4f, 0f));
        auto.lastSelectTime = -10f;
        World.Step(STEP);
        Assert.Same(chosen, Character.user);
    }
}
