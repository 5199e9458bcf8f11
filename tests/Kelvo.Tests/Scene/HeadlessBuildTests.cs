using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Tests.Scene;

/// <summary>What the main scene's world builds with a window and without one: a headless start leaves out what only shows.</summary>
public class HeadlessBuildTests : TempDataFolderTests
{
    public HeadlessBuildTests() : base("kelvo-headless-") { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_costume_images_are_preloaded_only_where_uniforms_are_painted(bool headless)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        GameBoot.Start(new BootOptions { headless = headless, seed = 3, scene = MainScene.NAME });
        World.Step(1f / 60f);

        Assert.Equal(!headless, UniformTextures.Painted);
        Assert.Equal(!headless, World.Exists(World.FindObjectOfType<CostumePreloader>()));
        // Either way the lobby's world is there: the match manager and the court.
        Assert.True(World.Exists(World.FindObjectOfType<GameManager>()));
        Assert.True(World.Exists(World.FindObjectOfType<Stage>()));
    }
}
