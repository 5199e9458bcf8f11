/*
 * Tests starting the program at two levels. The first class launches the built program as a child
 * process and judges it by exit code, output lines and log file; the second calls the start-up
 * helpers directly, with made-up environments, monitor sizes and folders. In the runs here, bad
 * arguments and an unwritable recording exit with 2, while a missing display or assets folder
 * exits with 1.
 */
using System.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Desktop.Tests;

/// <summary>The program as a user starts it: clear failures with the right exit codes, never a crash.</summary>
public class ProgramStartTests
{
    /// <summary>
    /// The program's dll is expected beside the test assembly, so it must be built into the same
    /// output folder.
    /// </summary>
    static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Kelvo.Desktop.dll");

    /// <summary>Runs the program with only the variables given (plus what the dotnet host needs).</summary>
    static (int code, string[] stdout, string[] stderr, string data) Run(IDictionary<string, string>? env, params string[] args)
    {
        // Each run gets a fresh data folder, returned so that a test can read the log written
        // there.
        string data = Directory.CreateTempSubdirectory("kelvo-desktop-run-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Clearing first keeps the machine's own DISPLAY and KELVO settings out of the child. The
        // caller's variables are applied last, so they win over the defaults set here.
        psi.Environment.Clear();
        foreach (var key in new[] { "PATH", "HOME", "DOTNET_ROOT" })
            if (Environment.GetEnvironmentVariable(key) is string v) psi.Environment[key] = v;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["KELVO_DATA_DIR"] = data;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs. Waiting for exit first could hang, with
        // the child blocked on a full pipe.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not exit");
        // Blank lines are dropped and the rest trimmed, so the single-line checks count only lines
        // with text.
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (p.ExitCode, Lines(outTask.Result), Lines(errTask.Result), data);
    }

    [Fact]
    public void WithoutADisplayTheWindowFailsWithOneLineNotACrash()
    {
        if (!OperatingSystem.IsLinux()) return;
        // No display is passed on, because Run copies only PATH, HOME and DOTNET_ROOT.
        var (code, _, err, data) = Run(null, "--frames", "5");
        Assert.Equal(1, code);
        var line = Assert.Single(err);
        Assert.StartsWith("[error] no display", line);
        Assert.Contains("--headless", line);
        // The log file says the same.
        Assert.Contains("[error] no display", File.ReadAllText(Path.Combine(data, LogFile.FILE_NAME)));
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenOrASteerWithoutAMatchExitsTwoWithOneLine()
    {
        var (code, _, err, _) = Run(null, "--headless", "--frames", "1", "--record", "/nonexistent-folder/x.rec");
        Assert.Equal(2, code);
        Assert.StartsWith("[error] cannot write the recording /nonexistent-folder/x.rec", Assert.Single(err));

        // This message is compared whole: unlike the recording failure, it carries no [error]
        // prefix.
        var steer = Run(null, "--headless", "--frames", "1", "--steer");
        Assert.Equal(2, steer.code);
        Assert.Equal("--steer goes with --match H,A", Assert.Single(steer.stderr));
    }

    [Fact]
    public void UnknownSceneListsTheScenesAndExitsTwo()
    {
        var (code, _, err, _) = Run(null, "--headless", "--frames", "1", "--scene", "Nope");
        Assert.Equal(2, code);
        var line = Assert.Single(err);
        string names = string.Join(", ", StartChecks.SceneNames());
        // Pins the start of the list, since the later comparisons build their expected text from
        // the same SceneNames call and would also agree on an empty one.
        Assert.Contains("AnimDemo, Court, ", names);
        Assert.Equal("unknown scene 'Nope'; the scenes are: " + names, line);

        var help = Run(null, "--help");
        Assert.Equal(0, help.code);
        // Looks for a whole output line equal to this text, not a fragment.
        Assert.Contains("scenes: " + names, help.stdout);
    }

    [Fact]
    public void MissingAssetsFolderIsOneErrorSayingWhereItLooked()
    {
        // The random name makes sure the folder does not exist.
        string nowhere = Path.Combine(Path.GetTempPath(), "kelvo-no-assets-" + Guid.NewGuid().ToString("N"));
        var (code, _, err, _) = Run(new Dictionary<string, string> { ["KELVO_ASSETS"] = nowhere }, "--headless", "--frames", "1");
        Assert.Equal(1, code);
        var line = Assert.Single(err);
        Assert.StartsWith("[error] the game's assets folder was not found; looked in " + nowhere, line);
    }

    [Fact]
    public void HeadlessRunInAnyCaseOfSceneNameExitsZeroAndWritesTheLog()
    {
        var (code, _, err, data) = Run(null, "--headless", "--frames", "3", "--scene", "court");
        Assert.Equal(0, code);
        Assert.Empty(err); // nothing a player could act on is printed
        string log = File.ReadAllText(Path.Combine(data, LogFile.FILE_NAME));
        // Without the multiline option ^ matches only at the start of the text, so this must be
        // the log's very first line.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] Kelvo Basketball ", log);

        var version = Run(null, "--version");
        Assert.Equal(0, version.code);
        Assert.Equal("Kelvo Basketball " + StartChecks.Version, Assert.Single(version.stdout));
    }
}

/// <summary>The checks and helpers behind the start: scene names, the display test, the first window size, the log file.</summary>
public class StartChecksTests
{
    [Theory]
    [InlineData("Court", "Court")]
    [InlineData("court", "Court")]
    [InlineData("ANIMDEMO", "AnimDemo")]
    [InlineData("Courtyard", null)]
    [InlineData("", null)]
    public void SceneNamesIgnoreCase(string asked, string? found)
    {
        var names = StartChecks.SceneNames();
        // Assert.Subset takes the larger set first: these four scenes must be present, and others
        // may be added.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "AnimDemo", "Court", "Main", "Placeholder" });
        Assert.Equal(names.OrderBy(n => n, StringComparer.OrdinalIgnoreCase), names);
        // The whole name has to match: "Courtyard" does not resolve to Court.
        Assert.Equal(found, StartChecks.ResolveScene(asked, names));
    }

    [Theory]
    [InlineData(null, null, true, "DISPLAY is not set")]
    [InlineData("", "wayland-0", true, "needs X11 or XWayland")]
    [InlineData(":0", null, false, "cannot connect to the display ':0'")]
    [InlineData(":0", "wayland-0", true, null)]
    public void DisplayIsCheckedBeforeTheWindowLibraryIsTouched(string? display, string? wayland, bool answers, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        bool asked = false;
        // The connection test is passed in as a delegate, which lets the test choose its answer
        // and record whether it was called.
        string? found = StartChecks.DisplayProblem(k => env.GetValueOrDefault(k), () => { asked = true; return answers; });
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // The connection is tried only when DISPLAY has a value; null or empty is reported without
        // trying.
        Assert.Equal(!string.IsNullOrEmpty(display), asked);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(800, 600, 720, 405)]
    [InlineData(1024, 768, 921, 518)]
    [InlineData(0, 0, 1280, 720)]
    public void FirstWindowFitsTheMonitor(int mw, int mh, int w, int h)
    {
        // 1280x720 is used when it fits or the monitor size is 0. Otherwise the expected sizes are
        // nine tenths of the width at 16:9, rounded down: 800 gives 720 and 720 * 9 / 16 = 405;
        // 1024 gives 921 and 518.
        Assert.Equal((w, h), WindowSetup.FirstSize(mw, mh));
    }

    [Fact]
    public void LogFileKeepsTheLastRunsWithTimeAndLevel()
    {
        string folder = Directory.CreateTempSubdirectory("kelvo-log-").FullName;
        // Two runs more than are kept, so the oldest must drop out: with seven runs and five
        // files, runs 1 and 2 are gone.
        for (int run = 1; run <= LogFile.RUNS_KEPT + 2; run++)
        {
            // Disposed at the end of each pass, so one run's file is closed before the next is
            // opened.
            using var file = LogFile.Open(folder);
            Assert.NotNull(file);
            Log.Warning("run {0}", run);
        }
        // Must not reach the file: the pattern below allows only the line of run 7.
        Log.Warning("after the file is closed");
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "kelvo.1.log", "kelvo.2.log", "kelvo.3.log", "kelvo.4.log", "kelvo.log" }, files);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[warning\] run 7\n$", File.ReadAllText(Path.Combine(folder, "kelvo.log")));
        // Higher numbers are older: kelvo.log holds run 7 and kelvo.4.log run 3.
        Assert.Contains("run 3", File.ReadAllText(LogFile.OldRun(folder, 4)));
    }

    [Theory]
    [InlineData(0, "Info")]
    [InlineData(3, "Info")]
    [InlineData(4, "Warning")]
    [InlineData(5, "Error")]
    [InlineData(6, "Error")]
    public void RaylibLevelsMapToTheLogsLevels(int raylib, string level)
    {
        // Levels 0 and 3 both become Info, and 5 and 6 both become Error.
        Assert.Equal(Enum.Parse<LogLevel>(level), RaylibLog.LevelOf(raylib));
    }
}
