using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"drive": a drive to the basket. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDrive : CSPendingAction
{
    public override string id => "drive";

    protected override bool dribbleMove => true;
}
