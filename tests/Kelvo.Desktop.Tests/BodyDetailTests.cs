using System.Numerics;
using Kelvo.Desktop.Rendering;
using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

/// <summary>Which body mesh a camera draws: the full one close up, the distant one where the body is small on screen.</summary>
public class BodyDetailTests
{
    [Theory]
    // A 720-pixel view through 40 degrees: about 990 pixels per metre at one metre away.
    [InlineData(3f, false)]     // close up: about 660 pixels tall
    [InlineData(8f, false)]     // about 250 pixels
    [InlineData(10f, true)]     // about 200 pixels: the distant mesh
    [InlineData(25f, true)]     // across the court from the match camera
    [InlineData(-2f, false)]    // behind the camera (or at it): never judged small
    public void TheDistantMeshIsDrawnWhereABodyIsSmallOnScreen(float distance, bool distant)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 40f;
        float focal = SceneRenderer.FocalPixels(cam, 720);
        Assert.InRange(focal, 985f, 995f);
        float px = SceneRenderer.ScreenHeight(new Vector3(0f, 0f, distance), focal, Vector3.Zero, Vector3.UnitZ, orthographic: false);
        Assert.Equal(distant, px < SkinnedBody.LOD_SCREEN_HEIGHT);
    }
}
