using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// A tip-off's uniforms: the ten players of two teams composed into their uniform textures (made once and
/// reused, as the game does): jersey and trim, the four prints and every worn costume item. One frame is all ten.
/// </summary>
public sealed class UniformsScenario : IFrameScenario
{
    public string Name => "uniforms (ten composed, as at a tip-off)";

    string? folder;
    readonly CharacterData[] players = new CharacterData[10];
    readonly Texture2D[] textures = new Texture2D[10];

    public void Setup()
    {
        folder = BenchData.Open();
        World.Reset(21);
        CharacterDatabase.Unload();
        CharacterDatabase.Generate(21);
        for (int i = 0; i < 10; i++)
        {
            players[i] = CharacterData.Get(i < 5 ? 1 : 2, i % 5 + 1) ?? throw new InvalidOperationException("no player");
            textures[i] = new Texture2D(2048, 1536) { name = "bench uniform " + i, readable = true };
        }
        Frame(); // the atlases and items are loaded once, before the first tip-off is timed
    }

    public void Frame()
    {
        for (int i = 0; i < 10; i++) players[i].ComposeUniform(textures[i], i < 5 ? MatchTeam.HOME : MatchTeam.AWAY);
    }

    public void Cleanup() => BenchData.Close(folder);
}
