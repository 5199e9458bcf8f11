using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"fallback": staggering back after a hard contact. Until its own behaviour is built it hands straight back (see <see cref="CSPendingAction"/>).</summary>
public class CSFallback : CSPendingAction
{
    public override string id => "fallback";

    public Character? knocker;

    /// <summary>Switches to "fallback", knocked by <paramref name="by"/>.</summary>
    public void StartFallback(Character? by)
    {
        knocker = by;
        fsm.Transition(id);
    }
}
