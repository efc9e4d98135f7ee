/*
 * Draws three line charts and stacks them into one PNG. Write takes the first panel from the table
 * through MapPlot and the other two from the jobs' raw run lines through PerRunPlot, renders each
 * by itself and copies it into place. It reads the jobs without locking, so the careers must have
 * ended before it is called.
 */
using ScottPlot;
using SkiaSharp;

namespace Skyramp.Career;

/// <summary>The careers' chart: runs to unlock each map (median, min-max band), coins per run and jump distance per run.</summary>
public static class CareerPlot
{
    public const int Width = 1000, PanelHeight = 420;

    /// <summary>
    /// Creates missing folders and overwrites an existing file. File errors are left to the caller,
    /// which reports them.
    /// </summary>
    public static void Write(string path, IReadOnlyList<CareerJobs.Job> jobs, CareerTable table)
    {
        // The field names must match numeric properties in every run's JSON; GetProperty throws on
        // a missing one.
        var plots = new[] { MapPlot(table), PerRunPlot(jobs, "paid", "coins paid per run", "coins"), PerRunPlot(jobs, "jumpDistance", "jump distance per run", "metres") };
        var info = new SKImageInfo(Width, PanelHeight * plots.Length);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create a drawing surface for the chart");
        surface.Canvas.Clear(SKColors.White);
        // Each panel is drawn on a surface of its own: a plot clears the whole canvas it is given.
        for (int i = 0; i < plots.Length; i++)
        {
            using var panel = SKSurface.Create(new SKImageInfo(Width, PanelHeight)) ?? throw new InvalidOperationException("cannot create a drawing surface for the chart");
            plots[i].Render(panel.Canvas, Width, PanelHeight);
            using var shot = panel.Snapshot();
            // Panels go down the page at 0, 420 and 840, filling the 1260 pixels of height.
            surface.Canvas.DrawImage(shot, 0, PanelHeight * i);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // A bare name such as "chart.png" has no directory part until it is made absolute.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var file = File.Create(full);
        png.SaveTo(file);
    }

    private static Plot MapPlot(CareerTable table)
    {
        var plot = new Plot();
        // Min and Max below throw on an empty sequence, so maps that no career reached are left
        // out.
        var rows = table.Maps.Where(m => m.Reached > 0).ToArray();
        double[] xs = rows.Select(m => (double)m.Map).ToArray();
        if (xs.Length > 0)
        {
            var band = plot.Add.FillY(xs, rows.Select(m => (double)m.Runs.Min()).ToArray(), rows.Select(m => (double)m.Runs.Max()).ToArray());
            band.FillStyle.Color = Colors.SteelBlue.WithAlpha(0.25);
            band.LegendText = "min to max";
            var median = plot.Add.Scatter(xs, rows.Select(m => m.MedianRuns).ToArray());
            median.LegendText = "median";
            median.LineWidth = 2;
        }
        plot.Title($"runs to unlock each map ({table.Maps.FirstOrDefault()?.Careers ?? 0} careers)");
        plot.XLabel("map");
        plot.YLabel("runs");
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static Plot PerRunPlot(IReadOnlyList<CareerJobs.Job> jobs, string field, string title, string unit)
    {
        var plot = new Plot();
        // Max throws on an empty list, hence the check; with no runs at all the panel keeps only
        // its title and axes.
        int longest = jobs.Count == 0 ? 0 : jobs.Max(j => j.Runs.Count);
        var xs = new List<double>();
        var median = new List<double>();
        for (int run = 0; run < longest; run++)
        {
            // Careers may differ in length, so later points rest on fewer of them: with 50, 50 and
            // 48 runs, run 49 is the median of two values. The longest career reaches every index,
            // so the array is never empty.
            var values = jobs.Where(j => run < j.Runs.Count).Select(j => j.Runs[run].GetProperty(field).GetDouble()).ToArray();
            // Runs are numbered from 1 on the axis.
            xs.Add(run + 1);
            median.Add(CareerTable.Median(values));
        }
        if (xs.Count > 0)
        {
            var line = plot.Add.ScatterLine(xs.ToArray(), median.ToArray());
            line.LegendText = "median of the careers";
            line.LineWidth = 2;
        }
        plot.Title(title);
        plot.XLabel("run");
        plot.YLabel(unit);
        return plot;
    }
}
