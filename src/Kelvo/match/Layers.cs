namespace Kelvo;

/// <summary>The physics layers the game uses.</summary>
public static class Layers
{
    public const int DEFAULT = 0;
    /// <summary>The ball's collider.</summary>
    public const int BALL = 8;
    /// <summary>The players' ball sensors: they see the ball and nothing else.</summary>
    public const int CHARACTER_SENSOR = 9;
}
