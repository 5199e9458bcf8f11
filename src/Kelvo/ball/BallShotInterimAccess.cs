namespace Kelvo;

// INTERIM, goes together with BallShootInterim.cs when the shot flight lands: the block's two questions about a
// shot in the air, answered for the stand-in flight. With the real flight "in a shot" is the "shoot" state and
// "can still be blocked" is that state's canBlock.

public partial class Ball
{
    /// <summary>Whether a shot is in the air (the "shoot" state, or the stand-in flight).</summary>
    public bool inShot => (fsm != null && fsm.IsCurrentState("shoot")) || interimShot != null;

    /// <summary>Whether the shot in the air may still be blocked: on its way up.</summary>
    public bool shotCanBlock => inShot && velocity.Y > 0f;
}
