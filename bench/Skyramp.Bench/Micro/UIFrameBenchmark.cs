using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>
/// A frame of the running game with a form open over the ready screen and the pointer sweeping across it
/// (hit tests, hover, the form's update and layout, the main form's wobbling cards and ad check). The
/// save data's write every 60 s of game time falls inside the measured frames and is counted with them.
/// </summary>
public class UIFrameBenchmark
{
    private HeadlessHost? host;
    private int frame;
    private FrameThreadBytes.Counter? bytes;

    [Params("MainForm")]
    public string Form { get; set; } = "MainForm";

    [GlobalSetup]
    public void Setup()
    {
        host = MicroBenchmarks.Host("micro-ui");
        GameBoot.CreateStartScene();
        FormPreviewMode.Start(Form);
        int type = FormPreviewMode.FindFormType(Form);
        MicroBenchmarks.Reach(host, () => UIUtility.IsFormOpened(type), 600, $"{Form} opening");
        GameDataSystem.Get()!.IncreaseCoin(1000);
        for (int i = 0; i < 600; i++) Sweep(); // slides done, wobbles looping, every text's atlas made
        bytes = FrameThreadBytes.For(nameof(UIFrameBenchmark), nameof(Frame), Form);
    }

    [Benchmark]
    public void Frame()
    {
        bytes!.Begin();
        Sweep();
        bytes.End();
    }

    private void Sweep()
    {
        frame++;
        host!.Script.MovePointer(new Vector2(40 + frame * 7 % 460, 60 + frame * 13 % 840));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
