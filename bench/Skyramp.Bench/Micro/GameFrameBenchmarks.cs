using BenchmarkDotNet.Attributes;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>
/// Frames of the running game in states that stay the same frame after frame: after start-up with nothing
/// loaded (the frame loop's own cost), with the car or map list dragged up and down without pause (rows
/// leave, are recycled and come back), and with the sounds of a busy moment (engine, nitrogen and skid
/// loops, one-shots started and recycled every few frames). The save every 60 s of game time is counted.
/// </summary>
public class GameFrameBenchmark
{
    public enum Scene { Empty, CarList, MapList, Sounds }

    private HeadlessHost? host;
    private Action? frame;
    private FrameThreadBytes.Counter? bytes;

    [Params(Scene.Empty, Scene.CarList, Scene.MapList, Scene.Sounds)]
    public Scene In { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = MicroBenchmarks.Host("micro-frame");
        GameBoot.CreateStartScene();
        MicroBenchmarks.Reach(host, () => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 3000, "the ready screen");
        frame = In switch
        {
            Scene.CarList => Lists(FormType.ChooseCarForm),
            Scene.MapList => Lists(FormType.ChooseLevelForm),
            Scene.Sounds => Sounds(),
            _ => () => host.Step(),
        };
        for (int i = 0; i < 800; i++) frame(); // every row made, the sound pool at its size
        bytes = FrameThreadBytes.For(nameof(GameFrameBenchmark), nameof(Frame), In);
    }

    private Action Lists(int formType)
    {
        ListScroller.UnlockEverything();
        var scroller = new ListScroller(host!, formType);
        return scroller.Frame;
    }

    private Action Sounds()
    {
        foreach (int id in new[] { 14, 16, 2 }) SoundUtility.ObtainSetupAudioSource(id)?.Play(0.1f);
        SoundUtility.PlaySound(3);
        int n = 0;
        return () =>
        {
            if (n % 6 == 0) SoundUtility.PlaySound(n % 12 == 0 ? 1 : 4);
            if (n % 30 == 0) SoundUtility.PlayRandomCollideSound(0.5f);
            n++;
            host!.Step();
        };
    }

    [Benchmark]
    public void Frame()
    {
        bytes!.Begin();
        frame!();
        bytes.End();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

/// <summary>
/// Ten shown entities with twenty components each (a third of them on the late and fixed queues): the
/// entity service's frame, late and fixed passes in the steady state.
/// </summary>
public class EntityComponentBenchmark
{
    private sealed class Busy(int id, bool late, bool physics) : EntityComponentBase
    {
        public float sum;
        public override int ID => id;
        public override int Priority => EntityComponentPriority.Common + id % 3;
        public override bool NeedLateUpdate => late;
        public override bool NeedFixedUpdate => physics;
        public override void OnEntityUpdate(float e, float r) => sum += e;
        public override void OnEntityLateUpdate(float e, float r) => sum += r;
        public override void OnEntityFixedUpdate(float e, float r) => sum -= e;
    }

    private HeadlessHost? host;
    private FrameThreadBytes.Counter? bytes;

    [GlobalSetup]
    public void Setup()
    {
        host = MicroBenchmarks.Host("micro-entities");
        GameFramework.Initialize();
        var root = new GameObject("Services");
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        var entities = GameFramework.AddModule(new EntityManager());
        entities.AddEntityGroup(EntityGroupName.Fx, 10, 10, 60, 0);
        for (int i = 1; i <= 10; i++)
            entities.ShowEntity(i, null, AssetPathUtility.GetEntityAssetPath("Probe/ProbeEntity"), EntityGroupName.Fx, 1, null);
        host.Step(2);
        for (int i = 1; i <= 10; i++)
        {
            var logic = (EntityLogic)(entities.GetEntity(i) ?? throw new InvalidOperationException("benchmark set-up: probe entity " + i + " not shown")).Logic;
            for (int c = 1; c <= 20; c++) logic.AddComponent(new Busy(c, c % 3 == 0, c % 3 == 1));
        }
        host.Step(600);
        bytes = FrameThreadBytes.For(nameof(EntityComponentBenchmark), nameof(Frame));
    }

    [Benchmark]
    public void Frame()
    {
        bytes!.Begin();
        host!.Step();
        bytes.End();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
