using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"putback_dunk": a dunk straight out of a rebound. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSPutbackDunk : CSPendingAction
{
    public override string id => "putback_dunk";

}
