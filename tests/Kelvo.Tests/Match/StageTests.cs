/*
 * Checks the court's geometry and the rules built on it: half line, three-point area, bounds, post
 * zone, inbound and offensive spots, and the court template. Tests build a stage from nominal,
 * exact or loaded geometry, then ask it about positions without playing a match. The far basket
 * lies at positive z and is attacked by HOME; the near one is its mirror at negative z. Bounds
 * also depend on the ball's last toucher, which tests set before asking.
 */
using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.CourtAndBaskets;

public class StageTests : CourtFixture
{
    [Fact]
    public void Halfline_and_fullcourt_follow_the_far_rim()
    {
        var stage = BuildStage();
        Assert.Same(stage, Stage.Instance);
        Assert.Equal(CourtGeometry.NOMINAL_RIM_Z, Stage.HALFLINE, 4);

        // Moving the rim must show at once: the half line is read from its z, 12.7, and the full
        // court is twice that, 25.4.
        stage.rimFar.transform.position = new Vector3(0f, 3.05f, 12.7f);
        Assert.Equal(12.7f, Stage.HALFLINE, 5);
        Assert.Equal(25.4f, Stage.FULLCOURT, 5);
    }

    [Fact]
    public void Inbound_passer_spot_is_authored_for_away_and_mirrored_for_anyone_else()
    {
        var stage = BuildStage();
        var away = stage.OutOfBoundsPasserPos(MatchTeam.AWAY);
        Assert.Equal(new Vector3(1.8f, 0f, 14.9f), away);
        // Only z changes sign; x stays at 1.8, so the spot is mirrored across the half line and
        // not turned around the centre.
        var mirrored = new Vector3(1.8f, 0f, -14.9f);
        Assert.Equal(mirrored, stage.OutOfBoundsPasserPos(MatchTeam.HOME));
        Assert.Equal(mirrored, stage.OutOfBoundsPasserPos(MatchTeam.NONE));
        Assert.Equal(new Vector3(-9f, 0f, -3f), stage.homeSpawnPos);
        Assert.Equal(new Vector3(-9f, 0f, 3f), stage.awaySpawnPos);
    }

    /// <summary>A court whose arc is exact in binary: centre z 12.5, radius 7.25, corner lines at ±6.75.</summary>
    static CourtGeometry ExactArc()
    {
        var g = CourtGeometry.Nominal();
        // The arc's nearest point to the half line is z 12.5 - 7.25 = 5.25. These values have no
        // rounding error, so the row exactly on the line is decided by the comparison alone.
        g.threePointSphere = new CourtSphere { center = new[] { 0f, 0f, 12.5f }, radius = 7.25f };
        // Half of 13.5 puts the corner lines at x 6.75, and the box spans z 5 to 15. Its height of
        // 1 would exclude the row at y 2.5 if height counted.
        g.threePointBox = new CourtBox { center = new[] { 0f, 0f, 10f }, size = new[] { 13.5f, 1f, 10f } };
        return g;
    }

    /// <summary>
    /// A spot on the line counts as three. In the corner the straight line decides: (6.8, 13) is
    /// about 6.82 from the arc's centre, inside the 7.25 radius, yet it is a three because x is
    /// beyond 6.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5.25f, true, true)]     // exactly on the far arc
    [InlineData(0f, 0f, -5.25f, false, true)]   // its mirror, asked of the near basket
    [InlineData(0f, 0f, 5.26f, true, false)]    // just inside
    [InlineData(0f, 0f, -5.26f, false, false)]
    [InlineData(0f, 0f, 5.26f, false, true)]    // the same spot is far from the near basket
    [InlineData(6.8f, 0f, 13f, true, true)]     // corner, outside the straight line
    [InlineData(6.6f, 0f, 13.5f, true, false)]  // corner, inside it
    [InlineData(0f, 2.5f, 10f, true, false)]    // height does not matter
    [InlineData(0f, 0f, 1f, true, true)]        // deep
    public void Three_point_spots(float x, float y, float z, bool farRim, bool expected)
    {
        var stage = BuildStage(ExactArc());
        Assert.Equal(expected, stage.IsThreePoint(new Vector3(x, y, z), farRim));
    }

    [Fact]
    public void Bound_keeps_bodies_on_court_but_never_pulls_one_in()
    {
        var stage = BuildStage();
        var ball = MakeBall(Vector3.Zero);
        // With HOME as last toucher the half-line rule could apply to the carrier call too, so
        // that call shows a body already outside is exempt from it.
        ball.lastTouch = MakePlayer(MatchTeam.HOME, Vector3.Zero);

        // Already outside: untouched, ball carrier or not.
        var outside = new Vector3(9f, 0f, 3f);
        var wanted = new Vector3(12f, 0.5f, -3f);
        Assert.Equal(wanted, stage.Bound(wanted, outside, false));
        Assert.Equal(wanted, stage.Bound(wanted, outside, true));

        // Inside: clamped to the lines, height kept.
        var clamped = stage.Bound(new Vector3(9f, 0.5f, -20f), new Vector3(7f, 0f, -14f), false);
        Assert.Equal(new Vector3(7.62f, 0.5f, -CourtGeometry.NOMINAL_HALF_LENGTH), clamped);
        // This call takes no current position, so nothing exempts the point and 20 is clamped to
        // 7.62.
        Assert.Equal(new Vector3(7.62f, 0f, 1f), stage.BoundInCollider(new Vector3(20f, 0f, 1f), stage.colliderCourtAll));
    }

    [Fact]
    public void A_ball_carrier_in_his_attacking_half_cannot_go_back_over_the_half_line()
    {
        var stage = BuildStage();
        var ball = MakeBall(Vector3.Zero);
        var home = MakePlayer(MatchTeam.HOME, Vector3.Zero);
        var away = MakePlayer(MatchTeam.AWAY, Vector3.Zero);
        var back = new Vector3(1f, 0f, -0.4f);

        // No last toucher: only the whole court counts.
        Assert.Equal(back, stage.Bound(back, new Vector3(1f, 0f, 0.5f), true));

        ball.lastTouch = home;
        // HOME attacks positive z and the carrier stands at 0.5, so the wanted -0.4 is held at 0.
        Assert.Equal(new Vector3(1f, 0f, 0f), stage.Bound(back, new Vector3(1f, 0f, 0.5f), true));
        Assert.Equal(back, stage.Bound(back, new Vector3(1f, 0f, 0.5f), false));      // not the carrier
        // Still in the near half: only kept inside the whole court, and free to cross forwards.
        Assert.Equal(new Vector3(1f, 0f, 2f), stage.Bound(new Vector3(1f, 0f, 2f), new Vector3(1f, 0f, -3f), true));
        Assert.Equal(-CourtGeometry.NOMINAL_HALF_LENGTH, stage.Bound(new Vector3(1f, 0f, -20f), new Vector3(1f, 0f, -3f), true).Z, 4);

        // AWAY attacks the near basket: kept at negative z.
        ball.lastTouch = away;
        // The mirrored rule: from -0.5 the wanted 0.4 is held at 0.
        Assert.Equal(0f, stage.Bound(new Vector3(1f, 0f, 0.4f), new Vector3(1f, 0f, -0.5f), true).Z);

        // A destroyed last toucher counts as none.
        SceneObject.Destroy(away.sceneObject);
        // No frame passes after the destroy, so the half-line rule has to lapse immediately and
        // 0.4 goes through.
        Assert.Equal(0.4f, stage.Bound(new Vector3(1f, 0f, 0.4f), new Vector3(1f, 0f, -0.5f), true).Z);
    }

    [Fact]
    public void The_scene_court_bounds_bodies_and_ball_while_it_exists()
    {
        var stage = BuildStage();
        Assert.Equal(new Vector3(7.62f, 0f, 0f), Stage.BoundOnCourt(new Vector3(8f, 0f, 0f), Vector3.Zero, false));
        // Once the court is gone the static call has no lines to clamp to and returns the wanted
        // position as given.
        SceneObject.Destroy(stage.sceneObject);
        Assert.Equal(new Vector3(8f, 0f, 0f), Stage.BoundOnCourt(new Vector3(8f, 0f, 0f), Vector3.Zero, false));
    }

    [Fact]
    public void A_court_without_its_spots_and_three_point_area_answers_neutral_values_with_warnings()
    {
        // Added directly and not through BuildStage, so no geometry is assigned to it.
        var stage = new SceneObject("Bare Court").AddComponent<Stage>();
        // Capturing starts after the component exists, so the count below covers just the queries.
        using var cap = Log.Capture();
        Assert.False(stage.IsThreePoint(new Vector3(0f, 0f, 1f), true));
        Assert.Equal(Vector3.Zero, stage.OutOfBoundsPasserPos(MatchTeam.AWAY));
        Assert.Equal(Vector3.Zero, stage.homeSpawnPos);
        Assert.Equal(Vector3.Zero, stage.awaySpawnPos);
        // Without a court area the position passes through unclamped, even for the carrier.
        Assert.Equal(new Vector3(30f, 0f, 2f), stage.Bound(new Vector3(30f, 0f, 2f), Vector3.Zero, true));
        Assert.Equal(4, cap.Warnings.Count());
        Assert.Contains(cap.Warnings, w => w.Contains("three-point"));
        Assert.Contains(cap.Warnings, w => w.Contains("homeSpawn"));
    }

    [Fact]
    public void Post_zone_is_horizontal_distance_below_four_metres()
    {
        var stage = BuildStage();
        var rim = stage.rimFar.pos;
        // The player stands on the floor, so the rim's height must be left out of the distance.
        // 3.99 is inside and exactly 4 is outside.
        Assert.True(Stage.IsPostzone(stage.rimFar, MakePlayer(MatchTeam.HOME, new Vector3(rim.X + 3.99f, 0f, rim.Z))));
        Assert.False(Stage.IsPostzone(stage.rimFar, MakePlayer(MatchTeam.HOME, new Vector3(rim.X, 0f, rim.Z - 4f))));
        Assert.False(Stage.IsPostzone(stage.rimFar, null));
    }

    [Fact]
    public void Offensive_spots_go_to_the_first_matching_prefix_and_the_rest_are_skipped()
    {
        var stage = BuildStage();
        var root = new SceneObject("Spots").transform;
        (string name, float x)[] kids = { ("PG_top", 1), ("Center", 2), ("SFwing", 3), ("Coach", 4), ("referee", 5), ("pg", 6), ("C", 7), ("PFx", 8) };
        // Each spot gets its own x, so the x values read back below tell which child went to which
        // position.
        foreach (var (name, x) in kids) new SceneObject(name, root).transform.position = new Vector3(x, 0f, 5f);
        stage.offensePositionsRoot = root;
        // Reads the children of the root set just above, so it has to run after that assignment
        // and after the children exist.
        stage.BuildOffensePositions();

        Assert.Equal(new[] { 1f }, stage.GetOffensePositions(Position.PG).Select(p => p.X));
        Assert.Empty(stage.GetOffensePositions(Position.SG));
        Assert.Equal(new[] { 3f }, stage.GetOffensePositions(Position.SF).Select(p => p.X));
        Assert.Equal(new[] { 8f }, stage.GetOffensePositions(Position.PF).Select(p => p.X));
        // A bare C prefix is enough, so Center, Coach and C all land here. The match is
        // case-sensitive: pg and referee go nowhere.
        Assert.Equal(new[] { 2f, 4f, 7f }, stage.GetOffensePositions(Position.C).Select(p => p.X));
        Assert.Empty(stage.GetOffensePositions(Position.NONE));
    }

    [Fact]
    public void The_authored_spots_give_every_position_a_place_in_the_far_half()
    {
        // Uses the geometry from Load instead of the nominal one, so this guards the authored data
        // against a missing or misplaced spot.
        var stage = BuildStage(CourtGeometry.Load());
        foreach (var pos in new[] { Position.PG, Position.SG, Position.SF, Position.PF, Position.C })
        {
            var spots = stage.GetOffensePositions(pos);
            Assert.NotEmpty(spots);
            foreach (var p in spots)
            {
                Assert.InRange(p.X, -7.62f, 7.62f);
                Assert.InRange(p.Z, 0f, CourtGeometry.NOMINAL_HALF_LENGTH);
            }
        }
    }

    [Fact]
    public void The_template_builds_the_court_with_its_crowd_and_the_floor_of_the_setting()
    {
        CourtBuilder.RegisterTemplates();
        var stage = Stage.Instance!;
        Assert.NotNull(stage);
        Assert.True(stage.rimFar.isFar && stage.rimNear.isNear);
        // A team's rim here is the one it defends: HOME gets the near rim although it attacks the
        // far one. NONE falls back to the far rim.
        Assert.Same(stage.rimNear, Rim.Get(MatchTeam.HOME));
        Assert.Same(stage.rimFar, Rim.Get(MatchTeam.AWAY));
        Assert.Same(stage.rimFar, Rim.Get(MatchTeam.NONE));
        Assert.Same(stage.rimNear, Rim.Get(Kelvo.Court.NEAR));
        Assert.Same(stage.rimFar, Rim.Get(Kelvo.Court.FAR));
        Assert.Same(stage.GetComponentInChildren<Crowd>(), Crowd.Instance);
        Assert.True(stage.floor!.activeSelf);
        Assert.False(stage.floorWithReflection!.activeSelf);
        Assert.NotNull(stage.rimFar.cloth);

        World.Reset();
        // Set after the reset and before the court is built, because the floor is checked with no
        // frame stepped in between.
        PlayerPrefsEx.SetBool(UserData.REFLECTION, true);
        CourtBuilder.RegisterTemplates();
        stage = Stage.Instance!;
        Assert.False(stage.floor!.activeSelf);
        Assert.True(stage.floorWithReflection!.activeSelf);
    }
}
