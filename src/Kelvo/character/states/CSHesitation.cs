using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"hesitation": a stop-and-go. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSHesitation : CSPendingAction
{
    public override string id => "hesitation";

    protected override bool dribbleMove => true;

    public Vector3 direction;

    /// <summary>Switches to "hesitation" towards <paramref name="dir"/>.</summary>
    public void StartHesitation(Vector3 dir)
    {
        direction = dir;
        fsm.Transition(id);
    }
}
