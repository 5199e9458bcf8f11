using System.Globalization;
using System.Text;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Plays one whole match without a person: starts it between two roster teams, plays the user's part in the
/// flow (closes the pages the flow waits on, as a user would, and lets the AI side throw the user's inbounds),
/// and when the match has ended prints the box score and quits. Coins earned are worked out but not paid.
/// </summary>
public sealed class MatchHarness : Component
{
    public int homeTeam = 1, awayTeam = 2;
    /// <summary>Wall-clock seconds the run took (set when it ends).</summary>
    public double wallSeconds;
    /// <summary>The box score once the match has ended, else null.</summary>
    public string? report;
    /// <summary>Quit the program when the report is ready.</summary>
    public bool quitAtEnd = true;

    System.Diagnostics.Stopwatch? watch;
    bool started;

    /// <summary>Field-goal attempts and makes by distance (inside, mid-range, three), per side.</summary>
    public readonly int[,] attempts = new int[2, 3], makes = new int[2, 3];
    public int shotClockViolations;
    /// <summary>Distance class of a shot: inside (within <see cref="INSIDE"/> of the basket), mid-range, three.</summary>
    public const float INSIDE = 3f;
    int lastSide = -1, lastKind = -1;
    bool listening;

    public static int Kind(float distanceToRim, int score) => score >= 3 ? 2 : distanceToRim < INSIDE ? 0 : 1;

    void Listen()
    {
        if (listening) return;
        var b = Ball.Instance;
        var m = GameManager.Instance?.fsm5on5;
        if (b == null || b.fsm == null || m == null) return;
        listening = true;
        b.fsm.stateChanged.AddListener(OnBallState);
        m.stateChanged.AddListener(OnMatchState);
    }

    void OnBallState(FSMState? s)
    {
        if (s is not BSShoot shot || !Component.Exists(shot.shooter) || !GameState.IsCurrent("play")) return;
        var rim = shot.targetRim;
        float d = Component.Exists(rim) ? VectorEx.HorDist(shot.startPos, rim!.pos) : 0f;
        lastSide = shot.shooter!.matchTeam == MatchTeam.HOME ? 0 : 1;
        lastKind = Kind(d, shot.score);
        attempts[lastSide, lastKind]++;
    }

    void OnMatchState(FSMState? s)
    {
        if (s == null) return;
        Log.Info("harness: match state \"{0}\" at frame {1}, clock {2:0.0} s", s.id, Time.frameCount, GameTime.remain);
        if (s.id == "goalin" && lastSide >= 0) { makes[lastSide, lastKind]++; lastSide = -1; }
        else if (s.id == "shotclockviolation") shotClockViolations++;
    }

    protected override void Start()
    {
        watch = System.Diagnostics.Stopwatch.StartNew();
        started = MatchStart.QuarterFinal(homeTeam, awayTeam);
        var gm = GameManager.Instance;
        var end = gm?.fsm5on5?.GetComponent<GSEndOfMatch>();
        if (end != null) end.payCoins = false;
        if (!started) Finish("no match could start");
    }

    protected override void Update()
    {
        if (report != null) return;
        Listen();
        // The user closes the roster editor at once.
        if (UIPage.StackContains("customize")) UIPage.Clear();
        if (GameState.IsCurrent("endofmatch") && Character.players.Count == 0) Finish(null);
    }

    void Finish(string? problem)
    {
        wallSeconds = watch?.Elapsed.TotalSeconds ?? 0;
        report = problem ?? BoxScore(Scoreboard.Instance, wallSeconds, this);
        Console.WriteLine(report);
        if (quitAtEnd) Application.Quit();
    }

    /// <summary>Points per quarter for both sides, a line per player, and "final H A" last.</summary>
    public static string BoxScore(Scoreboard? sb, double wallSeconds = -1, MatchHarness? shots = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        if (sb == null) return "final 0 0";
        s.Append(inv, $"{"",-10}{"Q1",5}{"Q2",5}{"Q3",5}{"Q4+",5}{"T",6}\n");
        Row(s, "HOME", sb.homeScores, sb.homeScore);
        Row(s, "AWAY", sb.awayScores, sb.awayScore);
        s.Append(inv, $"\n{"player",-12}{"pts",5}{"3pm",5}{"reb",5}{"blk",5}{"stl",5}\n");
        foreach (var l in sb.playerStatsList)
        {
            string n = l.character is not null ? l.character.name : "?";
            int id = l.character is not null ? l.character.charID : 0;
            s.Append(inv, $"{n + " " + id,-12}{l.pts,5}{l.three,5}{l.reb,5}{l.blk,5}{l.stl,5}\n");
        }
        if (shots != null)
        {
            // One machine-readable line per side: field goals made/attempted inside, mid-range, three.
            for (int side = 0; side < 2; side++)
                s.Append(inv, $"shots {(side == 0 ? "HOME" : "AWAY")} inside {shots.makes[side, 0]}/{shots.attempts[side, 0]} mid {shots.makes[side, 1]}/{shots.attempts[side, 1]} three {shots.makes[side, 2]}/{shots.attempts[side, 2]}\n");
            s.Append(inv, $"shotclock violations {shots.shotClockViolations}\n");
        }
        s.Append(inv, $"periods {GameTime.quater}, match time {Time.time:0.0} s");
        if (wallSeconds >= 0) s.Append(inv, $", wall time {wallSeconds:0.00} s");
        s.Append('\n');
        s.Append(inv, $"final {sb.homeScore} {sb.awayScore}");
        return s.ToString();
    }

    static void Row(StringBuilder s, string side, List<int> q, int total)
    {
        s.Append(CultureInfo.InvariantCulture, $"{side,-10}");
        for (int i = 0; i < q.Count; i++) s.Append(CultureInfo.InvariantCulture, $"{q[i],5}");
        s.Append(CultureInfo.InvariantCulture, $"{total,6}\n");
    }
}
