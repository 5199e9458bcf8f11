using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"falldown": falling to the floor. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSFalldown : CSPendingAction
{
    public override string id => "falldown";

}
