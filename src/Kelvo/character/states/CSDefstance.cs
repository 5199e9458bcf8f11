using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "defstance": the defensive stance in front of the ball holder inside the defended half. Slides facing the
/// holder (slower when backing away), and turns shoot into a block or a rebound jump and pass into a steal. A
/// dribbler who runs into the stance is stopped by a defender at least as strong (the defender pushes, see
/// <see cref="CSDribble"/>); a defender who runs hard into a stronger opponent falls back.
/// </summary>
public class CSDefstance : CharacterState
{
    public override string id => "defstance";

    public const float SPEED_SCALE = 0.8f;
    public const float SPEED_SCALE_BACK = 0.5f;
    public const float COOLDOWN = 1.0f;
    /// <summary>Game time at which the stance was last left.</summary>
    public float lastTime = float.NegativeInfinity;

    /// <summary>Whether the stance may be taken: cooled down, an opponent holds the ball, inside the defended half, in his shot-interference zone.</summary>
    public bool CanDefstance()
    {
        var c = character;
        if (Time.time - lastTime < COOLDOWN) return false;
        var b = ball;
        if (b == null) return false;
        var holder = b.owner;
        if (!Component.Exists(holder) || c.matchTeam == MatchTeam.NONE || holder!.matchTeam != Character.Opposite(c.matchTeam)) return false;
        var rim = Rim.Get(c.matchTeam);
        if (!Component.Exists(rim) || VectorEx.HorDist(c.pos, rim!.pos) > Stage.HALFLINE) return false;
        var radar = Radar.Instance;
        return radar != null && radar.ShootInterfereContains(c);
    }

    protected override void OnEnable()
    {
        CrossFade("defstance", 0.2f);
        FlattenHeight();
    }

    protected override void OnDisable() => lastTime = Time.time;

    /// <summary>The stance's speed scale for a move input at <paramref name="angle"/> degrees from the facing.</summary>
    public static float SpeedScale(float angle) => Mathf.Lerp(SPEED_SCALE, SPEED_SCALE_BACK, Mathf.InverseLerp(90f, 180f, angle));

    protected override void Update()
    {
        var c = character;
        if (!CanDefstance())
        {
            Go("move");
            return;
        }
        var m = motor;
        var holder = ball?.owner;
        if (Component.Exists(m))
        {
            if (Component.Exists(holder)) m.LookAt(holder!.pos);
            var input = c.moveInput;
            if (input.LengthSquared() > 1e-6f)
            {
                var fwd = c.transform.forward;
                fwd.Y = 0f;
                float a = fwd.LengthSquared() > 1e-6f ? V3.Angle(fwd, input) : 0f;
                m.targetVelocity = input * c.stats.runVelocity * SpeedScale(a);
            }
            else m.targetVelocity = Vector3.Zero;
        }
        if (c.shootInput)
        {
            if (GameState.IsCurrent("jumpball")) Go(Character.players.Count < 3 ? "rebound" : "jumpball");
            else Go(BallIn(ball, "shoot") ? "rebound" : "block");
        }
        else if (c.passInput)
        {
            c.GetState<CSSteal>("steal")?.ProcessSteal();
        }
    }

    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other) || c.matchTeam == MatchTeam.NONE || other.matchTeam != Character.Opposite(c.matchTeam)) return;
        if (!(other.stats.normalizedPower > c.stats.normalizedPower)) return;
        if (ClosingSpeed(other) > c.stats.impactVelocity) c.GetState<CSFallback>("fallback")?.StartFallback(other);
    }
}
