using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"boxout": holding an opponent off under the basket. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSBoxout : CSPendingAction
{
    public override string id => "boxout";

    /// <summary>Switches to "boxout" when a box-out is allowed; none is allowed yet, so false.</summary>
    public bool ProcessBoxout() => false;
}
