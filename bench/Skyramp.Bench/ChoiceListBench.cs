using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The running game with the car list or the map list open and a finger dragging it up and down without
/// pause, so rows leave, are recycled and come back every few frames: the lists' cost per frame and their
/// allocation once every row exists.
/// </summary>
public static class ChoiceListBench
{
    [Bench("car-list-scroll")]
    public static BenchResult CarList() => Run(FormType.ChooseCarForm, "car list");

    [Bench("map-list-scroll")]
    public static BenchResult MapList() => Run(FormType.ChooseLevelForm, "map list");

    private static BenchResult Run(int formType, string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-list-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameBoot.CreateStartScene();
        host.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 3000);
        ListScroller.UnlockEverything();
        var scroller = new ListScroller(host, formType);
        for (int i = 0; i < 800; i++) scroller.Frame();
        BenchResult.WarmUp(scroller.Frame);
        int warm = scroller.Recycled;
        int allocatingFrames = 0;
        long allocated = 0;
        double at = 0;
        void Counted()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            scroller.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) { allocatingFrames++; allocated += bytes; at = Time.TimeAsDouble; }
        }
        var r = BenchResult.Measure(2400, Counted, "");
        r = r with { Extra = $"{what} of {scroller.List.ItemCount} rows, {scroller.Recycled - warm} changes of the first row while measured, {allocatingFrames} frames allocated {allocated} B (the last at {at:0.0} s of game time; the save data is written every 60 s)" };
        Log.ToConsole = true;
        return r;
    }
}
