using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"dash": a burst of speed with the ball. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDash : CSPendingAction
{
    public override string id => "dash";

    protected override bool dribbleMove => true;
}
