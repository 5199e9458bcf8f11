using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>The hesitation's burst, the crossover's change of hands, the spin move and the dash (players without a body).</summary>
public sealed class DribbleMoveTests : HandlingFixture
{
    [Theory]
    [InlineData(0f, true, "dash")]
    [InlineData(-90f, true, "crossover")]    // right hand, stick to the left: cross over
    [InlineData(90f, true, "drive")]         // to the right: drive
    [InlineData(150f, true, "drive")]        // the edges of the sides
    [InlineData(-150f, true, "crossover")]
    [InlineData(160f, true, null)]           // behind: no burst
    [InlineData(-160f, true, null)]
    [InlineData(-90f, false, "drive")]       // the left hand mirrors it
    [InlineData(90f, false, "crossover")]
    public void The_burst_follows_the_stick_and_the_carrying_hand(float angle, bool rightHand, string? expected) =>
        Assert.Equal(expected, CSHesitation.Burst(angle, rightHand));

    Character Dribbler(bool rightHand = true)
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        Hold(c);
        c.ownBallRHand = rightHand;
        c.fsm!.Transition("dribble");
        Steps(1);
        return c;
    }

    [Theory]
    [InlineData(-90f, "crossover", false)]   // ends with the ball in the left hand
    [InlineData(90f, "drive", true)]         // keeps it in the right
    [InlineData(170f, null, true)]           // no burst: the hesitation plays out
    public void A_double_tap_hesitates_and_bursts_at_its_decision_point(float angle, string? burst, bool endsRightHand)
    {
        var c = Dribbler();
        var seen = Track(c);
        var dir = Quat.AngleAxis(angle, Vector3.UnitY).Mul(ActionHeight.HorDir(c.pos, farRim));
        c.OnDoubleTabInput(dir);
        Assert.Equal("hesitation", c.fsm!.currentStateID);
        StepsFor(2f);
        if (burst != null) Assert.Contains(burst, seen);
        else Assert.DoesNotContain("dash", seen);
        Assert.Equal("dribble", c.fsm.currentStateID);
        Assert.Equal(endsRightHand, c.ownBallRHand);
        Assert.True(c.ownBall);
    }

    [Theory]
    [InlineData(true, false)]    // clockwise: right to left
    [InlineData(false, true)]
    public void A_spin_carries_the_ball_round_and_slides_off_players(bool clockwise, bool endsRightHand)
    {
        var c = Dribbler(clockwise);
        c.OnSpinInput(clockwise);
        Assert.Equal("spinmove", c.fsm!.currentStateID);
        Assert.Equal(CharacterMotor.CollisionType.RESOLVE_AFTER, c.motor.collision);
        Assert.NotNull(c.motor.rootAnim);
        Assert.Equal(!clockwise, c.motor.rootAnimMirror);
        StepsFor(1.5f);
        Assert.Equal("dribble", c.fsm.currentStateID);
        Assert.Equal(endsRightHand, c.ownBallRHand);
        Assert.Equal(CharacterMotor.CollisionType.CLAMP_MOVE, c.motor.collision);
        Assert.Null(c.motor.rootAnim);
    }

    [Fact]
    public void A_spinner_slides_past_a_defender_in_his_path()
    {
        var c = Dribbler();
        var toRim = ActionHeight.HorDir(c.pos, farRim);
        var d = Spawn(6, MatchTeam.AWAY, c.pos + toRim * 0.8f + new Vector3(0.2f, 0f, 0f));
        c.OnSpinInput(true);
        float closest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            closest = MathF.Min(closest, VectorEx.HorDist(c.pos, d.pos));
        }
        // never inside him, and carried on past the spot where he stood
        Assert.True(closest >= c.radius + d.radius - 0.05f, $"closest {closest}");
        Assert.True(Vector3.Dot(c.pos - FromFarRim(6f), toRim) > 0.5f);
    }

    [Fact]
    public void A_faster_handler_finishes_the_crossover_sooner_over_the_same_ground()
    {
        float Run(int handling, int speed, out float distance)
        {
            var data = CharacterDatabase.Instance.GetCharData(1)!.stats;
            data.handling = handling;
            data.speed = speed;
            var c = Dribbler();
            var start = c.pos;
            c.fsm!.Transition("crossover");
            float t = 0f;
            while (c.fsm.currentStateID == "crossover" && t < 3f)
            {
                Steps(1);
                t += STEP;
            }
            distance = VectorEx.HorDist(start, c.pos);
            Character.Destroy(c);
            return t;
        }
        float slow = Run(0, 0, out float dSlow);
        float fast = Run(100, 100, out float dFast);
        Assert.Equal(1.3f / 0.7f, slow / fast, 1);
        Assert.True(MathF.Abs(dSlow - dFast) < 0.1f, $"{dSlow} m against {dFast} m");   // a frame of motion either way
    }

    public static TheoryData<int, int, bool, string, string> DashContacts => new()
    {
        // dasher's power, defender's, defender in stance, dasher after, defender after
        { 50, 60, true, "dribble_blocked", "defpush" },    // a stronger defender in stance stops the dash
        { 50, 50, true, "dribble_blocked", "defpush" },    // as strong will do
        { 90, 50, true, "dash", "defstance" },             // 0.4 stronger: carries on
        { 60, 50, true, "dash", "defstance" },             // stronger but not by 0.3: nothing either
        { 40, 50, false, "dash", "move" },                 // not in stance: nothing
    };

    [Theory]
    [MemberData(nameof(DashContacts))]
    public void A_dash_into_a_defender_is_stopped_only_by_an_as_strong_one_in_stance(int dasher, int defender, bool stance, string dasherAfter, string defenderAfter)
    {
        Power(1, dasher);
        Power(6, defender);
        var c = Dribbler();
        var d = Spawn(6, MatchTeam.AWAY, c.pos + new Vector3(0f, 0f, 0.7f));
        d.fsm!.AddState<StandStill>();
        d.fsm.Transition(stance ? "defstance" : "stand");
        c.fsm!.Transition("dash");
        c.motor.velocity = Vector3.UnitZ * 8f;
        c.OnCharacterCollision(d);
        Assert.Equal(dasherAfter, c.fsm.currentStateID);
        Assert.Equal(defenderAfter == "move" ? "stand" : defenderAfter, d.fsm.currentStateID);
    }

    /// <summary>Stands without doing anything (the stance would leave on its own without a holder in front).</summary>
    sealed class StandStill : CharacterState
    {
        public override string id => "stand";
    }
}
