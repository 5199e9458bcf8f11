using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Success chances from the situation on court: a jump shot's by its effective distance (the distance to the
/// basket, shortened by a good touch and an open look, lengthened by a defender in the shooter's face), a
/// double-clutch lay-up's, and whether a block stops a dunk.
/// </summary>
public static class Decisions
{
    public const float JUMPSHOT_PERCENT_1M = 90.0f;
    public const float JUMPSHOT_PERCENT_13M = 1.0f;
    public const float JUMPSHOT_WIDE_OPEN_BONUS = 3.0f;
    public const float JUMPSHOT_INTERFERE_PANELTY = 3.0f;
    public const float JUMPSHOT_GOOD_TOUCH_BONUS = 3.0f;
    public const float DUNK_BLOCK_HALF_ANGLE = 15.0f;
    public const float DUNK_BLOCK_HEIGHT = 0.5f;

    /// <summary>Effective distances where the curve changes from the close range to two points, and to three.</summary>
    public const float TWO_POINT_DISTANCE = 3.64236f;
    public const float THREE_POINT_DISTANCE = 7.28472f;
    public const float FAR_DISTANCE = 13f;

    /// <summary>A jump shot's chance in percent (0..100), with the pop-ups for the user.</summary>
    public static float JumpshotPercent(Character jumper, bool goodTouch)
    {
        if (!Component.Exists(jumper)) return 0f;
        var rim = jumper.targetRim;
        if (!Component.Exists(rim))
        {
            Log.Warning("no basket for {0}'s shot", jumper.name);
            return 0f;
        }
        var radar = Radar.Instance;
        var interferer = radar != null ? radar.PlayerInShootInterfere(Character.Opposite(jumper.matchTeam)) : null;
        float bonus = goodTouch ? JUMPSHOT_GOOD_TOUCH_BONUS : 0f;
        float penalty = JUMPSHOT_INTERFERE_PANELTY;
        var user = Character.user;
        if (interferer == null)
        {
            penalty = 0f;
            bool open = radar != null && radar.IsWideOpen(jumper);
            if (open) bonus += JUMPSHOT_WIDE_OPEN_BONUS;
            if (jumper == user) UINotification.PopupBonus(open ? "WIDE OPEN" : "FREE", jumper.pos);
        }
        else if (interferer == user && Component.Exists(user))
        {
            UINotification.PopupBonus("SHOOT DEFENSE", user!.pos);
        }
        float d = MathF.Max(0f, penalty + (VectorEx.HorDist(jumper.pos, rim!.pos) - bonus));
        return PercentAt(d, jumper.stats);
    }

    /// <summary>The chance at an effective distance <paramref name="d"/> for a shooter of these ratings.</summary>
    public static float PercentAt(float d, CharacterStats stats)
    {
        if (d < TWO_POINT_DISTANCE)
            return Mathf.Lerp(JUMPSHOT_PERCENT_1M, stats.twoPointPercent, Mathf.InverseLerp(1f, TWO_POINT_DISTANCE, d));
        if (d < THREE_POINT_DISTANCE)
            return Mathf.Lerp(stats.twoPointPercent, stats.threePointPercent, Mathf.InverseLerp(TWO_POINT_DISTANCE, THREE_POINT_DISTANCE, d));
        return Mathf.Lerp(stats.threePointPercent, JUMPSHOT_PERCENT_13M, Mathf.InverseLerp(THREE_POINT_DISTANCE, FAR_DISTANCE, d));
    }

    /// <summary>A double-clutch lay-up's chance: 70 % of the jump shot's without a good touch.</summary>
    public static float DoubleClutchPercent(Character shooter) => 0.7f * JumpshotPercent(shooter, false);

    /// <summary>Whether <paramref name="blocker"/> stops <paramref name="dunker"/>'s dunk: the mean of the angle, height and power scores above 0.5.</summary>
    public static bool DunkBlock(Character dunker, Character blocker)
    {
        if (!Component.Exists(dunker) || !Component.Exists(blocker)) return false;
        var rim = dunker.targetRim;
        float angleScore = 0f;
        if (Component.Exists(rim))
        {
            var toRim = rim!.pos - dunker.pos;
            toRim.Y = 0f;
            var toBlocker = blocker.pos - dunker.pos;
            toBlocker.Y = 0f;
            float angle = toBlocker.LengthSquared() > 1e-10f && toRim.LengthSquared() > 1e-10f ? V3.Angle(toRim, toBlocker) : 0f;
            angleScore = 1f - Mathf.InverseLerp(0f, DUNK_BLOCK_HALF_ANGLE, angle);
        }
        float heightScore = Mathf.InverseLerp(-DUNK_BLOCK_HEIGHT, DUNK_BLOCK_HEIGHT, HipHeight(blocker) - HipHeight(dunker));
        float powerScore = (blocker.stats.power - dunker.stats.power) / 100f * 0.5f + 0.5f;
        return (angleScore + heightScore + powerScore) / 3f > 0.5f;
    }

    static float HipHeight(Character c)
    {
        var a = c.animator;
        var hips = Component.Exists(a) ? a.GetBoneTransform(HumanBodyBones.Hips) : null;
        return hips != null ? hips.position.Y : c.pos.Y + 0.95f * (Component.Exists(c.model) ? c.model.scale : 1f);
    }
}
