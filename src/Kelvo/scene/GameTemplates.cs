using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The stored template "GameManager": the match manager, its match machines (tournament, freestyle, one-on-one) with their states, and the
/// managers beneath it (scoreboard, sound, characters, camera, court awareness), all listed here.
/// </summary>
public static class GameTemplates
{
    public static void Register()
    {
        Templates.Register("GameManager", BuildGameManager);
    }

    static SceneObject BuildGameManager() => SceneObject.Build("GameManager", o =>
    {
        var gm = o.AddComponent<GameManager>();

        var free = new SceneObject("fsmFreestyle", o.transform, false);
        gm.fsmFreestyle = free.AddComponent<FSM>();
        // The freestyle machine's states, every one of them.
        free.AddComponent<GSFreestyle>();
        gm.fsmFreestyle.SetInitialState("freestyle");
        // Practice keeps no score and no time.
        free.AddComponent<ModeDisplay>().showScoreboard = false;

        var one = new SceneObject("fsm1on1", o.transform, false);
        gm.fsm1on1 = one.AddComponent<FSM>();
        // The one-on-one game's states, every one of them.
        one.AddComponent<GSJumpball_1on1>();
        one.AddComponent<GSPlay_1on1>();
        one.AddComponent<GSGoalin_1on1>();
        one.AddComponent<GSShotclockviolation_1on1>();
        // Baskets and the shot clock count; there is no game clock.
        one.AddComponent<ModeDisplay>().showGameClock = false;

        var five = new SceneObject("fsm5on5", o.transform, false);
        gm.fsm5on5 = five.AddComponent<FSM>();
        // The tournament machine's states, every one of them.
        five.AddComponent<GSJumpball>();
        five.AddComponent<GSPlay>();
        five.AddComponent<GSGoalin>();
        five.AddComponent<GSShotclockviolation>();
        five.AddComponent<GSEndOfQuater>();
        five.AddComponent<GSEndOfMatch>();
        five.AddComponent<GSChampion>();

        gm.Listen(gm.fsmFreestyle);
        gm.Listen(gm.fsm5on5);
        gm.Listen(gm.fsm1on1);

        new SceneObject("Scoreboard", o.transform).AddComponent<Scoreboard>();
        SoundManager.Build(o);
        new SceneObject("CharacterManager", o.transform).AddComponent<CharacterManager>().defaultBrainTemplate = AIControl.DEFAULT_BRAIN;
        CameraControl.Build(o);
        new SceneObject("OfferWall", o.transform).AddComponent<OfferWallController>();
        new SceneObject("Radar", o.transform).AddComponent<Radar>();
        new SceneObject("CQS", o.transform).AddComponent<CQS>();
        new SceneObject("AIManager", o.transform).AddComponent<AIManager>();
        new SceneObject("AutoSelect", o.transform).AddComponent<AutoSelect>();
    });
}
