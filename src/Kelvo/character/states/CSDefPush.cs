using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"defpush": a defender pushing a stopped dribbler back. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDefPush : CSPendingAction
{
    public override string id => "defpush";

}
