using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>The mirrored floor's matrices: the mirror itself, and a projection cut along the floor.</summary>
public class PlanarReflectionTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]        // the court's floor
    [InlineData(0.3f, 1f, -0.2f, 0.7f)] // a tilted plane off the origin
    public void TheMirrorSwapsTheSidesOfItsPlaneAndLeavesThePlaneInPlace(float nx, float ny, float nz, float height)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var point = n * height + new Vector3(2f, 0f, -1f) - n * Vector3.Dot(n, new Vector3(2f, 0f, -1f));
        var m = PlanarReflection.ReflectionMatrix(point, n);
        var above = point + n * 1.5f + Vector3.Cross(n, Vector3.UnitX) * 0.4f;
        var image = Vector3.Transform(above, m);
        Assert.Equal(-1.5f, Vector3.Dot(image - point, n), 4);
        // Along the plane nothing moves: the image is straight under the point.
        Assert.True(Vector3.Distance(above - n * Vector3.Dot(above - point, n), image - n * Vector3.Dot(image - point, n)) < 1e-4f);
        Assert.True(Vector3.Distance(point, Vector3.Transform(point, m)) < 1e-4f);
        // Twice is nothing; once turns the winding (determinant -1), which is why the mirrored pass culls the other side.
        Assert.True(Vector3.Distance(above, Vector3.Transform(image, m)) < 1e-4f);
        Assert.Equal(-1f, m.GetDeterminant(), 3);
    }

    /// <summary>
    /// A camera above the court looking down at it: with the near plane moved onto the floor (keeping what lies under
    /// it), a point on the floor lands at depth 0, one under it inside 0..1, one above it (on the camera's side,
    /// which a mirror must not show) below 0; x and y on screen do not change.
    /// </summary>
    [Fact]
    public void TheObliqueProjectionCutsAlongTheFloor()
    {
        var camObj = new SceneObject("cam");
        camObj.transform.position = new Vector3(0f, 9f, -14f);
        camObj.transform.rotation = Quat.LookRotation(new Vector3(0f, -9f, 14f));
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var plane = PlanarReflection.CameraSpacePlane(view, Vector3.Zero, -Vector3.UnitY, 0f);
        var oblique = PlanarReflection.ObliqueProjection(proj, plane);

        float Depth(Vector3 world, Matrix4x4 p, out Vector2 xy)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, view), 1f), p);
            xy = new Vector2(clip.X, clip.Y) / clip.W;
            return clip.Z / clip.W;
        }
        foreach (var (x, z) in new[] { (0f, 0f), (-5f, 6f), (4f, -3f) })
        {
            Assert.Equal(0f, Depth(new Vector3(x, 0f, z), oblique, out var onXy), 4);
            Depth(new Vector3(x, 0f, z), proj, out var plainXy);
            Assert.True(Vector2.Distance(onXy, plainXy) < 1e-5f, "the picture's place on screen is kept");
            Assert.InRange(Depth(new Vector3(x, -1.5f, z), oblique, out _), 1e-4f, 1f);
            Assert.True(Depth(new Vector3(x, 0.3f, z), oblique, out _) < 0f, "above the floor is cut away");
        }

        // Offset up by a hair, the cut keeps the soles of the feet standing on the floor.
        var raised = PlanarReflection.ObliqueProjection(proj, PlanarReflection.CameraSpacePlane(view, Vector3.UnitY * 0.01f, -Vector3.UnitY, 0f));
        Assert.True(Depth(new Vector3(1f, 0.005f, 2f), raised, out _) > 0f);
    }

    [Fact]
    public void ClipSpaceMapsOntoTheTextureFromCornerToCorner()
    {
        var m = PlanarReflection.ClipToTexture;
        foreach (var (clip, uv) in new[] { (new Vector4(-2f, -2f, 0.5f, 2f), Vector2.Zero), (new Vector4(3f, 3f, 0f, 3f), Vector2.One), (new Vector4(0f, 0f, 1f, 5f), new Vector2(0.5f)) })
        {
            var t = Vector4.Transform(clip, m);
            Assert.True(Vector2.Distance(new Vector2(t.X, t.Y) / t.W, uv) < 1e-6f);
        }
    }

    [Fact]
    public void TheLastFloorEnabledIsTheOneMirrored()
    {
        World.Reset();
        var a = new SceneObject("a").AddComponent<ReflectiveFloor>();
        var b = new SceneObject("b").AddComponent<ReflectiveFloor>();
        Assert.Same(b, ReflectiveFloor.Current);
        b.sceneObject.SetActive(false);
        Assert.Same(a, ReflectiveFloor.Current);
        a.enabled = false;
        Assert.Null(ReflectiveFloor.Current);
        b.sceneObject.SetActive(true);
        Assert.Same(b, ReflectiveFloor.Current);
        World.Reset();
        Assert.Null(ReflectiveFloor.Current);
    }
}
