/*
 * Turns the argument array into one options object in a single pass from left to right. Parse
 * matches each option name and takes its value through Next or NextInt, which move the loop index
 * past what they used; ParseSize and ParseMatch then split and range-check the paired values. The
 * first mistake ends the pass with null and a message, so a caller never gets half-filled options.
 * Options that were not given keep the defaults set on the fields, and a repeated option
 * overwrites its earlier value.
 */
namespace Kelvo.Desktop;

using System.Globalization;

/// <summary>The program's options, parsed from the command line.</summary>
internal sealed class CommandLine
{
    public bool headless;
    /// <summary>Exit after this many frames (0: run until the window closes).</summary>
    public int frames;
    /// <summary>
    /// Null means the option was not given; script and record work the same way.
    /// </summary>
    public string? screenshot;
    /// <summary>
    /// Nullable so that an explicit seed of 0 can be told from no seed at all.
    /// </summary>
    public int? seed;
    public string scene = "Startup";
    public string? script;
    /// <summary>Write every input event of the run to this file (an input script with the seed).</summary>
    public string? record;
    /// <summary>A --match run with a person at the controls of the home side's user.</summary>
    public bool steer;
    public bool verbose;
    /// <summary>Print frame timing figures at exit.</summary>
    public bool perf;
    /// <summary>With the timing, what each drawing pass costs (GL finished after each: slower, for finding where time goes).</summary>
    public bool perfPhases;
    /// <summary>Edge smoothing: auto, msaa or off.</summary>
    public string antialias = "auto";
    /// <summary>Team ids of one harness match (--match H,A).</summary>
    public int matchHome, matchAway;
    public bool help;
    /// <summary>Window size in pixels (the default is 1280 × 720).</summary>
    public int width = 1280, height = 720;
    public bool version;

    /// <summary>
    /// Repeats by hand the defaults of the fields and the ranges checked in the parse methods, so a
    /// change to an option, a default or a limit has to be made here too.
    /// </summary>
    public const string Usage =
        "usage: Kelvo.Desktop [options]\n" +
        "  --headless          no window and no sound; fixed 1/60 s frames as fast as possible\n" +
        "  --frames N          exit after N frames (frames are then a fixed 1/60 s each)\n" +
        "  --screenshot FILE   write a PNG of the last frame before exiting (window only)\n" +
        "  --seed N            seed of the game's random source\n" +
        "  --scene NAME        scene to open (default Startup, which leads to Main; names ignore case, listed below)\n" +
        "  --script FILE       replay timed key, mouse and gamepad events (see README)\n" +
        "  --record FILE       write every input event of the run to FILE, with the seed (replay with --script FILE --seed S)\n" +
        "  --size WxH          window size in pixels (default 1280x720)\n" +
        "  --match H,A         play one match between team ids H and A (1-8), print the box score, exit\n" +
        "  --steer             with --match: you steer the home side's player (keyboard, pad, mouse)\n" +
        "  --verbose           also print information lines of the log\n" +
        "  --version           print the version and exit\n" +
        "  --aa MODE           edge smoothing: auto (MSAA unless GL is a software rasteriser), msaa, off\n" +
        "  --perf              print frame timing, draw calls and memory at exit (no vertical sync)\n" +
        "  --perf-phases       --perf, and what each drawing pass costs (GL finishes after each, so frames are slower)\n" +
        "  --help              this text";

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // Values are written straight into this object as they are parsed, even ones that then
        // fail their check; that does no harm because each failure returns null instead of the
        // object.
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Names are matched exactly, including case: --Perf ends up in the default branch.
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--verbose": o.verbose = true; break;
                case "--perf": o.perf = true; break;
                // Turns on perf as well, so code that tests only perf also runs for --perf-phases.
                case "--perf-phases": o.perf = o.perfPhases = true; break;
                case "--aa":
                    if (!Next(args, ref i, out string? aa) || !Rendering.AntialiasPolicy.IsValidSetting(aa)) { error = "--aa needs auto, msaa or off"; return null; }
                    // Stored in lower case, so later comparisons need not care how the mode was
                    // typed.
                    o.antialias = aa.ToLowerInvariant();
                    break;
                case "--help" or "-h": o.help = true; break;
                case "--version": o.version = true; break;
                case "--frames":
                    // Zero is refused because the field uses 0 for "run until the window closes".
                    if (!NextInt(args, ref i, out o.frames) || o.frames < 1) { error = "--frames needs a positive whole number"; return null; }
                    break;
                case "--seed":
                    // Goes through a local because the field is an int? and cannot be passed as an
                    // out int. Negative seeds are accepted.
                    if (!NextInt(args, ref i, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.seed = seed;
                    break;
                case "--screenshot":
                    if (!Next(args, ref i, out o.screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--script":
                    if (!Next(args, ref i, out o.script)) { error = "--script needs a file name"; return null; }
                    break;
                case "--record":
                    if (!Next(args, ref i, out o.record)) { error = "--record needs a file name"; return null; }
                    break;
                case "--steer": o.steer = true; break;
                case "--size":
                    if (!Next(args, ref i, out string? size) || !ParseSize(size, out o.width, out o.height)) { error = "--size needs WIDTHxHEIGHT, e.g. 1920x1080"; return null; }
                    break;
                case "--match":
                    if (!Next(args, ref i, out string? teams) || !ParseMatch(teams, out o.matchHome, out o.matchAway)) { error = "--match needs two different team ids 1-8, e.g. 1,2"; return null; }
                    break;
                case "--scene":
                    // Only an empty name is refused here; whether such a scene exists is not
                    // checked at this point.
                    if (!Next(args, ref i, out string? scene) || scene.Length == 0) { error = "--scene needs a name"; return null; }
                    o.scene = scene;
                    break;
                default:
                    // Also reached by a stray word, since proper values were already consumed by
                    // their option.
                    error = $"unknown option: {a}";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Takes the argument after the option as its value and moves the index onto it, so the loop in
    /// Parse goes on behind it. On failure the index stays where it was.
    /// </summary>
    static bool Next(string[] args, ref int i, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = null;
        // A following argument that starts with two dashes counts as a missing value:
        // "--screenshot --perf" is an error, not a file called --perf. A single dash passes, which
        // lets "--seed -5" through.
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return false;
        value = args[++i];
        return true;
    }

    static bool ParseSize(string s, out int w, out int h)
    {
        // Both outs need a value before the && chain, which may stop before either TryParse runs.
        w = h = 0;
        var parts = s.Split('x', 'X');
        // "1920x1080" gives 1920 and 1080; "1920" or "1x2x3" fails on the number of parts. The
        // limits are inclusive, from 320x180 up to 8192x8192.
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out h) && w >= 320 && h >= 180 && w <= 8192 && h <= 8192;
    }

    static bool ParseMatch(string s, out int home, out int away)
    {
        home = away = 0;
        var parts = s.Split(',');
        // Ids start at 1, so after a successful parse matchHome and matchAway are 0 only when no
        // match was asked for. "3,3" fails because the teams must differ.
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out home) &&
               int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out away) &&
               home is >= 1 and <= 8 && away is >= 1 and <= 8 && home != away;
    }

    static bool NextInt(string[] args, ref int i, out int value)
    {
        value = 0;
        // Text that is not a number, or one too large for an int such as 3000000000, gives false.
        // The index has moved by then, which is harmless because Parse stops on false.
        return Next(args, ref i, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
