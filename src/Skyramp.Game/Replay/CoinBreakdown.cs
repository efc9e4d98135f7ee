namespace Skyramp.Game;

/// <summary>The kinds of gain the evaluation itemises, in the order its lines are shown.</summary>
public enum CoinLineKind
{
    JumpSpeed, Landing, FrontFlip, BackFlip, BarrelRoll, Drift, Obstacles, Distance, Bonus,
}

/// <summary>One gain during the run: its kind, coins before the evaluation's multiplier, and game time.</summary>
public readonly record struct CoinGain(CoinLineKind Kind, int Coins, double Time);

/// <summary>One line of the breakdown: the coins as paid, how many gains made it, and the first gain's game time.</summary>
public readonly record struct CoinLine(CoinLineKind Kind, int Coins, int Count, double FirstTime)
{
    public string Label => Kind switch
    {
        CoinLineKind.JumpSpeed => "JUMP SPEED",
        CoinLineKind.Landing => "LANDING",
        CoinLineKind.FrontFlip => Count > 1 ? $"FRONT FLIP x{Count}" : "FRONT FLIP",
        CoinLineKind.BackFlip => Count > 1 ? $"BACK FLIP x{Count}" : "BACK FLIP",
        CoinLineKind.BarrelRoll => Count > 1 ? $"BARREL ROLL x{Count}" : "BARREL ROLL",
        CoinLineKind.Drift => "DRIFT",
        CoinLineKind.Obstacles => Count > 1 ? $"OBSTACLES x{Count}" : "OBSTACLE",
        CoinLineKind.Distance => "DISTANCE",
        _ => "BONUS",
    };

    /// <summary>The line has a moment in the run to jump to (the bonus is paid at the evaluation).</summary>
    public bool HasMoment => Kind != CoinLineKind.Bonus;
}

/// <summary>
/// Splits what the evaluation pays into one line per kind of gain. The run's coins are the multiplier times
/// the gains, rounded once; each line gets its share by the largest remainder, so the lines add up to
/// exactly the coins and bonus paid however the multiplier rounds.
/// </summary>
public static class CoinBreakdown
{
    private const int Kinds = (int)CoinLineKind.Bonus;

    public static List<CoinLine> Build(IReadOnlyList<CoinGain> gains, int paidCoins, int bonus) =>
        Build(gains, paidCoins, bonus, new List<CoinLine>(Kinds + 1));

    /// <summary>The same into <paramref name="lines"/> (emptied first), for a caller that keeps one list from run to run.</summary>
    public static List<CoinLine> Build(IReadOnlyList<CoinGain> gains, int paidCoins, int bonus, List<CoinLine> lines)
    {
        Span<long> raw = stackalloc long[Kinds];
        Span<int> count = stackalloc int[Kinds];
        Span<double> first = stackalloc double[Kinds];
        long total = 0;
        for (int i = 0; i < gains.Count; i++)
        {
            var g = gains[i];
            int k = (int)g.Kind;
            if (k < 0 || k >= Kinds) throw new ArgumentException($"gain {i} has kind {g.Kind}, which the run cannot earn");
            if (g.Coins == 0) continue;
            if (count[k] == 0) first[k] = g.Time;
            raw[k] += g.Coins;
            count[k]++;
            total += g.Coins;
        }

        Span<int> share = stackalloc int[Kinds];
        if (total > 0 && paidCoins != 0)
        {
            // Whole shares first, then the coins left over go to the largest remainders (earlier kinds win ties).
            Span<long> remainder = stackalloc long[Kinds];
            long given = 0;
            for (int k = 0; k < Kinds; k++)
            {
                long scaled = raw[k] * paidCoins;
                share[k] = (int)Math.DivRem(scaled, total, out remainder[k]);
                given += share[k];
            }
            for (long left = paidCoins - given; left > 0; left--)
            {
                int best = -1;
                for (int k = 0; k < Kinds; k++)
                    if (count[k] > 0 && (best < 0 || remainder[k] > remainder[best])) best = k;
                share[best]++;
                remainder[best] = long.MinValue;
            }
        }
        else if (paidCoins != 0)
        {
            throw new ArgumentException($"{paidCoins} coins paid for a run without gains");
        }

        lines.Clear();
        for (int k = 0; k < Kinds; k++)
            if (count[k] > 0) lines.Add(new CoinLine((CoinLineKind)k, share[k], count[k], first[k]));
        if (bonus != 0) lines.Add(new CoinLine(CoinLineKind.Bonus, bonus, 1, 0));
        return lines;
    }
}
