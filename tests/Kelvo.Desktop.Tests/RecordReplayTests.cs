/*
 * Plays one headless match with a fixed seed from scripted input while recording it, then plays it
 * again from the recording and compares the two summaries as text. Play does the whole run: it
 * clears the state shared by the process, runs the match and turns score, clock and player
 * positions into a string. A third run without input shows that the comparison can fail. The runs
 * share static engine state, so they must follow one another, each starting with the resets in
 * Play.
 */
using System.Globalization;
using System.Text;
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Desktop.Tests;

/// <summary>A match played through the input layer, recorded, and played again from the recording.</summary>
public sealed class RecordReplayTests : TempDataFolderTests
{
    public RecordReplayTests() : base("kelvo-replay-") { }

    /// <summary>Keys held and let go in turn (moves, shots, passes, a switch) over the first frames of a match.</summary>
    static string[] Driving()
    {
        // The pad and mouse lines are appended after the loop, so the list is not in frame order:
        // frame 700 comes after keys near frame 1300.
        var lines = new List<string>();
        string[] moves = { "W", "D", "S", "A", "W D", "Up", "Right Down" };
        string[] buttons = { "J", "K", "L", "Space" };
        int f = 20;
        for (int i = 0; f < 1300; i++)
        {
            var keys = moves[i % moves.Length].Split(' ');
            foreach (var k in keys) lines.Add($"frame {f} key down {k}");
            // Holds last 25 to 74 frames, so a button pressed at f + 10 falls while the move keys
            // are down. For i = 1, D goes down at frame 50, J is pressed at 60 and D comes up at
            // 92.
            int hold = 25 + (i * 17) % 50;
            if (i % 2 == 1) lines.Add($"frame {f + 10} key press {buttons[i / 2 % buttons.Length]}");
            foreach (var k in keys) lines.Add($"frame {f + hold} key up {k}");
            f += hold + 5;
        }
        lines.Add("frame 700 pad axis LeftX 0.9");
        lines.Add("frame 760 pad axis LeftX 0");
        lines.Add("frame 800 mouse down 120 600");
        lines.Add("frame 805 mouse move 160 560");
        lines.Add("frame 830 mouse up");
        return lines.ToArray();
    }

    /// <summary>Plays <paramref name="frames"/> frames of a steered match; returns the score, the clock and every player's place.</summary>
    string Play(InputScript? script, string? record, int frames = 1500)
    {
        World.Reset();
        CharacterDatabase.Unload();
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        Log.SinkLevel = LogLevel.Error;
        var o = CommandLine.Parse(new[] { "--headless", "--match", "1,2", "--steer", "--seed", "9", "--frames", frames.ToString(CultureInfo.InvariantCulture) }, out _)!;
        // The recorder is disposed before Play returns, so the test can read the finished file.
        using (var rec = record != null ? InputRecorder.Open(record, o.seed!.Value, Program.RecordedOptions(o)) : null)
            Assert.Equal(0, Program.RunHeadless(o, script, rec));
        var s = new StringBuilder();
        var sb = Scoreboard.Instance!;
        // The R format keeps the full float value, so equal strings mean equal positions and not
        // merely close ones.
        s.Append(CultureInfo.InvariantCulture, $"{sb.homeScore}-{sb.awayScore} q{GameTime.quater} t{GameTime.elapsed:R}\n");
        foreach (var c in Character.players)
            s.Append(CultureInfo.InvariantCulture, $"{c.name} {c.pos.X:R} {c.pos.Z:R} {(c.isUser ? "user" : "")}\n");
        return s.ToString();
    }

    [Fact]
    public void A_recorded_scripted_match_replays_to_the_same_score_and_positions()
    {
        string rec = Path.Combine(folder, "match.rec");
        string scripted = Play(InputScript.Parse(Driving()), rec);
        var recorded = File.ReadAllLines(rec);
        Assert.Equal("# seed 9", recorded[1]);
        Assert.Contains("--script match.rec --seed 9 --match 1,2 --steer", recorded[2]);
        Assert.Contains(recorded, l => l.StartsWith("frame 20 key down W", StringComparison.Ordinal));
        Assert.Contains(recorded, l => l.Contains("pad axis LeftX 0.9", StringComparison.Ordinal));
        Assert.Contains(recorded, l => l.Contains("mouse move 160 560", StringComparison.Ordinal));

        string replayed = Play(InputScript.Load(rec), null);
        Assert.Equal(scripted, replayed);

        // The input mattered: without it the same seed plays out differently.
        string idle = Play(null, null);
        Assert.NotEqual(scripted, idle);
    }
}
