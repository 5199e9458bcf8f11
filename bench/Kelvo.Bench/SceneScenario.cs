using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// A frame of one of the game's scenes, loaded the way the program loads it (own data folder, seeded world),
/// after a warm-up long enough for everything the scene does to have happened once.
/// </summary>
public abstract class SceneScenario : IFrameScenario
{
    public abstract string Name { get; }
    protected abstract string Scene { get; }
    protected abstract int WarmUpFrames { get; }
    protected virtual int Seed => 21;

    string? folder;

    public void Setup()
    {
        folder = BenchData.Open();
        World.Reset(Seed);
        CharacterDatabase.Unload();
        GameBoot.RegisterAll();
        BodyTemplates.Register();
        if (!SceneManager.LoadScene(Scene)) throw new InvalidOperationException("no " + Scene + " scene");
        for (int i = 0; i < WarmUpFrames; i++) World.Step(1f / 60f);
        Check();
    }

    /// <summary>What must hold once the scene has warmed up.</summary>
    protected virtual void Check()
    {
        if (Character.players.Count != 10) throw new InvalidOperationException("the players are missing");
    }

    public void Frame() => World.Step(1f / 60f);

    public void Cleanup()
    {
        BenchData.Close(folder);
    }
}
