namespace Kelvo;

/// <summary>
/// The order the game's components run in within each pass, so a press moves the body in the same
/// frame: input, the player registry's neighbour test, then user control and AI, match and action states, the ball, the motor, the animator
/// and last the camera. Everything else keeps the default 0 and runs between the motor and the animator.
/// </summary>
public static class ExecutionOrder
{
    public const int INPUT = -500;
    /// <summary>The player registry's neighbour and contact test, read by control, AI and the motors.</summary>
    public const int REGISTRY = -450;
    public const int CONTROL = -400;
    public const int STATE = -300;
    public const int BALL = -200;
    public const int MOTOR = -100;
    public const int DEFAULT = 0;
    public const int ANIMATOR = 100;
    public const int CAMERA = 200;
}
