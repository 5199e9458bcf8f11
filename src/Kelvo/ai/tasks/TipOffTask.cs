using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The centre's jump at the tip-off: waits in "boxout" until a jump started now meets the tossed ball at its
/// top, then presses shoot (the box-out turns it into the tip-off jump) and waits the jump out. Fails at once for
/// a player who is not a centre in "boxout" during "jumpball", so the brain's other loose-ball branches run (it
/// is the first of them and is tried on every loose ball: it has no routine, so trying costs nothing).
/// </summary>
public class BTTipOff : BTTask
{
    /// <summary>How long shoot is held (the box-out reads the button on its next step).</summary>
    public const float HOLD = 0.1f;
    /// <summary>Seconds from pressing shoot to the jump's first frame.</summary>
    public float latency = 0.02f;

    enum Phase { WAITING, PRESSED, JUMPING }
    Phase phase;
    float pressedAt;

    bool CanTip()
    {
        var c = character;
        return c != null && GameState.IsCurrent("jumpball") && c.position == Position.C && InState("boxout");
    }

    protected override Result OnEnableNode()
    {
        base.OnEnableNode();
        phase = Phase.WAITING;
        return CanTip() ? Step() : Result.FAILED;
    }

    protected override Result UpdateNode(float deltaTime) => Step();

    Result Step()
    {
        var c = character;
        if (c == null) return Result.FAILED;
        switch (phase)
        {
            case Phase.WAITING:
            {
                var b = ball;
                if (b == null || !CanTip()) return Result.FAILED;
                if (!CSJumpballTiming.JumpNow(c, b, latency)) return Result.RUNNING;
                c.ShootInputAndWait(HOLD);
                pressedAt = Time.time;
                phase = Phase.PRESSED;
                return Result.RUNNING;
            }
            case Phase.PRESSED:
                if (Time.time - pressedAt < HOLD) return Result.RUNNING;
                if (!InState("jumpball")) return Result.FAILED;
                phase = Phase.JUMPING;
                return Result.RUNNING;
            default:
                return InState("jumpball") ? Result.RUNNING : Result.SUCCEEDED;
        }
    }
}
