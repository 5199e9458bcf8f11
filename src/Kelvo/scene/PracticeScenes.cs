using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// "Freestyle" and "OneOnOne": the main scene's world, started straight into a practice with the home team or
/// into a one-on-one game (the home team's small forward against the next team's), as if chosen in the lobby.
/// </summary>
public static class PracticeScenes
{
    public const string FREESTYLE = "Freestyle";
    public const string ONE_ON_ONE = "OneOnOne";

    public static void Register()
    {
        SceneManager.Register(FREESTYLE, () => Build(oneOnOne: false));
        SceneManager.Register(ONE_ON_ONE, () => Build(oneOnOne: true));
    }

    static void Build(bool oneOnOne)
    {
        if (!MainScene.BuildWorld(quickMode: true)) Log.Warning("practice: no court");
        SceneObject.Build("PracticeStart", o => o.AddComponent<PracticeStart>().oneOnOne = oneOnOne);
    }
}

/// <summary>Selects freestyle, or starts a one-on-one game, on the scene's first frame.</summary>
public sealed class PracticeStart : Component
{
    public bool oneOnOne;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!oneOnOne)
        {
            gm.SetMode(GameManager.Mode.FREESTYLE);
            return;
        }
        int home = Team.homeID;
        int away = home % Team.NUM_TEAMS + 1;
        OneOnOneGame.Start(Team.FirstCharID(home) + (int)Position.SF - 1, Team.FirstCharID(away) + (int)Position.SF - 1);
    }
}
