using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The viewpoint a showcase scene brings along: it wins over the match camera the court comes with.</summary>
public static class SceneCamera
{
    public static readonly Color BACKGROUND = new(0.04f, 0.04f, 0.06f);

    /// <summary>A "Main Camera" at <paramref name="position"/> looking at <paramref name="lookAt"/>.</summary>
    public static Camera Create(Vector3 position, Vector3 lookAt, float fieldOfView = 50f, float near = 0.3f, float far = 200f, Color? background = null)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.depth = Camera.SCENE_DEPTH; // the scene's own viewpoint, not the match rig's
        camera.fieldOfView = fieldOfView;
        camera.nearClipPlane = near;
        camera.farClipPlane = far;
        camera.backgroundColor = background ?? BACKGROUND;
        camera.transform.position = position;
        camera.transform.LookAt(lookAt);
        return camera;
    }
}
