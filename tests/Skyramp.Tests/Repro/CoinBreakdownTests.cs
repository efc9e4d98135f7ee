/*
 * Checks that the list of coin lines shown for a run adds up exactly to the coins and bonus paid.
 * The gains go through ProcedureGame.RunReward and RunBonus, and CoinBreakdown.Build then has to
 * split those two rounded totals back over the kinds of gain.
 */
using Skyramp.Game;

namespace Skyramp.Tests.Repro;

public class CoinBreakdownTests
{
    private static CoinGain G(CoinLineKind kind, int coins, double time = 0) => new(kind, coins, time);

    /// <summary>
    /// Pairs of multiplier and bonus level. The awkward fractions make rounding matter: at 0.013
    /// the 1296 coins gained scale to 16.8, while the scaled kinds rounded down one by one make
    /// just 15.
    /// </summary>
    public static TheoryData<float, int> Multipliers => new() { { 1f, 0 }, { 1.5f, 0 }, { 1.37f, 3 }, { 0.1f, 7 }, { 2.71f, 12 }, { 0.013f, 0 } };

    [Theory]
    [MemberData(nameof(Multipliers))]
    public void Lines_AddUpToThePaidCoinsAndBonus_HoweverTheMultiplierRounds(float multiplier, int bonusLevel)
    {
        var gains = new List<CoinGain>
        {
            G(CoinLineKind.JumpSpeed, 163, 1), G(CoinLineKind.FrontFlip, 200, 3), G(CoinLineKind.FrontFlip, 200, 4),
            G(CoinLineKind.Drift, 1, 5), G(CoinLineKind.Drift, 1, 5.5), G(CoinLineKind.Obstacles, 3, 6), G(CoinLineKind.Landing, 271, 7),
            G(CoinLineKind.BarrelRoll, 100, 8), G(CoinLineKind.Distance, 357, 9),
        };
        int gained = gains.Sum(g => g.Coins);
        int coins = ProcedureGame.RunReward(multiplier, gained);
        int bonus = ProcedureGame.RunBonus(bonusLevel, coins);
        var lines = CoinBreakdown.Build(gains, coins, bonus);
        Assert.Equal(coins + bonus, lines.Sum(l => l.Coins));
        Assert.All(lines, l => Assert.True(l.Coins >= 0));
        var flips = Assert.Single(lines, l => l.Kind == CoinLineKind.FrontFlip);
        // The two flips at 3 s and 4 s merge into one line, which keeps the earlier time and
        // carries the count in its label.
        Assert.Equal((2, 3.0, "FRONT FLIP x2"), (flips.Count, flips.FirstTime, flips.Label));
        Assert.Equal(bonus != 0, lines.Any(l => l.Kind == CoinLineKind.Bonus));
        // Shown in the fixed order of kinds.
        Assert.Equal(lines.Select(l => l.Kind).OrderBy(k => k), lines.Select(l => l.Kind));
    }

    [Fact]
    public void NoGains_NoLines_ButCoinsWithoutGains_AreRefused()
    {
        Assert.Empty(CoinBreakdown.Build(Array.Empty<CoinGain>(), 0, 0));
        Assert.Throws<ArgumentException>(() => CoinBreakdown.Build(Array.Empty<CoinGain>(), 10, 0));
        // The 5 coins match the 5 paid, yet the call is refused: a bonus comes in through the
        // third argument and not as a gain.
        Assert.Throws<ArgumentException>(() => CoinBreakdown.Build([G(CoinLineKind.Bonus, 5)], 5, 0));
    }
}
