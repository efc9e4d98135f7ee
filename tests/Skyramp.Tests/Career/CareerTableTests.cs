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
    public void NewCar_IsComparedOnTheMapWhereItFirstRuns_WithTheLastRunOfTheCarBefore()
    {
        var jobs = new[]
        {
            // Car 5 comes at run 2 and first runs on map 3 (run 3), against car 1's run 1 there: farther.
            // Car 6 comes at run 4 and runs on map 4, where no other car ran: not compared.
            Job("\"1\":0", (0, 0, 10, 3, 1, 0, 200.0), (0, 0, 10, 2, 1, 5, 150.0), (0, 0, 10, 3, 5, 0, 260.0), (0, 0, 10, 4, 6, 6, 300.0)),
            // Car 5 here jumps shorter than car 1 did on the same map.
            Job("\"1\":0", (0, 0, 10, 2, 1, 0, 180.0), (0, 0, 10, 2, 5, 5, 170.0)),
        };
        var t = CareerTable.Build(jobs);
        Assert.Equal((3, 2, 1), (t.NewCars, t.NewCarsCompared, t.NewCarsFarther));
    }
}
