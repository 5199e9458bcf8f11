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
            return StartChecks.EXIT_USAGE;
        }
        if (options.version) { Console.WriteLine($"Kelvo Basketball {StartChecks.Version}"); return 0; }
        var scenes = StartChecks.SceneNames();
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine("scenes: " + string.Join(", ", scenes));
            return 0;
        }
        var scene = StartChecks.ResolveScene(options.scene, scenes);
        if (scene is null)
        {
            Console.Error.WriteLine($"unknown scene '{options.scene}'; the scenes are: {string.Join(", ", scenes)}");
            return StartChecks.EXIT_USAGE;
        }
        options.scene = scene;
        Log.SinkLevel = options.verbose ? LogLevel.Info : LogLevel.Warning;

        using var logFile = LogFile.Open(DataPaths.DataFolder);
        Log.Info("Kelvo Basketball {0} on .NET {1}, {2}; {3}", StartChecks.Version, Environment.Version, System.Runtime.InteropServices.RuntimeInformation.OSDescription, string.Join(' ', args));

        var assets = Assets.Locate(out var looked);
        if (assets is null)
        {
            Log.Error("the game's assets folder was not found; looked in {0}. Set KELVO_ASSETS to the folder.", string.Join(", ", looked));
            return StartChecks.EXIT_FAILURE;
        }
        Assets.Root = assets;
        Log.Info("assets: {0}; data: {1}", assets, DataPaths.DataFolder);

        InputScript? script = null;
        if (options.script is not null)
        {
            script = InputScript.Load(options.script);
            if (script is null) return StartChecks.EXIT_USAGE;
        }

        if (options.steer && options.matchHome == 0)
        {
            Console.Error.WriteLine("--steer goes with --match H,A");
            return StartChecks.EXIT_USAGE;
        }
        InputRecorder? recorder = null;
        if (options.record is not null)
        {
            // A recording replays only with its seed: one is chosen now when none was given.
            options.seed ??= Environment.TickCount;
            recorder = InputRecorder.Open(options.record, options.seed.Value, RecordedOptions(options));
            if (recorder is null) return StartChecks.EXIT_USAGE;
        }
        using var _ = recorder;

        if (!options.headless && StartChecks.DisplayProblem(Environment.GetEnvironmentVariable) is string noDisplay)
        {
            Log.Error(noDisplay);
            return StartChecks.EXIT_FAILURE;
        }

        // The headless path never touches the window layer, so it runs where no display library exists.
        return options.headless ? RunHeadless(options, script, recorder) : WindowApp.Run(options, script, recorder);
    }

    internal static BootOptions Boot(CommandLine o) => new() { headless = o.headless, seed = o.seed, scene = o.scene, matchHome = o.matchHome, matchAway = o.matchAway, steer = o.steer, scripted = o.script is not null };

    /// <summary>The options besides the seed that a replay needs, for the recording's header.</summary>
    internal static string RecordedOptions(CommandLine o) =>
        o.matchHome > 0 ? $"--match {o.matchHome},{o.matchAway}{(o.steer ? " --steer" : "")}" : $"--scene {o.scene}";

    internal static int RunHeadless(CommandLine o, InputScript? script, InputRecorder? recorder = null)
    {
        if (o.screenshot is not null) Log.Warning("--screenshot needs a window; no picture is taken when headless");
        GameBoot.Start(Boot(o));
        for (int frame = 1; (o.frames == 0 || frame <= o.frames) && !Application.QuitRequested; frame++)
        {
            script?.Feed(frame);
            recorder?.Capture(frame);
            World.Step(FIXED_FRAME);
        }
        return 0;
    }
}
