/*
 * Loads each scene by name and checks whether the main camera sits under the match rig or is the
 * scene's own. Dispose resets the world after each case, so no scene leaks into later tests.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.PresentationTests;

/// <summary>Each scene is seen through the camera it sets up, even when the court brings the match rig's camera too.</summary>
public class SceneCameraTests : IDisposable
{
    public void Dispose() => World.Reset();

    [Theory]
    [InlineData("Court", true)]
    [InlineData("Placeholder", true)]
    [InlineData("AnimDemo", true)]
    [InlineData("Effects", true)]
    [InlineData("Interface", true)]
    [InlineData("Shots", true)]
    [InlineData("Main", false)]
    [InlineData("Handling", false)]
    public void TheSceneCameraIsTheMainCamera(string scene, bool hasOwnCamera)
    {
        World.Reset(3);
        GameBoot.RegisterAll();
        Assert.True(SceneManager.LoadScene(scene));
        Sim.Frames(3, 1f / 60f);

        // Written as Engine.Camera because plain Camera would bind to the namespace
        // Kelvo.Tests.Camera here.
        var main = Engine.Camera.main;
        Assert.True(Component.Exists(main));
        // Having a CameraControl among its ancestors is what marks a camera as the rig's.
        bool underRig = main!.GetComponentInParent<CameraControl>() != null;
        if (hasOwnCamera)
        {
            Assert.False(underRig, $"{scene} is drawn by the match rig's camera");
            Assert.Equal(Engine.Camera.SCENE_DEPTH, main.depth);
        }
        else Assert.True(underRig, $"{scene} should follow the match camera");
    }
}
