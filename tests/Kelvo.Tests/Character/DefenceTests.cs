/*
 * Checks how a defender stops an opponent: blocking dunks and jump shots, stealing, winning
 * rebounds and standing in the stance. A test spawns its players by the far rim or at fixed spots,
 * gives the ball to a holder or sets it free, then enters an action through a state transition or
 * an input flag and steps the simulation. Outcomes are read from the action's own state object,
 * the machine's current state, the ball and the scoreboard. JumpshotBlock and StealSetup build the
 * situations that several cases share. Some tests set a trigger flag or call a collision handler
 * directly, so that the rule is tested apart from the geometry.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>The block (dunks and jump shots, its trigger), the steal, rebound duels, the stance and box-out cool-downs.</summary>
public sealed class DefenceTests : HandlingFixture
{
    [Fact]
    public void A_blocked_dunk_throws_the_dunker_down_and_counts_a_block()
    {
        // Power writes to the database record of a character id, not to a spawned player, so the
        // two sides need different ids. Here the blocker is ahead by 100.
        Power(1, 0);
        Power(6, 100);
        var dunker = Spawn(1, MatchTeam.HOME, FromFarRim(2.0f));
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(1.4f));
        Hold(dunker);
        var dunk = dunker.GetState<CSDunk>("dunk")!;
        dunker.moveInput = ActionHeight.HorDir(dunker.pos, farRim);
        // The dunk has to be under way before the blocker enters "block". No step runs between
        // that transition and the check of blockType, so the type is settled on entry.
        dunk.StartDunk(CharacterAnimation.LoadDunk("dunk01")!);
        blocker.fsm!.Transition("block");
        var block = blocker.GetState<CSBlock>("block")!;
        Assert.Equal(CSBlock.BlockType.DUNK, block.blockType);
        // Tracking starts before the time is stepped because "falldown" may already be over after
        // 0.6 s. The list still holds it when the current state no longer does.
        var seen = Track(dunker);
        StepsFor(0.6f);
        Assert.Equal(CSBlock.BlockState.SUCCESS, block.blockState);
        Assert.Contains("falldown", seen);
        Assert.True(ball.looseball);
        Assert.Same(blocker, ball.lastTouch);
        Assert.Equal(1, board.Find(blocker)!.blk);
    }

    /// <summary>A shooter in his jump and a blocker in the air against him, the block's reach open.</summary>
    (Character shooter, Character blocker, CSBlock block) JumpshotBlock()
    {
        // Shooter and blocker stand 0.6 m apart, with the blocker nearer the rim.
        var shooter = Spawn(1, MatchTeam.HOME, FromFarRim(5f));
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(4.4f));
        Hold(shooter);
        shooter.shootInput = true;
        Steps(1);
        Assert.Equal("jumpshot", shooter.fsm!.currentStateID);
        blocker.fsm!.Transition("block");
        var block = blocker.GetState<CSBlock>("block")!;
        Assert.Equal(CSBlock.BlockType.JUMPSHOT, block.blockType);
        // Forces the phase in which a block can succeed, so the callers need not step the jump to
        // its action window.
        block.blockState = CSBlock.BlockState.DOING;
        // The tests say where the ball is; the real volume stays out of it.
        blocker.GetComponentInChildren<BlockTrigger>()!.sphere!.enabled = false;
        return (shooter, blocker, block);
    }

    [Theory]
    [InlineData(true, true, true)]     // rising shot in the trigger: blocked
    [InlineData(true, false, false)]   // rising, but not at the hands
    [InlineData(false, true, false)]   // in the trigger but already coming down: too late
    public void A_jump_shot_block_needs_a_blockable_shot_in_the_trigger(bool rising, bool inTrigger, bool blocked)
    {
        var (shooter, blocker, block) = JumpshotBlock();
        // Launches the ball directly, without waiting for the shooter's own release, so the flight
        // starts at a known frame.
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
        Steps(2);
        // A falling case steps on until the upward speed is used up, which puts the ball past its
        // apex. The rising cases skip the loop.
        if (!rising) while (ball.velocity.Y > 0f) Steps(1);
        // Guards the setup before the block is judged: a rising shot must be in "shoot" with
        // canBlock set, and for a falling one at least one of the two must no longer hold.
        Assert.Equal(rising, ((BSShoot)ball.fsm!.states["shoot"]).canBlock && stateID == "shoot");
        // With the sphere disabled the flag is set by hand, and the following step lets the block
        // act on it.
        block.ballInBlockTrigger = inTrigger;
        Steps(1);
        Assert.Equal(blocked, block.blockState == CSBlock.BlockState.SUCCESS);
        Assert.Equal(blocked ? 1 : 0, board.Find(blocker)!.blk);
    }

    /// <summary>
    /// The rule is blocker's power &gt;= shooter's power. 60 against 60 and 60 against 40 end in
    /// "fallback", while 40 against 60 leaves the shooter in "jumpshot".
    /// </summary>
    [Theory]
    [InlineData(60, 60, true)]    // as strong: the shooter staggers back
    [InlineData(60, 40, true)]
    [InlineData(40, 60, false)]   // a weaker blocker does not move him
    public void A_successful_block_knocks_the_shooter_back_only_when_the_blocker_is_as_strong(int blockerPower, int shooterPower, bool knocked)
    {
        Power(6, blockerPower);
        Power(1, shooterPower);
        var (shooter, blocker, block) = JumpshotBlock();
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, true, stage.rimFar, shooter, 2);
        Steps(2);
        block.ballInBlockTrigger = true;
        Steps(1);
        Assert.Equal(CSBlock.BlockState.SUCCESS, block.blockState);
        // Puts the shooter back into a known state after the block, so a change to "fallback" can
        // only come from the collision call below.
        shooter.fsm!.Transition("jumpshot");
        // The handler is called directly, so the result does not depend on the two bodies touching
        // during the steps.
        blocker.OnCharacterCollision(shooter);
        Assert.Equal(knocked ? "fallback" : "jumpshot", shooter.fsm.currentStateID);
    }

    /// <summary>
    /// The blocker never enters "block" here, so the flag must be kept up to date outside that
    /// action too. It must also clear again once the ball is 1.5 m away, not stay set after one
    /// contact.
    /// </summary>
    [Fact]
    public void The_block_trigger_follows_the_player_and_reports_the_ball()
    {
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(3f));
        Steps(1);
        var block = blocker.GetState<CSBlock>("block")!;
        var trigger = blocker.GetComponentInChildren<BlockTrigger>()!;
        ball.StartFree(Vector3.Zero);
        ball.SetPosition(trigger.center);
        Steps(1);
        Assert.True(block.ballInBlockTrigger);
        ball.SetPosition(trigger.center + new Vector3(0f, 0f, 1.5f));
        Steps(1);
        Assert.False(block.ballInBlockTrigger);
    }

    [Fact]
    public void The_block_trigger_is_placed_at_once_while_a_hand_no_longer_hangs_below_the_player()
    {
        // Bodies must be registered before Spawn, because the test needs a model with a real right
        // hand slot.
        CharacterTemplates.Register(bodies: true);
        BodyTemplates.Register();
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(3f));
        Steps(1);
        var block = blocker.GetState<CSBlock>("block")!;
        var trigger = blocker.GetComponentInChildren<BlockTrigger>()!;
        Assert.True(trigger.Reach(out _, out _));
        var slot = blocker.model!.rhandSlot!;
        var hand = slot.parent!;
        var elsewhere = new SceneObject("Elsewhere");
        elsewhere.transform.position = blocker.pos + new Vector3(0f, 0f, 9f);
        // Hangs the slot under an object 9 m away. Reach can then give no bound from the body, and
        // the volume's centre, midway between the hands, moves about 4.5 m off.
        slot.SetParent(elsewhere.transform, false);
        Assert.False(trigger.Reach(out _, out _));
        ball.StartFree(Vector3.Zero);
        ball.SetPosition(trigger.center); // between the left hand and a right slot 9 m off: beyond any reach of the body
        Steps(1);
        // A failed Reach must not lead to the volume being skipped: it has to be placed and tested
        // all the same.
        Assert.True(block.ballInBlockTrigger);
        slot.SetParent(hand, false);
        Assert.True(trigger.Reach(out _, out _));
        // With the hand back, the centre returns to the body. A ball at the old midpoint, half of
        // the 9 m away, would still be reported if the volume had kept its earlier place.
        ball.SetPosition(trigger.center + new Vector3(0f, 0f, 4.5f)); // where the volume was
        Steps(1);
        Assert.False(block.ballInBlockTrigger);
    }

    [Fact]
    public void The_block_trigger_reach_holds_the_hands_through_a_dunk_and_its_block()
    {
        // The trigger pass skips the volume while nothing is within this reach, so it must never be short.
        CharacterTemplates.Register(bodies: true);
        BodyTemplates.Register();
        Power(1, 0);
        Power(6, 100);
        var dunker = Spawn(1, MatchTeam.HOME, FromFarRim(2.0f));
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(1.4f));
        Hold(dunker);
        dunker.moveInput = ActionHeight.HorDir(dunker.pos, farRim);
        dunker.GetState<CSDunk>("dunk")!.StartDunk(CharacterAnimation.LoadDunk("dunk01")!);
        blocker.fsm!.Transition("block");
        // Holds the smallest margin over all steps, players and bounds, for the final check.
        float closest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            Steps(1);
            foreach (var c in new[] { dunker, blocker })
            {
                var trigger = c.GetComponentInChildren<BlockTrigger>()!;
                Assert.True(trigger.Reach(out var anchor, out float reach));
                var reaches = new List<(Vector3, float, string)> { (anchor, reach, "reach") };
                // The loop's stage is a counter that hides the fixture's court field of the same
                // name. Raising it asks for the next smaller bound until TighterReach returns
                // false.
                for (int stage = 0; trigger.TighterReach(stage, out var nearAnchor, out float nearReach); stage++)
                {
                    Assert.True(nearReach < reaches[^1].Item2, $"step {i}: {c.name}'s tighter reach {nearReach} (stage {stage}) is not below {reaches[^1].Item2}");
                    reaches.Add((nearAnchor, nearReach, $"tighter reach {stage}"));
                }
                // One outer reach plus two tighter ones.
                Assert.Equal(3, reaches.Count); // from the hips, then from the chest
                foreach (var (a, r, which) in reaches)
                {
                    // The margin is what remains of the bound after the distance from its anchor
                    // to the volume's centre and the volume's own radius. Above zero, the whole
                    // volume lies inside the bound.
                    float spare = r - (Vector3.Distance(trigger.center, a) + BlockTrigger.RADIUS);
                    Assert.True(spare > 0f, $"step {i}: {c.name}'s hands lie {-spare} m beyond the {which}");
                    closest = MathF.Min(closest, spare);
                }
            }
        }
        Assert.InRange(closest, 0f, 1.5f); // a bound, not a court-wide sphere
    }

    [Fact]
    public void A_block_with_nothing_to_block_acts_at_the_end_of_the_window_and_never_succeeds()
    {
        var blocker = Spawn(6, MatchTeam.AWAY, FromFarRim(3f));
        blocker.fsm!.Transition("block");
        var block = blocker.GetState<CSBlock>("block")!;
        // No opponent is on the court, so entering the state finds nothing to block.
        Assert.Equal(CSBlock.BlockType.NONE, block.blockType);
        block.ballInBlockTrigger = true;
        StepsFor(0.3f);
        Assert.Equal(CSBlock.BlockState.READY, block.blockState);
        while (block.elapsedTime <= block.actionEndTime) Steps(1);
        // The loop above stops at the first frame past actionEndTime, and one more step lets the
        // action play.
        Steps(1);
        Assert.True(block.actionPerformed);
        StepsFor(0.5f);
        Assert.NotEqual(CSBlock.BlockState.SUCCESS, block.blockState);
    }

    (Character holder, Character stealer) StealSetup()
    {
        var holder = Spawn(1, MatchTeam.HOME, FromFarRim(5f));
        var stealer = Spawn(6, MatchTeam.AWAY, FromFarRim(4.5f));
        Hold(holder);
        // Hold leaves the player in "keep", so he is moved on to "dribble" and given a frame
        // there.
        holder.fsm!.Transition("dribble");
        Steps(1);
        return (holder, stealer);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]    // a holder still flashing after gaining the ball is protected
    public void A_steal_from_a_dribbler_works_unless_his_flash_plays(bool flashing, bool stolen)
    {
        var (holder, stealer) = StealSetup();
        var flash = holder.sceneObject.AddComponent<FlashEffect>();
        flash.playing = flashing;
        // Pass is pressed for a single step, which is enough to start the steal.
        stealer.passInput = true;
        Steps(1);
        stealer.passInput = false;
        var steal = stealer.GetState<CSSteal>("steal")!;
        Assert.Equal("steal", stealer.fsm!.currentStateID);
        // At half a metre the steal is made standing. The lunge test below has the ball at least
        // 1.2 m away and expects stand to be false.
        Assert.True(steal.stand);
        var holderSeen = Track(holder);
        StepsFor(0.6f);
        // The loose ball, the holder's stagger and the counted steal go together: a protected
        // holder must cause none of them.
        Assert.Equal(stolen, ball.looseball);
        Assert.Equal(stolen, holderSeen.Contains("fallback"));
        Assert.Equal(stolen ? 1 : 0, board.Find(stealer)!.stl);
        if (!flashing) flash.playing = false;
        StepsFor(0.5f);
        Assert.NotEqual("steal", stealer.fsm.currentStateID);
    }

    /// <summary>
    /// The scale is the distance divided by 1.5 and capped at 1: 1.2 / 1.5 = 0.8, 0.75 / 1.5 = 0.5,
    /// and 3.0 / 1.5 = 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 1.0f)]    // from 1.5 m on, the whole lunge
    [InlineData(1.2f, 0.8f)]    // shortened in proportion below that
    public void A_steal_lunge_scales_with_the_distance_to_the_ball(float d, float scale)
    {
        Assert.Equal(scale, CSSteal.LungeScale(d), 3);
        Assert.Equal(0.5f, CSSteal.LungeScale(0.75f), 3);
        var c = Spawn(6, MatchTeam.AWAY, Vector3.Zero);
        ball.StartFree(Vector3.Zero);
        // The ball is 1 m up, yet only the ground distance may count. For d = 1.2 the straight
        // line is about 1.56 m, which would give 1 instead of 0.8.
        ball.SetPosition(new Vector3(0f, 1f, d));
        c.GetState<CSSteal>("steal")!.ProcessSteal();
        Assert.False(c.GetState<CSSteal>("steal")!.stand);
        Assert.Equal(scale, c.motor.rootAnimScale.Z, 3);
        // The sideways part of the clip's motion is scaled away, so the lunge goes straight ahead.
        Assert.Equal(0f, c.motor.rootAnimScale.X);
    }

    [Theory]
    [InlineData(70, 50, "none", "falldown")]   // the weaker one goes down
    [InlineData(50, 70, "falldown", "none")]
    [InlineData(60, 60, "none", "none")]       // equal: nobody falls
    public void Two_rebounders_colliding_before_a_grab_throw_the_weaker_down(int powerA, int powerB, string aFalls, string bFalls)
    {
        Power(1, powerA);
        Power(6, powerB);
        var a = Spawn(1, MatchTeam.HOME, FromFarRim(1f));
        var b = Spawn(6, MatchTeam.AWAY, FromFarRim(1f, 0.5f));
        ball.StartFree(Vector3.Zero);
        // At 6 m the ball is out of reach, so neither player can grab it before they collide.
        ball.SetPosition(new Vector3(0f, 6f, 0f));
        a.fsm!.Transition("rebound");
        b.fsm!.Transition("rebound");
        // Both players get the callback, one after the other. The second call must leave the
        // result of the first standing, and with equal powers neither call may throw anyone.
        a.OnCharacterCollision(b);
        b.OnCharacterCollision(a);
        Assert.Equal(aFalls == "falldown" ? "falldown" : "rebound", a.fsm.currentStateID);
        Assert.Equal(bFalls == "falldown" ? "falldown" : "rebound", b.fsm.currentStateID);
    }

    [Fact]
    public void A_rebound_grabs_a_loose_ball_in_reach_and_counts_it()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(1f));
        ball.StartFree(Vector3.Zero);
        // Keeps the ball high while the jump rises to its action window, so that no grab comes
        // early.
        ball.SetPosition(c.pos + new Vector3(0f, 6f, 0f));
        c.fsm!.Transition("rebound");
        var rebound = c.GetState<CSRebound>("rebound")!;
        while (!rebound.inActionTime) Steps(1);
        // The ball has been falling during the wait, so it is set free again without speed and
        // then placed 2.2 m above the player's position.
        ball.StartFree(Vector3.Zero);
        ball.SetPosition(c.pos + new Vector3(0.1f, 2.2f, 0f));
        Steps(1);
        Assert.True(c.ownBall);
        Assert.Equal("rebound_landing", rebound.landingAnim);
        Assert.Equal(1, board.Find(c)!.reb);
    }

    [Fact]
    public void Leaving_the_stance_or_a_box_out_blocks_re_entry_for_a_second()
    {
        // The defender between the holder and the basket he defends.
        var holder = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, 7f));
        var d = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 8f));
        Hold(holder);
        d.motor.LookAt(holder.pos);
        Steps(2);
        var stance = d.GetState<CSDefstance>("defstance")!;
        Assert.True(stance.CanDefstance());
        d.fsm!.Transition("defstance");
        // Leaving the stance starts the cool-down. It still holds after 0.9 s and is over after
        // 0.9 + 0.15 = 1.05 s.
        d.fsm.Transition("keep");
        Assert.False(stance.CanDefstance());
        StepsFor(0.9f);
        Assert.False(stance.CanDefstance());
        StepsFor(0.15f);
        Assert.True(stance.CanDefstance());

        var boxout = d.GetState<CSBoxout>("boxout")!;
        // Writing the present time acts as a box-out that has just ended, so ProcessBoxout must
        // refuse.
        boxout.lastTime = Time.time;
        Assert.False(boxout.ProcessBoxout());
    }

    [Fact]
    public void Holding_shoot_in_the_stance_blocks_and_pass_steals()
    {
        // The defender between the holder and the basket he defends.
        var holder = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, 7f));
        var d = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 8f));
        Hold(holder);
        d.fsm!.Transition("defstance");
        d.shootInput = true;
        Steps(1);
        Assert.Equal("block", d.fsm.currentStateID);
        // Shoot has to be let go here, since holding it in the stance starts another block.
        d.shootInput = false;
        StepsFor(1.2f);                       // down again, and the stance cooled down: back in it
        Assert.Equal("defstance", d.fsm.currentStateID);
        d.passInput = true;
        Steps(1);
        Assert.Equal("steal", d.fsm.currentStateID);
    }
}
