/*
 * Places players at measured distances and angles around the ball and checks the radar's answers,
 * the odds built on them, and the rating that picks the primary defender. The radar works from a
 * snapshot, so tests call Refresh after spawning or moving players and before asking it or
 * Decisions anything. With a holder the sectors are centred on him and point at the rim; with a
 * loose ball the ball is the centre.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.AI;

/// <summary>The radar's sectors and queries, the shot and dunk-block odds, and the CQS defender rating.</summary>
public sealed class CourtAwarenessTests : HandlingFixture
{
    /// <summary>
    /// Setting the last update to minus infinity makes the snapshot look overdue, so UpdateRadar
    /// recomputes now without any game time passing.
    /// </summary>
    void Refresh()
    {
        radar.lastUpdateTime = float.NegativeInfinity;
        radar.UpdateRadar();
    }

    /// <summary>A point <paramref name="distance"/> from <paramref name="from"/> at <paramref name="angle"/> degrees off the +z axis.</summary>
    static Vector3 At(Vector3 from, float distance, float angle) =>
        from + new Vector3(MathF.Sin(angle * Mathf.Deg2Rad), 0f, MathF.Cos(angle * Mathf.Deg2Rad)) * distance;

    /// <summary>
    /// The area is the union of two sectors: 1.6 m within 50 degrees and 0.9 m within 110. At 1.0 m
    /// and 50.1 degrees a defender misses the first by angle and the second by radius, so he is
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 0f, true)]       // at the first sector's radius, straight ahead
    [InlineData(1.61f, 0f, false)]
    [InlineData(1.0f, 49.9f, true)]    // inside the first sector's half-angle
    [InlineData(1.0f, 50.1f, false)]   // beyond it, and outside the side sector's radius
    [InlineData(0.9f, 109.9f, true)]   // the side sector: close at the shoulder
    [InlineData(0.9f, 110.1f, false)]
    [InlineData(0.91f, 90f, false)]
    public void The_shot_interference_sectors_hold_their_borders(float distance, float angle, bool inside)
    {
        var shooter = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        var defender = Spawn(6, MatchTeam.AWAY, At(FromFarRim(7f), distance, angle));
        Hold(shooter);
        Refresh();
        Assert.Equal(inside, radar.ShootInterfereContains(defender));
        // The team query must agree with the single-player test, and gives null when nobody is
        // inside.
        Assert.Equal(inside ? defender : null, radar.PlayerInShootInterfere(MatchTeam.AWAY));
        Assert.True(radar.ShootInterfereContains(shooter));   // the holder at the centre counts as inside
    }

    [Fact]
    public void The_path_to_the_rim_is_a_cone_whose_radius_reaches_two_metres_past_the_basket()
    {
        var holder = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        var inLane = Spawn(6, MatchTeam.AWAY, At(FromFarRim(7f), 4f, 19.9f));
        var wide = Spawn(7, MatchTeam.AWAY, At(FromFarRim(7f), 4f, 20.1f));
        Hold(holder);
        Refresh();
        // The holder is 7 m from the basket, and 7 + 2 = 9. The two defenders, at 19.9 and 20.1
        // degrees, bracket the half-angle of 20.
        Assert.Equal(9f, radar.pathToRim.radius, 3);
        Assert.Same(inLane, radar.PlayerInPathToRim(MatchTeam.AWAY));
        Assert.Equal(4f, radar.DistanceByPathToRim(inLane), 3);
        // Outside the cone the radius is added to the distance, 4 + 9 = 13. Anyone in the lane is
        // at most 9 away, so he ranks ahead of anyone outside it.
        Assert.Equal(4f + 9f, radar.DistanceByPathToRim(wide), 3);
    }

    /// <summary>
    /// The near opponent stands at 150 degrees, almost behind the holder, so distance alone
    /// decides. Exactly 3 m still counts as guarded.
    /// </summary>
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.01f, true)]
    public void Wide_open_means_every_opponent_more_than_three_metres_from_the_holder(float distance, bool open)
    {
        var holder = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        Spawn(6, MatchTeam.AWAY, At(FromFarRim(7f), distance, 150f));
        Spawn(7, MatchTeam.AWAY, At(FromFarRim(7f), 6f, 0f));
        Hold(holder);
        Refresh();
        Assert.Equal(open, radar.IsWideOpen(holder));
    }

    [Fact]
    public void With_the_ball_loose_the_centre_is_the_ball_and_each_side_finds_its_nearest_player()
    {
        var farHome = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, -5f));
        var nearHome = Spawn(2, MatchTeam.HOME, new Vector3(2f, 0f, 2f));
        var away = Spawn(6, MatchTeam.AWAY, new Vector3(-1f, 0f, 0f));
        // On the floor the ball is about 1.4 m from nearHome, 6.1 m from farHome and 2.2 m from
        // away.
        ball.SetPosition(new Vector3(1f, 0.5f, 1f));
        Refresh();
        Assert.Same(nearHome, radar.ClesestToBall(MatchTeam.HOME, null));
        // The second argument leaves a player out, which gives the next nearest of the side.
        Assert.Same(farHome, radar.ClesestToBall(MatchTeam.HOME, nearHome));
        Assert.Same(away, radar.ClesestToBall(MatchTeam.AWAY, null));
    }

    [Fact]
    public void The_strategic_pick_prefers_a_man_in_the_shooters_face_then_the_shortest_way_with_ties_to_the_earlier()
    {
        var holder = Spawn(1, MatchTeam.HOME, FromFarRim(7f));
        // Both stand 3 m away at opposite right angles, outside the shot sectors and the lane, so
        // their strategic distances are equal.
        var a = Spawn(6, MatchTeam.AWAY, At(FromFarRim(7f), 3f, 90f));
        var b = Spawn(7, MatchTeam.AWAY, At(FromFarRim(7f), 3f, -90f));
        Hold(holder);
        Refresh();
        Assert.Same(a, radar.ClosestByStrategicDistance(MatchTeam.AWAY, null));   // a tie: a came first
        Assert.Same(b, radar.ClosestByStrategicDistance(MatchTeam.AWAY, a));
        var face = Spawn(8, MatchTeam.AWAY, At(FromFarRim(7f), 1f, 0f));
        // The new defender is not in the earlier snapshot, so the radar must be refreshed before
        // it can pick him.
        Refresh();
        Assert.Same(face, radar.ClosestByStrategicDistance(MatchTeam.AWAY, null));
    }

    [Fact]
    public void A_player_the_radar_never_saw_is_warned_about()
    {
        Spawn(1, MatchTeam.HOME, Vector3.Zero);
        // Instantiated straight from the template and absent from the radar's data. The infinite
        // distance makes such a player lose a search for the nearest, and the log names the
        // problem.
        var stranger = Templates.Instantiate("Character")!.GetComponent<Character>()!;
        using var cap = Log.Capture();
        Assert.True(float.IsPositiveInfinity(radar.DistanceByPathToRim(stranger)));
        Assert.True(cap.Has(LogLevel.Warning, "radar data null:"));
    }

    /// <summary>
    /// The curve is flat outside 1 m to 13 m: 0.5 m gives the same 90 as 1 m, and 20 m the same 1
    /// as 13 m, so odds never reach certainty or zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 90f)]
    [InlineData(1f, 90f)]
    [InlineData(13f, 1f)]
    [InlineData(20f, 1f)]
    public void The_shot_curve_ends_at_ninety_and_one_percent(float d, float percent)
    {
        Assert.Equal(percent, Decisions.PercentAt(d, new CharacterStats()), 4);
    }

    [Fact]
    public void The_curve_passes_the_shooters_two_and_three_point_percentages()
    {
        var s = new CharacterStats { twoPoint = 80, threePoint = 20 };
        // The expected values are read from the stats' percentages and not from the ratings 80 and
        // 20, so the mapping between them can change without breaking this test.
        Assert.Equal(s.twoPointPercent, Decisions.PercentAt(Decisions.TWO_POINT_DISTANCE, s), 4);
        Assert.Equal(s.threePointPercent, Decisions.PercentAt(Decisions.THREE_POINT_DISTANCE, s), 4);
        Assert.True(Decisions.PercentAt(5f, s) > Decisions.PercentAt(6f, s));
    }

    public static TheoryData<string, bool, float> Situations => new()
    {
        // the defence, good touch, the effective distance for a shot from 6 m
        { "behind", false, 6f },         // a man within 3 m but out of the shot: neither bonus nor penalty
        { "behind", true, 3f },          // a good touch takes 3 m off
        { "open", false, 3f },           // wide open: 3 m off
        { "open", true, 0f },            // both
        { "face", false, 9f },           // a man in the face adds 3 m
        { "face", true, 6f },            // and there is no wide-open bonus then
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_shot_odds_follow_the_effective_distance(string defence, bool goodTouch, float effective)
    {
        var shooter = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        // Two metres behind is within the 3 m that rules out wide open, but at 180 degrees it is
        // outside both shot sectors. Four metres is wide open, and one metre in front is in the
        // face.
        if (defence == "behind") Spawn(6, MatchTeam.AWAY, At(FromFarRim(6f), 2f, 180f));
        if (defence == "open") Spawn(6, MatchTeam.AWAY, At(FromFarRim(6f), 4f, 180f));
        if (defence == "face") Spawn(6, MatchTeam.AWAY, At(FromFarRim(6f), 1f, 0f));
        Hold(shooter);
        Refresh();
        // Both sides go through PercentAt, so the case tests the distance adjustment and not the
        // curve. An effective 0 m falls on the flat 90 percent end.
        Assert.Equal(Decisions.PercentAt(effective, shooter.stats), Decisions.JumpshotPercent(shooter, goodTouch), 3);
    }

    [Fact]
    public void Wide_open_against_contested_moves_the_odds_the_right_way_and_tells_the_user()
    {
        var shooter = Spawn(1, MatchTeam.HOME, FromFarRim(6f));
        var defender = Spawn(6, MatchTeam.AWAY, At(FromFarRim(6f), 5f, 0f));
        Hold(shooter);
        // The message depends on which player is the user: the shooter is told he is open, and the
        // defender below is told of his defence.
        manager.user = shooter;
        Refresh();
        float open = Decisions.JumpshotPercent(shooter, false);
        Assert.Equal("WIDE OPEN", UINotification.lastMessage);
        defender.SetPosition(At(FromFarRim(6f), 1f, 0f));
        Refresh();
        float contested = Decisions.JumpshotPercent(shooter, false);
        Assert.True(open > contested, $"{open} vs {contested}");
        // A double clutch is worth 0.7 of the jump shot taken in the same situation, here the
        // contested one without a good touch.
        Assert.Equal(0.7f * contested, Decisions.DoubleClutchPercent(shooter), 3);

        manager.user = defender;
        Decisions.JumpshotPercent(shooter, false);
        Assert.Equal("SHOOT DEFENSE", UINotification.lastMessage);
    }

    /// <summary>
    /// The block succeeds when the mean of an angle, a height and a power term is high enough. The
    /// angle term falls from 1 to 0 over 15 degrees, so 5 degrees give 2/3. The means are 0.67,
    /// 0.33, 0.61 and 0.49, which puts the limit between 0.49 and 0.61.
    /// </summary>
    [Theory]
    [InlineData(0f, 50, true)]      // straight towards the basket, equal height and power: (1 + 0.5 + 0.5) / 3
    [InlineData(15f, 50, false)]    // 15 degrees off: (0 + 0.5 + 0.5) / 3
    [InlineData(5f, 80, true)]      // a stronger blocker a little off the line: (2/3 + 0.5 + 0.65) / 3
    [InlineData(10f, 80, false)]    // farther off: (1/3 + 0.5 + 0.65) / 3
    public void A_block_stops_a_dunk_by_angle_height_and_power(float angle, int blockerPower, bool blocked)
    {
        Power(6, blockerPower);
        var dunker = Spawn(1, MatchTeam.HOME, FromFarRim(3f));
        var blocker = Spawn(6, MatchTeam.AWAY, At(FromFarRim(3f), 1f, angle));
        Assert.Equal(blocked, Decisions.DunkBlock(dunker, blocker));
    }

    [Fact]
    public void The_egg_favours_a_defender_between_the_ball_and_the_home_basket_and_keeps_its_rating_while_home_has_the_ball()
    {
        var holder = Spawn(6, MatchTeam.AWAY, Vector3.Zero);
        var front = Spawn(1, MatchTeam.HOME, new Vector3(0f, 0f, -2f));   // towards the near basket
        var back = Spawn(2, MatchTeam.HOME, new Vector3(0f, 0f, 2f));
        // Without a holder so far there is no rating, and the result is null.
        Assert.Null(cqs.GetPrimaryDefender(null, out _));                 // nobody has touched the ball yet
        Hold(holder);
        Assert.Same(front, cqs.GetPrimaryDefender(back, out float diff));
        // Both defenders are 2 m from the ball. The distance is divided by 0.5 behind the holder
        // and by 1.5 on the basket side, and the lower rating wins: 4 - 1.333 = 2.667 is front's
        // lead over the player passed in.
        Assert.Equal(2f / 0.5f - 2f / 1.5f, diff, 3);

        Hold(back);                                                        // the home team has it now
        Steps(1);
        // From here a new rating would no longer favour front, so his staying first shows that the
        // ratings are held while the home team has the ball.
        front.SetPosition(new Vector3(0f, 0f, 5f));
        Assert.Same(front, cqs.GetPrimaryDefender(null, out diff));        // the last rating stands
        // With no player passed in to compare against, the difference is zero.
        Assert.Equal(0f, diff);
    }
}
