using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scene "AI": ten computer players play each other on the court with the tournament brain, the match camera
/// following the ball. Until the match flow drives possessions, a small referee of its own keeps the game going:
/// the side holding the ball attacks, a made basket or a 24-second violation gives the ball to the other side
/// under its own basket, and at the end of the game time the box score is written to the log and a new game starts.
/// </summary>
public static class AIScene
{
    public const string NAME = "AI";

    public static void Register() => SceneManager.Register(NAME, Build);

    static void Build()
    {
        // Live play, so the shots count and the net and the crowd react.
        if (DemoPlayState.PrepareCourt() == null) return;
        CameraControl.Instance?.Transition(UserData.camera, 0f);
        SceneObject.Build("AI Scrimmage", o => o.AddComponent<AIScrimmage>());
    }
}

/// <summary>Runs games of AI against AI and keeps the figures of each (see <see cref="AIScene"/>).</summary>
public sealed class AIScrimmage : Component
{
    public override int executionOrder => ExecutionOrder.STATE;

    public int homeTeam = 1, awayTeam = 2;
    /// <summary>Length of one game (s); four periods of the period-time setting by default.</summary>
    public float gameSeconds;
    public AIControl.Difficulty difficulty = AIControl.Difficulty.NORMAL;

    readonly List<Character> players = new(10);
    readonly ScrimmageStats stats = new();
    float gameTime, attackTime;
    int lastHome, lastAway, games;
    MatchTeam lastOffense = MatchTeam.NONE;

    public ScrimmageStats Stats => stats;
    /// <summary>The figures of the last finished game, and its score.</summary>
    public readonly ScrimmageStats lastGame = new();
    public int lastGameHome, lastGameAway;
    public int Games => games;

    protected override void Start()
    {
        if (gameSeconds <= 0f) gameSeconds = UserData.periodTime * 60f * Scoreboard.QUARTERS;
        var manager = CharacterManager.Instance;
        if (manager != null && string.IsNullOrEmpty(manager.defaultBrainTemplate)) manager.defaultBrainTemplate = AIControl.DEFAULT_BRAIN;
        for (int i = 0; i < 10; i++)
        {
            var team = i < 5 ? MatchTeam.HOME : MatchTeam.AWAY;
            int charID = (team == MatchTeam.HOME ? homeTeam : awayTeam) * 5 - 4 + i % 5;
            var c = Character.Create(charID, team, difficulty);
            if (c == null) continue;
            players.Add(c);
            stats.Watch(c);
        }
        // The person's player is steered by the AI too: the game is watched.
        if (players.Count > 0 && CharacterManager.Instance != null) CharacterManager.Instance.user = players[0];
        foreach (var c in players) c.controlType = Character.ControlType.AI;
        if (AutoSelect.Instance is { } auto) auto.enabled = false;   // nobody is handed to the (absent) person
        NewGame();
    }

    void NewGame()
    {
        gameTime = 0f;
        Scoreboard.Instance?.Reset();
        lastHome = lastAway = 0;
        stats.Clear();
        Restart(games % 2 == 0 ? MatchTeam.HOME : MatchTeam.AWAY);
    }

    /// <summary>Gives <paramref name="team"/> the ball under its own basket, everybody else back on his half.</summary>
    void Restart(MatchTeam team)
    {
        var ball = Ball.Instance;
        if (ball == null) return;
        MatchTeamManager.offenseTeam = team;
        lastOffense = team;
        attackTime = 0f;
        var ownRim = Rim.Get(team);
        float dir = team == MatchTeam.HOME ? 1f : -1f; // the way the side attacks, along z
        var baseZ = Component.Exists(ownRim) ? ownRim!.pos.Z : -12.8f * dir;
        Character? pg = null;
        for (int i = 0; i < players.Count; i++)
        {
            var c = players[i];
            if (!Component.Exists(c)) continue;
            bool attacking = c.matchTeam == team;
            int k = (int)c.position - 1;
            float x = -4f + 2f * k;
            float z = baseZ + dir * (attacking ? 3f + 1.5f * (k % 3) : 6f + 1.2f * (k % 2));
            c.ClearInputs();
            c.SetPosition(new Vector3(x, 0f, z));
            c.fsm?.Transition("move");
            if (attacking && c.position == Position.PG) pg = c;
        }
        if (pg != null)
        {
            ball.SetPosition(pg.pos + new Vector3(0f, 1.2f, 0f));
            ball.StartOwn(pg, Ball.ParentID.RHAND);
            pg.fsm?.Transition("keep");
        }
    }

    protected override void Update()
    {
        var ball = Ball.Instance;
        var board = Scoreboard.Instance;
        if (ball == null || board == null) return;
        float dt = Time.deltaTime;
        gameTime += dt;
        attackTime += dt;
        stats.Tick(dt, ball);

        var owner = ball.owner;
        if (owner != null && owner.matchTeam != MatchTeamManager.offenseTeam) MatchTeamManager.offenseTeam = owner.matchTeam;
        if (MatchTeamManager.offenseTeam != lastOffense) { lastOffense = MatchTeamManager.offenseTeam; attackTime = 0f; }

        int home = board.homeScore, away = board.awayScore;
        if (home != lastHome || away != lastAway)
        {
            stats.OnScore(home - lastHome + away - lastAway);
            var scorer = home != lastHome ? MatchTeam.HOME : MatchTeam.AWAY;
            lastHome = home;
            lastAway = away;
            Restart(MatchTeamManager.Invert(scorer));
        }
        else if (attackTime > GameTime.ATTACK_DURATION && !ball.looseball)
        {
            stats.shotClockViolations++;
            Restart(MatchTeamManager.Invert(MatchTeamManager.offenseTeam));
        }
        else if (attackTime > GameTime.ATTACK_DURATION + 6f)
        {
            // A loose ball nobody has picked up for six seconds past the shot clock: the defence takes it.
            Restart(MatchTeamManager.Invert(MatchTeamManager.offenseTeam));
        }

        if (gameTime >= gameSeconds)
        {
            games++;
            lastGame.CopyFrom(stats);
            (lastGameHome, lastGameAway) = (home, away);
            int reb = 0, blk = 0, stl = 0;
            foreach (var l in board.playerStatsList) { reb += l.reb; blk += l.blk; stl += l.stl; }
            if (Log.IsOn(LogLevel.Info))
                Log.Info("AI game {0}: HOME {1} - AWAY {2}; {3}; box score rebounds {4}, blocks {5}, steals {6}", games, home, away, stats.Summary(), reb, blk, stl);
            NewGame();
        }
    }
}

/// <summary>
/// The figures of one AI game: shots by distance and their makes, and how often players went up for a rebound, a
/// block or a steal (the times each action started, whatever came of it), and the longest idle stretch.
/// </summary>
public sealed class ScrimmageStats
{
    public readonly int[] attempts = new int[3], makes = new int[3]; // inside (< 4 m), mid-range, three
    public int rebounds, blocks, steals, shotClockViolations;
    /// <summary>The longest time (s) any player stood without a move input while the ball was live.</summary>
    public float longestIdle;

    int lastShotZone = -1;
    readonly List<Character> watched = new(10);
    readonly Dictionary<Character, float> idle = new();

    public void Watch(Character c)
    {
        watched.Add(c);
        idle[c] = 0f;
        if (c.fsm != null) c.fsm.stateChanged.AddListener(s => OnState(c, s?.id));
    }

    public void Clear()
    {
        Array.Clear(attempts);
        Array.Clear(makes);
        rebounds = blocks = steals = shotClockViolations = 0;
        longestIdle = 0f;
        lastShotZone = -1;
        for (int i = 0; i < watched.Count; i++) idle[watched[i]] = 0f;
    }

    void OnState(Character c, string? id)
    {
        switch (id)
        {
            case "jumpshot":
            case "dunk":
                var rim = c.targetRim;
                if (!Component.Exists(rim)) return;
                float d = VectorEx.HorDist(c.pos, rim!.pos);
                var stage = Stage.Instance;
                bool three = stage != null && stage.IsThreePoint(c.pos, rim.isFar);
                lastShotZone = three ? 2 : d < 4f ? 0 : 1;
                attempts[lastShotZone]++;
                break;
            case "rebound": rebounds++; break;
            case "block": blocks++; break;
            case "steal": steals++; break;
        }
    }

    public void CopyFrom(ScrimmageStats o)
    {
        Array.Copy(o.attempts, attempts, 3);
        Array.Copy(o.makes, makes, 3);
        (rebounds, blocks, steals, shotClockViolations, longestIdle) = (o.rebounds, o.blocks, o.steals, o.shotClockViolations, o.longestIdle);
    }

    public void OnScore(int points)
    {
        if (lastShotZone >= 0) makes[lastShotZone]++;
        lastShotZone = -1;
    }

    public void Tick(float dt, Ball ball)
    {
        bool live = ball.owner != null || ball.looseball;
        for (int i = 0; i < watched.Count; i++)
        {
            var c = watched[i];
            if (!Component.Exists(c)) continue;
            bool still = live && c.moveInput == Vector3.Zero && !c.ownBall && CharacterState.InState(c, "move");
            float t = still ? idle[c] + dt : 0f;
            idle[c] = t;
            if (t > longestIdle) longestIdle = t;
        }
    }

    public string Summary() =>
        $"FG inside {makes[0]}/{attempts[0]}, mid {makes[1]}/{attempts[1]}, three {makes[2]}/{attempts[2]}; " +
        $"rebound jumps {rebounds}, block jumps {blocks}, steal tries {steals}, shot-clock violations {shotClockViolations}, longest idle {longestIdle:0.0} s";
}
