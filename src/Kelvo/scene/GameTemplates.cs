using Kelvo.Engine;

namespace Kelvo;

/// <summary>The match manager's template: the manager, its two match machines and the managers beneath it.</summary>
public static class GameTemplates
{
    /// <summary>Extra builders that add their manager beneath the match manager's object (sound, characters …).</summary>
    static readonly List<Action<SceneObject>> managerBuilders = new();

    public static void AddManager(Action<SceneObject> build)
    {
        if (!managerBuilders.Contains(build)) managerBuilders.Add(build);
    }

    public static void Register()
    {
        Templates.Register("GameManager", BuildGameManager);
    }

    static SceneObject BuildGameManager() => SceneObject.Build("GameManager", o =>
    {
        var gm = o.AddComponent<GameManager>();
        var free = new SceneObject("fsmFreestyle", o.transform, false);
        gm.fsmFreestyle = free.AddComponent<FSM>();
        MatchStates.AddFreestyleStates(free);
        gm.fsmFreestyle.SetInitialState("freestyle");
        var five = new SceneObject("fsm5on5", o.transform, false);
        gm.fsm5on5 = five.AddComponent<FSM>();
        MatchStates.AddTournamentStates(five);
        gm.Listen(gm.fsmFreestyle);
        gm.Listen(gm.fsm5on5);
        new SceneObject("Scoreboard", o.transform).AddComponent<Scoreboard>();
        SoundManager.Build(o);
        foreach (var b in managerBuilders) b(o);
    });
}

/// <summary>Which match states each machine carries (filled in as the match states are written).</summary>
public static class MatchStates
{
    public static readonly List<Type> freestyle = new();
    public static readonly List<Type> tournament = new();

    internal static void AddFreestyleStates(SceneObject obj)
    {
        foreach (var t in freestyle) obj.AddComponent(t);
    }

    internal static void AddTournamentStates(SceneObject obj)
    {
        foreach (var t in tournament) obj.AddComponent(t);
    }
}
