using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"defstance": the defensive stance. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDefstance : CSPendingAction
{
    public override string id => "defstance";

    /// <summary>Whether the defensive stance may be taken; the stance is not built yet, so false.</summary>
    public bool CanDefstance() => false;
}
