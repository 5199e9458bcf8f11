namespace Kelvo.Desktop;

using Kelvo.Engine;

/// <summary>
/// The keys the window itself answers (full screen on F11 or Alt+Enter), read from the engine's input
/// like every other key, so an input script presses them the same way a player does.
/// </summary>
internal static class WindowKeys
{
    /// <summary>True on the frame F11, or Enter with an Alt key held, goes down.</summary>
    public static bool FullScreenPressed() =>
        Input.GetKeyDown(Key.F11) ||
        (Input.GetKeyDown(Key.Enter) && (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)));
}
