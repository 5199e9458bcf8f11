using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Characters;

public sealed class StateLinkTests : CharacterFixture
{
    sealed class StandInBoxout : CSBoxout { }

    [Fact]
    public void KeptStateIsWhatTheLookupGivesAsTheMachineChanges()
    {
        var a = Spawn(1, MatchTeam.HOME, Vector3.Zero);
        var b = Spawn(2, MatchTeam.AWAY, new Vector3(3f, 0f, 0f));
        var boxout = new StateLink<CSBoxout>("boxout");
        var wrongType = new StateLink<CSSteal>("boxout");
        var missing = new StateLink<CSSteal>("no such state");

        Assert.Same(a.GetState<CSBoxout>("boxout"), boxout.Get(a));
        Assert.Null(wrongType.Get(a));
        Assert.Null(missing.Get(a));

        // Another character's machine: his own state, not the kept one.
        Assert.Same(b.GetState<CSBoxout>("boxout"), boxout.Get(b));
        Assert.NotSame(a.GetState<CSBoxout>("boxout"), boxout.Get(b));

        // A state replaced after the first answer is what the next one gives.
        var standIn = a.fsm!.ReplaceState<StandInBoxout>();
        Assert.Same(standIn, boxout.Get(a));
        Assert.Same(standIn, a.GetState<CSBoxout>("boxout"));

        // Without a machine there is nothing to find.
        SceneObject.Destroy(a.fsm);
        Assert.Null(boxout.Get(a));
    }
}
