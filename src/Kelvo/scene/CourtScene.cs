using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Court": the court with a fixed overview camera behind the near end, and a ball dropped
/// through the far basket every few seconds so the net and the crowd can be seen reacting.
/// </summary>
public static class CourtScene
{
    public const string NAME = "Court";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        if (!Templates.Has(CourtBuilder.TEMPLATE)) CourtBuilder.RegisterTemplates();
        // A showcase without the interface: the match manager the court brings does not open its start page.
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        var stage = Stage.Instance;

        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.depth = Camera.SCENE_DEPTH; // the scene's own viewpoint, not the match rig's
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 200f;
        camera.backgroundColor = new Color(0.04f, 0.04f, 0.06f);
        // High behind the near left corner: both baskets, the keys and three stands in view.
        cam.transform.position = new Vector3(-9f, 15f, -22f);
        cam.transform.LookAt(new Vector3(0f, 0.5f, 2f));

        if (stage != null)
            SceneObject.Build("Goal Demo", o => o.AddComponent<GoalDemo>().rim = stage.rimFar);
    }
}
