using System.Collections;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>"endofmatch": the final buzzer. Pays the match's coins, removes the players and opens the result page.</summary>
public sealed class GSEndOfMatch : GameState
{
    public override string id => "endofmatch";

    static readonly WaitForSeconds pause = new(2f);

    /// <summary>The coins of the match just ended (0 until one ends, or in a match that pays nothing).</summary>
    public int coinsPaid;

    /// <summary>A match whose coins are not paid into the balance (a headless run); the amount is still worked out.</summary>
    public bool payCoins = true;

    public override IEnumerator OnEnterRoutine()
    {
        coinsPaid = 0;
        Sound.Play("buzzer");
        Sound.StopBGM();
        UINotification.ScreenInform(MatchControl.Localized("END OF THE MATCH"), 2f);
        ball?.StartFree();
        yield return pause;

        var sb = scoreboard;
        int home = sb != null ? sb.homeScore : 0, away = sb != null ? sb.awayScore : 0;
        int round = Tournament.Instance.round;
        coinsPaid = payCoins ? CoinEconomy.PayMatch(home, away, round) : CoinEconomy.MatchReward(home, away, round);
        Log.Info("end of the match {0} - {1}: {2} coins", home, away, coinsPaid);

        Character.DestroyAllPlayers();
        UIPage.ClearAndPush("result");
    }
}
