/*
 * Checks the practice mode in which five home players share the court with a ball, without
 * opponents, score or clock. The tests enter the mode, move the world on by steps or until a
 * condition holds, and then look at the players, the ball and the pages. They cover the set-up,
 * switching between modes, the choice of the pass target, passing and shooting, the team-mates'
 * brain and the select button. AimSetup places everyone for the aiming tests, and PressSelect
 * works the button as a finger would. The two user settings for automatic selection change the
 * outcome, so tests that depend on them set them.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Match.Freestyle;

public class FreestyleTests : PracticeFixture
{
    [Fact]
    public void Freestyle_puts_the_home_five_on_their_spots_and_the_small_forward_at_the_controls()
    {
        var progress = new List<float>();
        gm.SetMode(GameManager.Mode.FREESTYLE);
        Assert.Equal(GameManager.Mode.FREESTYLE, gm.GetMode());
        Assert.True(GameState.IsCurrent("freestyle"));
        // The condition also collects the loading bar's values while it waits, each change once,
        // and ends the wait when the play page is on top.
        Assert.True(RunUntil(() =>
        {
            var l = UILoading.Instance!;
            if (l.sceneObject.activeInHierarchy && (progress.Count == 0 || progress[^1] != l.progress)) progress.Add(l.progress);
            return UIPage.Top()?.name == UIPlay.PAGE;
        }, 10f));
        // Rounded because fifths are not exact as floats.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, progress.Select(p => MathF.Round(p, 3)));

        var players = Character.players;
        Assert.Equal(5, players.Count);
        Assert.All(players, c => Assert.Equal(MatchTeam.HOME, c.matchTeam));
        Assert.Equal(Enumerable.Range(Team.homeFirstCharID, 5), players.Select(c => c.charID));
        var stage = Stage.Instance!;
        foreach (var c in players)
        {
            var spot = stage.FreestyleSpot("pos" + c.position)!;
            Assert.True(VectorEx.HorDist(spot.position, c.pos) < 0.05f, $"{c.name} stands on his spot");
            Assert.True(V3.Angle(spot.forward, c.transform.forward) < 1f, $"{c.name} faces the spot's way");
            // The brain's origin must equal the spot exactly, while the player himself may stand
            // up to 5 cm away from it.
            Assert.Equal(spot.position, c.aiControl!.blackboard!.GetVector3(GSFreestyle.ORIGIN_KEY));
            Assert.Equal(c.position == Position.SF ? Character.ControlType.USER : Character.ControlType.AI, c.controlType);
            Assert.Equal(GSFreestyle.BRAIN, c.aiControl.brainTemplate);
        }
        Assert.Equal(Position.SF, Character.user!.position);
        var ballSpot = stage.FreestyleSpot("posBall")!.position;
        Assert.True(VectorEx.HorDist(ballSpot, ball.pos) < 0.05f, $"the ball lies on its spot ({ball.pos})");
        // No clock in practice.
        float elapsed = GameTime.elapsed, attack = GameTime.attackElapsed;
        // Both clocks were read before these steps, so any running clock would show.
        Steps(100);
        Assert.Equal(elapsed, GameTime.elapsed);
        Assert.Equal(attack, GameTime.attackElapsed);
        Assert.True(GameState.IsCurrent("freestyle"));
        Assert.False(UIScoreboard.Instance!.sceneObject.activeInHierarchy);
        Assert.False(UIScoreboard.Instance.attackTime!.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void Each_machine_keeps_its_state_across_mode_switches_and_freestyle_sets_up_afresh()
    {
        StartFreestyle();
        // A copy of the list, since the players' own list is filled anew by the later set-up and
        // the old players must still be checked.
        var first = Character.players.ToList();

        gm.SetMode(GameManager.Mode.TOURNAMENT);
        Assert.Equal(GameManager.Mode.TOURNAMENT, gm.GetMode());
        // No state is current although the freestyle machine still remembers its own: the current
        // state belongs to the active mode.
        Assert.Null(GameState.current);
        Assert.Equal("freestyle", free.currentStateID);
        Assert.False(free.sceneObject.activeSelf);
        // The scoreboard and its shot clock are back for a match.
        Assert.True(UIScoreboard.Instance!.sceneObject.activeSelf);
        Assert.True(UIScoreboard.Instance.attackTime!.transform.parent!.sceneObject.activeSelf);

        gm.SetMode(GameManager.Mode.ONE_ON_ONE);
        Assert.Equal(GameManager.Mode.ONE_ON_ONE, gm.GetMode());
        Assert.Null(GameState.current);
        Assert.False(machine.sceneObject.activeSelf);

        gm.SetMode(GameManager.Mode.FREESTYLE);
        Assert.Equal("", machine.currentStateID);
        Assert.True(RunUntil(() => UIPage.Top()?.name == UIPlay.PAGE && Character.players.Count == 5, 10f));
        // The earlier players must be destroyed, not used again, so references kept across a mode
        // switch go stale.
        Assert.All(first, c => Assert.False(Component.Exists(c)));
        Assert.Equal(5, Character.players.Count(Component.Exists));

        gm.SetMode(GameManager.Mode.NONE);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
        Assert.False(GameState.IsCurrent("freestyle"));
        // The machine keeps its id after the mode is left, so its id alone does not tell whether
        // practice is running.
        Assert.Equal("freestyle", free.currentStateID);
    }

    /// <summary>The user at the origin facing +z holding the ball, the aimed team-mate at <paramref name="angle"/> degrees off his aim.</summary>
    (Character user, Character aimed, Character other) AimSetup(float angle)
    {
        StartFreestyle();
        var user = Character.user!;
        var mates = Character.players.Where(c => c != user).ToList();
        user.SetPosition(new Vector3(0f, 0f, 2f));
        Face(user);
        // The aim is +z, so the sine gives x and the cosine z. For 40 degrees the aimed mate
        // stands at about (3.9, 0, 6.6), 6 m from the user at (0, 0, 2).
        float a = angle * Mathf.Deg2Rad;
        mates[0].SetPosition(new Vector3(0f, 0f, 2f) + 6f * new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)));
        // Seen from the user this mate is 0.5 m to the side and 7 m ahead, about 4 degrees off the
        // aim, which makes him the best choice. The last two stand 135 degrees off and don't
        // compete.
        mates[1].SetPosition(new Vector3(-0.5f, 0f, 9f));
        mates[2].SetPosition(new Vector3(6f, 0f, -4f));
        mates[3].SetPosition(new Vector3(-6f, 0f, -4f));
        Give(user);
        Steps(2);
        // Set last, because steps taken with the ball in hand can choose a target themselves.
        Character.nextUser = mates[0];
        return (user, mates[0], mates[1]);
    }

    /// <summary>
    /// Turns both the body and the motor's direction to +z, so that neither is left pointing
    /// another way.
    /// </summary>
    static void Face(Character c)
    {
        c.transform.rotation = Quaternion.Identity;
        c.motor.direction = Vector3.UnitZ;
    }

    /// <summary>
    /// At 10 and 14.5 degrees the target is kept although the other mate is nearer to the aim; from
    /// 16 degrees on he is replaced. With the setting off, even 40 degrees keeps him.
    /// </summary>
    [Theory]
    [InlineData(10f, true, true)]
    [InlineData(14.5f, true, true)]
    [InlineData(16f, true, false)]
    [InlineData(40f, true, false)]
    [InlineData(40f, false, true)]
    public void The_pass_target_follows_the_aim_beyond_fifteen_degrees(float angle, bool autoSelectPass, bool kept)
    {
        var (user, aimed, other) = AimSetup(angle);
        UserData.autoSelectPass = autoSelectPass;
        Face(user);
        Sim.FixedSteps(1);
        Assert.True(user.ownBall);
        Assert.Same(kept ? aimed : other, Character.nextUser);
    }

    [Fact]
    public void A_missing_pass_target_is_chosen_from_the_aim()
    {
        var (_, _, other) = AimSetup(60f);
        Character.nextUser = null;
        Sim.FixedSteps(1);
        // The choice falls on the mate at about 4 degrees, not on the one at 60.
        Assert.Same(other, Character.nextUser);
    }

    [Fact]
    public void A_pass_hands_control_to_the_receiver_and_a_goal_counts_nothing()
    {
        StartFreestyle();
        var user = Character.user!;
        Give(user);
        Steps(2);
        var receiver = Character.Find(MatchTeam.HOME, Position.PG)!;
        // The pass can be refused at first, so it is tried again until it is accepted.
        Assert.True(RunUntil(() => user.Pass(receiver), 2f));
        Assert.True(RunUntil(() => Character.user == receiver, 3f), "the receiver takes over as the pass starts");
        Assert.Equal(Character.ControlType.AI, user.controlType);

        var rim = Rim.far!;
        Shoot(receiver, goalIn: true);
        // Remembers that the net moved at some point; the movement may be over by the time the
        // ball is loose.
        bool kicked = false;
        Assert.True(RunUntil(() =>
        {
            kicked |= rim.cloth!.externalAcceleration.LengthSquared() > 1f;
            return ball.looseball && kicked;
        }, 6f), "the ball went through and the net reacted");
        Assert.True(GameState.IsCurrent("freestyle"));
        Assert.Equal(0, board.homeScore);
        Assert.Equal(0, board.awayScore);
    }

    [Fact]
    public void The_practice_brain_moves_the_team_mates_off_their_spots_and_back()
    {
        StartFreestyle();
        var user = Character.user!;
        Give(user);
        var mates = Character.players.Where(c => c != user).ToList();
        var start = mates.Select(c => c.pos).ToList();
        float moved = 0f;
        for (int i = 0; i < 400; i++)
        {
            World.Step(STEP);
            // Keeps the farthest distance of the whole run, because a mate may be back on his spot
            // at the end.
            moved = MathF.Max(moved, mates.Select((c, k) => VectorEx.HorDist(c.pos, start[k])).Max());
        }
        Assert.True(moved > 0.5f, $"the team-mates move about (farthest {moved:0.00} m)");
        foreach (var c in mates)
        {
            var origin = c.aiControl!.blackboard!.GetVector3(GSFreestyle.ORIGIN_KEY);
            Assert.True(VectorEx.HorDist(origin, c.pos) < 6f, $"{c.name} stays about his spot");
        }
    }

    /// <summary>
    /// Holds the button for one frame and gives its release another, so that the press and the
    /// release are seen by separate frames.
    /// </summary>
    static void PressSelect()
    {
        var b = TouchButtonManager.Instance.Find("select");
        Assert.NotNull(b);
        b!.PointerDown();
        Sim.Frames(1, STEP);
        b.PointerUp();
        Sim.Frames(1, STEP);
    }

    [Fact]
    public void Select_takes_the_player_nearest_a_loose_ball_and_moves_the_aimed_receiver_while_holding_it()
    {
        // With automatic selection off, a change of user comes from the button.
        UserData.autoSelect = false;
        StartFreestyle();
        // The play page's buttons register on their first frame.
        Steps(2);
        var sf = Character.user!;
        Assert.True(ball.looseball || !Component.Exists(ball.lastTouch));
        // Worked out before the press, while sf is still the user and the ball has not moved on.
        var nearest = Character.FindClosest(ball.pos, MatchTeam.HOME, sf);
        PressSelect();
        Assert.Same(nearest, Character.user);
        Assert.Equal(Character.ControlType.AI, sf.controlType);

        var user = Character.user!;
        Give(user);
        Steps(2);
        var aimed = Character.nextUser;
        Assert.True(Component.Exists(aimed));
        // With this setting off the aim does not replace the target, so the new one is the
        // button's choice.
        UserData.autoSelectPass = false;
        PressSelect();
        Assert.NotSame(aimed, Character.nextUser);
        // While the user holds the ball, the button moves the target and leaves control with him;
        // with a loose ball it moved control itself.
        Assert.Same(user.AllyInMinAngle(aimed), Character.nextUser);
        Assert.Same(user, Character.user);
    }
}
