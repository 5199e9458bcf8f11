using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The per-player AI driver. While enabled it owns the player's behaviour tree (the child object "Brain"),
/// classifies the match situation for this player once per fixed step and publishes it, with the player's
/// surroundings, on the brain's blackboard; the tree's tasks then steer the player through his inputs.
/// </summary>
public class AIControl : Component
{
    public override int executionOrder => ExecutionOrder.CONTROL;

    public enum AIState
    {
        NONE = 0, SHOOTBALL = 1, LOOSEBALL = 2, OFFENSE = 3, OFFENSE_BALLER = 4, OFFENSE_OUTOFBOUNDS = 5,
        DEFENSE = 6, DEFENSE_BALLER = 7, DEFENSE_OUTOFBOUNDS = 8,
    }

    public enum Difficulty { EASY = 0, NORMAL = 1, HARD = 2 }

    /// <summary>Where the tournament brain lives; the player factory uses it unless told otherwise.</summary>
    public const string DEFAULT_BRAIN = "Brains/Tournament.json";
    public const string BRAIN_OBJECT = "Brain";

    /// <summary>The root node of this player's tree (set by <see cref="Init"/>).</summary>
    public Root? brain;
    public AIState aiState;
    public Difficulty difficulty;
    /// <summary>The template the brain was made from.</summary>
    public string? brainTemplate;

    // The state names, made once, so that publishing the state allocates nothing.
    static readonly string[] stateNames = Enum.GetNames<AIState>();

    Character? _character;

    public Character? character => Component.Exists(_character) ? _character : (_character = GetComponentInParent<Character>());
    public Ball? ball => Ball.Instance;
    public Rim? targetRim => character?.targetRim;
    public GameManager? gm => GameManager.Instance;

    /// <summary>The brain's own blackboard (on the brain's top object).</summary>
    public Blackboard? blackboard => Component.Exists(brain) ? brain!.blackboard : null;

    /// <summary>
    /// Called once when the player is created: keeps the difficulty, makes sure the match's AI manager exists,
    /// and builds the brain from <paramref name="brainTemplate"/> (an asset path such as "Brains/Tournament.json",
    /// or a bare name under Brains/) as the child "Brain" of the player. Without a template there is no brain.
    /// </summary>
    public void Init(string? brainTemplate, Difficulty difficulty)
    {
        this.brainTemplate = brainTemplate;
        this.difficulty = difficulty;
        AIManager.Ensure();
        if (Component.Exists(brain)) { SceneObject.Destroy(brain!.sceneObject); brain = null; }
        if (string.IsNullOrEmpty(brainTemplate)) return;
        var t = BrainTemplate.Get(AssetPathOf(brainTemplate));
        if (!t.IsValid) return;
        var top = t.Instantiate(transform, BRAIN_OBJECT);
        if (top == null) return;
        top.transform.localPosition = Vector3.Zero;
        top.transform.localRotation = Quaternion.Identity;
        top.transform.localScale = Vector3.One;
        brain = top.GetComponent<Root>();
        if (brain == null) Log.Warning("brain template {0} has no Root at its top", brainTemplate);
    }

    /// <summary>"Tournament" → "Brains/Tournament.json"; a path with a folder or an extension is kept.</summary>
    public static string AssetPathOf(string template)
    {
        var p = template;
        if (!p.Contains('/')) p = "Brains/" + p;
        if (!p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p += ".json";
        return p;
    }

    protected override void OnEnable()
    {
        var c = character;
        if (!Component.Exists(brain))
        {
            Log.Warning("brain null: " + (c != null ? c.name : name));
            return;
        }
        var bb = brain!.blackboard;
        var mgr = AIManager.Ensure();
        if (bb != null && c != null)
        {
            if (mgr != null) bb.SetParent(mgr.GetTeamBlackboard(c.matchTeam));
            bb.Set("me", c);
            var tr = c.targetRim;
            bb.Set("targetRimPos", Component.Exists(tr) ? tr!.pos : Vector3.Zero);
            var mr = Rim.Get(c.matchTeam);
            bb.Set("myRimPos", Component.Exists(mr) ? mr!.pos : Vector3.Zero);
            Publish(c, bb);
        }
        if (!brain.enabled) brain.StartBehaviorTree();
    }

    protected override void OnDisable()
    {
        // Handed to the user with the player still on court: stop every task (they clear the inputs).
        if (Component.Exists(brain) && sceneObject.activeInHierarchy) brain!.Abort();
    }

    protected override void FixedUpdate()
    {
        var c = character;
        var bb = blackboard;
        if (c == null || bb == null) return;
        Publish(c, bb);
    }

    // The keys written every step, resolved once (see Blackboard.Key).
    readonly Blackboard.Key myPosKey = new("myPos"), aiStateKey = new("aiState"), ballPosKey = new("ballPos"),
        localBallPosKey = new("localBallPos"), markmanKey = new("markman"), defenderPosKey = new("defenderPos");

    void Publish(Character c, Blackboard bb)
    {
        aiState = GetState();
        bb.SetValue(myPosKey, c.pos);
        bb.Set(aiStateKey, stateNames[(int)aiState]);
        var b = ball;
        if (b != null) bb.SetValue(ballPosKey, b.pos);
        bb.SetValue(localBallPosKey, c.localBallPos);
        bb.Set(markmanKey, (object?)c.markman);
        var radar = Radar.Instance;
        var def = radar != null ? radar.PlayerInPathToRim(Character.Opposite(c.matchTeam)) : null;
        Vector3 dp;
        if (def != null) dp = new Vector3(def.pos.X, 0f, def.pos.Z);
        else
        {
            var tr = c.targetRim;
            dp = Component.Exists(tr) ? tr!.pos : Vector3.Zero;
        }
        bb.SetValue(defenderPosKey, dp);
    }

    /// <summary>The match situation as this player sees it now.</summary>
    public AIState GetState() => Classify(character, ball);

    /// <summary>The situation of <paramref name="c"/> with <paramref name="b"/> in the current match state.</summary>
    public static AIState Classify(Character? c, Ball? b)
    {
        if (c == null) return AIState.NONE;
        var team = c.matchTeam;
        bool loose = b != null && b.looseball;
        var phase = GameState.current?.id; // read once for the three stoppages
        if (phase == "goalin" || phase == "shotclockviolation" || phase == "endofquater")
        {
            if (InboundPassed() && loose) return AIState.LOOSEBALL;
            return MatchTeamManager.offenseTeam == team ? AIState.OFFENSE_OUTOFBOUNDS : AIState.DEFENSE_OUTOFBOUNDS;
        }
        if (loose) return AIState.LOOSEBALL;
        if (b != null && b.fsm != null && b.fsm.currentStateID == "shoot") return AIState.SHOOTBALL;
        var attacking = MatchTeamManager.offenseTeam;
        var owner = b?.owner;
        if (owner != null)
        {
            if (owner == c) return AIState.OFFENSE_BALLER;
            if (owner == c.markman) return AIState.DEFENSE_BALLER;
            attacking = owner.matchTeam;
        }
        return attacking == team ? AIState.OFFENSE : AIState.DEFENSE;
    }

    /// <summary>
    /// Whether the inbound pass of the current stoppage has been thrown. Each stoppage keeps its own flag: the
    /// quarter break's flag stays set from its inbound through every later goal, and read during a goal it would
    /// send nine players after the ball lying under the basket instead of back to their ends.
    /// </summary>
    public static bool InboundPassed()
    {
        var gm = GameManager.Instance;
        var fsm = gm != null ? gm.fsm : null;
        return fsm != null && fsm.currentState is IInboundStoppage st && st.passed;
    }
}

/// <summary>A match stoppage restarted by an inbound pass: <see cref="passed"/> is set once the pass is thrown.</summary>
public interface IInboundStoppage
{
    bool passed { get; }
}
