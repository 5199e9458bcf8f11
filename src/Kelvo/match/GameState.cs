namespace Kelvo;

/// <summary>Base of every match state, with short access to the scene's singletons.</summary>
public abstract class GameState : FSMState
{
    public virtual void OnBallAnimEvent(BallAnimation.Event evt) { }
    public virtual void OnBallStateChanged(BallState? state) { }
    public virtual void OnLooseballChanged(bool looseball) { }

    public GameManager? gm => GameManager.Instance;
    public Ball? ball => Ball.Instance;
    public Scoreboard? scoreboard => Scoreboard.Instance;
    public Stage? stage => Stage.Instance;
    public Rim? rimFar => Rim.far;
    public Rim? rimNear => Rim.near;

    /// <summary>The current state of the selected machine, when it is a match state.</summary>
    public static GameState? current
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.fsm != null ? gm.fsm.currentState as GameState : null;
        }
    }

    public static bool IsCurrent(string stateID)
    {
        var c = current;
        return c != null && c.id == stateID;
    }
}
