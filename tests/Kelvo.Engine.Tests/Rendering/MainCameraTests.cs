using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>Which camera draws the picture: the highest depth, ties going to the camera created first.</summary>
public class MainCameraTests : IDisposable
{
    public MainCameraTests() => World.Reset(1);
    public void Dispose() => World.Reset();

    static Camera Make(string name, float depth)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Fact]
    public void HighestDepthWinsWhateverTheOrderOfCreation()
    {
        var rig = Make("rig", 0f);
        var scene = Make("scene", Camera.SCENE_DEPTH);
        var late = Make("late rig", 0f);
        Assert.Same(scene, Camera.main);

        scene.enabled = false;
        Assert.Same(rig, Camera.main);
        scene.sceneObject.SetActive(true);
        scene.enabled = true;
        Assert.Same(scene, Camera.main);
        late.depth = 20f;
        Assert.Same(late, Camera.main);
    }

    [Fact]
    public void EqualDepthsGoToTheFirstCreatedEvenAfterItIsReEnabled()
    {
        var first = Make("first", 0f);
        var second = Make("second", 0f);
        Assert.Same(first, Camera.main);
        // Re-enabling moves the first camera to the end of the registry; the choice stays put.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
        first.sceneObject.SetActive(false);
        Assert.Same(second, Camera.main);
    }
}
