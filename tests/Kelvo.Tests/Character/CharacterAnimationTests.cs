/*
 * Checks how animation records are parsed and loaded from JSON: their timings, event points, root
 * motion and dunk data, and what happens to bad input. The first tests parse text held in this
 * class, altered by string replacement, so each case differs from a good record in a known way.
 * The last one loads the shipped records and compares them with the animator controller and with
 * the clips they name.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.Animation;

public class CharacterAnimationTests
{
    /// <summary>
    /// Frames count at 30 a second: endFrame 20 lasts 0.667 s and the ball_out at frame 15 falls at
    /// 0.5 s. Two events share the name "jump", which lets a test tell the first match from a later
    /// one. The uneven root samples (z 0, 1, 3) make time 0.75 give z 2, halfway along the second
    /// segment.
    /// </summary>
    const string VALID = """
    { "format": 1, "name": "test", "clip": "jump", "endFrame": 20, "animatorState": "jump", "layer": 0,
      "rootPosition": { "times": [0, 0.5, 1], "values": [0,0,0, 0,0,1, 0,0,3] },
      "rootRotation": { "times": [0, 1], "values": [0,0,0,1, 0,0,0,1] },
      "events": [ { "name": "jump", "frame": 9, "root": [0,0,0], "hips": [0,0.9,0], "rball": [0.2,1,0.3], "lball": [-0.2,1,0.3] },
                  { "name": "ball_out", "frame": 15, "root": [0,0,1], "hips": [0,1,0], "rball": [0.1,2.2,0.3], "lball": [-0.2,1.8,0.3] },
                  { "name": "jump", "frame": 18, "root": [0,0,2], "hips": [0,0.95,0], "rball": [0,0,0], "lball": [0,0,0] } ],
      "dunk": { "minDistance": 0.5, "maxDistance": 3, "minVelocity": 2, "angle": 45, "jumpHeight": 1.1 } }
    """;

    [Fact]
    public void ARecordReadsItsTimingsPointsAndRootMotion()
    {
        World.Reset();
        var r = CharacterAnimation.Parse(VALID, "test.json");
        var d = Assert.IsType<DunkAnimation>(r);
        Assert.Equal(20f / 30f, d.duration, 5);
        Assert.Equal("jump", d.animatorState);
        Assert.NotNull(d.clip);
        Assert.Equal(9f, d.GetEvent("jump")!.frame);          // the first of that name
        // An integer looks up by position and yields null past the end; a string looks up by name
        // and yields null when no event has it.
        Assert.Same(d.GetEvent(2), d.events[2]);
        Assert.Null(d.GetEvent(3));
        Assert.Null(d.GetEvent("action"));
        Assert.Same(d.GetEvent("jump"), d.jump);
        Assert.Null(d.landing);
        Assert.Equal(0.5f, d.ballOut!.time, 5);
        // The target is the rball point of ball_out as written; the event's root offset of 1 along
        // z is not added.
        Assert.Equal(new Vector3(0.1f, 2.2f, 0.3f), d.target);
        Assert.Equal((0.5f, 3f, 2f, 45f, 1.1f), (d.minDistance, d.maxDistance, d.minVelocity, d.angle, d.jumpHeight));
        // the root moves in straight lines between its samples
        Assert.Equal(new Vector3(0f, 0f, 2f), d.rootPosition.Evaluate(0.75f));
        Assert.Same(d.rootPosition, ((IRootMotion)d).rootMotionCurve);

        // Renaming the key leaves the same data under a property the parser does not use, so the
        // presence of "dunk" alone decides the type.
        var plain = CharacterAnimation.Parse(VALID.Replace("\"dunk\"", "\"unused\""), "plain.json");
        Assert.IsNotType<DunkAnimation>(plain);
    }

    /// <summary>
    /// Each text fails for one reason, and the second argument is a fragment of the expected
    /// message. Two times need six position values but only three are given; the rotation times
    /// fall from 1 to 0; hips has two coordinates instead of three; a null event gets the same
    /// message as incomplete points.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "broken")]
    [InlineData("null", "empty")]
    [InlineData("{ \"endFrame\": 20 }", "animator state")]
    [InlineData("{ \"animatorState\": \"jump\", \"endFrame\": 20, \"rootPosition\": { \"times\": [0, 1], \"values\": [0, 0, 0] } }", "rootPosition has 2 times")]
    [InlineData("{ \"animatorState\": \"jump\", \"endFrame\": 20, \"rootRotation\": { \"times\": [1, 0], \"values\": [0,0,0,1, 0,0,0,1] } }", "must rise")]
    [InlineData("{ \"animatorState\": \"jump\", \"endFrame\": 20, \"events\": [ { \"name\": \"jump\", \"frame\": 3, \"hips\": [0, 1] } ] }", "four points")]
    [InlineData("{ \"animatorState\": \"jump\", \"endFrame\": 20, \"events\": [ null ] }", "four points")]
    public void ABrokenRecordIsRefusedWithAnErrorNamingTheFile(string text, string why)
    {
        World.Reset();
        using var log = Log.Capture();
        Assert.Null(CharacterAnimation.Parse(text, "Animations/Actions/bad.json"));
        Assert.Contains(log.Errors, e => e.Contains("bad.json") && e.Contains(why));
    }

    [Fact]
    public void AMissingClipLeavesAUsableRecordAndAMissingFileNone()
    {
        World.Reset();
        using var log = Log.Capture();
        // A clip that cannot be found costs only a warning: the record survives with a null clip
        // and its events intact.
        var r = CharacterAnimation.Parse(VALID.Replace("\"clip\": \"jump\"", "\"clip\": \"nowhere\""), "x.json");
        Assert.NotNull(r);
        Assert.Null(r!.clip);
        Assert.Equal(2, r.events.Count(e => e.name == "jump"));
        Assert.True(log.Has(LogLevel.Warning, "nowhere"));

        Assert.Null(CharacterAnimation.Load("no_such_record"));
        Assert.Null(CharacterAnimation.Load("../Characters/skeleton"));
        Assert.Null(CharacterAnimation.Load(null!)); // a name missing from a caller's data
        // One error for each of the three failed loads; the missing clip above adds none, being a
        // warning.
        Assert.Equal(3, log.Errors.Count());
    }

    [Fact]
    public void TheGeneratedRecordsMatchTheControllerAndTheirClips()
    {
        World.Reset();
        // Emptying the cache makes the records load again in this fresh world, rather than come
        // from an earlier test.
        CharacterAnimation.ClearCache();
        var controller = AnimationAssets.LoadController(CharacterRig.CONTROLLER)!;
        var names = Assets.List(CharacterAnimation.FOLDER, ".json");
        // Without this, an empty or misplaced folder would let the loop below pass without
        // checking a single record.
        Assert.True(names.Length > 40);
        foreach (var file in names)
        {
            var r = CharacterAnimation.Load(Path.GetFileNameWithoutExtension(file))!;
            Assert.NotNull(r.clip);
            // The state must exist on the layer the record itself names, since playing it needs
            // both.
            Assert.True(controller.layers[r.layer].IndexOf(r.animatorState) >= 0, r.name);
            Assert.Equal(r.clip!.frameCount, r.endFrame);
            // Equal frames are allowed; only a step backwards fails.
            for (int i = 1; i < r.events.Count; i++) Assert.True(r.events[i].frame >= r.events[i - 1].frame, r.name);
            // every event the clip sends to the actions is a moment of the record, at the same time
            foreach (var e in r.clip.events)
                Assert.Equal(e.time, r.GetEvent(e.stringParameter)!.time, 3);
        }
        var dunk = CharacterAnimation.LoadDunk("dunk01")!;
        // Take-off, release and landing must come in this order, strictly apart.
        Assert.True(dunk.jump!.time < dunk.ballOut!.time && dunk.ballOut.time < dunk.landing!.time);
        Assert.True(dunk.target.Y > 2f, "the ball is released high above the head");
        var shot = CharacterAnimation.Load("jumpshot")!;
        Assert.True(shot.GetEvent("cancel")!.frame < shot.jump!.frame, "a pump fake never leaves the floor");
        // The action comes after take-off, and landing may share its frame but not precede it.
        Assert.True(shot.GetEvent("action")!.frame > shot.jump.frame && shot.GetEvent("land")!.frame >= shot.GetEvent("action")!.frame);
        Assert.NotNull(CharacterAnimation.Load("jumpshot_fire")!.ballOut);
        Assert.NotNull(CharacterAnimation.Load("alleyoop_jump")!.GetEvent("action"));
        Assert.NotNull(CharacterAnimation.Load("jump")!.GetEvent("action_start"));
    }
}
