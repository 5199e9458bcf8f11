/*
 * Checks how an AI-driven player reads the match and how behaviour tree conditions and nodes act
 * on that reading. Classify turns ball, ownership, marking and stoppages into one AIState, which
 * is published on the player's blackboard for his brain. The fixture supplies the court, the ball
 * and the spawned players; some tests evaluate a single node on a child object of a player, others
 * load the default brain and step the game. A default brain must be chosen before the player is
 * spawned, and the match-wide switches before the conditions that read them.
 */
using System.Numerics;
using GOBT;
using Kelvo.Engine;
using Kelvo.Tests.Characters;
using static GOBT.Node;

namespace Kelvo.Tests.AI;

/// <summary>The AI driver's reading of the match, its blackboards, the tournament brain, and the game conditions.</summary>
public sealed class AIControlTests : HandlingFixture
{
    /// <summary>
    /// A stoppage whose inbound the test can declare thrown by setting the flag, without playing
    /// the throw.
    /// </summary>
    sealed class Stoppage : GameState, IInboundStoppage
    {
        public override string id => "goalin";
        public bool flag;
        public bool passed => flag;
    }

    /// <summary>
    /// A second stoppage type, so that both can be registered in one state machine and a flag on
    /// the state that is not current can be tested.
    /// </summary>
    sealed class EndOfQuarter : GameState, IInboundStoppage
    {
        public override string id => "endofquater";
        public bool flag;
        public bool passed => flag;
    }

    [Fact]
    public void The_situation_follows_the_ball_and_looseness_wins_over_the_owner()
    {
        var me = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        var mate = Spawn(2, MatchTeam.HOME, FromFarRim(7f, 3f));
        var man = Spawn(6, MatchTeam.AWAY, FromFarRim(5f));
        var other = Spawn(7, MatchTeam.AWAY, FromFarRim(5f, 3f));
        // Players 1 and 6 are paired as markers. The pairing decides who gets DEFENSE_BALLER: the
        // man marking the holder, while other defenders get plain DEFENSE.
        Assert.Same(man, me.markman);

        Hold(me);
        Assert.Equal(AIControl.AIState.OFFENSE_BALLER, AIControl.Classify(me, ball));
        Assert.Equal(AIControl.AIState.DEFENSE_BALLER, AIControl.Classify(man, ball));
        Assert.Equal(AIControl.AIState.DEFENSE, AIControl.Classify(other, ball));
        Assert.Equal(AIControl.AIState.OFFENSE, AIControl.Classify(mate, ball));

        Hold(man); // the away side has it: the owner's side attacks, whatever the offence team says
        Assert.Equal(AIControl.AIState.DEFENSE_BALLER, AIControl.Classify(me, ball));
        Assert.Equal(AIControl.AIState.DEFENSE, AIControl.Classify(mate, ball));
        Assert.Equal(AIControl.AIState.OFFENSE, AIControl.Classify(other, ball));

        // Once the ball is free the sides no longer matter, and former holder and opponent get the
        // same state.
        ball.StartFree(Vector3.Zero);
        Assert.True(ball.looseball);
        Assert.Equal(AIControl.AIState.LOOSEBALL, AIControl.Classify(me, ball));
        Assert.Equal(AIControl.AIState.LOOSEBALL, AIControl.Classify(man, ball));
    }

    [Fact]
    public void In_a_stoppage_everybody_is_out_of_bounds_until_its_inbound_is_thrown_and_the_ball_is_loose()
    {
        var me = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        var man = Spawn(6, MatchTeam.AWAY, FromFarRim(5f));
        // This state is only registered and never entered; the transition below makes "goalin" the
        // current one.
        var end = gm.fsm!.AddState<EndOfQuarter>();
        var goal = gm.fsm.AddState<Stoppage>();
        gm.fsm.Transition("goalin");
        ball.StartFree(Vector3.Zero);
        // The ball is already loose here, yet the stoppage takes precedence until its own inbound
        // has passed.
        Assert.Equal(AIControl.AIState.OFFENSE_OUTOFBOUNDS, AIControl.Classify(me, ball));
        Assert.Equal(AIControl.AIState.DEFENSE_OUTOFBOUNDS, AIControl.Classify(man, ball));
        end.flag = true; // an earlier quarter break's flag, still set: not this stoppage's
        Assert.Equal(AIControl.AIState.OFFENSE_OUTOFBOUNDS, AIControl.Classify(me, ball));
        goal.flag = true;
        Assert.Equal(AIControl.AIState.LOOSEBALL, AIControl.Classify(me, ball));
        // Leaving the out-of-bounds states takes both a passed inbound and a loose ball. With the
        // flag still set, a held ball brings them back.
        Hold(me);
        Assert.Equal(AIControl.AIState.OFFENSE_OUTOFBOUNDS, AIControl.Classify(me, ball));
    }

    [Fact]
    public void The_tournament_brain_loads_hangs_under_the_player_and_publishes_on_linked_blackboards()
    {
        // Set before Spawn, because the brain is already expected on the player straight after
        // spawning.
        manager.defaultBrainTemplate = AIControl.DEFAULT_BRAIN;
        using var cap = Log.Capture();
        var pg = Spawn(1, MatchTeam.HOME, FromFarRim(20f));
        var ai = pg.aiControl!;
        Assert.NotNull(ai.brain);
        Assert.Equal("Brain", ai.brain!.sceneObject.name);
        Assert.Same(pg.transform, ai.brain.transform.parent);
        Assert.Empty(cap.Errors);

        Hold(pg);
        pg.controlType = Character.ControlType.AI;
        // One step is needed before the blackboard can be read, since the state is published while
        // the game steps.
        Steps(1);
        var bb = ai.blackboard!;
        var mgr = AIManager.Instance!;
        // The boards form a chain from player to side to match, so a value placed on the match
        // board is shared by both sides and need not be copied to each player.
        Assert.Same(mgr.blackboardHome, bb.parent);
        Assert.Same(mgr.blackboard, mgr.blackboardHome.parent);
        Assert.Same(pg, bb.Get("me"));
        Assert.Equal("OFFENSE_BALLER", bb.Get("aiState"));
        Assert.True(ai.brain.enabled);
        // "ballPos" lives on the match blackboard, written there before the drivers.
        Assert.True(mgr.blackboard.Isset("ballPos"));
        Assert.False(mgr.blackboardHome.Isset("ballPos") && !mgr.blackboard.Isset("ballPos"));

        // Far from the basket the ball handler brings the ball up the court.
        float before = VectorEx.HorDist(pg.pos, farRim);
        StepsFor(2f);
        // Three metres in two seconds is an average of 1.5 m/s, enough to tell a purposeful
        // advance from drifting.
        Assert.True(VectorEx.HorDist(pg.pos, farRim) < before - 3f, $"still {VectorEx.HorDist(pg.pos, farRim)} m out");

        // Switching the driver off aborts the tree and leaves no input behind.
        pg.controlType = Character.ControlType.NONE;
        // No step runs between the switch and these checks: the setter itself stops the brain and
        // clears the movement, so a player cannot keep running on stale input.
        Assert.False(ai.brain.enabled);
        Assert.Equal(Vector3.Zero, pg.moveInput);
    }

    [Fact]
    public void A_brain_can_name_a_character_as_a_blackboard_value()
    {
        var pg = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        // The "." is resolved from where the brain is placed, so under this player it names the
        // player himself. The condition then holds because a newly spawned player is in the "move"
        // state.
        var t = BrainTemplate.Parse("""
            { "format": 1, "name": "Brain", "components": [ { "$type": "Root" },
              { "$type": "BTCharacterStateCheck", "testCharacter": ".", "orStates": ["move"] } ] }
            """, "inline.json");
        Assert.True(t.IsValid, string.Join("\n", t.Errors));
        var top = t.Instantiate(pg.transform, "Brain")!;
        var check = top.GetComponent<BTCharacterStateCheck>()!;
        Assert.Same(pg, check.testCharacter.value);
        Assert.True(check.CalculateCondition());
    }

    /// <summary>
    /// The cases bracket the zone borders. A distance of 4.0 already belongs to TWO_POINT, so that
    /// border falls to the outer zone; the next two borders lie between 7.28 and 7.29 and between
    /// 8.78 and 8.79.
    /// </summary>
    [Theory]
    [InlineData(3.99f, BTRangeCheck.Range.POST)]
    [InlineData(4.0f, BTRangeCheck.Range.TWO_POINT)]
    [InlineData(7.28f, BTRangeCheck.Range.TWO_POINT)]
    [InlineData(7.29f, BTRangeCheck.Range.THREE_POINT)]
    [InlineData(8.78f, BTRangeCheck.Range.THREE_POINT)]
    [InlineData(8.79f, BTRangeCheck.Range.HALF_LINE)]
    [InlineData(30f, BTRangeCheck.Range.FAR)]
    public void Range_zones_are_measured_from_the_basket_the_offence_attacks(float d, BTRangeCheck.Range zone)
    {
        var p = Spawn(1, MatchTeam.HOME, FromFarRim(d));
        var check = new SceneObject("check", p.transform).AddComponent<BTRangeCheck>();
        // The point is given as a literal value at the player's own spot, so the check needs no
        // blackboard entry.
        check.point = new BlackboardVector3 { _value = FromFarRim(d) };
        check.range = zone;
        Assert.True(check.CalculateCondition());
        // The point has not moved. Only the attacked basket changes, which takes it out of the
        // zones nearer than FAR.
        MatchTeamManager.offenseTeam = MatchTeam.AWAY; // now the near basket counts
        Assert.False(check.CalculateCondition() && zone != BTRangeCheck.Range.FAR);
    }

    [Theory]
    [InlineData(AIControl.Difficulty.EASY, 10f)]
    [InlineData(AIControl.Difficulty.NORMAL, 50f)]
    [InlineData(AIControl.Difficulty.HARD, 90f)]
    public void The_chance_of_a_branch_and_the_reaction_delay_follow_the_difficulty(AIControl.Difficulty level, float expected)
    {
        var p = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        p.aiControl!.difficulty = level;
        var o = new SceneObject("brain", p.transform);
        var prob = o.AddComponent<BTProbabilityByDifficulty>();
        (prob.percentEasy, prob.percentNormal, prob.percentHard) = (10f, 50f, 90f);
        int hits = 0;
        for (int i = 0; i < 4000; i++) if (prob.CalculateCondition()) hits++;
        // Dividing by 40 turns hits out of 4000 into percent: 2000 hits are 50. The standard error
        // at 50 % is about 0.8 points, so a margin of 3 leaves room for chance.
        Assert.InRange(hits / 40f, expected - 3f, expected + 3f);

        var delay = o.AddComponent<BTDelay>();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            // Enabling the node draws a new delay, so each pass toggles it to get a fresh sample.
            delay.enabled = true;
            lo = MathF.Min(lo, delay.delay);
            hi = MathF.Max(hi, delay.delay);
            delay.enabled = false;
        }
        float baseDelay = level switch { AIControl.Difficulty.EASY => 0.4f, AIControl.Difficulty.NORMAL => 0.2f, _ => 0f };
        // The delay varies by up to 0.1 s around its base. For EASY the smallest of 200 draws must
        // fall in 0.3 to 0.35 and the largest in 0.45 to 0.5, which proves both the limits and
        // that the spread is used. For HARD the base is 0, so drawn values can be negative.
        Assert.InRange(lo, baseDelay - 0.1f, baseDelay - 0.05f);
        Assert.InRange(hi, baseDelay + 0.05f, baseDelay + 0.1f);

        var zero = o.AddComponent<BTProbabilityByDifficulty>();
        Assert.False(zero.CalculateCondition()); // 0 % never holds
    }

    [Fact]
    public void The_user_team_is_the_home_side_only_while_a_person_steers_it()
    {
        var home = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        var away = Spawn(6, MatchTeam.AWAY, FromFarRim(5f));
        // The condition finds its player through the parent object, so the same component answers
        // differently under each side.
        var h = new SceneObject("c", home.transform).AddComponent<BTIsUserTeam>();
        var a = new SceneObject("c", away.transform).AddComponent<BTIsUserTeam>();
        Assert.True(h.CalculateCondition());
        Assert.False(a.CalculateCondition());
        // With the automatic user on, nobody steers the home side by hand, so it stops counting as
        // the user's team.
        UserData.autoUser = true;
        Assert.False(h.CalculateCondition());
        h.inverseCondition = true;
        Assert.True(h.CalculateCondition());
    }

    [Fact]
    public void The_position_selector_draws_by_the_players_position_and_fails_with_its_child()
    {
        var c5 = Spawn(5, MatchTeam.HOME, FromFarRim(6f));
        var o = new SceneObject("Brain", c5.transform);
        o.AddComponent<Root>();
        var sel = o.AddComponent<BTSelector>();
        var a = new SceneObject("A", o.transform).AddComponent<Wait>();
        var b = new SceneObject("B", o.transform).AddComponent<Wait>();
        a.waitTime = 0.01f; a.resultOnFinished = true;
        b.waitTime = 0.01f; b.resultOnFinished = false;
        sel.weights[0].valueC = 0f;   // a centre never takes A
        sel.weights[1].valuePG = 0f;  // a point guard never takes B
        // Must follow the edits to the weights. With A at zero for a centre, B's share becomes the
        // whole 1.
        sel.NormalizeWeights();
        Assert.Equal(1f, sel.weights[1].valueC, 4);
        // A weight of 1 against 0 leaves nothing to chance, so the repeated draws must all give
        // the same child index.
        for (int i = 0; i < 20; i++) Assert.Equal(1, sel.Pick(Position.C));
        for (int i = 0; i < 20; i++) Assert.Equal(0, sel.Pick(Position.PG));
        var root = o.GetComponent<Root>()!;
        root.StartBehaviorTree();
        StepsFor(0.1f);
        // A plain selector would go on to A, which succeeds. This one commits to the child it drew
        // and passes on that child's result.
        Assert.Equal(Result.FAILED, sel.result); // B failed and nothing else was tried
        Assert.Equal(0, a.startCount);
    }

    [Fact]
    public void With_the_automatic_user_on_the_persons_player_is_steered_by_his_brain()
    {
        manager.defaultBrainTemplate = AIControl.DEFAULT_BRAIN;
        UserData.autoUser = true;
        var pg = Spawn(1, MatchTeam.HOME, FromFarRim(20f));
        Hold(pg);
        pg.controlType = Character.ControlType.USER;
        // The setter turns USER into AI while the automatic user is on, so the value read back
        // differs from the one assigned. The switch therefore has to be set before the assignment.
        Assert.Equal(Character.ControlType.AI, pg.controlType);
        Steps(1);
        Assert.True(pg.aiControl!.brain!.enabled);
        StepsFor(1f);
        Assert.True(VectorEx.HorDist(pg.pos, FromFarRim(20f)) > 1f); // he brings the ball up by himself
    }

    [Fact]
    public void At_the_tip_off_the_centre_standing_by_the_tossed_ball_jumps_for_it()
    {
        manager.defaultBrainTemplate = AIControl.DEFAULT_BRAIN;
        // On the floor the centre stands 0.5 m from the spot below the ball and the guard 5 m from
        // it, which separates the two jump decisions.
        var c5 = Spawn(5, MatchTeam.HOME, new Vector3(0f, 0f, -0.5f));
        var pg = Spawn(1, MatchTeam.HOME, new Vector3(-4f, 0f, -3f));
        StepsFor(1.1f); // the referee walks out and tosses a while into the game
        ball.SetPosition(new Vector3(0f, 3.2f, 0f)); // at the top of the toss, above the centres' heads
        ball.StartFree(new Vector3(0f, 0.5f, 0f));
        // The brains take over only after the ball is free, so their first reading is already
        // LOOSEBALL.
        c5.controlType = Character.ControlType.AI;
        pg.controlType = Character.ControlType.AI;
        c5.fsm!.Transition("boxout");
        // The nodes are looked up by name in the default brain; renaming LooseBall or JumpForIt
        // there breaks this lookup.
        var jump = c5.aiControl!.brain!.sceneObject.transform.Find("LooseBall")!.Find("JumpForIt")!.sceneObject.GetComponent<BTRebound>()!;
        var pgJump = pg.aiControl!.brain!.sceneObject.transform.Find("LooseBall")!.Find("JumpForIt")!.sceneObject.GetComponent<BTRebound>()!;
        Steps(3);
        Assert.Equal("LOOSEBALL", c5.aiControl.blackboard!.Get("aiState"));
        // One start in three steps means the jump began and was not restarted on each tick.
        Assert.Equal(1, jump.startCount);
        Assert.Equal(0, pgJump.startCount); // too far from the ball to jump
    }
}
