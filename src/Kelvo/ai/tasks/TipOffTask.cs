using System.Collections;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The centre's jump at the tip-off: waits in "boxout" until a jump started now meets the tossed ball at its
/// top, then presses shoot (the box-out turns it into the tip-off jump) and waits the jump out. Fails for a
/// player who is not a centre in "boxout" during "jumpball", so the brain's other loose-ball branches run.
/// </summary>
public class BTTipOff : BTTask
{
    /// <summary>Seconds from pressing shoot to the jump's first frame (the box-out reads the button on its next step).</summary>
    public float latency = 0.02f;

    protected override IEnumerator? OnEnterRoutine(Action<Result> res) => Run(res);

    bool CanTip()
    {
        var c = character;
        return c != null && GameState.IsCurrent("jumpball") && c.position == Position.C && InState("boxout");
    }

    IEnumerator Run(Action<Result> res)
    {
        var c = character;
        if (c == null || !CanTip()) { res(Result.FAILED); yield break; }
        while (true)
        {
            var b = ball;
            if (b == null || !CanTip()) { res(Result.FAILED); yield break; }
            if (CSJumpballTiming.JumpNow(c, b, latency)) break;
            yield return null;
        }
        float hold = 0.1f;
        c.ShootInputAndWait(hold);
        yield return Seconds(hold);
        if (!InState("jumpball")) { res(Result.FAILED); yield break; }
        while (InState("jumpball")) yield return null;
        res(Result.SUCCEEDED);
    }
}
