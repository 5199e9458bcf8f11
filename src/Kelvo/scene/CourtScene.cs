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

        // High behind the near left corner: both baskets, the keys and three stands in view.
        SceneCamera.Create(new Vector3(-9f, 15f, -22f), new Vector3(0f, 0.5f, 2f));

        if (stage != null)
            SceneObject.Build("Goal Demo", o => o.AddComponent<GoalDemo>().rim = stage.rimFar);
    }
}
