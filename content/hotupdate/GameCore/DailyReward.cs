// The lobby's daily reward: a base number of coins grown by 15 % for every day of the login streak
// (at most seven days), computed on the fixed-point library so every device gets the same coins.
using FixedPoint;

namespace GameCore;

/// <summary>Coins of the daily reward.</summary>
public static class DailyReward
{
    private static readonly CSVFactor StepPerDay = new(15, 100);

    /// <summary>The coins for a login streak of <paramref name="days"/> (clamped to 0 to 7).</summary>
    public static int Coins(int baseCoins, int days)
    {
        var streak = Math.Clamp(days, 0, 7);
        var growth = new CSVFactor(StepPerDay.nom * streak + StepPerDay.den, StepPerDay.den);
        return new CSVFactor(growth.nom * baseCoins, growth.den).roundInt;
    }
}
