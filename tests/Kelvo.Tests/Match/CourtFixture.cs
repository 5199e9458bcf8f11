using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.CourtAndBaskets;

/// <summary>A fresh world with the settings in a temporary folder; helpers to build a court, a ball and players.</summary>
public abstract class CourtFixture : IDisposable
{
    protected const float DT = 0.02f;
    readonly string folder;

    protected CourtFixture()
    {
        folder = Directory.CreateTempSubdirectory("kelvo-court-").FullName;
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        World.Reset();
    }

    public virtual void Dispose()
    {
        World.Reset();
        Prefs.Reset(folder);
        DataPaths.SetDataFolder(null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The court of the geometry (nominal by default), built like the template builds it.</summary>
    protected static Stage BuildStage(CourtGeometry? g = null) =>
        CourtBuilder.Build(g ?? CourtGeometry.Nominal()).GetComponent<Stage>()!;

    protected static Ball MakeBall(Vector3 at)
    {
        var b = new SceneObject("Ball").AddComponent<Ball>();
        b.transform.position = at;
        return b;
    }

    protected static Character MakePlayer(MatchTeam team, Vector3 at)
    {
        var c = new SceneObject("Player " + team).AddComponent<Character>();
        c.matchTeam = team;
        c.transform.position = at;
        return c;
    }

    protected static void Steps(int n) => Sim.Frames(n, DT);

    protected static void Seconds(float s) => Steps((int)MathF.Round(s / DT));
}
