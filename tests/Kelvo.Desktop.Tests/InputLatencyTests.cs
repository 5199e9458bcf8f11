using System.Numerics;
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Desktop.Tests;

/// <summary>
/// Frames from an input to the steered body moving, through the same input layer the window uses (a script
/// line fed before the frame, as the device layer writes a key): keys, the mouse on the stick, the pad's stick.
/// </summary>
public sealed class InputLatencyTests : TempDataFolderTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public InputLatencyTests(Xunit.Abstractions.ITestOutputHelper output) : base("kelvo-latency-") => this.output = output;

    [Theory]
    [InlineData("key down D")]
    [InlineData("key down Up")]
    [InlineData("pad axis LeftX 1")]
    [InlineData("mouse down 150 570|mouse move 230 570")]   // on the stick (its centre is 150, 150 from the bottom-left), then dragged right
    public void A_press_moves_the_steered_body_in_the_frame_it_arrives(string events)
    {
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        CharacterDatabase.Unload();
        Log.SinkLevel = LogLevel.Error;
        Screen.SetSize(1280, 720);
        GameBoot.Start(new BootOptions { headless = true, seed = 4, matchHome = 1, matchAway = 2, steer = true });
        UserData.autoSelect = false;   // the steered player stays the one measured
        const float DT = 1f / 60f;
        int frame = 1;
        // Into live play, with the steered player standing still for half a second.
        Character? user = null;
        int still = 0;
        Vector3 last = default;
        for (; frame < 6000 && still < 30; frame++)
        {
            World.Step(DT);
            user = Character.user;
            if (!GameState.IsCurrent("play") || !Component.Exists(user) || user!.ownBall) { still = 0; continue; }
            still = Vector3.DistanceSquared(user.pos, last) < 1e-10f ? still + 1 : 0;
            last = user.pos;
        }
        Assert.True(still >= 30, "the steered player stood still in live play");
        int pressed = frame;
        var lines = events.Split('|').Select((e, i) => $"frame {pressed + i} {e}").ToArray();
        var script = InputScript.Parse(lines);
        var start = user!.pos;
        int moved = -1;
        for (int f = pressed; f < pressed + 30; f++)
        {
            script.Feed(f);
            World.Step(DT);
            if (Vector3.DistanceSquared(user.pos, start) > 1e-8f) { moved = f; break; }
        }
        Assert.True(moved >= 0, "the body moved");
        int latency = moved - (pressed + lines.Length - 1) + 1;
        output.WriteLine($"{events}: the body moves in frame {latency} after the input (1 = the same frame)");
        Assert.Equal(1, latency);
    }
}
