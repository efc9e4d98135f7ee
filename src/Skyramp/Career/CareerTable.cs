using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Skyramp.Career;

/// <summary>The careers summed up: runs to unlock each map across the careers, and how often each stunt came.</summary>
public sealed class CareerTable
{
    /// <summary>One map: runs (and game minutes) to unlock it in each career that did.</summary>
    public sealed record MapRow(int Map, int[] Runs, double[] Minutes, int Careers)
    {
        public int Reached => Runs.Length;
        public double MedianRuns => Median(Runs.Select(r => (double)r).ToArray());
        public double MedianMinutes => Median(Minutes);
    }

    public readonly List<MapRow> Maps = new();
    public int RunCount, FrontFlipRuns, BackFlipRuns, BarrelRollRuns, DriftRuns, Over45Seconds;
    public double LongestSeconds;

    /// <summary>Cars that came during the careers; those first driven on a map where an older car ran before; of those, the ones whose median jump there was farther.</summary>
    public int NewCars, NewCarsCompared, NewCarsFarther;

    public static CareerTable Build(IReadOnlyList<CareerJobs.Job> jobs)
    {
        var t = new CareerTable();
        int mapCount = 0;
        foreach (var j in jobs)
            if (j.Summary is { } s) mapCount = Math.Max(mapCount, s.GetProperty("mapCount").GetInt32());
        for (int map = 2; map <= mapCount; map++)
        {
            var runs = new List<int>();
            var minutes = new List<double>();
            int careers = 0;
            foreach (var j in jobs)
            {
                if (j.Summary is not { } s) continue;
                careers++;
                var key = map.ToString(CultureInfo.InvariantCulture);
                if (!s.GetProperty("mapRuns").TryGetProperty(key, out var r)) continue;
                runs.Add(r.GetInt32());
                minutes.Add(s.GetProperty("mapMinutes").GetProperty(key).GetDouble());
            }
            t.Maps.Add(new MapRow(map, runs.ToArray(), minutes.ToArray(), careers));
        }
        foreach (var j in jobs) t.CompareNewCars(j.Runs);
        foreach (var j in jobs)
        {
            foreach (var r in j.Runs)
            {
                t.RunCount++;
                if (r.GetProperty("frontFlips").GetInt32() > 0) t.FrontFlipRuns++;
                if (r.GetProperty("backFlips").GetInt32() > 0) t.BackFlipRuns++;
                if (r.GetProperty("barrelRolls").GetInt32() > 0) t.BarrelRollRuns++;
                if (r.GetProperty("driftDistance").GetDouble() > 0) t.DriftRuns++;
                double seconds = r.GetProperty("seconds").GetDouble();
                t.LongestSeconds = Math.Max(t.LongestSeconds, seconds);
                if (seconds > 45) t.Over45Seconds++;
            }
        }
        return t;
    }

    /// <summary>Runs of each car a comparison takes at most: one tumble says little, five say enough.</summary>
    public const int ComparedRuns = 5;

    /// <summary>
    /// Each new car against the car driven before it, on the map where the new car first runs: the median
    /// jump of the new car's first runs there (up to <see cref="ComparedRuns"/>, while it stays on that map)
    /// against the median of the older car's last runs there, each counting only flights held through (not
    /// those held short after flying past the end). A car that comes later should jump farther where it comes.
    /// </summary>
    private void CompareNewCars(List<JsonElement> runs)
    {
        for (int i = 0; i < runs.Count; i++)
        {
            int car = runs[i].GetProperty("carAdded").GetInt32();
            if (car == 0) continue;
            NewCars++;
            int first = runs.FindIndex(i, r => Car(r) == car);
            if (first < 0) continue;
            int map = runs[first].GetProperty("map").GetInt32();
            var newer = new List<double>();
            for (int k = first; k < runs.Count && newer.Count < ComparedRuns && Map(runs[k]) == map; k++)
                if (Car(runs[k]) == car && !HeldShort(runs[k])) newer.Add(Jump(runs[k]));
            int before = runs.FindLastIndex(first, r => Car(r) != car && Map(r) == map);
            if (before < 0) continue;
            int older = Car(runs[before]);
            var olderJumps = new List<double>();
            for (int k = before; k >= 0 && olderJumps.Count < ComparedRuns && Map(runs[k]) == map; k--)
                if (Car(runs[k]) == older && !HeldShort(runs[k])) olderJumps.Add(Jump(runs[k]));
            if (newer.Count == 0 || olderJumps.Count == 0) continue;
            NewCarsCompared++;
            if (Median(newer.ToArray()) > Median(olderJumps.ToArray())) NewCarsFarther++;
        }
    }

    private static int Car(JsonElement run) => run.GetProperty("car").GetInt32();

    /// <summary>A run whose flight the career player held short after flying past the end: not a measure of the car.</summary>
    private static bool HeldShort(JsonElement run) =>
        run.TryGetProperty(Skyramp.Game.CareerPlayer.HoldLimitedField, out var v) && v.ValueKind == JsonValueKind.True;
    private static int Map(JsonElement run) => run.GetProperty("map").GetInt32();
    private static double Jump(JsonElement run) => run.GetProperty("jumpDistance").GetDouble();

    public IEnumerable<string> MachineLines()
    {
        foreach (var m in Maps)
        {
            yield return Game.RunReport.JsonLine("map ", w =>
            {
                w.WriteNumber("map", m.Map);
                w.WriteNumber("careers", m.Careers);
                w.WriteNumber("reached", m.Reached);
                if (m.Reached > 0)
                {
                    w.WriteNumber("minRuns", m.Runs.Min());
                    w.WriteNumber("medianRuns", m.MedianRuns);
                    w.WriteNumber("maxRuns", m.Runs.Max());
                    w.WriteNumber("medianMinutes", Math.Round(m.MedianMinutes, 2));
                }
            });
        }
        yield return Game.RunReport.JsonLine("stunts ", w =>
        {
            w.WriteNumber("runs", RunCount);
            w.WriteNumber("frontFlip", Share(FrontFlipRuns));
            w.WriteNumber("backFlip", Share(BackFlipRuns));
            w.WriteNumber("barrelRoll", Share(BarrelRollRuns));
            w.WriteNumber("drift", Share(DriftRuns));
            w.WriteNumber("longestSeconds", Math.Round(LongestSeconds, 2));
            w.WriteNumber("runsOver45Seconds", Over45Seconds);
        });
        yield return Game.RunReport.JsonLine("cars ", w =>
        {
            w.WriteNumber("newCars", NewCars);
            w.WriteNumber("compared", NewCarsCompared);
            w.WriteNumber("fartherThanTheCarBefore", NewCarsFarther);
        });
    }

    private double Share(int n) => RunCount == 0 ? 0 : Math.Round((double)n / RunCount, 3);

    public void Print(TextWriter stderr)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(stderr),
            Ansi = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected ? AnsiSupport.Detect : AnsiSupport.No,
        });
        var table = new Spectre.Console.Table().Title("runs to unlock each map").AddColumns("map", "min", "median", "max", "median game min", "careers reaching it");
        foreach (var m in Maps)
        {
            bool any = m.Reached > 0;
            table.AddRow(m.Map.ToString(CultureInfo.InvariantCulture),
                any ? m.Runs.Min().ToString(CultureInfo.InvariantCulture) : "-",
                any ? m.MedianRuns.ToString("0.#", CultureInfo.InvariantCulture) : "-",
                any ? m.Runs.Max().ToString(CultureInfo.InvariantCulture) : "-",
                any ? m.MedianMinutes.ToString("0.0", CultureInfo.InvariantCulture) : "-",
                $"{m.Reached}/{m.Careers}");
        }
        console.Write(table);
        console.WriteLine($"new cars: {NewCars}; median of up to {ComparedRuns} runs against the car before on the same map: {NewCarsFarther} of {NewCarsCompared} jumped farther");
        console.WriteLine($"stunts over {RunCount} runs: front flip {Share(FrontFlipRuns):P0}, back flip {Share(BackFlipRuns):P0}, barrel roll {Share(BarrelRollRuns):P0}, drift {Share(DriftRuns):P0}; longest run {LongestSeconds:0.0} s, {Over45Seconds} over 45 s");
    }

    public static double Median(double[] values)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
