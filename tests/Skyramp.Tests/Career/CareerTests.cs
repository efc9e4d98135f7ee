/*
 * Plays a short career on a headless game and checks three accounts of it against each other: the
 * lines the career player writes, its purchase book, and the live game data. A second host then
 * boots on the same data folder, after the first is disposed, and must read back the values of the
 * last run line. The table-driven test below needs no host and checks only which upgrade each
 * policy picks for given coins.
 */
using System.Text.Json;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Career;

/// <summary>The career player on the shipped game: a short career, and the policies' choices.</summary>
public class CareerTests
{
    [Fact]
    public void ShortCareer_BuysUpgrades_KeepsTheBooks_AndTheSaveAgreesWithTheLastRunLine()
    {
        const int runs = 4;
        var lines = new List<string>();
        // Both are declared outside the host's block because the second boot and the final
        // comparison need them after the first host is gone.
        string dataDir;
        JsonElement last;
        dataDir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "career-" + Guid.NewGuid().ToString("N"));
        using (var t = new TestHost(boot: true, o => o.DataDir = dataDir))
        {
            t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
            var data = GameDataSystem.Get()!;
            // A save with the boost card well up: its tank outlasts the ramp, so the finger has nitrogen to hold in the air.
            data.BoostLevel = 20;
            // Read after the boost level is set to 20, so that jump is part of the starting sum
            // and is not mistaken for purchases.
            int startLevels = data.EngineLevel + data.BoostLevel + data.BonusLevel;
            var career = CareerPlayer.Create(CareerPolicy.Cheapest, runs, 1);
            bool finished = false;
            career.LineWritten += lines.Add;
            career.Finished += () => finished = true;
            var auto = career.GameObject.GetComponent<AutoPlayer>()!;
            int lowest = int.MaxValue, heldInFlight = 0;
            var releases = new List<string>();
            bool wasHolding = false;
            // The condition doubles as a probe: each time it is evaluated it samples the balance
            // and the finger, then reports whether the career has ended.
            t.RunUntil(() =>
            {
                lowest = Math.Min(lowest, data.CoinCount);
                // The finger stays down past the launch and lets go only once the tank is empty or the car is down.
                var status = CommonUtility.CurrentGameStatus();
                var nitrogen = CommonUtility.GetCarEntity()?.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
                if (status == GameStatus.CarJumpOut && auto.Holding) heldInFlight++;
                // A release counts only on the change from holding to not holding, in flight, with
                // nitrogen left and before any landing.
                if (status == GameStatus.CarJumpOut && wasHolding && !auto.Holding && nitrogen != null && nitrogen.RemainedNitrogenTime > 0 && !auto.LandedInFlight)
                    releases.Add($"let go in the air with {nitrogen.RemainedNitrogenTime:0.00} s of nitrogen left");
                // Stored last, so the test above compares this sample with the previous one.
                wasHolding = auto.Holding;
                return finished;
            }, 60 * 60 * 8, "a career of four runs");
            // With four runs this asks for at least 40 held frames; without it the empty release
            // list would also pass if the finger never held in flight.
            Assert.True(heldInFlight >= runs * 10, $"the finger stayed down for only {heldInFlight} frames of flight over {runs} runs");
            Assert.Empty(releases);

            Assert.True(lowest >= 0, $"the coin balance went down to {lowest}");
            // One line per run and then the summary, so four runs give five lines and the summary
            // sits at index 4.
            Assert.Equal(runs + 1, lines.Count);
            var runLines = lines.Take(runs).Select(l => JsonDocument.Parse(l[RunReport.Prefix.Length..]).RootElement).ToArray();
            Assert.Equal(Enumerable.Range(1, runs), runLines.Select(r => r.GetProperty("run").GetInt32()));
            Assert.All(runLines, r => Assert.True(r.GetProperty("coinBalance").GetInt32() >= 0));
            Assert.StartsWith(CareerPlayer.SummaryPrefix, lines[runs]);
            var summary = JsonDocument.Parse(lines[runs][CareerPlayer.SummaryPrefix.Length..]).RootElement;

            var book = career.Book;
            int bought = book.Bought(PlayerProperty.Engine) + book.Bought(PlayerProperty.Boost) + book.Bought(PlayerProperty.Bonus);
            Assert.True(bought > 0, "no upgrade was bought");
            Assert.Equal(bought, runLines.Sum(r => r.GetProperty("upgradesBought").GetInt32()));
            // Each purchase raises one level by one.
            last = runLines[^1];
            // The last run line must already include its own purchases: two upgrades bought over
            // the career, for example, make its level sum the start plus two.
            Assert.Equal(startLevels + bought, last.GetProperty("engine").GetInt32() + last.GetProperty("boost").GetInt32() + last.GetProperty("bonusLevel").GetInt32());
            // Coins only come from runs here: what was earned is what the runs paid, less what was spent is the balance.
            Assert.Equal(runLines.Sum(r => (long)r.GetProperty("paid").GetInt32()), book.CoinsEarned);
            // Holds only because the new data folder starts with no coins; an opening balance
            // would show up as a difference here.
            Assert.Equal(book.CoinsEarned - book.CoinsSpent, data.CoinCount);
            Assert.Equal(data.CoinCount, summary.GetProperty("coinBalance").GetInt32());
            Assert.Equal(book.CoinsSpent, summary.GetProperty("coinsSpent").GetInt64());
            Assert.Equal(runs, summary.GetProperty("runs").GetInt32());
            Assert.Equal(0, summary.GetProperty("stuckRuns").GetInt32());
        }

        // A fresh start on the same data folder reads back what the career's game saved.
        try
        {
            // Disposed at the end of the try block, so the host has shut down before the finally
            // block deletes its folder.
            using var again = new TestHost(boot: true, o => o.DataDir = dataDir);
            again.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
            var saved = GameDataSystem.Get()!;
            Assert.Equal(last.GetProperty("coinBalance").GetInt32(), saved.CoinCount);
            Assert.Equal(last.GetProperty("engine").GetInt32(), saved.EngineLevel);
            Assert.Equal(last.GetProperty("boost").GetInt32(), saved.BoostLevel);
            Assert.Equal(last.GetProperty("bonusLevel").GetInt32(), saved.BonusLevel);
            Assert.Equal(last.GetProperty("unlockedMap").GetInt32(), saved.UnlockedMaxMapLevel);
            Assert.Null(WallClock.Override);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// The expected number is a position in the offers array, and -1 means buy nothing. Cheapest
    /// with 500 coins meets two prices of 100 and takes the earlier, index 1. Engine with 110 coins
    /// gives -1 although boost costs 100, because that policy saves for its own upgrade. Boost with
    /// exactly 100 coins still buys.
    /// </summary>
    public static TheoryData<CareerPolicy, int, int> Choices => new()
    {
        // policy, coins, expected index among engine (level 3, 120), boost (level 2, 100), bonus (level 2, 100)
        { CareerPolicy.Cheapest, 500, 1 },
        { CareerPolicy.Cheapest, 99, -1 },
        { CareerPolicy.Engine, 500, 0 },
        { CareerPolicy.Engine, 110, -1 },
        { CareerPolicy.Boost, 100, 1 },
        { CareerPolicy.Balanced, 500, 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Policy_PicksItsUpgrade_OrSavesForIt(CareerPolicy policy, int coins, int expected)
    {
        // The order matters: reordering these offers changes what the expected indexes in the
        // table refer to.
        var offers = new CareerPolicies.Offer[]
        {
            new(PlayerProperty.Engine, 3, 120),
            new(PlayerProperty.Boost, 2, 100),
            new(PlayerProperty.Bonus, 2, 100),
        };
        Assert.Equal(expected, CareerPolicies.Choose(policy, offers, coins));
    }
}
