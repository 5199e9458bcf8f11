using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// The "Handling" scene: ten players in their bodies and action states, the ball in play (dribbled, passed,
/// caught, shot, lobbed and picked up), the court awareness asked at every release. One frame of it; the events
/// of the sequence (passes, shots, catches) fall into the measured frames now and then.
/// </summary>
public sealed class HandlingScenario : IFrameScenario
{
    public string Name => "handling (court, 10 players in action states, ball in play)";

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
        if (!SceneManager.LoadScene(HandlingScene.NAME)) throw new InvalidOperationException("no Handling scene");
        // Warm up through one whole round of the sequence, so every action has run once.
        for (int i = 0; i < 1200; i++) World.Step(1f / 60f);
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
