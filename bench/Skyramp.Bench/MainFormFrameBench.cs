using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The running game with the main form open between runs: the three cards wobbling, the ad offer checking
/// its ad every second and the pointer sweeping over the form. The form's cost per frame, and its allocation.
/// </summary>
public static class MainFormFrameBench
{
    [Bench("main-form-frame")]
    public static BenchResult Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-main-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameBoot.CreateStartScene();
        FormPreviewMode.Start("MainForm");
        host.RunUntil(() => UIUtility.IsFormOpened(FormType.MainForm), 600);
        GameDataSystem.Get()?.IncreaseCoin(1000);
        UIUtility.GetForm<MainForm>(FormType.MainForm)?.RefreshAdUpgradePanel();
        int frame = 0;
        void Frame()
        {
            frame++;
            host.Script.MovePointer(new Vector2(40 + frame * 7 % 460, 60 + frame * 13 % 840));
            host.Step();
        }
        for (int i = 0; i < 600; i++) Frame(); // warm-up: slides done, wobbles looping
        // 2400 samples end before the save data's once-a-minute save, which is not the form's cost.
        var r = BenchResult.Measure(2400, Frame, UIUtility.IsFormOpened(FormType.MainForm) ? "form open" : "form missing");
        Log.ToConsole = true;
        return r;
    }
}
