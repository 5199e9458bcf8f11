using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The per-player AI driver. For now only its difficulty levels live here (the tournament picks one per round);
/// the driver itself, with its brain and blackboard, comes later.
/// </summary>
public partial class AIControl : Component
{
    public override int executionOrder => ExecutionOrder.CONTROL;

    public enum Difficulty { EASY = 0, NORMAL = 1, HARD = 2 }
}
