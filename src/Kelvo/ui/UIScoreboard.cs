using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The scoreboard bar of the play page: both teams' short names and scores in their colours, the game clock,
/// the shot clock and the quarter. The clocks are redrawn from the match clock each fixed step; in the last
/// seconds the clock that runs out first flashes and sounds "time" once a second.
/// </summary>
public sealed class UIScoreboard : Component
{
    public Text? homeName, awayName, homeScore, awayScore, time, attackTime, quaterNum, quaterText;
    public Image? homeBG, awayBG;
    /// <summary>The score texts' frames, pulsed when that side scores.</summary>
    public RectTransform? homeScoreAnimator, awayScoreAnimator;
    public int lastRemain;
    public int lastAttackRemain;

    /// <summary>How many times "time" sounded (read by tests and the bench).</summary>
    public int timeSounds;

    public const float WARNING_SCALE = 1.2f;

    public static UIScoreboard? Instance => UISingleton<UIScoreboard>.Instance;

    static readonly Dictionary<int, string> wholeTexts = new();
    static readonly Dictionary<int, string> clockTexts = new();
    static readonly Dictionary<int, string> tenthTexts = new();

    /// <summary>The first three characters of a team name (the whole name when shorter).</summary>
    public static string ShortName(string? name) => string.IsNullOrEmpty(name) ? "" : name.Length <= 3 ? name : name.Substring(0, 3);

    public static string Ordinal(int quater) => quater switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };

    /// <summary>The game clock: tenths below 10 s, else minutes and seconds "MM:SS".</summary>
    public static string GameClockText(float v)
    {
        if (v < 10f) return Tenths(v);
        int total = (int)v;
        if (!clockTexts.TryGetValue(total, out var s))
        {
            s = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", total / 60, total % 60);
            if (clockTexts.Count < 4096) clockTexts[total] = s;
        }
        return s;
    }

    /// <summary>The shot clock: tenths below 10 s, else whole seconds.</summary>
    public static string ShotClockText(float v)
    {
        if (v < 10f) return Tenths(v);
        int whole = (int)v;
        if (!wholeTexts.TryGetValue(whole, out var s))
        {
            s = whole.ToString(CultureInfo.InvariantCulture);
            if (wholeTexts.Count < 4096) wholeTexts[whole] = s;
        }
        return s;
    }

    static string Tenths(float v)
    {
        // The "f1" rounding (9.96 shows 10.0), kept in a small cache so the last seconds allocate nothing.
        int key = (int)MathF.Round(v * 10f, MidpointRounding.AwayFromZero);
        if (!tenthTexts.TryGetValue(key, out var s))
        {
            s = v.ToString("f1", CultureInfo.InvariantCulture);
            if (tenthTexts.Count < 4096) tenthTexts[key] = s;
        }
        return s;
    }

    public static float ClockScale(float v) => v < 5f ? WARNING_SCALE : 1f;

    protected override void OnEnable()
    {
        PrepareTexts(GameTime.quaterDuration);
        Refresh();
    }

    /// <summary>Highest score made ready with the clocks (a higher one is written when it comes).</summary>
    const int PREPARED_SCORE = 199;

    /// <summary>
    /// Writes every text the clocks show in a period of <paramref name="periodSeconds"/> (and the scores up to
    /// <see cref="PREPARED_SCORE"/>) when the page shows, so that a second ticking over mid-play allocates nothing.
    /// </summary>
    public static void PrepareTexts(float periodSeconds)
    {
        int top = Math.Clamp((int)periodSeconds, 10, 4000);
        for (int t = 10; t <= top; t++) GameClockText(t);
        for (int t = 10; t <= (int)GameTime.ATTACK_DURATION; t++) ShotClockText(t);
        for (int k = 0; k <= 100; k++) Tenths(k / 10f);
        for (int v = 0; v <= PREPARED_SCORE; v++) Whole(v);
    }

    /// <summary>Team names, colours, the quarter and both scores (nothing without both teams).</summary>
    public void Refresh()
    {
        var home = Team.home;
        var away = Team.away;
        if (home == null || away == null) return;
        if (homeName != null) { homeName.text = ShortName(home.name); homeName.color = home.awayColor; }
        if (homeScore != null) homeScore.color = home.awayColor;
        if (homeBG != null) homeBG.color = home.homeColor;
        if (awayName != null) { awayName.text = ShortName(away.name); awayName.color = away.homeColor; }
        if (awayScore != null) awayScore.color = away.homeColor;
        if (awayBG != null) awayBG.color = away.awayColor;
        if (quaterNum != null) quaterNum.text = GameTime.quater.ToString(CultureInfo.InvariantCulture);
        if (quaterText != null) quaterText.text = Ordinal(GameTime.quater);
        SetScores();
        UpdateTime();
    }

    /// <summary>A side scored: its score pulses and both totals are redrawn.</summary>
    public void UpdateScore(bool home)
    {
        var target = home ? homeScoreAnimator : awayScoreAnimator;
        if (target != null)
        {
            // The pulse is the bar's only routine and is kept: one still running (a score moments ago) ends now.
            StopAllRoutines();
            EndPulse(homeScoreAnimator);
            EndPulse(awayScoreAnimator);
            StartPooledRoutine((home ? homePulse : awayPulse).Scale(target, 1.6f, 1f, 0.45f));
        }
        SetScores();
    }

    [CloneFresh] readonly KeptTween homePulse = new();
    [CloneFresh] readonly KeptTween awayPulse = new();

    static void EndPulse(RectTransform? t)
    {
        if (t != null) t.transform.localScale = new Vector3(1f, 1f, 1f);
    }

    /// <summary>Tells the scoreboard on the play page (when there is one) that a side scored.</summary>
    public static void OnScore(bool home) => Instance?.UpdateScore(home);

    void SetScores()
    {
        var sb = Scoreboard.Instance;
        if (sb == null) return;
        if (homeScore != null) homeScore.text = Whole(sb.homeScore);
        if (awayScore != null) awayScore.text = Whole(sb.awayScore);
    }

    static string Whole(int v)
    {
        if (!wholeTexts.TryGetValue(v, out var s))
        {
            s = v.ToString(CultureInfo.InvariantCulture);
            if (wholeTexts.Count < 4096) wholeTexts[v] = s;
        }
        return s;
    }

    /// <summary>Redraws both clocks.</summary>
    public void UpdateTime()
    {
        float remain = GameTime.remain, attack = GameTime.attackRemain;
        if (time != null)
        {
            time.text = GameClockText(remain);
            time.transform.localScale = Vector3.One * ClockScale(remain);
        }
        if (attackTime != null)
        {
            attackTime.text = ShotClockText(attack);
            attackTime.transform.localScale = Vector3.One * ClockScale(attack);
        }
    }

    protected override void FixedUpdate()
    {
        float remain = GameTime.remain, attack = GameTime.attackRemain;
        if (remain < 10f || attack < 10f) UpdateTime();
        int r = (int)remain;
        if (r != lastRemain)
        {
            UpdateTime();
            if (remain < 4f && remain < attack) Warn(time);
            lastRemain = r;
        }
        int a = (int)attack;
        if (a != lastAttackRemain)
        {
            UpdateTime();
            if (attack < 4f && remain > attack) Warn(attackTime);
            lastAttackRemain = a;
        }
    }

    void Warn(Text? clock)
    {
        timeSounds++;
        Sound.Play("time");
        clock?.GetComponent<UITextFlashEffect>()?.StartFlash(1f);
    }
}
