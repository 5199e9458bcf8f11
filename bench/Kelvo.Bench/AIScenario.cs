using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The "AI" scene: ten players with the tournament brain playing each other, the ball, the awareness and the
/// small scrimmage referee. One frame of match logic; the decisions, shots, passes and restarts of the game fall
/// into the measured frames as they come.
/// </summary>
public sealed class AIScenario : IFrameScenario
{
    public string Name => "AI (court, 10 players with brains, ball, scrimmage referee)";

    string? folder;

    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        World.Reset(21);
        CharacterDatabase.Unload();
        GameBoot.RegisterAll();
        BodyTemplates.Register();
        if (!SceneManager.LoadScene(AIScene.NAME)) throw new InvalidOperationException("no AI scene");
        // Warm up through a minute of play, so every branch of the brain has run.
        for (int i = 0; i < 3600; i++) World.Step(1f / 60f);
        if (Character.players.Count != 10) throw new InvalidOperationException("the players are missing");
    }

    public void Frame() => World.Step(1f / 60f);

    public void Cleanup()
    {
        World.Reset();
        CharacterDatabase.Unload();
        Prefs.Reset();
        DataPaths.SetDataFolder(null);
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
