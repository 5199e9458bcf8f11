using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"crossover": the ball switched to the other hand in front of the body. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSCrossover : CSPendingAction
{
    public override string id => "crossover";

    protected override bool dribbleMove => true;
}
