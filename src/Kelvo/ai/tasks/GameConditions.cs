using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Holds while the player can take a new order (see <see cref="AIRules.IsReady"/>).</summary>
public class BTCharacterReady : BTConditional
{
    public bool inverseCondition;

    public override bool CalculateCondition()
    {
        var c = character;
        if (Component.Exists(c) && Component.Exists(c!.animator) && c.animator.IsInTransition(0)) return inverseCondition;
        return AIRules.IsReady(c) ^ inverseCondition;
    }
}

/// <summary>Holds while a player (the handle's) is in one of the listed action states.</summary>
public class BTCharacterStateCheck : BTConditional
{
    public BlackboardCharacter testCharacter = new();
    public List<string> orStates = new();
    public bool inverseCondition;

    public override bool CalculateCondition()
    {
        var id = AIRules.StateOf(testCharacter.value);
        bool any = false;
        for (int i = 0; i < orStates.Count; i++)
            if (orStates[i] == id) { any = true; break; }
        return any ^ inverseCondition;
    }
}

/// <summary>Holds for the side a person steers: home, with the automatic-user setting off.</summary>
public class BTIsUserTeam : BTConditional
{
    public bool inverseCondition;

    public override bool CalculateCondition()
    {
        var c = character;
        bool user = c != null && c.matchTeam == MatchTeam.HOME && !UserData.autoUser;
        return user ^ inverseCondition;
    }
}

/// <summary>Holds when a player (the handle's) plays one of the flagged positions.</summary>
public class BTPositionCheck : BTConditional
{
    public BlackboardCharacter testCharacter = new();
    public bool PG, SG, SF, PF, C;

    public override bool CalculateCondition()
    {
        var t = testCharacter.value;
        if (!Component.Exists(t)) return false;
        return t!.position switch
        {
            Position.PG => PG,
            Position.SG => SG,
            Position.SF => SF,
            Position.PF => PF,
            Position.C => C,
            _ => false,
        };
    }
}

/// <summary>Holds with a chance that depends on the AI's difficulty (percent, drawn anew at each evaluation).</summary>
public class BTProbabilityByDifficulty : BTConditional
{
    public float percentEasy, percentNormal, percentHard;
    public bool log;

    public float percent => difficulty switch
    {
        AIControl.Difficulty.EASY => percentEasy,
        AIControl.Difficulty.HARD => percentHard,
        _ => percentNormal,
    };

    public override bool CalculateCondition()
    {
        float p = percent;
        bool r = p != 0f && Rand.Range(0f, 100f) <= p;
        if (log) Log.Info("{0} ProbabilityByDifficulty {1}", GetPath(), r);
        return r;
    }
}

/// <summary>Holds with a chance that depends on the player's playing position.</summary>
public class BTProbabilityByPosition : BTConditional
{
    public float percentPG, percentSG, percentSF, percentPF, percentC;

    public override bool CalculateCondition()
    {
        var c = character;
        if (c == null) return false;
        float p = c.position switch
        {
            Position.PG => percentPG,
            Position.SG => percentSG,
            Position.SF => percentSF,
            Position.PF => percentPF,
            Position.C => percentC,
            _ => 0f,
        };
        return p != 0f && Rand.Range(0f, 100f) <= p;
    }
}

/// <summary>Asks the court awareness whether the player has room: wide open, free to shoot, or a free lane.</summary>
public class BTRadarCheck : BTConditional
{
    public enum Check { WIDE_OPEN = 0, NO_DEFENDER_FOR_SHOOT = 1, NO_DEFENDER_FOR_DRIVE_IN = 2 }

    public Check check;
    public bool inverseCondition;

    public override bool CalculateCondition()
    {
        var c = character;
        var radar = Radar.Instance;
        if (c == null || radar == null) return inverseCondition;
        var other = Character.Opposite(c.matchTeam);
        bool r;
        switch (check)
        {
            case Check.WIDE_OPEN: r = radar.IsWideOpen(c); break;
            case Check.NO_DEFENDER_FOR_SHOOT: r = radar.PlayerInShootInterfere(other) == null; break;
            default:
                var d = radar.PlayerInPathToRim(other);
                r = !(d != null && (CharacterState.InState(d, "move") || CharacterState.InState(d, "defstance") || CharacterState.InState(d, "boxout")));
                break;
        }
        return r ^ inverseCondition;
    }
}

/// <summary>Holds when a point lies in the given zone, measured from the basket the offence attacks.</summary>
public class BTRangeCheck : BTConditional
{
    public enum Range { POST = 0, TWO_POINT = 1, THREE_POINT = 2, HALF_LINE = 3, FAR = 4 }

    public const float POST_DISTANCE = 4f;
    public const float TWO_POINT_DISTANCE = 7.28472f;
    public const float THREE_POINT_DISTANCE = 8.784719f;

    public Range range;
    public BlackboardVector3 point = new();

    public static Range ZoneOf(float d) =>
        d < POST_DISTANCE ? Range.POST
        : d < TWO_POINT_DISTANCE ? Range.TWO_POINT
        : d < THREE_POINT_DISTANCE ? Range.THREE_POINT
        : d < Stage.HALFLINE ? Range.HALF_LINE
        : Range.FAR;

    /// <summary>Position of the basket the offence attacks.</summary>
    public static Vector3 OffenseRimPos()
    {
        var rim = Rim.Get(MatchTeamManager.Invert(MatchTeamManager.offenseTeam));
        return Component.Exists(rim) ? rim!.pos : Vector3.Zero;
    }

    public override bool CalculateCondition() => ZoneOf(VectorEx.HorDist(point.value, OffenseRimPos())) == range;
}

/// <summary>Compares the game clock, the shot clock, or the smaller of the two, with a time.</summary>
public class BTTimeCheck : BTConditional
{
    public enum TimeType { GAME_REMAIN = 0, ATTACK_REMAIN = 1, BOTH = 2 }
    public enum Operator { LESS = 0, GREATER = 1 }

    public TimeType type;
    public Operator op;
    public float time;

    public override bool CalculateCondition()
    {
        float t = type switch
        {
            TimeType.GAME_REMAIN => GameTime.remain,
            TimeType.ATTACK_REMAIN => GameTime.attackRemain,
            _ => MathF.Min(GameTime.remain, GameTime.attackRemain),
        };
        return op == Operator.LESS ? t < time : t > time;
    }
}

/// <summary>
/// Holds when an alley-oop lob to this player's man is in the air and the ball will be inside the reach volume of
/// a block (the collider's bounds) by the time a block jump would meet it.
/// </summary>
public class BTCanAlleyoopBlock : BTConditional
{
    /// <summary>How long a block jump takes to reach the ball (s).</summary>
    public const float BLOCK_ACTION_TIME = 0.4f;

    public Collider? blockCollider;

    public override bool CalculateCondition()
    {
        var b = ball;
        var c = character;
        if (b == null || c == null || b.fsm == null || b.fsm.currentState is not BSPass p) return false;
        if (p.type != BSPass.Type.ALLEYOOP_PASS || p.receiver == null || p.receiver != c.markman) return false;
        if (!Component.Exists(blockCollider)) return false;
        return blockCollider!.bounds.Contains(b.PredictPosition(BLOCK_ACTION_TIME));
    }
}
