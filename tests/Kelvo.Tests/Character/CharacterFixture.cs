using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.Characters;

/// <summary>
/// A fresh world with a match manager, its character manager, the "Character" template and an in-memory league
/// (every player 190 cm, radius 0.3, all ratings 50), with the data folder and the settings in a temporary folder.
/// </summary>
public abstract class CharacterFixture : IDisposable
{
    protected const float DT = 0.0125f; // 80 frames a second: the motor's numbers come out exact
    readonly string folder;
    protected readonly GameManager gm;
    protected readonly CharacterManager manager;

    protected CharacterFixture()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelvo-character-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        World.Reset();
        CharacterDatabase.Unload();
        CharacterDatabase.Generate();
        foreach (var d in CharacterDatabase.Instance.datas)
        {
            d.heightCentimeter = 190;
            d.radius = 0.3f;
            d.stats = new CharacterStats();
        }
        PlayerPrefsEx.SetBool(UserData.AUTO_USER, false);
        CharacterTemplates.Register(bodies: false);

        GameManager g = null!;
        CharacterManager m = null!;
        SceneObject.Build("GameManager", o =>
        {
            g = o.AddComponent<GameManager>();
            g.quickMode = true;
            m = new SceneObject("CharacterManager", o.transform).AddComponent<CharacterManager>();
        });
        gm = g;
        manager = m;
    }

    /// <summary>A player made by the manager, placed at <paramref name="at"/> facing +z, off the court bound.</summary>
    protected static Character Spawn(int charID, MatchTeam team, Vector3 at)
    {
        var c = Character.Create(charID, team, AIControl.Difficulty.NORMAL)!;
        c.motor.boundInStage = false;
        c.SetPosition(at);
        return c;
    }

    protected static void Frames(int n) => Sim.Frames(n, DT);

    public virtual void Dispose()
    {
        World.Reset();
        CharacterDatabase.Unload();
        Prefs.Reset();
        DataPaths.SetDataFolder(null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>An action state that records every event its character passes on.</summary>
public sealed class ProbeState : CharacterState
{
    public override string id => "probe";
    public readonly List<string> heard = new();

    public override void OnAnimEvent(string evt) => heard.Add("anim:" + evt);
    public override void OnAnimEnd(string animState, int layer) => heard.Add($"end:{animState}/{layer}");
    public override void OnCharacterCollision(Character other) => heard.Add("hit:" + other.name);
    public override void OnGameStateChanged(GameState? state) => heard.Add("game:" + state?.id);
    public override void OnBallStateChanged(BallState? state) => heard.Add("ball:" + state?.id);
    public override void OnLooseballChanged(bool looseball) => heard.Add("loose:" + looseball);
    public override void OnSpinInput(bool clockwise) => heard.Add("spin:" + clockwise);
    public override void OnTabInput(Vector3 dir) => heard.Add("tap");
    public override void OnDoubleTabInput(Vector3 dir) => heard.Add("doubletap");

    /// <summary>Creates players whose machine also holds a probe, and switches them to it.</summary>
    public static Character SpawnProbed(int charID, MatchTeam team, Vector3 at)
    {
        var c = Character.Create(charID, team, AIControl.Difficulty.NORMAL)!;
        c.motor.boundInStage = false;
        c.SetPosition(at);
        c.fsm!.AddState<ProbeState>();
        c.fsm.Transition("probe");
        return c;
    }

    public static ProbeState Of(Character c) => (ProbeState)c.fsm!.currentState!;
}
