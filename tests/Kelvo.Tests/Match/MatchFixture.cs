using Kelvo.Engine;

namespace Kelvo.Tests.Match;

/// <summary>
/// The game's own world (match manager with its machines, court, ball, referee, interface with the match's
/// pages) on a temporary data folder, with adverts off; frames are one fixed step long. Helpers run the
/// match until a condition holds, closing the roster page as a user would.
/// </summary>
public abstract class MatchFixture : IDisposable
{
    protected const float STEP = 0.02f;
    readonly string folder;
    protected readonly GameManager gm;
    protected readonly List<string> states = new();

    protected MatchFixture()
    {
        folder = Directory.CreateTempSubdirectory("kelvo-match-").FullName;
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        World.Reset(1);
        AdsController.Configure(AdSettings.Defaults with { enabled = false });
        GameBoot.RegisterAll();
        UserData.sfx = false;
        UserData.bgm = false;
        MainScene.BuildWorld(quickMode: true);
        gm = GameManager.Instance!;
        gm.fsm5on5!.stateChanged.AddListener(s => states.Add(s?.id ?? ""));
        Team.homeID = 1;
        Team.awayID = 2;
        gm.SetMode(GameManager.Mode.TOURNAMENT);
    }

    public virtual void Dispose()
    {
        World.Reset();
        CharacterDatabase.Unload();
        Prefs.Reset(folder);
        DataPaths.SetDataFolder(null);
        AdsController.Configure(AdSettings.Defaults);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    protected FSM machine => gm.fsm5on5!;
    protected static Ball ball => Ball.Instance!;
    protected static Scoreboard board => Scoreboard.Instance!;

    protected static void Steps(int n) => Sim.Frames(n, STEP);

    /// <summary>Runs until <paramref name="done"/> holds (checked every frame), at most <paramref name="seconds"/>; true when it held.</summary>
    protected static bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / STEP);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            if (UIPage.StackContains(UIPlayBuilder.CUSTOMIZE)) UIPage.Clear();
            World.Step(STEP);
        }
        return done();
    }

    /// <summary>The ten players of teams 1 and 2 through the tip-off, then "play".</summary>
    protected void TipOff()
    {
        machine.Transition("jumpball", true);
        Assert.True(RunUntil(() => GameState.IsCurrent("play"), 60f), "the tip-off reaches live play; states: " + string.Join(",", states));
    }
}
