using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"dunk": a dunk or lay-up from the dribble or a stand. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSDunk : CSPendingAction
{
    public override string id => "dunk";

    /// <summary>A second shoot press in the air asked for a double clutch; a pass press, for a pass from the dunk.</summary>
    public bool reserveDoubleclutch, reservePass;

    /// <summary>Chooses a dunk that fits the distance and speed and starts it; no dunk is offered yet, so false.</summary>
    public bool ProcessDunk() => false;
}
