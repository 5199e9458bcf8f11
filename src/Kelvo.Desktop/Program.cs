namespace Kelvo.Desktop;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using Kelvo.Engine;

/// <summary>The game's program: parses the command line and runs the window or the headless loop.</summary>
public static class Program
{
    /// <summary>Frame length when frames are counted (headless, --frames, --script).</summary>
    internal const float FIXED_FRAME = 1f / 60f;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.help) { Console.WriteLine(CommandLine.Usage); return 0; }
        Log.SinkLevel = options.verbose ? LogLevel.Info : LogLevel.Warning;

        InputScript? script = null;
        if (options.script is not null)
        {
            script = InputScript.Load(options.script);
            if (script is null) return 2;
        }

        // The headless path never touches the window layer, so it runs where no display library exists.
        return options.headless ? RunHeadless(options, script) : WindowApp.Run(options, script);
    }

    internal static BootOptions Boot(CommandLine o) => new() { headless = o.headless, seed = o.seed, scene = o.scene };

    static int RunHeadless(CommandLine o, InputScript? script)
    {
        if (o.screenshot is not null) Log.Warning("--screenshot needs a window; no picture is taken when headless");
        GameBoot.Start(Boot(o));
        for (int frame = 1; (o.frames == 0 || frame <= o.frames) && !Application.QuitRequested; frame++)
        {
            script?.Feed(frame);
            World.Step(FIXED_FRAME);
        }
        return 0;
    }
}
