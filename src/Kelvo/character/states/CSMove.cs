using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "move": running without the ball, attacking or defending. Runs along the move input at the player's running
/// speed (a released stick keeps the heading), goes for a loose ball within reach, and turns the buttons into the
/// defensive actions: shoot jumps (a rebound for a loose ball or a shot long in the air, else a block), pass
/// tries a steal; in live play it settles into the defensive stance, else it may box out.
/// </summary>
public class CSMove : CharacterState
{
    public override string id => "move";

    /// <summary>A loose ball lower than this is chased.</summary>
    public const float CHASE_HEIGHT = 2.0f;
    /// <summary>A shot in the air longer than this is a rebound to jump for, seconds.</summary>
    public const float REBOUND_SHOT_TIME = 1.0f;
    /// <summary>Closer than this (horizontally) the chase stops, metres.</summary>
    const float CHASE_STOP = 0.1f;

    StateLink<CSPickup> pickupState = new("pickup");
    StateLink<CSCatch> catchState = new("catch");
    StateLink<CSDefstance> defstanceState = new("defstance");
    StateLink<CSBoxout> boxoutState = new("boxout");

    protected override void OnEnable()
    {
        CrossFade("move", 0.2f);
        FlattenHeight();
        LookAround(true);
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) LookAround(false);
    }

    protected override void Update()
    {
        var c = character;
        var m = c.motor;
        if (!Component.Exists(m)) return;
        var input = c.moveInput;
        float run = c.stats.runVelocity;
        m.targetVelocity = input * run;
        m.direction = input;

        var b = ball;
        if (c.autoCatch && c.ballNearby && b != null && b.looseball)
        {
            var pickup = pickupState.Get(c);
            if (pickup != null && pickup.ProcessPickup()) return;
            var catching = catchState.Get(c);
            if (catching != null && catching.ProcessCatch()) return;
            var bp = b.pos;
            if (bp.Y < CHASE_HEIGHT)
            {
                m.LookAt(bp);
                var to = new Vector3(bp.X - c.pos.X, 0f, bp.Z - c.pos.Z);
                float d = to.Length();
                m.targetVelocity = d > CHASE_STOP ? to / d * run : Vector3.Zero;
            }
        }

        if (c.shootInput)
        {
            bool rebound = b != null && (b.looseball || (BallIn(b, "shoot") && b.fsm!.currentState!.elapsedTime > REBOUND_SHOT_TIME));
            Go(rebound ? "rebound" : "block");
        }
        else if (c.passInput)
        {
            c.GetState<CSSteal>("steal")?.ProcessSteal();
        }
        else if (GameState.IsCurrent("play") && (defstanceState.Get(c)?.CanDefstance() ?? false))
        {
            Go("defstance");
        }
        else
        {
            boxoutState.Get(c)?.ProcessBoxout();
        }
    }

    /// <summary>
    /// A hard run into an opponent: this player falls back when he hits a dribbler from behind, or else when the
    /// opponent is stronger. Nothing happens unless the closing speed exceeds his impact speed.
    /// </summary>
    public override void OnCharacterCollision(Character other)
    {
        var c = character;
        if (!Component.Exists(other) || other.matchTeam != Character.Opposite(c.matchTeam) || c.matchTeam == MatchTeam.NONE) return;
        if (!(ClosingSpeed(other) > c.stats.impactVelocity)) return;
        bool dribbling = other.ownBall && (InState(other, "dribble") || InState(other, "spinmove"));
        var back = c.pos - other.pos;
        back.Y = 0f;
        bool behind = back.LengthSquared() > 1e-10f && V3.Angle(other.transform.forward, back) > 90f;
        if ((dribbling && behind) || other.stats.normalizedPower > c.stats.normalizedPower)
            c.GetState<CSFallback>("fallback")?.StartFallback(other);
    }
}
