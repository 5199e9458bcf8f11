using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The physics layers the game uses.</summary>
public static class Layers
{
    public const int DEFAULT = 0;
    /// <summary>The ball's collider.</summary>
    public const int BALL = 8;
    /// <summary>The players' ball sensors: they see the ball and nothing else.</summary>
    public const int CHARACTER_SENSOR = 9;
}

/// <summary>
/// The stored template "Character": the root carries the character, its motor, the two control drivers (both
/// off until the match assigns control) and a ball sensor; the child "FSM" holds the machine with one
/// component per action; the child "Model" is where the body goes.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>The ball sensor: a sphere around the body, reaching from the floor to above the raised hands.</summary>
    public static readonly Vector3 SENSOR_CENTER = new(0f, 1.0f, 0f);
    public const float SENSOR_RADIUS = 1.5f;

    /// <summary>The action states every player carries, in this order (the actions append theirs).</summary>
    public static readonly List<Type> actionStates = new() { typeof(CSMove) };

    /// <summary>Extra builders run on every new character: (root, model) — the body, the animator …</summary>
    public static readonly List<Action<SceneObject, SceneObject>> bodyBuilders = new();

    public static void Register()
    {
        Templates.Register("Character", BuildCharacter);
        GameTemplates.AddManager(AddCharacterManager);
    }

    static void AddCharacterManager(SceneObject gm) =>
        new SceneObject("CharacterManager", gm.transform).AddComponent<CharacterManager>();

    static SceneObject BuildCharacter() => SceneObject.Build("Character", o =>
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

        var states = new SceneObject("FSM", o.transform);
        c.fsm = states.AddComponent<FSM>();
        foreach (var t in actionStates) states.AddComponent(t);
        c.fsm.SetInitialState("move");

        var model = new SceneObject("Model", o.transform);
        foreach (var build in bodyBuilders) build(o, model);
    });
}
