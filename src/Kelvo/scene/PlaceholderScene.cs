using Kelvo.Engine;

namespace Kelvo;

/// <summary>A small lit scene shown until the court exists (registered as "Main").</summary>
public static class PlaceholderScene
{
    public static void Register() => SceneManager.Register("Main", Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0, 3, -8);
        cam.transform.LookAt(System.Numerics.Vector3.Zero);
    }
}
