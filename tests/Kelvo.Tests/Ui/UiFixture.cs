using Kelvo.Engine;

namespace Kelvo.Tests.Ui;

/// <summary>A fresh world with the game's templates, an empty preference store and an English device.</summary>
public abstract class UiFixture : IDisposable
{
    readonly string folder;

    protected UiFixture()
    {
        World.Reset();
        folder = Directory.CreateTempSubdirectory("kelvo-ui-").FullName;
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        DeviceLanguage.Override = "English";
        GameBoot.RegisterAll();
        // The match manager (which the sound facade brings in) must not open its start page over the test's pages.
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
    }

    public virtual void Dispose()
    {
        World.Reset();
        DeviceLanguage.Override = null;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    protected static void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    /// <summary>Presses and releases a key over two frames (down in one, up in the next).</summary>
    protected static void Tap(Key k)
    {
        Input.SetKey(k, true);
        Frame();
        Input.SetKey(k, false);
        Frame();
    }
}
