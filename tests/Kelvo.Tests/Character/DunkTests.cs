using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

/// <summary>Dunk choice, the dunk's flight to the rim, the double clutch's forced lay-up and the putback's reach test.</summary>
public sealed class DunkTests : HandlingFixture
{
    public static TheoryData<float, float, float, float, float, string?> Choices => new()
    {
        // metres out, metres across, stick angle from the rim (degrees, + right), run-up speed at the rim, stick length, dunk
        { 1.5f, 0f, 0f, 0f, 1f, "dunk01" },      // close in, standing: the one-hand dunk
        { 1.5f, 0f, 70f, 0f, 1f, "dunk01" },     // within its 75 degrees
        { 1.5f, 0f, 80f, 0f, 1f, null },         // outside them
        { 1.5f, 0f, 0f, 0f, 0f, null },          // the stick released: no dunk even close in
        { 0.5f, 0f, 170f, 0f, 1f, "dunk03" },    // right under the ring, any side: the reverse
        { 3.0f, 0f, 0f, 0f, 1f, null },          // the two-hand slam wants a run-up
        { 3.0f, 0f, 0f, 2f, 1f, "dunk02" },
        { 4.0f, 0f, 0f, 2f, 1f, null },          // the tomahawk wants speed ...
        { 4.0f, 0f, 0f, 4f, 1f, "dunk04" },
        { 4.0f, 0f, 45f, 4f, 1f, null },         // ... and the stick straight at the ring
        { 5.0f, 0f, 0f, 5f, 1f, null },          // too far for any
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_dunk_whose_distance_speed_and_angle_fit_is_chosen(float out_, float x, float angle, float speed, float stick, string? expected)
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(out_, x));
        var toRim = ActionHeight.HorDir(c.pos, farRim);
        c.moveInput = Quat.AngleAxis(angle, Vector3.UnitY).Mul(toRim) * stick;
        c.motor.velocity = toRim * speed;
        Assert.Equal(expected, c.GetState<CSDunk>("dunk")!.SelectDunk()?.name);
    }

    [Fact]
    public void Behind_the_rim_only_the_sideways_part_of_the_stick_counts()
    {
        // Behind the ring towards the end line, stick pointing in and back towards the end line.
        var c = Spawn(1, MatchTeam.HOME, farRim with { Y = 0f } + new Vector3(0.3f, 0f, 1.0f));
        c.moveInput = Vector3.Normalize(new Vector3(-1f, 0f, 1f));
        Assert.Equal("dunk01", c.GetState<CSDunk>("dunk")!.SelectDunk()?.name);
        // The mirror image in front of the ring (stick in and away from the basket) is 118 degrees off it: refused.
        var d = Spawn(2, MatchTeam.HOME, farRim with { Y = 0f } + new Vector3(0.3f, 0f, -1.0f));
        d.moveInput = Vector3.Normalize(new Vector3(-1f, 0f, -1f));
        Assert.Null(d.GetState<CSDunk>("dunk")!.SelectDunk());
    }

    [Theory]
    [InlineData("dunk01", 1.5f, 0f)]
    [InlineData("dunk02", 3.0f, 2f)]
    [InlineData("dunk03", 0.5f, 0f)]
    [InlineData("dunk04", 4.0f, 4f)]
    public void A_dunk_brings_the_hand_to_the_rim_at_release_and_scores(string name, float out_, float speed)
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(out_));
        Hold(c);
        var dunk = c.GetState<CSDunk>("dunk")!;
        var a = CharacterAnimation.LoadDunk(name)!;
        c.moveInput = ActionHeight.HorDir(c.pos, farRim);
        c.motor.velocity = c.moveInput * speed;
        dunk.StartDunk(a);
        var seen = Track(c);
        int before = board.homeScore;
        float release = a.ballOut!.time / CharacterAnimator.DEFAULT_SPEED;
        while (dunk.elapsedTime < release - 0.03f) Steps(1);
        var hand = c.pos + Quat.AngleAxis(c.motor.targetYaw, Vector3.UnitY).Mul(a.ballOut.rball - a.ballOut.hips) + new Vector3(0f, ActionHeight.BARE_HIPS, 0f);
        Assert.True(Vector3.Distance(hand, farRim) < 0.25f, $"hand {hand} rim {farRim}");
        Assert.True(c.ownBall);
        Steps(3);
        Assert.False(c.ownBall);
        Assert.Equal(CSDunk.State.DOWN, dunk.state);
        StepsFor(2f);
        Assert.Equal(before + 2, board.homeScore);
        Assert.Equal(0f, c.pos.Y);
        Assert.Equal("move", seen.FirstOrDefault());   // down again, and back to running (he may then pick the ball up)
    }

    [Theory]
    [InlineData(1.0f, 0.9f, 1.0f, 1.5f, 0.3f)]   // a normal body
    [InlineData(1.0f, 0.9f, 2.5f, 1.5f, 0.3f)]   // a huge scale: the record's apex falls below the start
    [InlineData(1.0f, 0.3f, 1.0f, 0.5f, 0.3f)]   // the release point below the start: the record's own arc
    public void The_dunk_arc_never_dips_below_its_start_and_reaches_the_release_height(float h0, float jump, float scale, float hipsAtRelease, float toRelease)
    {
        var curve = CSDunk.DunkHeightCurve(h0, jump, scale, hipsAtRelease, toRelease);
        float at = curve.Evaluate(toRelease);
        Assert.False(float.IsNaN(at));
        Assert.True(at >= hipsAtRelease - 1e-3f, $"{at} < {hipsAtRelease}");
        Assert.True(curve.Evaluate(0.05f) >= h0 - 1e-3f);
    }

    [Fact]
    public void Holding_shoot_through_the_dunk_never_double_clutches_but_a_second_press_does()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(1.5f));
        Hold(c);
        c.moveInput = ActionHeight.HorDir(c.pos, farRim);
        c.shootInput = true;
        Steps(1);
        Assert.Equal("dunk", c.fsm!.currentStateID);
        var seen = Track(c);
        StepsFor(1.5f);
        Assert.DoesNotContain("double_clutch", seen);

        var d = Spawn(2, MatchTeam.HOME, FromFarRim(1.5f, 2f));
        Hold(d);
        d.moveInput = ActionHeight.HorDir(d.pos, farRim);
        d.shootInput = true;
        Steps(1);
        d.shootInput = false;
        Steps(1);
        d.shootInput = true;
        var dseen = Track(d);
        StepsFor(0.4f);
        Assert.Contains("double_clutch", dseen);
    }

    [Fact]
    public void A_double_clutch_that_lands_with_the_ball_forces_a_lay_up()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(2f));
        Hold(c);
        var clutch = c.GetState<CSDoubleClutch>("double_clutch")!;
        // A low arc that comes down before the 0.7 s release.
        clutch.StartDoubleClutch(PhysicsCurve.CreateHeightCurve(ActionHeight.BARE_HIPS + 0.3f, 1f, 0f), 0f);
        StepsFor(0.6f);
        Assert.True(clutch.landed);
        Assert.False(c.ownBall);
        Assert.Equal("shoot", stateID);
    }

    [Theory]
    [InlineData(0f, true)]     // the arc carries the hand onto the rim
    [InlineData(1.2f, false)]  // more than half a metre off
    public void A_putback_fits_only_when_the_hand_would_be_near_the_rim(float across, bool fits)
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(0.4f, across));
        Hold(c);
        c.transform.position += new Vector3(0f, 1.0f, 0f);
        ball.transform.position = c.pos + new Vector3(0f, 2.2f, 0f);
        var putback = c.GetState<CSPutbackDunk>("putback_dunk")!;
        var e = CharacterAnimation.Load("putback_dunk")!.ballOut!;
        // The rebound's arc, peaking with the hand at the rim.
        float hips = farRim.Y - (e.rball.Y - e.hips.Y);
        var arc = PhysicsCurve.CreateHeightCurveByMaxHeight(hips, hips - 0.2f, 0f);
        Assert.Equal(fits, putback.ProcessPutbackDunk(arc, arc[1].time - putback.releaseTime));
        Assert.Equal(fits ? "putback_dunk" : "keep", c.fsm!.currentStateID);
    }

    [Fact]
    public void A_putback_is_refused_while_the_ball_is_below_the_rim()
    {
        var c = Spawn(1, MatchTeam.HOME, FromFarRim(0.4f));
        Hold(c);
        ball.transform.position = new Vector3(c.pos.X, farRim.Y - 0.5f, c.pos.Z);
        var arc = PhysicsCurve.CreateHeightCurveByMaxHeight(3f, 1f, 0f);
        Assert.False(c.GetState<CSPutbackDunk>("putback_dunk")!.ProcessPutbackDunk(arc, 0.3f));
    }
}
