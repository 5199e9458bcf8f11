/*
 * Times frames in which behaviour trees react to changing shared data. Setup parses one template,
 * builds a brain from it for each player and makes the match blackboard the parent of each brain's
 * own; Frame then only steps the world. In a step the driver's Update calls Apply, which writes to
 * the match blackboard alone, while observers on the brains' blackboards count the changes that
 * reach them. Setup has to run before Frame, and it throws rather than let a scene be timed whose
 * brains have stopped or hear nothing.
 */
using System.Numerics;
using GOBT;
using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>
/// Ten brains of 40 nodes each, loaded from a brain template and ticking once per frame under a shared match
/// blackboard. A driver changes match values on a few rhythms (an alarm, an energy level, a ball moving between
/// spots), so branches abort each other, waits and cooldowns expire and notifications travel down to every brain.
/// </summary>
public sealed class BehaviourTreeScenario : IFrameScenario
{
    public const int TREES = 10;
    /// <summary>
    /// Must equal the number of node components in TEMPLATE, or Setup throws: 3 at the top, 9 under
    /// Alert, 8 under Busy, 5 under Guard, 14 under Idle and 1 in Fallback.
    /// </summary>
    public const int NODES_PER_TREE = 40;

    /// <summary>
    /// The counts are plain text here, so a change to TREES or NODES_PER_TREE has to be repeated in
    /// the name.
    /// </summary>
    public string Name => "behaviour trees (10 trees x 40 nodes)";

    /// <summary>
    /// Kept so that Setup can check, after the warm-up, that each brain is still enabled.
    /// </summary>
    readonly List<Root> roots = new();

    public void Setup()
    {
        World.Reset(11);
        roots.Clear();
        var template = BrainTemplate.Parse(TEMPLATE, "bench/Brain.json");
        // A template that fails to parse reports it through IsValid, so it is tested before use,
        // and the exception lists the errors one per line.
        if (!template.IsValid) throw new InvalidOperationException(string.Join("\n", template.Errors));

        var matchObj = new SceneObject("Match");
        var match = matchObj.AddComponent<Blackboard>();
        var driver = matchObj.AddComponent<Driver>();
        driver.match = match;
        // Writes the values for time 0 (alert 0, energy 5, the first spot) before any tree starts,
        // so the conditions find their keys on the first tick. The match field must be set by
        // then, because Apply dereferences it.
        driver.Apply(0);
        match.Set("threshold", 2f);
        match.Set("reaction", 0.15f);
        match.Set("curiosity", 60f);
        match.Set("mode", "calm");

        for (int i = 0; i < TREES; i++)
        {
            var owner = new SceneObject("Player " + i);
            // The players stand in a row one unit apart, from x = -5 to x = 4, so a ball spot near
            // the origin lies close to some of them and far from others.
            owner.transform.position = new Vector3(i - 5, 0, 0);
            // The name matters: the template's Guard branch refers to its collider as "Zone".
            var zone = new SceneObject("Zone", owner.transform);
            zone.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
            var root = template.InstantiateRoot(owner.transform) ?? throw new InvalidOperationException("brain not built");
            int nodes = root.sceneObject.GetComponentsInChildren<Node>().Length;
            if (nodes != NODES_PER_TREE) throw new InvalidOperationException($"the brain has {nodes} nodes, expected {NODES_PER_TREE}");
            var bb = root.blackboard!;
            // The driver's keys are written only on the match blackboard, so without this link the
            // brain's conditions and the two observers below would not see them. It is made before
            // the tree starts.
            bb.SetParent(match);
            bb.AddObserver("alert", driver.OnAlert);
            bb.AddObserver("ballPos", driver.OnBall);
            root.StartBehaviorTree();
            roots.Add(root);
        }
        // Warm up: every branch has run, lists and pools reach their steady size.
        for (int i = 0; i < 600; i++) World.Step(1f / 60f);
        // The 600 steps cover 10 simulated seconds, which is more than three full 2.8-second alert
        // cycles.
        foreach (var r in roots)
            if (!r.enabled) throw new InvalidOperationException("a brain stopped");
        // The counter is shared by the observers of all ten brains, so this proves that
        // notifications arrive, not that each brain received one.
        if (driver.notifications == 0) throw new InvalidOperationException("no notifications reached the brains");
    }

    public void Frame() => World.Step(1f / 60f);

    public void Cleanup()
    {
        roots.Clear();
        World.Reset();
    }

    /// <summary>Writes the match values on their rhythms, with values boxed once so the writes allocate nothing.</summary>
    sealed class Driver : Component
    {
        /// <summary>
        /// The types and values match what the template tests: alert is an int compared with 1, and
        /// the two energies are floats on either side of the threshold of 2, so the Busy comparison
        /// flips.
        /// </summary>
        static readonly object ALERT_OFF = 0, ALERT_ON = 1, ENERGY_LOW = 1f, ENERGY_HIGH = 5f;
        static readonly object[] SPOTS = { new Vector3(0, 0, 0), new Vector3(3, 0, 1), new Vector3(-40, 0, 5), new Vector3(1, 0, -60) };
        public Blackboard? match;
        public int notifications;
        /// <summary>
        /// Created once in the constructor and handed to every brain, both raising the same
        /// counter.
        /// </summary>
        public readonly Action<Blackboard.Type, object?> OnAlert, OnBall;

        public Driver()
        {
            OnAlert = (_, _) => notifications++;
            OnBall = (_, _) => notifications++;
        }

        protected internal override void Update() => Apply(Time.time);

        /// <summary>
        /// Derives each value from the time alone, keeping no state between calls. The time must
        /// not be negative, since the remainder would then give a negative index into SPOTS.
        /// </summary>
        public void Apply(float t)
        {
            // On for the last 0.7 s of each 2.8 s: at t = 2.5 the quotient truncates to 3, so the
            // alert is on; at t = 2.9 it is 4, remainder 0, so it is off again.
            match!.Set("alert", (int)(t / 0.7f) % 4 == 3 ? ALERT_ON : ALERT_OFF);
            match.Set("energy", (int)(t / 1.1f) % 2 == 0 ? ENERGY_HIGH : ENERGY_LOW);
            // Moves to the next spot every 0.3 s and wraps after four: t = 2.5 gives step 8, which
            // is index 0.
            match.Set("ballPos", SPOTS[(int)(t / 0.3f) % SPOTS.Length]);
        }
    }

    // 40 nodes: an alarm branch, a busy branch guarded by a comparison, a guard zone and a weighted idle.
    const string TEMPLATE = """
    {
      "format": 1,
      "name": "Brain",
      "components": [ { "$type": "Root" }, { "$type": "Repeater" }, { "$type": "Selector" } ],
      "children": [
        { "name": "Alert",
          "components": [ { "$type": "BlackboardCondition", "aborts": "BOTH", "key": "alert", "valueType": "INT", "intValue": 1 },
                          { "$type": "Sequence" } ],
          "children": [
            { "name": "Face", "components": [ { "$type": "TimeLimit", "timeLimit": 0.3, "resultOnTimeLimit": true }, { "$type": "Wait" } ] },
            { "name": "React", "components": [ { "$type": "Delay", "delay": { "key": "reaction", "type": "float" } },
                                               { "$type": "Wait", "waitTime": 0.2, "waitTimeVariation": 0.1 } ] },
            { "name": "Shout", "components": [ { "$type": "Succeeder" }, { "$type": "Probability", "percent": 50 },
                                               { "$type": "Wait", "waitTime": 0.1 } ] }
          ] },
        { "name": "Busy",
          "components": [ { "$type": "CompareBlackboardEntries", "aborts": "LOWER_PRIORITY", "keyA": "energy", "keyB": "threshold", "query": "IS_GREATER" },
                          { "$type": "Repeater", "repeatCount": 3 }, { "$type": "Sequence" } ],
          "children": [
            { "name": "Step1", "components": [ { "$type": "Wait", "waitTime": 0.15 } ] },
            { "name": "Step2", "components": [ { "$type": "Inverter" }, { "$type": "Cooldown", "cooldownTime": 0.5 }, { "$type": "Wait", "waitTime": 0.1 } ] },
            { "name": "Step3", "components": [ { "$type": "Wait", "waitTime": 0.1, "waitTimeVariation": 0.05 } ] }
          ] },
        { "name": "Guard",
          "components": [ { "$type": "PointInColliderBounds", "aborts": "LOWER_PRIORITY", "point": { "key": "ballPos" }, "collider": "Zone" },
                          { "$type": "Sequence" } ],
          "children": [
            { "name": "G1", "components": [ { "$type": "Wait", "waitTime": 0.4 } ] },
            { "name": "G2", "components": [ { "$type": "Succeeder" }, { "$type": "Wait", "waitTime": 0.1 } ] }
          ] },
        { "name": "Idle",
          "components": [ { "$type": "WeightedSelector", "weights": [ { "value": 2 }, { "value": 1 }, { "value": 1 } ] } ],
          "children": [
            { "name": "Look",
              "components": [ { "$type": "Cooldown", "cooldownTime": 1 }, { "$type": "Probability", "percent": { "key": "curiosity" } },
                              { "$type": "Sequence" } ],
              "children": [
                { "name": "L1", "components": [ { "$type": "DistanceCheck", "point": { "key": "ballPos" }, "distance": 100 }, { "$type": "Wait", "waitTime": 0.3 } ] },
                { "name": "L2", "components": [ { "$type": "Wait", "waitTime": 0.2 } ] }
              ] },
            { "name": "Stretch", "components": [ { "$type": "TimeLimit", "timeLimit": 0.5, "timeLimitVariation": 0.2, "resultOnTimeLimit": true },
                                                 { "$type": "Wait" } ] },
            { "name": "Wander",
              "components": [ { "$type": "Repeater", "repeatCount": 2 }, { "$type": "Selector" } ],
              "children": [
                { "name": "W1", "components": [ { "$type": "BlackboardCondition", "key": "mode", "valueType": "STRING", "strValue": "calm" },
                                                { "$type": "Wait", "waitTime": 0.1 } ] },
                { "name": "W2", "components": [ { "$type": "Wait", "waitTime": 0.25 } ] }
              ] }
          ] },
        { "name": "Fallback", "components": [ { "$type": "Wait" } ] }
      ]
    }
    """;
}
