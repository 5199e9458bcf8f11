using Kelvo.Engine;

namespace Kelvo;

/// <summary>One body on court (a player or the referee) and the static registry of players.</summary>
public partial class Character : Component
{
    internal static readonly List<Character> registry = new();
    static Character() => World.Resetting += registry.Clear;

    /// <summary>Every registered player, in registry order.</summary>
    public static IReadOnlyList<Character> players => registry;

    /// <summary>Passes a match-state change to the character's current action state.</summary>
    public virtual void OnGameStateChanged(GameState? state) { }
}
