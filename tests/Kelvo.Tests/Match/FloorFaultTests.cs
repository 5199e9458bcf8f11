/*
 * Checks rules about order and lifetime in several separate areas. State machines must keep a
 * routine started on entry and obey a switch asked for on exit; a blackboard must not call an
 * observer removed during the same notification. Resetting the world must bring static game data
 * and the quit request back to their starting values. Lookups of markmen and of the ball must
 * follow what is in the scene now, not what was there before. The tests share static state, so
 * most begin with World.Reset or get their world from a fixture.
 */
using System.Collections;
using GOBT;
using Kelvo.Engine;
using Kelvo.Tests.Characters;

namespace Kelvo.Tests.Match;

/// <summary>Machines: activation, exit-hook switches and the routines their states start.</summary>
public class MachineActivationTests
{
    static readonly List<string> log = new();

    /// <summary>Starts its own routine from the enter hook, as the match states' timers do.</summary>
    sealed class Ticking : FSMState
    {
        public override string id => "ticking";
        protected override void OnEnable() => StartRoutine(Tick());
        IEnumerator Tick()
        {
            // Runs without end, one line at the start and one for each resume, so the length of
            // the log tells how long the routine lived.
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Its exit hook asks for a switch only while the object is active in the scene, so it does not
    /// ask once the machine has been put away.
    /// </summary>
    sealed class Leaving : FSMState
    {
        public override string id => "leaving";
        // Asks for another switch while it is being left.
        protected override void OnDisable() { if (sceneObject.activeInHierarchy) fsm.Transition("third"); }
    }

    sealed class Second : FSMState { public override string id => "second"; }
    sealed class Third : FSMState { public override string id => "third"; }

    public MachineActivationTests() { World.Reset(); log.Clear(); }

    [Fact]
    public void Activating_a_machine_keeps_the_routine_its_enter_hook_started()
    {
        var o = new SceneObject("machine", null, false);
        var fsm = o.AddComponent<FSM>();
        o.AddComponent<Ticking>();
        // Set while the object is inactive, so the state is entered by the activation that
        // follows.
        fsm.SetInitialState("ticking");
        o.SetActive(true);
        World.Step(0.02f);
        World.Step(0.02f);
        // One tick comes from entry and one from each of the two steps. If activation cancelled
        // the routine after the enter hook, the count would stay at 1.
        Assert.True(log.Count >= 3, $"the enter hook's routine ran {log.Count} times");
    }

    [Fact]
    public void A_switch_asked_from_the_exit_hook_leaves_exactly_its_target_enabled()
    {
        FSM fsm = null!;
        SceneObject.Build("machine", o =>
        {
            fsm = o.AddComponent<FSM>();
            o.AddComponent<Leaving>();
            o.AddComponent<Second>();
            o.AddComponent<Third>();
        });
        fsm.Transition("leaving");
        // The exit hook of leaving asks for third in the middle of this switch. The later request
        // wins, and second must not stay enabled beside it.
        fsm.Transition("second");
        Assert.Equal("third", fsm.currentStateID);
        var enabled = fsm.states.Values.Where(s => s.enabled).Select(s => s.id).ToArray();
        Assert.Equal(new[] { "third" }, enabled);
    }
}

public class BlackboardObserverRemovalTests
{
    public BlackboardObserverRemovalTests() => World.Reset();

    [Fact]
    public void An_observer_stopped_by_an_earlier_one_of_the_same_notification_is_not_called()
    {
        var bb = new SceneObject("bb").AddComponent<Blackboard>();
        var calls = new List<string>();
        // Declared before first, because the lambda of first uses it to remove it.
        Action<Blackboard.Type, object?> second = (t, v) => calls.Add("second");
        Action<Blackboard.Type, object?> first = (t, v) => { calls.Add("first"); bb.RemoveObserver("k", second); };
        bb.AddObserver("k", first);
        bb.AddObserver("k", second);
        bb.Set("k", 1);
        World.Step(0.1f);
        // Both were registered when the value was set, yet second is removed before its turn. A
        // loop over an unchecked copy of the list would still call it.
        Assert.Equal(new[] { "first" }, calls);
        // In this round first removes an observer that is already gone; that must neither fail nor
        // disturb first itself.
        bb.Set("k", 2);
        World.Step(0.1f);
        Assert.Equal(new[] { "first", "first" }, calls);
    }
}

public class WorldResetTests
{
    [Fact]
    public void Match_clocks_and_possession_start_fresh_in_a_new_world()
    {
        World.Reset();
        GameTime.elapsed = 100f;
        GameTime.attackElapsed = 12f;
        GameTime.quater = 3;
        MatchTeamManager.offenseTeam = MatchTeam.AWAY;
        MatchTeamManager.offenseTeam1Q = MatchTeam.HOME;
        World.Reset();
        // The quarter starts at 1, not at 0 like the two clocks.
        Assert.Equal((0f, 0f, 1), (GameTime.elapsed, GameTime.attackElapsed, GameTime.quater));
        Assert.Equal((MatchTeam.NONE, MatchTeam.NONE), (MatchTeamManager.offenseTeam, MatchTeamManager.offenseTeam1Q));
    }

    [Fact]
    public void Quitting_asks_the_program_once_and_a_new_world_has_not_asked()
    {
        World.Reset();
        var host = new CountingHost();
        // The host is static and outlives the test, so it is put back in the finally block even
        // when a check fails.
        var before = Application.Host;
        Application.Host = host;
        try
        {
            GameManager gm = null!;
            SceneObject.Build("GameManager", o => { gm = o.AddComponent<GameManager>(); gm.quickMode = true; });
            Assert.False(Application.QuitRequested);
            gm.QuitGame();
            gm.QuitGame();
            Assert.True(Application.QuitRequested);
            // Two requests reach the host once; the second is dropped because the first is still
            // pending.
            Assert.Equal(1, host.quits);
            World.Reset();
            Assert.False(Application.QuitRequested);
        }
        finally { Application.Host = before; }
    }

    sealed class CountingHost : IApplicationHost
    {
        public int quits;
        public void Quit() => quits++;
        public void OpenUrl(string url) { }
    }
}

public class PresenceTests : CharacterFixture
{
    [Fact]
    public void A_destroyed_markman_is_replaced_by_the_opposite_player_now_on_court()
    {
        var home = Spawn(1, MatchTeam.HOME, Vector3Zero);
        // With five players to a team, ids 1 and 6 are both the first of their team, which makes
        // them opposite numbers.
        var away = Spawn(6, MatchTeam.AWAY, new System.Numerics.Vector3(0f, 0f, 3f));
        Assert.Same(away, home.markman);
        manager.Destroy(away);
        Assert.Null(home.markman);
        // The same id on a new object: home must find this one and not hold on to the destroyed
        // player.
        var replacement = Spawn(6, MatchTeam.AWAY, new System.Numerics.Vector3(1f, 0f, 3f));
        Assert.Same(replacement, home.markman);
    }

    [Fact]
    public void The_ball_is_found_in_the_scene_without_its_template()
    {
        // Without a template, the ball found below can come only from the scene.
        Assert.False(Templates.Has("Ball"));
        Assert.Null(Ball.Instance);
        var ball = new SceneObject("a ball").AddComponent<Ball>();
        Assert.Same(ball, Ball.Instance);
        SceneObject.Destroy(ball.sceneObject);
        Assert.Null(Ball.Instance);
        // A ball put in the scene without waking (inactive) is found by the scene look-up.
        var parked = new SceneObject("parked ball", null, false).AddComponent<Ball>();
        World.Step(0.02f);
        Assert.Same(parked, Ball.Instance);
    }

    static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;
}
