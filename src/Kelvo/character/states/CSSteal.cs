using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"steal": a reach for the ball. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSSteal : CSPendingAction
{
    public override string id => "steal";

    /// <summary>Switches to "steal" (always).</summary>
    public bool ProcessSteal()
    {
        fsm.Transition(id);
        return true;
    }
}
