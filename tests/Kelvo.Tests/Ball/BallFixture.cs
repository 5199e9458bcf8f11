using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.BallStates;

/// <summary>
/// The character fixture with the "Ball" template registered, a recording match state in the match manager and
/// players whose current action records what reaches it, all into one shared log (to check the order).
/// Frames are one fixed step long, so each frame measures the ball once.
/// </summary>
public abstract class BallFixture : CharacterFixture
{
    protected const float STEP = 0.02f;
    protected static readonly List<string> heard = new();
    protected readonly Ball ball;

    protected BallFixture()
    {
        heard.Clear();
        UserData.sfx = false;
        BallTemplates.Register();
        FSM machine = null!;
        SceneObject.Build("match states", o =>
        {
            machine = o.AddComponent<FSM>();
            o.AddComponent<RecordingMatchState>();
        }, gm.transform);
        gm.fsm = machine;
        machine.Transition("play");
        ball = Ball.Instance!;
    }

    protected static void Steps(int n) => Sim.Frames(n, STEP);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) => Sim.Near(expected, actual, tolerance);

    protected static void StepsFor(float seconds) => Sim.For(seconds, STEP);

    /// <summary>A player whose current action is a recorder, standing at <paramref name="at"/>.</summary>
    protected static Character Player(int charID, MatchTeam team, Vector3 at)
    {
        var c = Spawn(charID, team, at);
        c.fsm!.AddState<RecordingAction>();
        c.fsm.Transition("recording");
        return c;
    }

    protected BSPass pass => (BSPass)ball.fsm!.states["pass"];
    protected BSFree free => (BSFree)ball.fsm!.states["free"];
    protected string stateID => ball.fsm!.currentStateID;

    public sealed class RecordingMatchState : GameState
    {
        public override string id => "play";
        public override void OnBallStateChanged(BallState? state) => heard.Add("match:" + state?.id);
        public override void OnLooseballChanged(bool looseball) => heard.Add("match:loose=" + looseball);
    }

    public sealed class RecordingAction : CharacterState
    {
        public override string id => "recording";
        public override void OnBallStateChanged(BallState? state) => heard.Add(character.name + ":" + state?.id);
        public override void OnLooseballChanged(bool looseball) => heard.Add(character.name + ":loose=" + looseball);
    }

    /// <summary>Counts the times it is played.</summary>
    public sealed class CountingSound : AudioEvent
    {
        public int plays;
        public override void Play(AudioSource source) => plays++;
    }
}
