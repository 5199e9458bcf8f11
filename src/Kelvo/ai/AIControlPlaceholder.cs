using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The AI driver's start-up data, kept until the behaviour trees drive the players: the difficulty and the brain
/// template named at creation. While enabled it marks the character as AI-steered but writes no inputs.
/// </summary>
public partial class AIControl
{
    public Difficulty difficulty;
    /// <summary>The stored template of this player's behaviour tree.</summary>
    public string? brainTemplate;

    Character? _character;

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());

    /// <summary>Called once when the player is created.</summary>
    public void Init(string? brainTemplate, Difficulty difficulty)
    {
        this.brainTemplate = brainTemplate;
        this.difficulty = difficulty;
    }
}
