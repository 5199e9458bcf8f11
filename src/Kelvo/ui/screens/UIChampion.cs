using Kelvo.Engine;

namespace Kelvo;

/// <summary>The champion page ("champion"): the court's champion particles over the line-up; Skip returns to the lobby.</summary>
public sealed class UIChampion : Component
{
    public const string PAGE = "champion";

    protected override void OnEnable() => SetParticles(true);

    public void OnSkipButton()
    {
        Sound.Play("button");
        SetParticles(false);
        Character.DestroyAllPlayers();
        UIPage.ClearAndPush(UILobby.PAGE);
    }

    static void SetParticles(bool on)
    {
        var stage = Stage.Instance;
        if (stage != null && SceneObject.Exists(stage.championParticles)) stage.championParticles!.SetActive(on);
    }
}
