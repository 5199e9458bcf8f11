using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>Falling back and falling down, and which contacts lead to which.</summary>
public sealed class KnockdownTests : HandlingFixture
{
    [Fact]
    public void A_fall_back_carries_the_player_about_a_metre_away_for_0_7_s()
    {
        var victim = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var by = Spawn(6, MatchTeam.AWAY, new Vector3(0f, 0f, 1f));
        var seen = Track(victim);
        victim.GetState<CSFallback>("fallback")!.StartFallback(by);
        StepsFor(0.69f);
        Assert.Equal("fallback", victim.fsm!.currentStateID);
        StepsFor(0.05f);
        Assert.Equal("move", victim.fsm.currentStateID);
        Assert.InRange(-victim.pos.Z, 0.85f, 1.05f);
        Assert.True(MathF.Abs(victim.pos.X) < 1e-3f);
        Assert.Equal(new[] { "fallback", "move" }, seen.Take(2));
    }

    [Fact]
    public void A_fall_down_from_the_air_lands_and_gets_up()
    {
        var victim = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var by = Spawn(6, MatchTeam.AWAY, new Vector3(1f, 0f, 0f));
        victim.transform.position = new Vector3(0f, 1.2f, 0f);
        var fall = victim.GetState<CSFalldown>("falldown")!;
        var seen = Track(victim);
        fall.StartFalldown(by);
        Steps(5);
        Assert.False(fall.landed);
        Assert.True(victim.pos.Y > 1.0f);
        StepsFor(1.0f);
        Assert.True(fall.landed);
        Assert.Equal(0f, victim.pos.Y);
        Assert.True(victim.pos.X < -0.3f);   // thrown away from the blocker
        StepsFor(1.2f);
        Assert.Equal(new[] { "falldown", "move" }, seen.Take(2));
    }

    public static TheoryData<string, int, int, string, string> Contacts => new()
    {
        // the victim's action when hit, victim power, other's power, which contact, victim's action after
        { "defstance", 40, 60, "run", "fallback" },     // a defender running hard into a stronger opponent
        { "defstance", 60, 40, "run", "defstance" },    // ... not into a weaker one
        { "move", 40, 60, "run", "fallback" },          // a runner into a stronger opponent
        { "block-failed", 50, 50, "dunker", "falldown" },  // a dunker runs over a blocker whose block failed
        { "block-failed", 50, 50, "dunker-passing", "block" },  // not when the dunk turned into a pass
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Contacts_route_to_the_right_knock_down(string state, int victimPower, int otherPower, string contact, string after)
    {
        Power(6, victimPower);
        Power(1, otherPower);
        var other = Spawn(1, MatchTeam.HOME, FromFarRim(2f));
        var victim = Spawn(6, MatchTeam.AWAY, FromFarRim(1.4f));
        Hold(other);
        if (state == "block-failed")
        {
            other.moveInput = ActionHeight.HorDir(other.pos, farRim);
            var dunk = other.GetState<CSDunk>("dunk")!;
            dunk.StartDunk(CharacterAnimation.LoadDunk("dunk01")!);
            victim.fsm!.Transition("block");
            var block = victim.GetState<CSBlock>("block")!;
            block.blockState = CSBlock.BlockState.FAIL;
            if (contact == "dunker-passing") dunk.reservePass = true;
            state = "block";
        }
        else
        {
            victim.fsm!.Transition(state);
            victim.motor.velocity = ActionHeight.HorDir(victim.pos, other.pos) * 8f;
        }
        victim.OnCharacterCollision(other);
        Assert.Equal(after, victim.fsm!.currentStateID);
    }
}
