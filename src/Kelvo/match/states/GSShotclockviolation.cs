using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"shotclockviolation": the attack ran out of time; the other side inbounds.</summary>
public sealed class GSShotclockviolation : GSOutOfBounds
{
    public override string id => "shotclockviolation";

    public override IEnumerator OnEnterRoutine()
    {
        UINotification.ScreenInform(MatchControl.Localized("SHOTCLOCK VIOLATION"), 2f);
        Sound.Play("buzzer");
        var b = ball;
        var touch = b != null ? b.lastTouch : null;
        var team = touch is not null ? Character.Opposite(touch.matchTeam) : MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
        yield return StartOutOfBounds(team);
        fsm.Transition("play");
    }
}
