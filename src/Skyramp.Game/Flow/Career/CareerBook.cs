/*
 * Keeps the running accounts of a career by comparing the save's balances, cars and unlocked maps
 * with the values seen at the last look. Start takes the baseline, and CareerPlayer calls it once
 * before anything else. During shopping, Observe banks gains just before a purchase or a lucky box
 * draw, and Bought then books the purchase. Collected closes each run: it updates the accounts,
 * returns a RunEntry for the run's line and clears the per-run counters. WriteSummary turns the
 * totals into the closing career line.
 */
using System.Text.Json;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The career's accounts: runs, when each map and car came, upgrades bought, and coins and sheep coins
/// earned and spent, all read from the save as they change.
/// </summary>
public sealed class CareerBook
{
    /// <summary>The state after one collected run, as its line reports it.</summary>
    public readonly record struct RunEntry(int Run, int Engine, int Boost, int Bonus, int CoinBalance, int SheepCoinBalance,
        int UnlockedMap, int CarAdded, int UpgradesBought, double Minutes)
    {
        /// <summary>
        /// Writes bare properties, so the caller must already have an object open on the writer.
        /// Only the written minutes are rounded; the entry keeps the full value.
        /// </summary>
        public void Write(Utf8JsonWriter w)
        {
            w.WriteNumber("run", Run);
            w.WriteNumber("engine", Engine);
            w.WriteNumber("boost", Boost);
            w.WriteNumber("bonusLevel", Bonus);
            w.WriteNumber("coinBalance", CoinBalance);
            w.WriteNumber("sheepCoinBalance", SheepCoinBalance);
            w.WriteNumber("unlockedMap", UnlockedMap);
            w.WriteNumber("carAdded", CarAdded);
            w.WriteNumber("upgradesBought", UpgradesBought);
            w.WriteNumber("minutes", Math.Round(Minutes, 2));
        }
    }

    private readonly record struct CarCame(int Id, int Run, double Minutes, string How);

    private readonly List<CarCame> cars = new();
    /// <summary>
    /// Map level to the run and minute it was unlocked, sorted so that the summary lists levels in
    /// ascending order.
    /// </summary>
    private readonly SortedDictionary<int, (int Run, double Minutes)> maps = new();
    /// <summary>
    /// Indexed by the numeric value of PlayerProperty; WriteSummary labels slots 0, 1 and 2 engine,
    /// boost and bonus, so the enum's values must agree with that.
    /// </summary>
    private readonly int[] bought = new int[3];
    private int lastCoins, lastSheepCoins, lastUnlockedMap, carAddedThisRun, boughtThisRun;
    private double startTime;

    public bool Started { get; private set; }
    public int Runs { get; private set; }
    public int Stuck { get; set; }
    public long CoinsEarned { get; private set; }
    public long CoinsSpent { get; private set; }
    public long SheepCoinsEarned { get; private set; }
    public long SheepCoinsSpent { get; private set; }
    public int Bought(PlayerProperty p) => bought[(int)p];

    public void Start(GameDataSystem data, double time)
    {
        Started = true;
        startTime = time;
        lastCoins = data.CoinCount;
        lastSheepCoins = data.SheepCoinCount;
        lastUnlockedMap = data.UnlockedMaxMapLevel;
        // Maps already open at the start count as unlocked at run 0, minute 0.
        for (int level = 1; level <= lastUnlockedMap; level++) maps[level] = (0, 0);
        NoteCars(data, time, "owned");
        carAddedThisRun = 0;
    }

    /// <summary>Takes in what the balances gained since the last look (run rewards, sheep hits).</summary>
    public void Observe(GameDataSystem data)
    {
        int coins = data.CoinCount - lastCoins;
        // A drop is logged but not booked as spent, because purchases go through Bought, which
        // moves the baseline itself.
        if (coins >= 0) CoinsEarned += coins;
        else Log.Error($"career: {-coins} coins went from the save outside an upgrade");
        lastCoins = data.CoinCount;
        int sheep = data.SheepCoinCount - lastSheepCoins;
        // Sheep coins have no booking call of their own, so a drop is the spending: 50 to 20 gives
        // -30, and subtracting that adds 30. A gain and a draw between two looks would net out,
        // hence the look before each draw.
        if (sheep >= 0) SheepCoinsEarned += sheep;
        else SheepCoinsSpent -= sheep;
        lastSheepCoins = data.SheepCoinCount;
    }

    public void Bought(PlayerProperty property, int price, GameDataSystem data)
    {
        bought[(int)property]++;
        boughtThisRun++;
        CoinsSpent += price;
        // Moves the baseline past the purchase so the next Observe doesn't report it as missing
        // coins. Gains not observed before the purchase would be lost here.
        lastCoins = data.CoinCount;
    }

    /// <summary>Records the cars owned now that were not before: from the lucky box or, for the others, the unlock timer.</summary>
    public void NoteCars(GameDataSystem data, double time) => NoteCars(data, time, null);

    private void NoteCars(GameDataSystem data, double time, string? how)
    {
        var owned = data.UnlockedCarIds;
        // Sorted so that cars found in the same call are recorded by id; if several are new, the
        // run line names the highest.
        owned.Sort();
        for (int i = 0; i < owned.Count; i++)
        {
            int id = owned[i];
            if (cars.Exists(c => c.Id == id)) continue;
            string came = how ?? (Table.CarTable.valueDic.TryGetValue(id, out var row) && row.AvaliableInLuckyBox ? "luckyBox" : "timer");
            cars.Add(new CarCame(id, Runs, Minutes(time), came));
            if (how == null) carAddedThisRun = id;
        }
    }

    public RunEntry Collected(RunResult run, GameDataSystem data, double time)
    {
        // Counted first, so that cars and maps noted below carry this run's number.
        Runs++;
        Observe(data);
        NoteCars(data, time);
        double minutes = Minutes(time);
        // One run may open several maps: going from 2 to 4 stamps levels 3 and 4 with the same
        // run.
        for (int level = lastUnlockedMap + 1; level <= data.UnlockedMaxMapLevel; level++) maps[level] = (Runs, minutes);
        lastUnlockedMap = Math.Max(lastUnlockedMap, data.UnlockedMaxMapLevel);
        var entry = new RunEntry(Runs, data.EngineLevel, data.BoostLevel, data.BonusLevel, data.CoinCount, data.SheepCoinCount,
            data.UnlockedMaxMapLevel, carAddedThisRun, boughtThisRun, minutes);
        carAddedThisRun = 0;
        boughtThisRun = 0;
        return entry;
    }

    private double Minutes(double time) => (time - startTime) / 60.0;

    public void WriteSummary(Utf8JsonWriter w, CareerPolicy policy, int seed)
    {
        w.WriteNumber("seed", seed);
        w.WriteString("policy", CareerPolicies.Name(policy));
        w.WriteNumber("runs", Runs);
        w.WriteNumber("stuckRuns", Stuck);
        w.WriteNumber("mapCount", Table.LevelTable.valueList.Count);
        w.WriteStartObject("mapRuns");
        foreach (var (level, at) in maps) w.WriteNumber(level.ToString(System.Globalization.CultureInfo.InvariantCulture), at.Run);
        w.WriteEndObject();
        w.WriteStartObject("mapMinutes");
        foreach (var (level, at) in maps) w.WriteNumber(level.ToString(System.Globalization.CultureInfo.InvariantCulture), Math.Round(at.Minutes, 2));
        w.WriteEndObject();
        w.WriteStartArray("cars");
        foreach (var c in cars)
        {
            w.WriteStartObject();
            w.WriteNumber("id", c.Id);
            w.WriteNumber("run", c.Run);
            w.WriteNumber("minutes", Math.Round(c.Minutes, 2));
            w.WriteString("how", c.How);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("upgrades");
        w.WriteNumber("engine", bought[0]);
        w.WriteNumber("boost", bought[1]);
        w.WriteNumber("bonus", bought[2]);
        w.WriteEndObject();
        w.WriteNumber("coinsEarned", CoinsEarned);
        w.WriteNumber("coinsSpent", CoinsSpent);
        // The balance at the last look, not a fresh read of the save.
        w.WriteNumber("coinBalance", lastCoins);
        w.WriteNumber("sheepCoinsEarned", SheepCoinsEarned);
        w.WriteNumber("sheepCoinsSpent", SheepCoinsSpent);
    }
}
