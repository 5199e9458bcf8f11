using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The score of the running match, per team and per quarter (overtime counts in the fourth entry), and a line
/// of statistics for every player created in it: points, threes made, rebounds, blocks and steals. Lives
/// beneath the match manager. Entries outlive their players, so the result pages can read them after the match.
/// </summary>
public partial class Scoreboard : GMSingleton<Scoreboard>
{
    public const int QUARTERS = 4;

    public sealed class PlayerStats
    {
        public Character character = null!;
        public int pts;
        public int three;
        public int reb;
        public int blk;
        public int stl;

        Scoreboard? board => Scoreboard.Instance;

        public bool IsTopPts() => board?.GetTopPts() == this;
        public bool IsTop3pt() => board?.GetTop3pt() == this;
        public bool IsTopReb() => board?.GetTopReb() == this;
        public bool IsTopBlk() => board?.GetTopBlk() == this;
        public bool IsTopStl() => board?.GetTopStl() == this;

        public override string ToString() => $"{character?.name}: {pts} pts, {three} 3pt, {reb} reb, {blk} blk, {stl} stl";
    }

    public readonly List<int> homeScores = new(QUARTERS) { 0, 0, 0, 0 };
    public readonly List<int> awayScores = new(QUARTERS) { 0, 0, 0, 0 };
    public Character? lastScorer;
    public readonly List<PlayerStats> playerStatsList = new(10);
    // Lines of an earlier reset, handed out again, so a new game (the scrimmage's next one) allocates nothing.
    readonly Stack<PlayerStats> spareLines = new(10);

    bool initialized;

    /// <summary>The scoreboard beneath the match manager; the first access resets it.</summary>
    public static new Scoreboard? Instance
    {
        get
        {
            var s = GMSingleton<Scoreboard>.Instance;
            if (s != null && !s.initialized) s.Reset();
            return s;
        }
    }

    /// <summary>Four zeros for each team, and a fresh line for every player in the registry.</summary>
    public void Reset()
    {
        initialized = true;
        homeScores.Clear();
        awayScores.Clear();
        for (int i = 0; i < QUARTERS; i++)
        {
            homeScores.Add(0);
            awayScores.Add(0);
        }
        lastScorer = null;
        for (int i = playerStatsList.Count - 1; i >= 0; i--) spareLines.Push(playerStatsList[i]);
        playerStatsList.Clear();
        var list = Character.players;
        for (int i = 0; i < list.Count; i++)
            if (Component.Exists(list[i])) playerStatsList.Add(NewLine(list[i]));
    }

    PlayerStats NewLine(Character c)
    {
        if (!spareLines.TryPop(out var line)) return new PlayerStats { character = c };
        line.character = c;
        line.pts = line.three = line.reb = line.blk = line.stl = 0;
        return line;
    }

    public int homeScore => Sum(homeScores);
    public int awayScore => Sum(awayScores);

    static int Sum(List<int> scores)
    {
        int s = 0;
        for (int i = 0; i < scores.Count; i++) s += scores[i];
        return s;
    }

    /// <summary>The entry of quarter <paramref name="quarter"/> (1-based); overtime goes to the fourth.</summary>
    public static int EntryIndex(int quarter) => Math.Clamp(quarter - 1, 0, QUARTERS - 1);

    /// <summary>Counts a goal of <paramref name="points"/> by <paramref name="character"/> in the current quarter.</summary>
    public void OnGoalin(Character? character, int points)
    {
        if (!initialized) Reset();
        if (character is null)
        {
            Log.Warning("a goal of {0} points without a scorer is not counted", points);
            return;
        }
        int q = EntryIndex(GameTime.quater);
        var scores = character.matchTeam == MatchTeam.HOME ? homeScores : awayScores;
        scores[q] += points;
        var line = Find(character);
        if (points == 3)
        {
            var rim = Component.Exists(character) ? character.targetRim : null;
            UINotification.PopupBonus("3 POINT", Component.Exists(rim) ? rim!.pos : character.transform.position);
            if (line != null) line.three++;
        }
        if (line != null) line.pts += points;
        lastScorer = character;
        Log.Info("goal: {0} scores {1} ({2} - {3})", character.name, points, homeScore, awayScore);
        UIScoreboard.OnScore(character.matchTeam == MatchTeam.HOME);
    }

    public void OnRebound(Character? character) { var l = Find(character); if (l != null) l.reb++; }
    public void OnBlock(Character? character) { var l = Find(character); if (l != null) l.blk++; }
    public void OnSteal(Character? character) { var l = Find(character); if (l != null) l.stl++; }

    /// <summary>Appends a zeroed line for a new player.</summary>
    public void OnCharacterCreated(Character? character)
    {
        if (character is null) return;
        if (!initialized) Reset();
        if (Line(character) != null) return;
        playerStatsList.Add(NewLine(character));
    }

    /// <summary>The first line that belongs to <paramref name="character"/>, or null (logged).</summary>
    public PlayerStats? Find(Character? character)
    {
        if (character is null) return null;
        var line = Line(character);
        if (line == null) Log.Warning("no statistics line for {0}", character.name);
        return line;
    }

    PlayerStats? Line(Character character)
    {
        for (int i = 0; i < playerStatsList.Count; i++)
            if (playerStatsList[i].character == character) return playerStatsList[i];
        return null;
    }

    public PlayerStats? GetTopPts() => Top(0);
    public PlayerStats? GetTop3pt() => Top(1);
    public PlayerStats? GetTopReb() => Top(2);
    public PlayerStats? GetTopBlk() => Top(3);
    public PlayerStats? GetTopStl() => Top(4);

    /// <summary>The line with the largest counter (strictly larger replaces, from 0): the earliest wins a tie, null when all are 0.</summary>
    PlayerStats? Top(int counter)
    {
        PlayerStats? best = null;
        int max = 0;
        for (int i = 0; i < playerStatsList.Count; i++)
        {
            var s = playerStatsList[i];
            int v = counter switch { 0 => s.pts, 1 => s.three, 2 => s.reb, 3 => s.blk, _ => s.stl };
            if (v > max)
            {
                max = v;
                best = s;
            }
        }
        return best;
    }
}
