using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The person's driver of a character: while enabled, the character is the one the person steers. The touch
/// joystick and buttons are wired to it with the on-screen controls; until then it writes no inputs.
/// </summary>
public partial class UserControl : Component
{
    public override int executionOrder => ExecutionOrder.CONTROL;

    Character? _character;

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponent<Character>());
}
