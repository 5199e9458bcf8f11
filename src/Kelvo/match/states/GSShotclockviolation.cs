/*
 * Announces the violation and picks the inbounding side on the first step of the inherited entry
 * routine, before that routine overwrites the recorded offence.
 */
using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"shotclockviolation": the attack ran out of time; the other side inbounds.</summary>
public sealed class GSShotclockviolation : GSOutOfBounds
{
    public override string id => "shotclockviolation";

    public override IEnumerator OnEnterRoutine() => InboundThenPlay();

    protected override MatchTeam InboundTeam()
    {
        UINotification.ScreenInform(MatchControl.Localized("SHOTCLOCK VIOLATION"), 2f);
        Sound.Play("buzzer");
        var b = ball;
        var touch = b != null ? b.lastTouch : null;
        // The last toucher's side gives up the ball; with no toucher, the recorded offence does.
        return touch is not null ? Character.Opposite(touch.matchTeam) : MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
    }
}
