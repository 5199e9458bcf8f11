/*
 * Tests the two text inputs of the program, its command-line options and its input scripts.
 * Scripts are parsed once, with bad lines logged and skipped, then fed frame by frame into the
 * global Input state, which the tests read back. World, Screen and Input are shared by the
 * process, so the script tests reset the world first.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

public class CommandLineAndScriptTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "600", "--seed", "7", "--scene", "Court" }, null)]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--screenshot", "--headless" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
    [InlineData(new[] { "--record" }, "--record needs a file name")]
    public void CommandLineParsesOptionsAndNamesMistakes(string[] args, string? error)
    {
        var o = CommandLine.Parse(args, out var e);
        Assert.Equal(error, e);
        // Only the first row gets past here, so another row without an error would need the same
        // frames, seed and scene.
        if (error != null) { Assert.Null(o); return; }
        Assert.True(o!.headless);
        Assert.Equal((600, 7, "Court"), (o.frames, o.seed!.Value, o.scene));
    }

    [Fact]
    public void ScriptLinesDriveKeysPointersAndPadOnTheirFrames()
    {
        World.Reset();
        // The height matters: scripts count y from the top and touches from the bottom, so 20
        // becomes 720 - 20 = 700.
        Screen.SetSize(1280, 720);
        // Capturing starts before Parse because the warnings are raised while parsing.
        using var log = Log.Capture();
        var script = InputScript.Parse(new[]
        {
            "# warm-up",
            "frame 2 key press Space",
            "frame 3 mouse down 100 20   # top-left origin",
            "frame 4 mouse move 110 20",
            "frame 5 mouse up",
            "frame 3 pad axis LeftX 0.8",
            "frame 4 pad button A down",
            "frame x key down Q",
            "frame 6 key down NoSuchKey",
        });
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.StartsWith("script line 8:"));
        Assert.True(script.OwnsMouse);

        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            // Feed comes before the reads and World.Step after them, so each press or touch phase
            // is seen in its own frame. Events follow their frame numbers, not their order in the
            // script.
            script.Feed(frame);
            if (Input.GetKeyDown(Key.Space)) seen.Add($"{frame}:space down");
            if (Input.GetKey(Key.Space)) seen.Add($"{frame}:space held");
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                seen.Add($"{frame}:touch {t.fingerId} {t.phase} {t.position.X},{t.position.Y}");
            }
            if (Input.GetButtonDown(GamepadButton.A)) seen.Add($"{frame}:A down");
            // One axis line is enough: the value holds until another changes it.
            if (frame >= 3) Assert.Equal(0.8f, Input.GetAxis(GamepadAxis.LeftX));
            World.Step(1f / 60f);
        }
        Assert.Equal(new[]
        {
            "2:space down", "2:space held",
            "3:touch 0 Began 100,700",
            "4:touch 0 Moved 110,700", "4:A down",
            "5:touch 0 Ended 110,700",
        }, seen);
    }

    [Theory]
    [InlineData("frame 1 pad button DPadLeft,Y press")]
    [InlineData("frame 1 key down A,B")]
    [InlineData("frame 1 key down 65")]
    [InlineData("frame 1 pad axis LeftX,LeftY 0.5")]
    [InlineData("frame 1 pad button Count down")]
    public void ANameMustBeExactlyOneMemberOrTheLineIsSkipped(string line)
    {
        World.Reset();
        using var log = Log.Capture();
        var script = InputScript.Parse(new[] { line, "frame 1 key down B" });
        // .NET enum parsing accepts comma lists and bare numbers, so the script parser has to
        // refuse them itself. Only the valid second line may leave an event.
        Assert.Equal(1, script.EventCount);
        Assert.Contains(log.Warnings, w => w.StartsWith("script line 1:") && w.EndsWith("(skipped)"));
        script.Feed(1);
        Assert.True(Input.GetKey(Key.B));
        // Guards against "A,B" being partly applied.
        Assert.False(Input.GetKey(Key.A));
    }
}
