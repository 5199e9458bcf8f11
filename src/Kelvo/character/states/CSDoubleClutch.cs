using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"double_clutch": a lay-up switched to the other hand in the air. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDoubleClutch : CSPendingAction
{
    public override string id => "double_clutch";

}
