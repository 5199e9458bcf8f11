using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene's match manager: owns the tournament and freestyle machines, selects the mode, runs the
/// start-up steps and fans ball and match events out to the current states.
/// </summary>
public sealed class GameManager : Component
{
    public override int executionOrder => ExecutionOrder.STATE;

    public enum Mode { NONE = 0, FREESTYLE = 1, TOURNAMENT = 2, ONE_ON_ONE = 3 }

    static GameManager? instance;

    /// <summary>The machine of the selected mode; null in mode NONE.</summary>
    public FSM? fsm;
    public FSM? fsmFreestyle;
    public FSM? fsm5on5;
    /// <summary>The one-on-one game's machine (its states answer the match's identifiers).</summary>
    public FSM? fsm1on1;
    /// <summary>When set, start-up does not open the lobby page.</summary>
    public bool quickMode;

    public static GameManager? Instance
    {
        get
        {
            if (Component.Exists(instance)) return instance;
            instance = SceneSingleton<GameManager>.Get();
            return instance;
        }
    }

    protected override void Awake()
    {
        instance = this;
        // The coin store is unlocked before anything reads a setting.
        UserData.Init();
    }

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        // The desktop keeps its display awake while the window is focused; nothing to ask the platform here.
        AnimationManager.Touch();
        // Adverts start loading now, so the first quarter break finds one.
        _ = AdsController.Instance;
        if (!quickMode) UIPage.ClearAndPush("lobby");
        yield break;
    }

    public Scoreboard? scoreboard => Scoreboard.Instance;

    public void SetMode(Mode mode)
    {
        switch (mode)
        {
            case Mode.TOURNAMENT:
                fsm = fsm5on5;
                fsmFreestyle?.sceneObject.SetActive(false);
                fsm1on1?.sceneObject.SetActive(false);
                fsm5on5?.Transition(null);
                fsm5on5?.sceneObject.SetActive(true);
                break;
            case Mode.FREESTYLE:
                fsm = fsmFreestyle;
                fsm1on1?.sceneObject.SetActive(false);
                fsmFreestyle?.sceneObject.SetActive(true);
                fsm5on5?.sceneObject.SetActive(false);
                break;
            case Mode.ONE_ON_ONE:
                // Like the tournament: the machine starts with no state; the game's start asks for the tip-off.
                fsm = fsm1on1;
                fsmFreestyle?.sceneObject.SetActive(false);
                fsm5on5?.sceneObject.SetActive(false);
                fsm1on1?.Transition(null);
                fsm1on1?.sceneObject.SetActive(true);
                break;
            case Mode.NONE:
                fsm = null;
                fsmFreestyle?.sceneObject.SetActive(false);
                fsm5on5?.sceneObject.SetActive(false);
                fsm1on1?.sceneObject.SetActive(false);
                break;
        }
    }

    public Mode GetMode() =>
        fsm != null && fsm == fsmFreestyle ? Mode.FREESTYLE :
        fsm != null && fsm == fsm5on5 ? Mode.TOURNAMENT :
        fsm != null && fsm == fsm1on1 ? Mode.ONE_ON_ONE : Mode.NONE;

    /// <summary>Ends the program (the window closes, a headless run exits 0).</summary>
    public void QuitGame() => Application.Quit();

    GameState? CurrentState => fsm != null ? fsm.currentState as GameState : null;

    public void OnBallAnimEvent(BallAnimation.Event evt) => CurrentState?.OnBallAnimEvent(evt);
    public void OnBallStateChanged(BallState? state) => CurrentState?.OnBallStateChanged(state);
    public void OnLooseballChanged(bool looseball) => CurrentState?.OnLooseballChanged(looseball);

    /// <summary>Listener of both machines' state changes: the ball first, then every character in registry order.</summary>
    public void NotifyGameStateChanged(FSMState? state)
    {
        var gs = state as GameState;
        Ball.Instance?.OnGameStateChanged(gs);
        var players = Character.players;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (Component.Exists(c)) c.OnGameStateChanged(gs);
        }
    }

    public void FSMTransition(string stateID) => fsm?.Transition(stateID, false);

    /// <summary>Wires a machine's state-change event to this manager (done when the scene is built).</summary>
    public void Listen(FSM machine) => machine.stateChanged.AddListener(NotifyGameStateChanged);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
