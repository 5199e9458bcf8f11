/*
 * Checks how the game manager picks a state machine for each mode, how match state changes spread
 * to the ball, the characters and the court, and how the clocks and the offence order are worked
 * out. Build makes a small scene with a manager, two machines and the character manager, and the
 * mode and order tests then drive it through SetMode and Transition. The current state, the clocks
 * and the team bookkeeping are static, so a test must set the values it reads; Build starts from
 * World.Reset for that reason.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Match;

public class GameManagerTests : Kelvo.Tests.Settings.SettingsFixture
{
    sealed class Freestyle : GameState { public override string id => "freestyle"; }
    sealed class JumpBall : GameState { public override string id => "jumpball"; }

    sealed class BallProbe : BallState
    {
        /// <summary>
        /// Both probes append to this one list, so it shows the order in which the ball and the
        /// character are told. It is static and outlives a test, so it has to be cleared before
        /// use.
        /// </summary>
        public static readonly List<string> order = new();
        public override string id => "free";
        public override void OnGameStateChanged(GameState? state) => order.Add("ball:" + state?.id);
    }

    sealed class Probe : Character
    {
        public override void OnGameStateChanged(GameState? state) => BallProbe.order.Add("character:" + state?.id);
    }

    static GameManager Build()
    {
        World.Reset();
        GameManager gm = null!;
        SceneObject.Build("GameManager", o =>
        {
            gm = o.AddComponent<GameManager>();
            gm.quickMode = true;
            var free = new SceneObject("fsmFreestyle", o.transform, false);
            gm.fsmFreestyle = free.AddComponent<FSM>();
            free.AddComponent<Freestyle>();
            // Only this machine gets an initial state. Selecting freestyle therefore enters a
            // state at once, while the tournament machine has none until Transition is called.
            gm.fsmFreestyle.SetInitialState("freestyle");
            var five = new SceneObject("fsm5on5", o.transform, false);
            gm.fsm5on5 = five.AddComponent<FSM>();
            five.AddComponent<JumpBall>();
            gm.Listen(gm.fsmFreestyle);
            gm.Listen(gm.fsm5on5);
            new SceneObject("CharacterManager", o.transform).AddComponent<CharacterManager>();
        });
        return gm;
    }

    [Fact]
    public void ModesSelectExactlyOneMachine()
    {
        var gm = Build();
        Assert.Same(gm, GameManager.Instance);
        gm.SetMode(GameManager.Mode.NONE);
        Assert.Equal(GameManager.Mode.NONE, gm.GetMode());
        Assert.Null(GameState.current);
        Assert.False(GameState.IsCurrent("jumpball"));

        gm.SetMode(GameManager.Mode.TOURNAMENT);
        Assert.Equal(GameManager.Mode.TOURNAMENT, gm.GetMode());
        Assert.Null(GameState.current);
        gm.fsm!.Transition("jumpball", true);
        Assert.True(GameState.IsCurrent("jumpball"));

        gm.SetMode(GameManager.Mode.FREESTYLE);
        Assert.Equal(GameManager.Mode.FREESTYLE, gm.GetMode());
        Assert.True(GameState.IsCurrent("freestyle"));
        // Selecting one mode switches off the other machine's object, so its jumpball state no
        // longer counts as current.
        Assert.False(gm.fsm5on5!.sceneObject.activeSelf);

        // Back to the tournament: the machine starts without a state.
        gm.SetMode(GameManager.Mode.TOURNAMENT);
        Assert.Null(GameState.current);
    }

    [Fact]
    public void MatchStateChangesReachTheBallBeforeTheCharacters()
    {
        var gm = Build();
        BallProbe.order.Clear();
        SceneObject.Build("Ball", o =>
        {
            var b = o.AddComponent<Ball>();
            b.fsm = o.AddComponent<FSM>();
            o.AddComponent<BallProbe>();
            b.fsm.SetInitialState("free");
        });
        var p = new SceneObject("player").AddComponent<Probe>();
        Assert.Same(p, Assert.Single(Character.players)); // the first read lists the characters in the scene
        gm.SetMode(GameManager.Mode.TOURNAMENT);
        gm.fsm!.Transition("jumpball");
        Assert.Equal(new[] { "ball:jumpball", "character:jumpball" }, BallProbe.order);
    }

    [Fact]
    public void MatchStatesReachTheCourtAndItsBaskets()
    {
        Build();
        Stage stage = null!;
        SceneObject.Build("Stage", o =>
        {
            stage = o.AddComponent<Stage>();
            stage.rimFar = new SceneObject("RimFar", o.transform).AddComponent<Rim>();
            stage.rimNear = new SceneObject("RimNear", o.transform).AddComponent<Rim>();
        });
        GameState state = new SceneObject("probe").AddComponent<Freestyle>();
        Assert.Same(stage, state.stage);
        Assert.Same(stage.rimFar, state.rimFar);
        Assert.Same(stage.rimNear, state.rimNear);
        Assert.NotSame(state.rimFar, state.rimNear);
    }

    [Fact]
    public void ClocksAndOffenceBookkeeping()
    {
        UserData.periodTime = 2;
        GameTime.Reset();
        // The period time is in minutes: 2 × 60 = 120 s. At 130 s elapsed the difference is -10,
        // and the remainder is held at 0.
        Assert.Equal(120f, GameTime.quaterDuration);
        GameTime.elapsed = 130f;
        Assert.Equal(0f, GameTime.remain);
        // The shot clock runs for 24 s: 24 - 10 leaves 14, and 30 s elapsed gives 0 rather than
        // -6.
        GameTime.attackElapsed = 10f;
        Assert.Equal(14f, GameTime.attackRemain);
        GameTime.attackElapsed = 30f;
        Assert.Equal(0f, GameTime.attackRemain);

        Assert.Equal(MatchTeam.NONE, MatchTeamManager.Invert(MatchTeam.NONE));
        // The first quarter's side decides the others: quarters 2 and 3 go to the opposite side
        // and quarter 4 returns to it. NONE has no opposite, so it inverts to itself.
        MatchTeamManager.offenseTeam1Q = MatchTeam.AWAY;
        Assert.Equal(MatchTeam.HOME, MatchTeamManager.offenseTeam2Q);
        Assert.Equal(MatchTeam.HOME, MatchTeamManager.offenseTeam3Q);
        Assert.Equal(MatchTeam.AWAY, MatchTeamManager.offenseTeam4Q);
        MatchTeamManager.Reset();
    }
}
