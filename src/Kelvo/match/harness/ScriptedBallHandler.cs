using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

// STAND-IN until the players' AI lands (it removes this file and its one line in MatchHarness): without brains
// nobody would shoot and a 0-0 match would go to overtime for ever.

/// <summary>
/// A minimal driver for both sides in a harness run: the ball handler of either side walks to a spot in front of
/// the basket he attacks and shoots; when the ball is loose the nearest player of each side runs at it.
/// It only steers AI-controlled players, so the inbound routines and the tip-off keep their own walks.
/// </summary>
public sealed class ScriptedBallHandler : Component
{
    public override int executionOrder => ExecutionOrder.CONTROL;

    /// <summary>How far in front of the basket the shooter stops, metres.</summary>
    public float shootDistance = 5.0f;
    /// <summary>Longest a handler walks before he shoots anyway, seconds.</summary>
    public float maxCarry = 4.0f;

    Character? handler;
    float carried;
    Vector3 spot;

    protected override void Update()
    {
        var b = Ball.Instance;
        if (b == null || !GameState.IsCurrent("play")) return;
        var owner = b.owner;
        if (Component.Exists(owner))
        {
            Drive(owner!);
            return;
        }
        handler = null;
        if (b.looseball && b.pos.Y < 2.5f)
        {
            Chase(b, MatchTeam.HOME);
            Chase(b, MatchTeam.AWAY);
        }
    }

    static void Chase(Ball b, MatchTeam team)
    {
        var c = Character.FindClosest(b.pos, team, null);
        if (Component.Exists(c) && c!.controlType == Character.ControlType.AI) c.moveInput = b.pos - c.pos;
    }

    void Drive(Character c)
    {
        if (c.controlType != Character.ControlType.AI) return;
        if (c != handler)
        {
            handler = c;
            carried = 0f;
            var rim = c.targetRim;
            var rp = Component.Exists(rim) ? rim!.pos : Vector3.Zero;
            float side = Rand.Range(-1f, 1f);
            var toCentre = rp.Z > 0f ? -1f : 1f;
            spot = new Vector3(side * 3f, 0f, rp.Z + toCentre * shootDistance * (0.6f + 0.4f * MathF.Abs(1f - MathF.Abs(side))));
        }
        carried += Time.deltaTime;
        var offset = spot - c.pos;
        offset.Y = 0f;
        string state = c.fsm != null ? c.fsm.currentStateID : "";
        if ((offset.Length() < 0.6f || carried > maxCarry) && (state == "keep" || state == "dribble"))
        {
            c.moveInput = Vector3.Zero;
            if (!c.shootInput) c.ShootInputAndWait(0.35f);
        }
        else c.moveInput = offset;
    }
}
