using System.Text.Json;
using Skyramp.Career;

namespace Skyramp.Tests.Career;

/// <summary>The per-map table summed up from the careers' lines.</summary>
public class CareerTableTests
{
    private static CareerJobs.Job Job(string mapRuns, params (int front, int back, double seconds)[] runs) =>
        Job(mapRuns, runs.Select(r => (r.front, r.back, r.seconds, 1, 1, 0, 100.0)).ToArray());

    private static CareerJobs.Job Job(string mapRuns, params (int front, int back, double seconds, int map, int car, int carAdded, double jump)[] runs)
    {
        var job = new CareerJobs.Job
        {
            Summary = JsonDocument.Parse("{\"mapCount\":4,\"mapRuns\":{" + mapRuns + "},\"mapMinutes\":{" + mapRuns + "}}").RootElement,
        };
        foreach (var (front, back, seconds, map, car, carAdded, jump) in runs)
            job.Runs.Add(JsonDocument.Parse($$"""{"frontFlips":{{front}},"backFlips":{{back}},"barrelRolls":0,"driftDistance":0,"seconds":{{seconds}},"map":{{map}},"car":{{car}},"carAdded":{{carAdded}},"jumpDistance":{{jump}}}""").RootElement);
        return job;
    }

    [Fact]
    public void Table_GivesMinMedianMaxPerMap_CountsCareersThatNeverGotThere_AndStuntShares()
    {
        var jobs = new[]
        {
            Job("\"1\":0,\"2\":3,\"3\":9", (1, 0, 12), (0, 1, 50)),
            Job("\"1\":0,\"2\":5", (2, 0, 20)),
            Job("\"1\":0,\"2\":4,\"3\":7", (0, 0, 30)),
            Job("\"1\":0,\"2\":6,\"3\":8", (1, 0, 10)),
            new CareerJobs.Job(), // a career that failed: no summary, counted nowhere
        };
        var t = CareerTable.Build(jobs);

        Assert.Equal(new[] { 2, 3, 4 }, t.Maps.Select(m => m.Map));
        var map2 = t.Maps[0];
        Assert.Equal((4, 4, 3, 4.5, 6), (map2.Careers, map2.Reached, map2.Runs.Min(), map2.MedianRuns, map2.Runs.Max()));
        var map3 = t.Maps[1];
        Assert.Equal((3, 8.0), (map3.Reached, map3.MedianRuns));
        Assert.Equal(0, t.Maps[2].Reached);

        Assert.Equal(5, t.RunCount);
        Assert.Equal((3, 1), (t.FrontFlipRuns, t.BackFlipRuns));
        Assert.Equal((50.0, 1), (t.LongestSeconds, t.Over45Seconds));
        var lines = t.MachineLines().ToArray();
        Assert.Equal("map {\"map\":4,\"careers\":4,\"reached\":0}", lines[2]);
        Assert.StartsWith("stunts {\"runs\":5,\"frontFlip\":0.6,\"backFlip\":0.2,", lines[3]);
    }

    [Fact]
    public void NewCar_IsComparedOnTheMapWhereItFirstRuns_ByTheMedianOfSeveralRunsOfEachCar()
    {
        static (int, int, double, int, int, int, double) R(int map, int car, double jump, int carAdded = 0) => (0, 0, 10, map, car, carAdded, jump);
        var jobs = new[]
        {
            // Car 5 comes at run 3 and first runs on map 3: its runs there (one bad tumble among them, and
            // none after the move to map 4) against car 1's runs on map 3 (not its map-2 run): farther.
            // Car 6 comes at the last run and first runs on map 5, where no other car ran: not compared.
            Job("\"1\":0", R(2, 1, 400), R(3, 1, 200), R(3, 1, 210), R(3, 1, 190, carAdded: 5), R(3, 5, 120), R(3, 5, 260), R(3, 5, 250), R(4, 5, 300), R(5, 6, 350, carAdded: 6)),
            // Car 5 here jumps farther on its first run, shorter on the rest: its median is shorter.
            Job("\"1\":0", R(2, 1, 180), R(2, 1, 185), R(2, 1, 175, carAdded: 5), R(2, 5, 200), R(2, 5, 150), R(2, 5, 160)),
        };
        var t = CareerTable.Build(jobs);
        Assert.Equal((3, 2, 1), (t.NewCars, t.NewCarsCompared, t.NewCarsFarther));
    }

    [Fact]
    public void NewCar_Comparison_LeavesOutFlightsHeldShortAfterFlyingPastTheEnd()
    {
        static JsonElement Run(int car, double jump, bool heldShort, int carAdded = 0) =>
            JsonDocument.Parse($$"""{"frontFlips":0,"backFlips":0,"barrelRolls":0,"driftDistance":0,"seconds":10,"map":3,"car":{{car}},"carAdded":{{carAdded}},"jumpDistance":{{jump}},"{{Skyramp.Game.CareerPlayer.HoldLimitedField}}":{{(heldShort ? "true" : "false")}}}""").RootElement;
        var job = new CareerJobs.Job { Summary = JsonDocument.Parse("{\"mapCount\":4,\"mapRuns\":{\"1\":0},\"mapMinutes\":{\"1\":0}}").RootElement };
        // Car 5 flies past the end on its first run (330 m), and the player holds the next flights short:
        // counted, those would make its median shorter than car 1's 250 m.
        job.Runs.AddRange(new[] { Run(1, 250, false), Run(1, 245, false), Run(1, 255, false, carAdded: 5), Run(5, 330, false), Run(5, 180, true), Run(5, 200, true) });
        var t = CareerTable.Build(new[] { job });
        Assert.Equal((1, 1, 1), (t.NewCars, t.NewCarsCompared, t.NewCarsFarther));
    }
}
