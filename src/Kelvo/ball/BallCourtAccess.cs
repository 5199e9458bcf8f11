using System.Numerics;

namespace Kelvo;

/// <summary>What the court reads from the ball: how fast it moves (the net's kick) and who touched it last (the half-court rule).</summary>
public partial class Ball
{
    /// <summary>Measured velocity of the ball, m/s.</summary>
    public Vector3 velocity;

    /// <summary>The last character who held, shot, blocked or stole the ball; null before anyone did.</summary>
    public Character? lastTouch;
}
