/*
 * Starts a single behaviour-tree task under a spawned player and checks how the task ends, which
 * inputs it leaves on the player and which states the player passes through. Most tests follow one
 * path: place players by distance from the far rim, optionally give one the ball, start the task
 * through Run, let frames pass, then read the result. A few tests skip the tree and call a task's
 * decision method directly, so only that choice is judged. Players, ball, radar and stage come
 * from the fixture and are shared within a test, so the order of placing, holding and starting
 * matters.
 */
using System.Numerics;
using GOBT;
using Kelvo.Engine;
using Kelvo.Tests.Characters;
using static GOBT.Node;

namespace Kelvo.Tests.AI;

/// <summary>What the offensive, defensive and general tasks ask of their player, and how they end.</summary>
public sealed class TaskTests : HandlingFixture
{
    /// <summary>A one-task brain under <paramref name="c"/>: a root and the task, started.</summary>
    static T Run<T>(Character c, Action<T>? setup = null) where T : Node, new()
    {
        // The setup callback has to run before the tree starts, because a task can already finish
        // inside StartBehaviorTree: the walk to a spot already reached is checked without a single
        // step in between. The brain hangs under the player's transform, which ties the task to
        // that player, and the root is added ahead of the task.
        var o = new SceneObject("Brain", c.transform);
        var root = o.AddComponent<Root>();
        var task = o.AddComponent<T>();
        setup?.Invoke(task);
        root.StartBehaviorTree();
        return task;
    }

    [Fact]
    public void A_dunk_right_under_the_basket_fails_at_once_without_touching_the_inputs()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(1.4f));
        Hold(c);
        var dunk = Run<BTDunk>(c);
        Steps(1);
        Assert.Equal(Result.FAILED, dunk.result);
        Assert.False(c.shootInput);
        Assert.Equal(Vector3.Zero, c.moveInput);
    }

    /// <summary>
    /// Covers both ends of the task: a shot that gets under way is waited out until the player
    /// leaves it, and one that never starts fails with a warning.
    /// </summary>
    [Fact]
    public void A_jump_shot_holds_shoot_then_watches_the_shot_and_without_the_ball_warns()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        Hold(c);
        var seen = Track(c);
        var shot = Run<BTJumpshot>(c);
        Steps(5);
        Assert.True(c.shootInput);
        StepsFor(1f);
        Assert.Contains("jumpshot", seen);
        Assert.Equal(Result.RUNNING, shot.result); // the shot is waited out
        // Leaving the shot by hand stands in for its natural end. The task then has to succeed and
        // also let go of the shoot button, which would otherwise stay pressed for whatever the
        // player does next.
        c.fsm!.Transition("move");
        Steps(2);
        Assert.Equal(Result.SUCCEEDED, shot.result);
        Assert.False(c.shootInput);

        // This player never receives the ball, so pressing shoot leads nowhere and the task gives
        // up within 1.2 seconds. The log capture opens before the task starts so that the warning
        // falls inside it.
        var d = Spawn(2, MatchTeam.HOME, FromFarRim(6f, 3f));
        d.fsm!.Transition("move");
        using var cap = Log.Capture();
        var miss = Run<BTJumpshot>(d);
        StepsFor(1.2f);
        Assert.Equal(Result.FAILED, miss.result);
        Assert.Contains(cap.Warnings, w => w.Contains("HOME_SG: AI Jumpshot failed. current="));
    }

    [Fact]
    public void A_pass_lobs_to_a_cutter_at_the_basket_and_otherwise_passes_to_the_named_position()
    {
        // The centre stands 2 m from the rim, nearer than the passer at 7 m and the guard at 6 m,
        // so he is the lob target although the guard is the named receiver.
        var pg = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        var sg = Spawn(2, MatchTeam.HOME, FromFarRim(6f, 4f));
        var c5 = Spawn(5, MatchTeam.HOME, FromFarRim(2f));
        Hold(pg);
        var seen = Track(pg);
        var lob = Run<BTPass>(pg, t => { t.allowAlleyoop = true; t.receiverPosition = Position.SG; });
        Assert.Same(c5, lob.AlleyoopTarget());
        Steps(3);
        Assert.Contains("alleyoop_pass", seen);
        Assert.Equal(Result.FAILED, lob.result); // the lob carries on; the task reports failure

        // With the passer himself nearest the basket there is no lob: an ordinary pass to the named shooting guard.
        c5.SetPosition(FromFarRim(12f, -4f));
        pg.SetPosition(FromFarRim(3f));
        Steps(1);
        // The lob has left the passer's hands, so he needs the ball again. Clearing the record
        // matters too: what is found below can then only come from the second task, and entries
        // are compared whole, so "alleyoop_pass" would not count as "pass".
        Hold(pg);
        seen.Clear();
        var pass = Run<BTPass>(pg, t => { t.allowAlleyoop = true; t.receiverPosition = Position.SG; });
        Assert.Null(pass.AlleyoopTarget());
        Steps(3);
        Assert.Contains("pass", seen);
        Assert.Same(sg, ((CSPass)pg.fsm!.states["pass"]).receiver);
    }

    [Fact]
    public void A_walk_to_a_spot_already_reached_succeeds_on_its_first_call_and_otherwise_steers_there()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        // Half a metre short of the target counts as arrived. No frame passes before the check, so
        // the result must come from starting the tree.
        var near = Run<BTMoveTo>(c, t => t.target = new BlackboardVector3 { _value = FromFarRim(6.5f) });
        Assert.Equal(Result.SUCCEEDED, near.result);

        var d = Spawn(2, MatchTeam.HOME, FromFarRim(10f, 3f));
        // Start and target share the same sideways offset of 3 m, so the 6 m walk runs purely
        // along Z and the input should have almost no X part. Six seconds are enough at an average
        // of 1 m/s.
        var walk = Run<BTMoveTo>(d, t => t.target = new BlackboardVector3 { _value = FromFarRim(4f, 3f) });
        Steps(2);
        Assert.Equal(Result.RUNNING, walk.result);
        Assert.True(d.moveInput.Z > 0.99f); // toward the far basket
        StepsFor(6f);
        Assert.Equal(Result.SUCCEEDED, walk.result);
        Assert.Equal(Vector3.Zero, d.moveInput);
    }

    [Fact]
    public void The_spin_goes_clockwise_without_a_defender_and_counter_clockwise_with_one_on_the_line()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        Hold(c);
        var o = new SceneObject("Brain", c.transform);
        var spin = o.AddComponent<BTSpinmove>();
        Assert.True(spin.ChooseClockwise());
        var d = Spawn(6, MatchTeam.AWAY, FromFarRim(5f));
        // Backdating the radar makes its last reading count as outdated. No frames pass in this
        // test, so without this the choice could still rest on positions from before the defender
        // appeared or moved.
        radar.lastUpdateTime = float.NegativeInfinity;
        Assert.False(spin.ChooseClockwise());
        d.SetPosition(FromFarRim(5.2f, 0.5f)); // to the right of the way to the basket: clockwise of it
        radar.lastUpdateTime = float.NegativeInfinity;
        Assert.True(spin.ChooseClockwise());
    }

    [Fact]
    public void The_rebound_task_presses_shoot_and_takes_the_tip_off_jump_as_success()
    {
        var c5 = Spawn(5, MatchTeam.HOME, new Vector3(0f, 0f, -0.5f));
        c5.fsm!.Transition("boxout");
        var rb = Run<BTRebound>(c5);
        Steps(1);
        Assert.True(c5.shootInput);
        c5.fsm.Transition("jumpball"); // what the tip-off makes of shoot pressed in "boxout"
        // The task must keep running while the jump lasts and may succeed only once the player has
        // left it, hence one check during "jumpball" and another after "move".
        StepsFor(0.15f);
        Assert.Equal(Result.RUNNING, rb.result);
        c5.fsm.Transition("move");
        Steps(2);
        Assert.Equal(Result.SUCCEEDED, rb.result);
    }

    /// <summary>
    /// The first half expects a refusal without a warning, and its capture closes before the chase
    /// begins, so nothing the chase logs can affect it.
    /// </summary>
    [Fact]
    public void A_steal_from_a_block_fails_quietly_and_the_ball_chase_runs_until_he_has_it()
    {
        var c = Spawn(6, MatchTeam.AWAY, FromFarRim(6f));
        c.fsm!.Transition("block");
        using (var cap = Log.Capture())
        {
            var steal = Run<BTSteal>(c);
            Steps(1);
            Assert.Equal(Result.FAILED, steal.result);
            Assert.Empty(cap.Warnings);
        }
        var p = Spawn(1, MatchTeam.HOME, FromFarRim(6f, 4f));
        p.fsm!.Transition("move");
        // The ball lies 3 m from the player along X, on his negative side. That gives the sign of
        // the expected input, and the later limit of 3 - 0.5 asks him to close at least half a
        // metre in half a second.
        ball.SetPosition(FromFarRim(6f, 1f) + new Vector3(0f, 0.2f, 0f));
        ball.StartFree(Vector3.Zero);
        var chase = Run<BTChaseBall>(p);
        Steps(2);
        Assert.True(p.moveInput.X < -0.9f);
        StepsFor(0.5f);
        Assert.True(VectorEx.HorDist(p.pos, ball.pos) < 3f - 0.5f); // closing in
        Assert.Equal(Result.RUNNING, chase.result);
        Hold(p);
        Steps(1);
        Assert.Equal(Result.SUCCEEDED, chase.result);
    }

    [Theory]
    [InlineData("steal", false)] // the contest branch cut in on a steal still under way
    [InlineData("block", false)]
    [InlineData("defstance", true)]
    [InlineData("boxout", true)]
    public void A_block_presses_shoot_only_from_a_stance_he_can_jump_from(string from, bool presses)
    {
        var c = Spawn(6, MatchTeam.AWAY, FromFarRim(6f));
        c.fsm!.Transition(from);
        using var cap = Log.Capture();
        var block = Run<BTBlock>(c);
        Steps(1);
        Assert.Equal(presses, c.shootInput);
        // With shoot pressed the block is under way and its result is left open. Only the refused
        // cases must fail within the step, and quietly.
        if (presses) return;
        Assert.Equal(Result.FAILED, block.result);
        Assert.Empty(cap.Warnings);
    }

    [Theory]
    [InlineData(4f, false, 0.1f)]
    [InlineData(4f, true, 0.05f)]
    [InlineData(7.28472f, false, 0.5f)]
    [InlineData(30f, false, 2f)]
    public void The_marking_distance_shrinks_toward_the_basket_and_halves_with_another_man_close(float fromRim, bool crowded, float radius)
    {
        // The cap keeps both players within 12 m of the rim, while the curve below still receives
        // the full distance, such as 30. The defender starts 1 m nearer the rim than his man.
        var man = Spawn(1, MatchTeam.HOME, FromFarRim(MathF.Min(fromRim, 12f)));
        var def = Spawn(6, MatchTeam.AWAY, FromFarRim(MathF.Min(fromRim, 12f) - 1f));
        var task = Run<BTMoveForDefense>(def);
        // The crowded row is measured further down: a second opponent is placed 0.5 m from the
        // defender, and after three steps the task's own radius must have gone from 0.1 to 0.05.
        Assert.Equal(radius, crowded ? 0.05f : task.DefCircleRadiusCurve(fromRim), 4);
        if (crowded)
        {
            Spawn(2, MatchTeam.HOME, def.pos + new Vector3(0.5f, 0f, 0f));
            Steps(3);
            Assert.Equal(radius, task.defCircleRadius, 4);
        }
        else Assert.Same(man, def.markman);
    }

    [Fact]
    public void An_easy_defender_re_steers_at_most_every_four_tenths_and_a_hard_one_every_step()
    {
        foreach (var (level, gap) in new[] { (AIControl.Difficulty.EASY, 0.4f), (AIControl.Difficulty.HARD, 0f) })
        {
            var man = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
            var def = Spawn(6, MatchTeam.AWAY, FromFarRim(3f, 2f));
            def.aiControl!.difficulty = level;
            var task = Run<BTMoveForDefense>(def);
            var decisions = new List<float>();
            // NaN differs from every number, so the first step is always recorded as a decision;
            // after that only a changed time adds one.
            float last = float.NaN;
            for (int i = 0; i < 60; i++)
            {
                Steps(1);
                if (task.lastTime != last) { decisions.Add(task.lastTime); last = task.lastTime; }
            }
            for (int i = 1; i < decisions.Count; i++) Assert.True(decisions[i] - decisions[i - 1] >= gap - 1e-4f);
            // Four decisions already span three gaps of 0.4, or 1.2 seconds. The hard level may
            // miss one of its 60 steps. Both players are then destroyed so that the next level
            // starts without them.
            Assert.True(level == AIControl.Difficulty.HARD ? decisions.Count >= 59 : decisions.Count <= 4, $"{level}: {decisions.Count}");
            Character.Destroy(man);
            Character.Destroy(def);
        }
    }

    [Fact]
    public void A_post_player_with_the_ball_close_by_becomes_the_mans_and_is_given_back_once_he_passes()
    {
        var myMan = Spawn(1, MatchTeam.HOME, FromFarRim(7f, -4f));
        var post = Spawn(5, MatchTeam.HOME, FromFarRim(2.5f));
        var def = Spawn(6, MatchTeam.AWAY, FromFarRim(2.5f, 1.4f));
        Spawn(10, MatchTeam.AWAY, FromFarRim(6f, 6f)); // the post player's own man, far off
        Hold(post);
        // The defender's regular man is the first player, 7 m out. The ball holder stands only 1.4
        // m from the defender and his own marker is far off, which is what makes the switch due.
        var task = Run<BTMoveForDefense>(def);
        radar.lastUpdateTime = float.NegativeInfinity;
        Steps(1);
        Assert.Same(post, def.markman);
        Hold(myMan);
        Steps(1);
        Assert.Same(myMan, def.markman);
    }

    [Fact]
    public void Spots_are_mirrored_for_the_away_side_and_a_ball_holder_keeps_the_spots_by_the_ball()
    {
        var home = Spawn(2, MatchTeam.HOME, FromFarRim(8f));
        var away = Spawn(7, MatchTeam.AWAY, new Vector3(0f, 0f, -6f));
        var spots = stage.GetOffensePositions(Position.SG);
        Assert.NotEmpty(spots);
        var setH = new SceneObject("b", home.transform).AddComponent<BTSetOffensePos>();
        var setA = new SceneObject("b", away.transform).AddComponent<BTSetOffensePos>();
        Assert.Equal(2, spots.Count);
        // The ball 2 m across from the first spot and more than 3 m from the second: an off-ball player avoids the first.
        float ballX = spots[0].X - 2f;
        // Guards the test's premise: if the stage's spots move so that the second also lies near
        // the ball, it fails here and not in the loop.
        Assert.True(MathF.Abs(spots[1].X - ballX) > BTSetOffensePos.AVOID_BALL_DISTANCE);
        ball.SetPosition(new Vector3(ballX, 1f, 0f));
        ball.StartFree(Vector3.Zero);
        // Picks can differ from call to call, so many are drawn. Each must lie within 1 m of the
        // second spot, with a little rounding slack; for the away side only Z changes sign.
        for (int i = 0; i < 50; i++)
        {
            var h = setH.ChooseSpot(home);
            var a = setA.ChooseSpot(away);
            Assert.True(VectorEx.HorDist(spots[1], h) <= 1.001f, $"{h}");
            Assert.True(VectorEx.HorDist(new Vector3(spots[1].X, 0f, -spots[1].Z), a) <= 1.001f, $"{a}");
        }
        Hold(home);
        var near = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var h = setH.ChooseSpot(home);
            for (int k = 0; k < spots.Count; k++) if (VectorEx.HorDist(spots[k], h) <= 1.001f) near.Add(k);
        }
        Assert.Contains(0, near); // the spot next to the ball is still a candidate
    }

    [Fact]
    public void An_alleyoop_lob_to_the_mans_own_man_inside_the_reach_volume_can_be_blocked()
    {
        var passer = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        var cutter = Spawn(5, MatchTeam.HOME, FromFarRim(1.5f));
        var other = Spawn(4, MatchTeam.HOME, FromFarRim(4f, -4f));
        var def = Spawn(10, MatchTeam.AWAY, FromFarRim(1f, 0.5f));
        // The rest relies on this default pairing. From here each check changes one condition:
        // pass in the air, whose man receives it, then reach. The pairing is restored before the
        // box shrinks, so the last refusal can only come from the volume.
        Assert.Same(cutter, def.markman);
        var reach = new SceneObject("BlockReach", def.transform);
        var box = reach.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.layerMask = 0;
        box.size = new System.Numerics.Vector3(40f, 10f, 40f); // the whole court: only the pass decides
        var check = new SceneObject("check", def.transform).AddComponent<BTCanAlleyoopBlock>();
        check.blockCollider = box;
        Hold(passer);
        Assert.False(check.CalculateCondition()); // no pass in the air
        ball.StartPass(passer, cutter, BSPass.Type.ALLEYOOP_PASS);
        Assert.True(check.CalculateCondition());
        def.markman = other;
        Assert.False(check.CalculateCondition()); // a lob to somebody else's man
        def.markman = cutter;
        box.size = new System.Numerics.Vector3(0.1f, 0.1f, 0.1f);
        Assert.False(check.CalculateCondition()); // out of reach
    }
}
