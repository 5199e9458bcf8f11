using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "boxout": holding position under a shot in the air (or, for a centre, at the tip-off), back to the basket
/// under attack, ready to jump for the rebound, steal, or pick up a loose ball within reach.
/// </summary>
public class CSBoxout : CharacterState
{
    public override string id => "boxout";

    public const float COOLDOWN = 1.0f;
    /// <summary>A ball above this height is worth boxing out for, metres.</summary>
    public const float BALL_HEIGHT = 2.0f;
    /// <summary>Boxing out happens within this horizontal distance of the ball, metres.</summary>
    public const float BALL_DISTANCE = 2.0f;
    /// <summary>Game time at which the box-out was last left.</summary>
    public float lastTime = float.NegativeInfinity;

    /// <summary>Whether boxing out fits: a centre at the tip-off, or a still player near a shot high in the air.</summary>
    public bool CanBoxout()
    {
        var c = character;
        var b = ball;
        if (b == null) return false;
        if (GameState.IsCurrent("jumpball"))
        {
            if (c.position != Position.C) return false;
            var referee = Character.referee;
            bool tossing = Component.Exists(referee) && InState(referee, "jumpball");
            return tossing || (b.looseball && b.pos.Y > BALL_HEIGHT);
        }
        return !(c.moveInput.LengthSquared() > 0.1f) && BallIn(b, "shoot") && b.pos.Y > BALL_HEIGHT && b.HorDist(c) <= BALL_DISTANCE;
    }

    /// <summary>Switches to "boxout" when cooled down and a box-out fits.</summary>
    public bool ProcessBoxout()
    {
        if (Time.time - lastTime < COOLDOWN || !CanBoxout()) return false;
        fsm.Transition(id);
        return true;
    }

    protected override void OnEnable()
    {
        CrossFade("defstance", 0.1f);
        FlattenHeight();
        if (Component.Exists(motor)) motor.targetVelocity = Vector3.Zero;
        if (!GameState.IsCurrent("jumpball") && Component.Exists(motor))
        {
            // The basket under attack is the one the defending side protects.
            var defending = MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
            var rim = Rim.Get(defending != MatchTeam.NONE ? defending : character.matchTeam);
            if (Component.Exists(rim)) motor.LookAt(rim!.pos);
        }
    }

    protected override void OnDisable()
    {
        if (sceneObject.activeInHierarchy) lastTime = Time.time;
    }

    protected override void Update()
    {
        var c = character;
        if (!CanBoxout())
        {
            Go("move");
            return;
        }
        var b = ball;
        if (c.shootInput)
        {
            if (GameState.IsCurrent("jumpball"))
            {
                if (c.position == Position.C) Go("jumpball");
            }
            else Go(b != null && (b.looseball || BallIn(b, "shoot")) ? "rebound" : "block");
        }
        else if (c.passInput)
        {
            c.GetState<CSSteal>("steal")?.ProcessSteal();
        }
        else if (c.autoCatch && c.ballNearby && b != null && b.looseball)
        {
            var pickup = c.GetState<CSPickup>("pickup");
            if (pickup != null && pickup.ProcessPickup()) return;
            c.GetState<CSCatch>("catch")?.ProcessCatch();
        }
    }
}
