using System.Text.Json;
using Skyramp.Framework;
using Skyramp.Game;
using Table;

namespace Skyramp.Tests.Career;

/// <summary>
/// A career whose car flies past map 1's end area lets go of the finger sooner in the next flights until a run
/// comes to rest on the end area and opens map 2 (a well upgraded career used to overshoot a map for good).
/// </summary>
public class CareerOvershootTests
{
    [Fact]
    public void CarThatFliesPastTheEnd_HoldsShorterNextTime_UntilItLandsOnTheEndArea()
    {
        const int runs = 10;
        var lines = new List<string>();
        var holds = new List<(float Held, float Limit)>();
        using var t = new TestHost(boot: true);
        t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        var data = GameDataSystem.Get()!;
        // A big tank: held through the whole flight, the car sails far past map 1's end.
        data.EngineLevel = 8;
        data.BoostLevel = 30;
        var career = CareerPlayer.Create(CareerPolicy.Cheapest, runs, 1);
        var auto = career.GameObject.GetComponent<AutoPlayer>()!;
        career.LineWritten += l =>
        {
            lines.Add(l);
            holds.Add((auto.LastFlightHoldSeconds, auto.flightHoldLimitSeconds));
        };
        t.RunUntil(() => lines.Count >= runs || lines.Any(l => l.Contains("\"nextMapUnlocked\":true")), 60 * 60 * 20, "map 2 opened or ten runs");

        float end = LevelTable.valueDic[1].MapLength;
        var run = lines.Where(l => l.StartsWith(RunReport.Prefix)).Select(l => JsonDocument.Parse(l[RunReport.Prefix.Length..]).RootElement).ToArray();
        string table = string.Join("; ", run.Select((r, i) => $"{r.GetProperty("jumpDistance").GetSingle():0} m{(r.GetProperty("reachEnd").GetBoolean() ? " on the end" : "")} held {holds[i].Held:0.00} s"));
        Assert.True(run[0].GetProperty("jumpDistance").GetSingle() > end && !run[0].GetProperty("reachEnd").GetBoolean(),
            $"the test needs a first run past the end at {end} m: {table}");
        Assert.True(holds[0].Limit < holds[0].Held, $"no shorter hold after flying past the end: {table}");
        for (int i = 1; i < run.Length; i++)
            Assert.True(holds[i].Held <= holds[i - 1].Limit + 1f / 30f, $"run {i + 1} held longer than its limit: {table}");
        Assert.True(data.UnlockedMaxMapLevel >= 2 && run[^1].GetProperty("reachEnd").GetBoolean(), $"map 2 never opened: {table}");
    }
}
