using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>Base of the ball's states: each places the ball itself while it is current.</summary>
public abstract class BallState : FSMState
{
    public override int executionOrder => ExecutionOrder.BALL;

    Ball? _ball;
    Stage? _stage;

    /// <summary>The ball this state belongs to (on the machine's object or above it).</summary>
    public Ball ball => _ball != null && !_ball.IsDestroyed ? _ball : (_ball = GetComponentInParent<Ball>()!);

    /// <summary>The court, when there is one.</summary>
    public Stage? stage
    {
        get
        {
            if (Component.Exists(_stage)) return _stage;
            _stage = World.FindObjectOfType<Stage>(includeInactive: true);
            if (_stage == null && Templates.Has("Stage")) _stage = Stage.Instance;
            return _stage;
        }
    }

    public virtual bool looseball => false;

    public virtual void OnGameStateChanged(GameState? state) { }

    /// <summary>Where the ball will be after <paramref name="deltaTime"/> seconds; by default where it is.</summary>
    public virtual Vector3 PredictPosition(float deltaTime) => ball.transform.position;

    /// <summary>A free-moving position kept on court (when there is a court).</summary>
    protected static Vector3 Bound(Vector3 p, Vector3 prevPos) => Stage.BoundOnCourt(p, prevPos, false);
}
