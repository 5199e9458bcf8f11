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
        Ball.Flash = null;
        BSOwned.ClearDribbled = null;
        BSPass.ProcessReceive = null;
        BSPass.ProcessAlleyoopReceive = null;
        BSPass.ReceiveSpeed = null;
        BSPass.BallHeightMax = null;
        BSPass.PopupInform = null;
        UserData.sfx = false;
        BallTemplates.Register();
        // Bare players unless a test asks for bodies (another fixture may have left the body builder in).
        CharacterTemplates.bodyBuilders.Clear();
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

    public override void Dispose()
    {
        Ball.Flash = null;
        BSOwned.ClearDribbled = null;
        BSPass.ProcessReceive = null;
        BSPass.ProcessAlleyoopReceive = null;
        BSPass.PopupInform = null;
        CharacterTemplates.bodyBuilders.Clear();
        base.Dispose();
    }

    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) World.Step(STEP);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void StepsFor(float seconds) => Steps((int)MathF.Round(seconds / STEP));

    /// <summary>A player whose current action is a recorder, standing at <paramref name="at"/>.</summary>
    protected static Character Player(int charID, MatchTeam team, Vector3 at)
    {
        CharacterTemplates.actionStates.Add(typeof(RecordingAction));
        try
        {
            var c = Spawn(charID, team, at);
            c.fsm!.Transition("recording");
            return c;
        }
        finally { CharacterTemplates.actionStates.Remove(typeof(RecordingAction)); }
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
