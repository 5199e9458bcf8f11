using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The characters' bodies: every "Character" gets the player's body (skeleton, meshes, animator) under its
/// "Model" child, with the body model and the animator wrapper wired to the character; and the stored template
/// "Referee", a character of no side in the striped referee's body, which the character manager knows as the
/// referee.
/// </summary>
public static class BodyTemplates
{
    public const string REFEREE = "Referee";
    /// <summary>The roster record the referee's body and pace are taken from.</summary>
    public const int REFEREE_CHAR_ID = 1;

    static readonly Action<SceneObject, SceneObject> buildBody = BuildBody;
    // the body the next character built gets (the referee's template switches it for its own build)
    static string nextBody = CharacterRig.PLAYER_BODY;
    static Character? referee;

    static BodyTemplates() => World.Resetting += () => referee = null;

    public static void Register()
    {
        if (!CharacterTemplates.bodyBuilders.Contains(buildBody)) CharacterTemplates.bodyBuilders.Add(buildBody);
        Templates.Register(REFEREE, BuildReferee);
        CharacterManager.RefereeLookup ??= FindReferee;
        LookAround.Register();
    }

    /// <summary>The referee built from the template, while it exists.</summary>
    public static Character? FindReferee() => Component.Exists(referee) ? referee : null;

    static void BuildBody(SceneObject root, SceneObject model)
    {
        var c = root.GetComponent<Character>();
        var rig = CharacterRig.Load(model.transform, nextBody, objectName: "Body");
        var body = rig.sceneObject.AddComponent<CharacterModel>();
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
        SceneObject? obj;
        nextBody = CharacterRig.REFEREE_BODY;
        try { obj = Templates.Instantiate("Character"); }
        finally { nextBody = CharacterRig.PLAYER_BODY; }
        if (obj == null)
        {
            Log.Error("the referee needs the \"Character\" template");
            return new SceneObject(REFEREE);
        }
        obj.name = REFEREE;
        var c = obj.GetComponent<Character>();
        if (c != null)
        {
            // Set before the body starts: it takes its height from the record and, being of no side, stays undressed.
            c.charID = REFEREE_CHAR_ID;
            c.matchTeam = MatchTeam.NONE;
            referee = c;
        }
        return obj;
    }
}
