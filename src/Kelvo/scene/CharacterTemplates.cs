using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The stored template "Character": the root carries the character, its motor, the two control drivers (both
/// off until the match assigns control) and a ball sensor; the child "FSM" holds the machine with one
/// component per action; the child "Model" holds the body (skeleton, meshes, animator) with its shadow and
/// flash. Test rigs register it without bodies.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>The ball sensor: a sphere around the body, reaching from the floor to above the raised hands.</summary>
    public static readonly Vector3 SENSOR_CENTER = new(0f, 1.0f, 0f);
    public const float SENSOR_RADIUS = 1.5f;

    /// <summary>Registers "Character": players in the player's body, or bare bodies-less players for test rigs.</summary>
    public static void Register(bool bodies = true)
    {
        Templates.Register("Character", bodies ? BuildPlayer : BuildBare);
    }

    static SceneObject BuildPlayer() => Build(BodyTemplates.PLAYER_BODY);
    static SceneObject BuildBare() => Build(null);

    /// <summary>A character in the body <paramref name="body"/> (a body asset path), or without a body when null.</summary>
    public static SceneObject Build(string? body) => Build(body, AddPlayerStates);

    /// <summary>A character whose action machine gets the states <paramref name="states"/> adds (the referee has his own).</summary>
    public static SceneObject Build(string? body, Action<SceneObject> states) => SceneObject.Build("Character", o =>
    {
        o.layer = Layers.CHARACTER_SENSOR;
        var c = o.AddComponent<Character>();
        c.motor = o.AddComponent<CharacterMotor>();
        o.AddComponent<UserControl>().enabled = false;
        o.AddComponent<AIControl>().enabled = false;
        var sensor = o.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        sensor.center = SENSOR_CENTER;
        sensor.radius = SENSOR_RADIUS;
        sensor.layerMask = 1 << Layers.BALL;

        var machine = new SceneObject("FSM", o.transform);
        c.fsm = machine.AddComponent<FSM>();
        states(machine);
        c.fsm.SetInitialState("move");
        BlockTrigger.Attach(c);

        var model = new SceneObject("Model", o.transform);
        if (body == null) return;
        BodyTemplates.BuildBody(o, model, body);
        ShadowSetup.ForCharacter(o, model);
    });

    /// <summary>A player's action states, every one of them.</summary>
    static void AddPlayerStates(SceneObject states)
    {
        states.AddComponent<CSMove>();
        states.AddComponent<CSKeep>();
        states.AddComponent<CSDribble>();
        states.AddComponent<CSPickup>();
        states.AddComponent<CSCatch>();
        states.AddComponent<CSDribbleBlocked>();
        states.AddComponent<CSJumpshot>();
        states.AddComponent<CSJumpball>();
        states.AddComponent<CSDunk>();
        states.AddComponent<CSDoubleClutch>();
        states.AddComponent<CSPutbackDunk>();
        states.AddComponent<CSPass>();
        states.AddComponent<CSReceive>();
        states.AddComponent<CSAlleyoopPass>();
        states.AddComponent<CSAlleyoopReceive>();
        states.AddComponent<CSDunkPass>();
        states.AddComponent<CSDefstance>();
        states.AddComponent<CSBlock>();
        states.AddComponent<CSSteal>();
        states.AddComponent<CSBoxout>();
        states.AddComponent<CSDefPush>();
        states.AddComponent<CSRebound>();
        states.AddComponent<CSCrossover>();
        states.AddComponent<CSHesitation>();
        states.AddComponent<CSSpinmove>();
        states.AddComponent<CSDash>();
        states.AddComponent<CSDrive>();
        states.AddComponent<CSFallback>();
        states.AddComponent<CSFalldown>();
    }
}
