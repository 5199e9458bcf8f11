using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

/// <summary>
/// The ball fixture on the nominal court, with a scoreboard under the match manager and a match state (id "play"
/// unless a test switches it) that notes every trajectory event. The shot store is a private one the test fills
/// with hand-made trajectories; the shipped store comes back afterwards.
/// </summary>
public abstract class ShotFixture : BallFixture
{
    protected readonly Stage stage;
    protected readonly AnimationManager store = new();
    readonly AnimationManager? shipped;
    protected static readonly List<string> events = new();
    protected readonly Scoreboard scoreboard;
    protected readonly FSM matchMachine;

    protected ShotFixture()
    {
        events.Clear();
        stage = CourtBuilder.Build(CourtGeometry.Nominal()).GetComponent<Stage>()!;
        scoreboard = new SceneObject("Scoreboard", gm.transform).AddComponent<Scoreboard>();
        FSM machine = null!;
        SceneObject.Build("shot match states", o =>
        {
            machine = o.AddComponent<FSM>();
            o.AddComponent<EventMatchState>();
            o.AddComponent<EventFreestyleState>();
        }, gm.transform);
        matchMachine = machine;
        gm.fsm = machine;
        machine.Transition("play");
        AnimationManager.Touch();
        shipped = AnimationManager.Swap(store);
    }

    /// <summary>Flies the shipped trajectories instead of the test's own.</summary>
    protected static void UseShippedStore()
    {
        AnimationManager.Swap(null);
        AnimationManager.Touch();
    }

    public override void Dispose()
    {
        AnimationManager.Swap(shipped);
        base.Dispose();
    }

    protected BSShoot shoot => (BSShoot)ball.fsm!.states["shoot"];
    protected Vector3 farRim => stage.rimFar.pos;

    /// <summary>
    /// A hand-made trajectory: a straight drop through the far ring (x, z of the ring + <paramref name="offset"/>) from
    /// 0.6 m above it to the floor, sampled 30 times a second, with the given events.
    /// </summary>
    protected static ShootBallAnimation Drop(ShootBallAnimation.Type type, bool goalIn, string name, Vector3 offset, params (float time, string name)[] evts)
    {
        var a = new ShootBallAnimation { type = type, goalIn = goalIn, name = name };
        var top = new Vector3(offset.X, CourtGeometry.NOMINAL_RIM_HEIGHT + 0.6f, CourtGeometry.NOMINAL_RIM_Z + offset.Z);
        for (int i = 0; i <= 60; i++)
        {
            float t = i / 30f;
            float y = MathF.Max(Ball.RADIUS, top.Y - 0.5f * 9.8f * t * t);
            a.AddKey(t, new Vector3(top.X, y, top.Z), Quaternion.Identity);
        }
        a.SmoothTangents();
        foreach (var (time, n) in evts) a.AddEvent(time, n);
        a.Seal();
        return a;
    }

    /// <summary>Gives the ball to a new home player standing at <paramref name="at"/> (court frame), held at that point.</summary>
    protected Character Holder(Vector3 at)
    {
        var c = Player(1, MatchTeam.HOME, new Vector3(at.X, 0f, at.Z));
        ball.SetPosition(at);
        ball.StartOwn(c, Ball.ParentID.NONE);
        ball.transform.position = at;
        return c;
    }

    public sealed class EventMatchState : GameState
    {
        public override string id => "play";
        public override void OnBallAnimEvent(BallAnimation.Event evt) => events.Add($"{Time.frameCount}:{evt.name}");
    }

    public sealed class EventFreestyleState : GameState
    {
        public override string id => "freestyle";
        public override void OnBallAnimEvent(BallAnimation.Event evt) => events.Add($"{Time.frameCount}:{evt.name}");
    }
}
