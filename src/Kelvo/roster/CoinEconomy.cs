namespace Kelvo;

/// <summary>
/// Every way the coin balance changes. Each change reads <see cref="UserData.coin"/>, adds and writes it back.
/// The game never takes the balance below zero: a raise is refused while it is zero or less.
/// </summary>
public static class CoinEconomy
{
    /// <summary>Tournament round of the final (quarter-finals are 1, semi-finals 2).</summary>
    public const int FINAL_ROUND = 3;
    public const int WIN_FINAL = 5;
    public const int WIN = 2;
    public const int LOSS = 1;
    public const int DRAW = 0;
    public const int REWARDED_VIDEO = 1;
    /// <summary>Price of one rating point or one centimetre of height in the character editor.</summary>
    public const int RAISE_COST = 1;

    /// <summary>Coins a finished match pays: the home (user) side ahead → 5 in the final, 2 otherwise; behind → 1; level → 0.</summary>
    public static int MatchReward(int homeScore, int awayScore, int round)
    {
        if (homeScore > awayScore) return round == FINAL_ROUND ? WIN_FINAL : WIN;
        if (homeScore < awayScore) return LOSS;
        return DRAW;
    }

    /// <summary>Pays the coins of a finished match; returns the amount paid.</summary>
    public static int PayMatch(int homeScore, int awayScore, int round)
    {
        int reward = MatchReward(homeScore, awayScore, round);
        if (reward != 0) Add(reward);
        return reward;
    }

    /// <summary>Pays the coin of a rewarded video watched to its reward.</summary>
    public static void PayRewardedVideo() => Add(REWARDED_VIDEO);

    /// <summary>Takes the price of one raise; false (and nothing taken) while the balance is zero or less.</summary>
    public static bool TrySpendOnRaise()
    {
        int balance = UserData.coin;
        if (balance <= 0) return false;
        UserData.coin = balance - RAISE_COST;
        return true;
    }

    /// <summary>Adds <paramref name="amount"/> to the balance (held at the int range rather than wrapping) and returns the new balance.</summary>
    public static int Add(int amount)
    {
        long sum = (long)UserData.coin + amount;
        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        UserData.coin = balance;
        return balance;
    }
}
