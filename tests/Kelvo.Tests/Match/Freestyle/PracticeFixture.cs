using Kelvo.Engine;

namespace Kelvo.Tests.Match.Freestyle;

/// <summary>
/// The game's world as the match tests build it, with the freestyle and one-on-one machines' switches recorded.
/// Helpers select freestyle and wait for the practice, or start a one-on-one game and wait for its tip-off.
/// </summary>
public abstract class PracticeFixture : MatchFixture
{
    protected readonly List<string> freeStates = new();
    protected readonly List<string> oneStates = new();

    protected PracticeFixture()
    {
        gm.fsmFreestyle!.stateChanged.AddListener(s => freeStates.Add(s?.id ?? ""));
        gm.fsm1on1!.stateChanged.AddListener(s => oneStates.Add(s?.id ?? ""));
    }

    protected FSM free => gm.fsmFreestyle!;
    protected FSM one => gm.fsm1on1!;
    protected T OneState<T>(string id) where T : FSMState => (T)one.states[id];

    /// <summary>Selects freestyle and runs until the practice is set up (the in-match page on top).</summary>
    protected void StartFreestyle()
    {
        gm.SetMode(GameManager.Mode.FREESTYLE);
        Assert.True(RunUntil(() => UIPage.Top()?.name == UIPlay.PAGE && Character.players.Count == 5, 10f), "freestyle sets up its five players");
    }

    /// <summary>The home small forward against team 2's small forward, through the tip-off to "play".</summary>
    protected void StartOneOnOne()
    {
        Assert.True(OneOnOneGame.Start(Team.FirstCharID(1) + 2, Team.FirstCharID(2) + 2));
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 40f), "the one-on-one tip-off reaches play; states: " + string.Join(",", oneStates));
    }

    /// <summary>Puts the ball in <paramref name="c"/>'s hands, holding it.</summary>
    protected static void Give(Character c)
    {
        ball.StartOwn(c, Ball.ParentID.RHAND);
        c.ownBallRHand = true;
        c.fsm!.Transition("keep");
    }

    /// <summary>A jump shot by <paramref name="shooter"/> from 5 m in front of the basket he attacks, released now.</summary>
    protected static void Shoot(Character shooter, bool goalIn)
    {
        var rim = shooter.targetRim!;
        float towardsCentre = rim.pos.Z > 0f ? -5f : 5f;
        ball.transform.position = new System.Numerics.Vector3(rim.pos.X, 2.4f, rim.pos.Z + towardsCentre);
        ball.StartShoot(ShootBallAnimation.Type.JUMPSHOT, goalIn, rim, shooter, 2);
        Assert.True(ball.fsm!.IsCurrentState("shoot"));
    }

    protected static Character Home => Character.FindByTeam(MatchTeam.HOME)!;
    protected static Character Away => Character.FindByTeam(MatchTeam.AWAY)!;
}
