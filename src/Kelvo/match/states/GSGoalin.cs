using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"goalin": after a basket the side that did not score inbounds, then play goes on.</summary>
public sealed class GSGoalin : GSOutOfBounds
{
    public override string id => "goalin";

    public override IEnumerator OnEnterRoutine() => InboundThenPlay();

    protected override MatchTeam InboundTeam()
    {
        var scorer = scoreboard?.lastScorer;
        return scorer is not null ? Character.Opposite(scorer.matchTeam) : MatchTeamManager.Invert(MatchTeamManager.offenseTeam);
    }
}
