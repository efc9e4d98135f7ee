using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The running game with the UI test form open and the pointer sweeping over it every frame (hit tests,
/// hover, layout, a counter text rewritten each frame): the UI's cost per frame, and its allocation.
/// </summary>
public static class UIFormFrameBench
{
    [Bench("ui-form-frame")]
    public static BenchResult Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-ui-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameBoot.CreateStartScene();
        FormTestMode.Start();
        host.RunUntil(() => UIUtility.IsFormOpened(FormType.ScrollListTestForm), 600);
        int frame = 0;
        void Frame()
        {
            frame++;
            host.Script.MovePointer(new Vector2(40 + frame * 7 % 460, 60 + frame * 13 % 840));
            host.Step();
        }
        for (int i = 0; i < 600; i++) Frame(); // warm-up
        var r = BenchResult.Measure(6000, Frame, $"{(UIUtility.IsFormOpened(FormType.ScrollListTestForm) ? "form open" : "form missing")}");
        Log.ToConsole = true;
        return r;
    }
}
