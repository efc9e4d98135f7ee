using System.Diagnostics;
using System.Globalization;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Demo;

/// <summary>
/// Tool for measuring the car effects: in a windowed game run with the frame cap off, times whole frames while
/// the player car's nitrogen jets (over as many runs as it takes), then prints the median and the 99th
/// percentile and quits. With <see cref="EffectsOff"/> it first takes the car's effect components, the speed
/// lines and the camera shake away, so the same scene can be timed without them.
/// </summary>
public sealed class BurnTimer : MonoBehaviour
{
    public int Frames = 300;
    public bool EffectsOff;

    private readonly Stopwatch clock = new();
    private double[] samples = Array.Empty<double>();
    private int taken;
    private long allocated;

    protected override void Start()
    {
        Graphics.SetTargetFrameRate(0);
        samples = new double[Frames];
    }

    protected override void Update()
    {
        double elapsed = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var car = CommonUtility.GetCarEntity();
        if (car == null) return;
        if (EffectsOff) TakeEffectsAway(car);
        var jet = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        if (jet == null || !jet.IsNitrogenJetting || taken >= samples.Length) return;
        samples[taken++] = elapsed;
        allocated += Graphics.LastFrame.AllocatedBytes;
        if (taken < samples.Length) return;
        Array.Sort(samples);
        double median = FrameTimer.Percentile(samples, 0.5);
        double p99 = FrameTimer.Percentile(samples, 0.99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {samples.Length} nitrogen frames at {Screen.Width}x{Screen.Height}, effects {(EffectsOff ? "off" : "on")}: frame time median {median:0.00} ms, p99 {p99:0.00} ms, renderer allocated {allocated / (double)samples.Length:0} B/frame"));
        Application.Quit();
    }

    private static void TakeEffectsAway(CarEntity car)
    {
        car.RemoveComponent(EntityComponentID.CarFxHandler);
        car.RemoveComponent(EntityComponentID.CarCollideFxHandler);
        car.RemoveComponent(EntityComponentID.CarBrakePrintHandler);
        if (SpeedLineSystem.Get() != null) SystemEntry.RemoveSystem(SystemID.SpeedLineSystem);
        var shake = MapCamera.Current?.GetComponentInChildren<CameraShake>();
        if (shake != null && shake.Enabled) shake.Enabled = false;
    }
}
