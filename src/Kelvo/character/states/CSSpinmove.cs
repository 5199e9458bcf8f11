using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"spinmove": a spin past the defender. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSSpinmove : CSPendingAction
{
    public override string id => "spinmove";

    protected override bool dribbleMove => true;

    public bool clockwise;

    /// <summary>Switches to "spinmove", turning clockwise or not.</summary>
    public void StartSpinmove(bool clockwise)
    {
        this.clockwise = clockwise;
        fsm.Transition(id);
    }
}
