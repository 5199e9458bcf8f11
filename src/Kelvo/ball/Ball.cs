using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The match ball. For now it relays match-state changes to its current state; its free, owned, pass and
/// shot states arrive with the ball's own work.
/// </summary>
public partial class Ball : Component
{
    static Ball? instance;
    public FSM? fsm;

    public static Ball? Instance
    {
        get
        {
            if (Component.Exists(instance)) return instance;
            // Built from its template when there is one; otherwise a ball placed in the scene registers itself.
            if (Templates.Has("Ball")) instance = SceneSingleton<Ball>.Get();
            return Component.Exists(instance) ? instance : null;
        }
    }

    protected override void Awake()
    {
        if (!Component.Exists(instance)) instance = this;
    }

    /// <summary>Passes a match-state change to the ball's current state.</summary>
    public void OnGameStateChanged(GameState? state)
    {
        if (fsm?.currentState is BallState bs) bs.OnGameStateChanged(state);
    }
}

/// <summary>Base of the ball's states.</summary>
public abstract class BallState : FSMState
{
    public virtual void OnGameStateChanged(GameState? state) { }
}

/// <summary>An authored ball flight and its named events ("goalin", "rim_collision" …).</summary>
public partial class BallAnimation
{
    public sealed class Event
    {
        public string name = "";
        public float time;
        public override string ToString() => $"{name}@{time:0.00}";
    }
}

/// <summary>Loads every authored shot trajectory once (touched at start-up so the first shot does not wait).</summary>
public partial class AnimationManager
{
    static AnimationManager? instance;
    public static AnimationManager Instance => instance ??= new AnimationManager();
    public static void Touch() => _ = Instance;
}
