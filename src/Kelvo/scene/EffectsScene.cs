using System.Collections;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "Effects": the court's particle effects from a camera near the far basket — the champion's
/// confetti raining over the court, and the dunk sparks bursting from the far ring every two seconds.
/// </summary>
public static class EffectsScene
{
    public const string NAME = "Effects";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        if (!Templates.Has(CourtBuilder.TEMPLATE)) CourtBuilder.RegisterTemplates();
        // A showcase without the interface: the match manager the court brings does not open its start page.
        var gm = GameManager.Instance;
        if (gm != null) gm.quickMode = true;
        var stage = Stage.Instance;

        if (stage == null) return;
        var rim = stage.rimFar.pos;
        SceneCamera.Create(rim + new Vector3(-2.5f, -0.6f, -6f), rim + new Vector3(0f, -0.4f, 0f), near: 0.1f);
        if (SceneObject.Exists(stage.championParticles)) stage.championParticles!.SetActive(true);
        SceneObject.Build("Dunks", o => o.AddComponent<Dunker>().rim = stage.rimFar);
    }

    sealed class Dunker : Component
    {
        public Rim? rim;
        protected override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            var wait = new WaitForSeconds(2f);
            while (Component.Exists(rim))
            {
                yield return wait;
                rim!.OnGoalIn(true, new Vector3(0f, -4f, 0f));
            }
        }
    }
}
