using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The result page ("result"): the headline (a win advances the tournament), the score and the two team names,
/// over the statistics panel, whose touch moves on.
/// </summary>
public sealed class UIResult : Component
{
    public const string PAGE = "result";

    public UILocalizedText? text1;
    public Text? text2;
    public Text? text3;
    public Color winColor = UIStyle.accent;
    public Color drawColor = UIStyle.textPrimary;
    public Color loseColor = UIStyle.Hex(0x8FA0C4);

    public static UIResult? Instance => UISingleton<UIResult>.Instance;

    protected override void OnEnable()
    {
        var board = Scoreboard.Instance;
        int home = board?.homeScore ?? 0, away = board?.awayScore ?? 0;
        string key;
        Color c;
        if (home > away)
        {
            key = "YOU WIN!";
            c = winColor;
            Sound.Play("youwin");
            Tournament.Instance.OnWin();
        }
        else if (home < away) { key = "YOU LOSE"; c = loseColor; }
        else { key = "DRAW"; c = drawColor; }
        if (text1 != null)
        {
            text1.key = key;
            if (text1.text is Text t) t.color = c;
        }
        if (text2 != null) text2.text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", home, away);
        if (text3 != null) text3.text = string.Format(CultureInfo.InvariantCulture, "{0}    {1}", Team.home?.name ?? "", Team.away?.name ?? "");
    }
}
