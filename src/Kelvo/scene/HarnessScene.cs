using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene of a harness match (--match H,A): the main scene's world with a <see cref="MatchHarness"/> instead
/// of the start of a quarter-final. Its settings live in a private copy of the preference store for the run,
/// so what it changes (the automatic user, the coins) never reaches the player's own.
/// </summary>
public static class HarnessScene
{
    public const string NAME = "MatchHarness";
    static int home = 1, away = 2;

    /// <summary>Prepares a run between teams <paramref name="homeTeam"/> and <paramref name="awayTeam"/>; returns the scene to open.</summary>
    public static string Prepare(int homeTeam, int awayTeam, bool steer = false)
    {
        home = homeTeam;
        away = awayTeam;
        var dir = Directory.CreateTempSubdirectory("kelvo-match-").FullName;
        var mine = DataPaths.TryFile(PreferenceStore.DEFAULT_FILE_NAME);
        try
        {
            if (mine != null && File.Exists(mine)) File.Copy(mine, Path.Combine(dir, PreferenceStore.DEFAULT_FILE_NAME));
        }
        catch (IOException e)
        {
            Log.Warning("harness: the settings could not be copied ({0}); playing with the defaults", e.Message);
        }
        Prefs.Reset(dir);
        // Nobody is at the controls, unless a person steers: otherwise the user's players are steered like the others.
        UserData.autoUser = !steer;
        return NAME;
    }

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        if (!MainScene.BuildWorld(quickMode: true)) Log.Warning("harness: no court");
        SceneObject.Build("MatchHarness", o =>
        {
            var h = o.AddComponent<MatchHarness>();
            h.homeTeam = home;
            h.awayTeam = away;
        });
    }
}
