/*
 * Checks how a behaviour tree written as JSON is read, reported on and built into scene objects.
 * Load takes a file path and Parse takes the text plus the name to use in messages; both return a
 * template whose Errors list what is wrong with the JSON. Instantiate and InstantiateRoot then
 * build the objects, under an owner if one is given, and this is when object paths are looked up,
 * so a valid template can still give null. The malformed node cases splice components into one
 * small valid brain. The world is shared static state and is reset before every test.
 */
using System.Numerics;
using GOBT;
using Kelvo.Engine;
using static GOBT.Node;

namespace Kelvo.Tests.Gobt;

public class BrainTemplateTests
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each theory row also starts from an
    /// empty world. The World.Roots check further down relies on that.
    /// </summary>
    public BrainTemplateTests() => World.Reset();

    [Fact]
    public void The_example_guard_loads_with_every_kind_of_field_and_runs()
    {
        var owner = new SceneObject("Guard");
        // The receiver sits on the owner, above the brain, so a message reaches it only by
        // travelling upwards from the Catch node.
        var receiver = owner.AddComponent<CatchReceiver>();
        var template = BrainTemplate.Load("Brains/Examples/Guard.json");
        Assert.True(template.IsValid, string.Join("\n", template.Errors));
        // Capturing starts after loading and stays open to the end of the test, so the last two
        // asserts cover both building and running the tree.
        using var cap = Log.Capture();
        var root = template.InstantiateRoot(owner.transform);
        Assert.NotNull(root);
        Assert.Empty(cap.Errors);

        var brain = root!.sceneObject;
        Assert.Same(owner.transform, brain.transform.parent);
        Assert.Equal("Brain", brain.name);
        Assert.False(root.enabled); // not started by loading

        var chase = brain.transform.Find("Chase")!.sceneObject.GetComponent<BlackboardCondition>()!;
        Assert.Equal((Aborts.BOTH, "target", Operator.IS_SET), (chase.aborts, chase.key, chase.query));
        var tl = brain.transform.Find("Chase/Approach")!.sceneObject.GetComponent<TimeLimit>()!;
        // The variation is spread half to each side, so this approach gives up somewhere between
        // 2.5 and 3.5 seconds, and giving up counts as a failure.
        Assert.Equal((3f, 1f, false), (tl.timeLimit, tl.timeLimitVariation, tl.resultOnTimeLimit));
        var dist = brain.transform.Find("Chase/Approach")!.sceneObject.GetComponent<DistanceCheck>()!;
        Assert.Equal(DistanceCheck.Operator.GREATER, dist.op);
        // The handle in the loaded node is bound to the root's own blackboard. Without that, the
        // bb.Set calls below would not reach the node.
        Assert.Same(root.blackboard, dist.point.blackboard);
        var listen = brain.transform.Find("Listen")!.sceneObject;
        var keep = listen.GetComponent<KeepPointInColliderBounds>()!;
        // Here the collider reference points to a sibling object inside the brain, not to
        // something the owner already had.
        Assert.Same(brain.transform.Find("Hearing")!.sceneObject.GetComponent<BoxCollider>(), keep.collider);
        Assert.Equal(new Vector3(6, 2, 6), ((BoxCollider)keep.collider!).size);
        var delay = listen.GetComponent<Delay>()!;
        Assert.Equal(("reaction", 0.3f), (delay.delay.key, delay.delay._value));
        var idle = brain.transform.Find("Idle")!.sceneObject.GetComponent<WeightedSelector>()!;
        // The weights are already normalised when the brain comes back: whatever the file holds,
        // they sum to 1 and keep their 2 to 1 ratio.
        Assert.Equal(new[] { 2f / 3f, 1f / 3f }, idle.weights.Select(w => w.value));
        var prob = brain.transform.Find("Idle/LookAround")!.sceneObject.GetComponent<Probability>()!;
        Assert.Equal(("", 50f), (prob.percent.key, prob.percent._value));
        var msg = brain.transform.Find("Chase/Catch")!.sceneObject.GetComponent<MessageNode>()!;
        Assert.Equal(("OnCaught", true, SendMessageOptions.DONT_REQUIRE_RECEIVER), (msg.message, msg.upwards, msg.options));

        // Runs: idles until a target appears, then chases from the next update.
        var bb = root.blackboard!;
        bb.Set("reaction", 0.3f);
        // The noise is put far away from the 6 by 2 by 6 hearing box, so the Listen branch does
        // not hold and the tree falls through to Idle.
        bb.Set("noisePos", new Vector3(100, 0, 0));
        root.StartBehaviorTree();
        World.Run(3f, 1f / 30f);
        // Which child of Idle runs is a weighted random pick, so the test looks at the parent of
        // the running node and not at the node itself.
        Assert.Equal("Idle", Root.GetCurrentNode(root)!.sceneObject.transform.parent!.name);
        // Setting the key makes the IS_SET condition on Chase true. Because it aborts BOTH, it may
        // interrupt the lower-priority Idle at the next update, so one step is enough.
        bb.Set("target", owner);
        bb.Set("targetPos", new Vector3(10, 0, 0));
        World.Step(1f / 30f);
        Assert.Equal("Approach", Root.GetCurrentNode(root)!.name);
        Assert.Equal(0, receiver.caught);
        bb.Set("targetPos", new Vector3(0.5f, 0, 0)); // close enough: the approach ends and the catch message goes up to the owner
        World.Step(1f / 30f);
        Assert.True(receiver.caught > 0);
        bb.Unset("target"); // the chase stops itself at the next update (aborts BOTH)
        World.Step(1f / 30f);
        Assert.Equal("Idle", Root.GetCurrentNode(root)!.sceneObject.transform.parent!.name);
        Assert.Empty(cap.Errors);
        Assert.Empty(cap.Warnings);
    }

    /// <summary>
    /// MessageNode finds the method by the string "OnCaught" from the JSON file. Renaming the
    /// method here would leave the count at 0, and with DONT_REQUIRE_RECEIVER the node does not
    /// insist on a receiver.
    /// </summary>
    public sealed class CatchReceiver : Component
    {
        public int caught;
        public void OnCaught() => caught++;
    }

    /// <summary>
    /// The @ marks where the components of Chase go. It has to stay the single @ in the text and be
    /// followed by exactly " ] }", because the "kids:" form replaces that whole piece to close the
    /// list and add children. With other spacing nothing would be replaced and the @ would stay in
    /// the JSON.
    /// </summary>
    const string Good = """
        { "name": "Brain",
          "components": [ { "$type": "Root" }, { "$type": "Selector" } ],
          "children": [ { "name": "Chase", "components": [ @ ] } ] }
        """;

    // "kids:" in front gives Chase a child object with a Wait (for composites).
    static string With(string components) => components.StartsWith("kids:", StringComparison.Ordinal)
        ? Good.Replace("@ ] }", components[5..] + """ ], "children": [ { "name": "Leaf", "components": [ { "$type": "Wait" } ] } ] }""")
        : Good.Replace("@", components);

    /// <summary>
    /// Each row must cause exactly one error. That is why the decorators and conditions are
    /// followed by a Wait: alone they would also be reported for having no node after them. The
    /// last three rows break the structure on purpose, and their path names the object, not a
    /// component or field.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Wiat" }""", "Brain/Chase:component 0", "unknown node type \"Wiat\"")]
    [InlineData("""{ "waitTime": 1 }""", "Brain/Chase:component 0", "missing \"$type\"")]
    [InlineData("""{ "$type": "Wait", "waitTme": 1 }""", "Brain/Chase:Wait[0]", "unknown field \"waitTme\" (fields of Wait: waitTime, waitTimeVariation, resultOnFinished)")]
    [InlineData("""{ "$type": "Wait", "waitTime": "long" }""", "Brain/Chase:Wait[0].waitTime", "expects a number, got the string \"long\"")]
    [InlineData("""{ "$type": "Wait", "resultOnFinished": 1 }""", "Brain/Chase:Wait[0].resultOnFinished", "expects true or false, got the number 1")]
    [InlineData("""{ "$type": "Repeater", "repeatCount": 1.5 }, { "$type": "Wait" }""", "Brain/Chase:Repeater[0].repeatCount", "expects a whole number")]
    [InlineData("""{ "$type": "BlackboardCondition", "aborts": "SOMETIMES" }, { "$type": "Wait" }""", "Brain/Chase:BlackboardCondition[0].aborts", "expects one of NONE, SELF, LOWER_PRIORITY, BOTH")]
    [InlineData("""{ "$type": "Wait", "variatedWaitTime": 2 }""", "Brain/Chase:Wait[0]", "field \"variatedWaitTime\" is set while the tree runs")]
    [InlineData("""{ "$type": "Delay", "delay": { "key": "d", "type": "int" } }, { "$type": "Wait" }""", "Brain/Chase:Delay[0].delay", "the handle holds float, not int")]
    [InlineData("""{ "$type": "Delay", "delay": { "key": "d", "default": 1 } }, { "$type": "Wait" }""", "Brain/Chase:Delay[0].delay", "unknown key \"default\" in a blackboard handle")]
    [InlineData("""{ "$type": "Delay", "delay": "soon" }, { "$type": "Wait" }""", "Brain/Chase:Delay[0].delay", "expects a number, got the string \"soon\"")]
    [InlineData("""{ "$type": "DistanceCheck", "point": [1, 2] }, { "$type": "Wait" }""", "Brain/Chase:DistanceCheck[0].point", "expects a vector [x, y, z]")]
    [InlineData("""{ "$type": "PointInColliderBounds", "collider": 3 }, { "$type": "Wait" }""", "Brain/Chase:PointInColliderBounds[0].collider", "expects the path of an object (for a Collider)")]
    [InlineData("""kids:{ "$type": "WeightedSelector", "weights": [ { "value": 1, "fixed": true } ] }""", "Brain/Chase:WeightedSelector[0].weights[0]", "unknown field \"fixed\"")]
    [InlineData("""{ "$type": "Inverter" }""", "Brain/Chase", "decorator Inverter has no node after it on its object")]
    [InlineData("""{ "$type": "Wait" }, { "$type": "Wait" }""", "Brain/Chase", "Wait is followed by another node on the same object")]
    [InlineData("""{ "$type": "Sequence" }""", "Brain/Chase", "Sequence has no child objects with nodes to run")]
    public void Malformed_nodes_are_reported_with_file_path_and_problem_and_nothing_is_built(string components, string path, string problem)
    {
        using var cap = Log.Capture();
        var template = BrainTemplate.Parse(With(components), "Brains/Broken.json");
        Assert.False(template.IsValid);
        // Assert.Single also returns the one element, and it fails if one mistake leads to a
        // second, follow-up message.
        var line = Assert.Single(template.Errors);
        Assert.StartsWith($"Brain template Brains/Broken.json: {path}: ", line);
        Assert.Contains(problem, line);
        // The same text must also reach the log, so a caller that never looks at Errors still
        // leaves a trace.
        Assert.Contains(line, cap.Errors);

        var owner = new SceneObject("Owner");
        // An invalid template builds nothing at all: the result is null and the owner gets no
        // half-finished child.
        Assert.Null(template.Instantiate(owner.transform));
        Assert.Equal(0, owner.transform.childCount);
    }

    /// <summary>
    /// The path is "(file)" when the text as a whole is at fault, and an object's name when the
    /// problem lies in that object.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"Brain\", ", "(file)", "not valid JSON")]
    [InlineData("[1, 2]", "(file)", "the file must hold one object")]
    [InlineData("""{ "format": 2, "components": [ { "$type": "Root" }, { "$type": "Wait" } ] }""", "(file)", "\"format\" must be 1")]
    [InlineData("""{ "name": "Brain", "component": [] }""", "Brain", "unknown key \"component\"")]
    [InlineData("""{ "name": "Brain", "position": [0, 1], "components": [ { "$type": "Root" }, { "$type": "Wait" } ] }""", "Brain", "\"position\" must be [x, y, z]")]
    [InlineData("""{ "name": "Brain", "components": [ { "$type": "Wait" } ], "children": [ { "name": "Lost", "components": [ { "$type": "Wait" } ] } ] }""", "Brain", "child objects with nodes are never run: the last node Wait is not a composite")]
    public void Malformed_files_are_reported(string json, string path, string problem)
    {
        var template = BrainTemplate.Parse(json, "Brains/Broken.json");
        var line = Assert.Single(template.Errors);
        Assert.StartsWith($"Brain template Brains/Broken.json: {path}: ", line);
        Assert.Contains(problem, line);
        Assert.Null(template.InstantiateRoot());
        // No owner is passed, so a brain that was built by mistake would show up here as a root of
        // the world.
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        // Loading does not throw for a missing file. It returns a template that carries the error
        // and gives null when instantiated.
        var template = BrainTemplate.Load("Brains/NoSuchBrain.json");
        Assert.Equal("Brain template Brains/NoSuchBrain.json: (file): file not found", Assert.Single(template.Errors));
        Assert.Null(template.Instantiate());
    }

    [Fact]
    public void References_resolve_under_the_owner_when_instantiated()
    {
        var owner = new SceneObject("Player");
        var body = new SceneObject("Body", owner.transform);
        var reach = new SceneObject("Reach", body.transform);
        var reachBox = reach.AddComponent<BoxCollider>();
        var elsewhere = new SceneObject("Reach"); // outside the owner: never found
        elsewhere.AddComponent<BoxCollider>();
        owner.AddComponent<SphereCollider>();

        // The collider references cover three forms: a path from the owner, a bare name that is
        // found deeper down at Body/Reach, and "." for the owner itself.
        var json = With("""
            { "$type": "PointInColliderBounds", "collider": "Body/Reach" },
            { "$type": "PointInColliderBounds", "collider": "Reach" },
            { "$type": "PointInColliderBounds", "collider": "." },
            { "$type": "BlackboardCondition", "valueType": "OBJECT", "objValue": "Body", "monoValue": null },
            { "$type": "Wait" }
            """);
        var template = BrainTemplate.Parse(json, "Brains/Refs.json");
        Assert.True(template.IsValid, string.Join("\n", template.Errors));
        var brain = template.Instantiate(owner.transform)!;
        var conds = brain.transform.Find("Chase")!.sceneObject.GetComponents<PointInColliderBounds>();
        Assert.Same(reachBox, conds[0].collider);
        Assert.Same(reachBox, conds[1].collider);
        // The field wants a Collider, and the owner's SphereCollider satisfies it: the lookup
        // accepts a derived type.
        Assert.Same(owner.GetComponent<SphereCollider>(), conds[2].collider);
        // objValue holds a scene object, so the path gives the object itself and no component is
        // looked for on it.
        Assert.Same(body, brain.transform.Find("Chase")!.sceneObject.GetComponent<BlackboardCondition>()!.objValue);

        // The same template under an owner without those objects is not built.
        using var cap = Log.Capture();
        var stranger = new SceneObject("Stranger");
        var problems = new List<string>();
        // The list passed in collects the problems of this one call. They depend on the owner, and
        // the same template was built without trouble under Player.
        Assert.Null(template.Instantiate(stranger.transform, null, problems));
        Assert.Contains(problems, p => p.StartsWith("Brain template Brains/Refs.json: Brain/Chase:PointInColliderBounds[0].collider: no object \"Body/Reach\" under Stranger", StringComparison.Ordinal));
        // The lookup does not stop at the first problem, since both [0] and [2] are reported. "."
        // does find Stranger, which has no Collider, so the message differs from the one for a
        // missing object.
        Assert.Contains(problems, p => p.Contains("[2].collider: object \".\" has no Collider", StringComparison.Ordinal));
        Assert.Equal(0, stranger.transform.childCount);
        Assert.Contains(cap.Errors, e => e.Contains("was not instantiated"));
    }

    [Fact]
    public void Game_node_types_register_by_name_or_by_assembly()
    {
        var json = With("""{ "$type": "Probe", "onStart": "SUCCEEDED" }""");
        if (!NodeRegistry.IsRegistered("Probe")) // the registry lives for the whole test run
            Assert.Contains("unknown node type \"Probe\"", Assert.Single(BrainTemplate.Parse(json, "Brains/Game.json").Errors));

        // A lower bound, so that adding further node types to the test assembly does not break the
        // check.
        Assert.True(NodeRegistry.RegisterAssembly(typeof(Probe).Assembly) >= 3);
        Assert.True(NodeRegistry.IsRegistered("Flag"));
        var root = BrainTemplate.Parse(json, "Brains/Game.json").InstantiateRoot()!;
        root.StartBehaviorTree();
        // The probe finishes within StartBehaviorTree itself, so no World.Step is needed. The
        // result also shows that the enum value was read from its name in the JSON.
        Assert.Equal(Result.SUCCEEDED, root.result);

        using var cap = Log.Capture();
        // A type that is no component is refused with false and a warning, not with an exception.
        Assert.False(NodeRegistry.Register(typeof(string)));
        Assert.Contains(cap.Warnings, w => w.Contains("not a concrete component type"));
    }
}
