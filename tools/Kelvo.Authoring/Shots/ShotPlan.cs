using System.Numerics;

namespace Kelvo.Authoring.Shots;

/// <summary>
/// One place the set is recorded from: a shot type, a sector (centre yaw from +z and full width, degrees) and a
/// distance band around the far basket, the launch point inside it and the kinds of goal and miss wanted there.
/// </summary>
public sealed class ShotSpot
{
    public ShootBallAnimation.Type type;
    public float angle, angleRange, minDistance, maxDistance;
    /// <summary>Distance and yaw of the launch point (the yaw is kept in front of the board).</summary>
    public float distance, launchYaw;
    public float releaseHeight;
    public string[] goals = Array.Empty<string>(), misses = Array.Empty<string>();
    public string id => $"{ShotsCommand.TypeName(type)}_{angle:000}_{distance * 10:000}";
}

/// <summary>Where the set is recorded from: every sector and band the three shot types are taken from.</summary>
public static class ShotPlan
{
    public const float JUMPSHOT_RELEASE = 2.6f, LAYUP_RELEASE = 2.9f;
    /// <summary>The furthest a launch may lie behind the ring's centre (the board's face is 0.375 m behind it).</summary>
    const float MAX_BEHIND = 0.1f;

    /// <summary>Jump shots: bands out to far beyond the arc, sectors all round the front and the baseline corners.</summary>
    static readonly (float min, float max, float d)[] jumpBands =
    {
        (0f, 1.5f, 1.0f), (1.5f, 2.5f, 2.0f), (2.5f, 3.75f, 3.1f), (3.75f, 5.25f, 4.5f),
        (5.25f, 6.75f, 6.0f), (6.75f, 8.25f, 7.5f), (8.25f, 10f, 9.0f), (10f, 30f, 11f),
    };

    static readonly (float min, float max, float d)[] layupBands =
    {
        (0f, 1.5f, 1.0f), (1.5f, 3f, 2.2f), (3f, 5f, 3.8f), (5f, 30f, 5.5f),
    };

    public static List<ShotSpot> Build()
    {
        var list = new List<ShotSpot>();
        // Each spot keeps a clean make and a near-miss off the front iron, plus one more goal and one more miss whose
        // kind rotates from spot to spot (neighbouring sectors overlap, so a court point sees several kinds).
        int turn = 0;
        foreach (var (min, max, d) in jumpBands)
        {
            bool close = max <= 1.5f;
            foreach (var (yaw, range) in Sectors(close ? 30f : 20f))
            {
                if (!ReachesCourt(yaw, range, min, max)) continue;
                bool angled = MathF.Abs(yaw - 180f) >= 30f;
                var extraGoal = angled && turn % 2 == 1 ? "bank" : "rim_in";
                var extraMisses = new List<string> { "back_rim" };
                if (angled) extraMisses.Add("board_out");
                if (d >= 4.5f) extraMisses.Add("air_ball");
                var extraMiss = extraMisses[turn % extraMisses.Count];
                turn++;
                list.Add(Spot(ShootBallAnimation.Type.JUMPSHOT, yaw, range, min, max, d, JUMPSHOT_RELEASE,
                    new[] { "swish", extraGoal }, new[] { "rim_out", extraMiss }));
            }
        }
        foreach (var (min, max, d) in layupBands)
        {
            foreach (var (yaw, range) in Sectors(30f))
            {
                if (!ReachesCourt(yaw, range, min, max)) continue;
                bool angled = MathF.Abs(yaw - 180f) >= 30f;
                // Lay-ups go off the glass where the angle allows it.
                var goals = angled ? new[] { "bank", "rim_in" } : new[] { "rim_in", "swish" };
                var extraMiss = angled && turn % 2 == 0 ? "board_out" : "back_rim";
                turn++;
                list.Add(Spot(ShootBallAnimation.Type.LAYUP, yaw, range, min, max, d, LAYUP_RELEASE, goals, new[] { "rim_out", extraMiss }));
            }
        }
        foreach (var (yaw, range) in Sectors(30f))
            list.Add(Spot(ShootBallAnimation.Type.DUNK, yaw, range, 0f, 30f, 0.3f, 0f, new[] { "slam" }, new[] { "rim_out" }));
        return list;
    }

    /// <summary>
    /// Sector centres every <paramref name="step"/> degrees all round the basket, each half as wide again as the step
    /// so neighbours overlap; the caller drops those that never reach the court.
    /// </summary>
    static IEnumerable<(float yaw, float range)> Sectors(float step)
    {
        float range = step * 1.5f;
        for (float yaw = 0f; yaw < 360f - 1e-3f; yaw += step) yield return (yaw, range);
    }

    static ShotSpot Spot(ShootBallAnimation.Type type, float yaw, float range, float min, float max, float d, float release, string[] goals, string[] misses)
    {
        // Launch points behind the board are moved round to the side at the same distance.
        float launch = yaw;
        float behind = d * MathF.Cos(yaw * MathF.PI / 180f);
        if (behind > MAX_BEHIND && type != ShootBallAnimation.Type.DUNK)
        {
            float a = MathF.Acos(MAX_BEHIND / d) * 180f / MathF.PI;
            launch = yaw <= 180f ? a : 360f - a;
        }
        return new ShotSpot
        {
            type = type, angle = yaw, angleRange = range, minDistance = min, maxDistance = max,
            distance = d, launchYaw = launch, releaseHeight = release, goals = goals, misses = misses,
        };
    }

    /// <summary>Court half around the far basket, relative to the ring's centre (x across, z towards the end line).</summary>
    public const float COURT_HALF_WIDTH = 7.62f, BEHIND_RIM = 1.575f, TO_HALF_LINE = 12.75f;

    /// <summary>Whether any part of the sector and band lies on the half court (else nobody can shoot from there).</summary>
    public static bool ReachesCourt(float yaw, float range, float min, float max)
    {
        float far = MathF.Min(max, 16f);
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 16; j++)
            {
                float a = yaw - range * 0.5f + range * i / 8f;
                float d = min + (far - min) * j / 16f;
                var p = Direction(a) * d;
                if (MathF.Abs(p.X) <= COURT_HALF_WIDTH && p.Z <= BEHIND_RIM && p.Z >= -TO_HALF_LINE) return true;
            }
        return false;
    }

    /// <summary>Arc height the game flies from a release <paramref name="distance"/> metres from the basket (as the shot state computes it).</summary>
    public static float ArcHeight(float distance) =>
        Kelvo.Engine.Mathf.Lerp(BSShoot.HEIGHT_1M, BSShoot.HEIGHT_10M, Kelvo.Engine.Mathf.InverseLerp(1f, 10f, distance));

    public static Vector3 Direction(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
