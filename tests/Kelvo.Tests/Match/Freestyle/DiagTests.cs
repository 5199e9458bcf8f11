/*
 * Plays a one-on-one for 3000 steps and writes the game's state to the test output. It checks
 * nothing itself, so it is a trace to read.
 */
using Kelvo.Engine;
using Xunit.Abstractions;

namespace Kelvo.Tests.Match.Freestyle;

public class DiagTests : PracticeFixture
{
    readonly ITestOutputHelper o;
    public DiagTests(ITestOutputHelper o) => this.o = o;

    [Fact]
    public void Diag()
    {
        StartOneOnOne();
        string last = "";
        for (int i = 0; i < 3000; i++)
        {
            World.Step(STEP);
            var b = ball;
            var s = $"{one.currentStateID} ball={b.fsm!.currentStateID} owner={b.owner?.name} loose={b.looseball} home={Home.pos.X:0.0},{Home.pos.Z:0.0}:{Home.fsm!.currentStateID}:{Home.controlType} away={Away.pos.X:0.0},{Away.pos.Z:0.0}:{Away.fsm!.currentStateID}:{Away.controlType} score={board.homeScore}-{board.awayScore}";
            // Only every tenth step is looked at, so a shorter change can go unseen.
            if (s != last && i % 10 == 0) { o.WriteLine($"{i * STEP:0.0} {s}"); last = s; }
        }
    }
}
