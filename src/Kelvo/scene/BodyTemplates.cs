using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The characters' bodies: a body (skeleton, meshes, animator) under a character's "Model" child, with the
/// body model and the animator wrapper wired to the character; and the stored template "Referee", a character
/// of no side in the striped referee's body, which the character manager knows as the referee.
/// </summary>
public static class BodyTemplates
{
    public const string REFEREE = "Referee";
    public const string PLAYER_BODY = "Characters/player.body.json";
    public const string REFEREE_BODY = "Characters/referee.body.json";
    /// <summary>The body pieces the costume works on: the torso (the uniform goes on it) and the hairband.</summary>
    public const string TORSO_PIECE = "body", HAIRBAND_PIECE = "hairband";
    /// <summary>The roster record the referee's body and pace are taken from.</summary>
    public const int REFEREE_CHAR_ID = 1;

    public static void Register()
    {
        Templates.Register(REFEREE, BuildReferee);
        LookAround.Register();
    }

    /// <summary>Puts the body <paramref name="bodyPath"/> under <paramref name="model"/> and wires it to the character on <paramref name="root"/>.</summary>
    public static void BuildBody(SceneObject root, SceneObject model, string bodyPath)
    {
        var c = root.GetComponent<Character>();
        var rig = CharacterRig.Load(model.transform, bodyPath, objectName: "Body");
        var body = rig.sceneObject.AddComponent<CharacterModel>();
        body.body = rig.FindPiece(TORSO_PIECE);
        body.hairband = rig.FindPiece(HAIRBAND_PIECE);
        body.character = c;
        body.animator = rig.animator;
        var wrapper = root.AddComponent<CharacterAnimator>();
        if (c != null)
        {
            c.model = body;
            c.animator = wrapper;
        }
    }

    static SceneObject BuildReferee()
    {
        var obj = CharacterTemplates.Build(REFEREE_BODY, AddRefereeStates);
        obj.name = REFEREE;
        obj.AddComponent<Referee>();
        var c = obj.GetComponent<Character>();
        if (c != null)
        {
            // He walks the sideline, outside the court's half-width.
            c.motor.boundInStage = false;
            // Set before the body starts: it takes its height from the record and, being of no side, stays undressed.
            c.charID = REFEREE_CHAR_ID;
            c.matchTeam = MatchTeam.NONE;
            CharacterManager.SetReferee(c);
        }
        return obj;
    }

    /// <summary>The referee's action states: walking, the toss, and the pickup and catch he fetches the ball with.</summary>
    static void AddRefereeStates(SceneObject states)
    {
        states.AddComponent<CSMoveReferee>();
        states.AddComponent<CSKeepReferee>();
        states.AddComponent<CSJumpballReferee>();
        states.AddComponent<CSPickup>();
        states.AddComponent<CSCatch>();
    }
}
