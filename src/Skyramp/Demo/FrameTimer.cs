using System.Diagnostics;
using System.Globalization;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Demo;

/// <summary>
/// Measures whole frames (update, render and present) of a windowed run with the frame cap off: after
/// a warm-up it records the time between successive updates, then prints the median and the 99th
/// percentile and quits.
/// </summary>
public sealed class FrameTimer : MonoBehaviour
{
    public int Frames = 600;
    public int WarmUp = 60;

    /// <summary>When set, every timed frame is also written to this file, one line each (see <see cref="WriteDump"/>).</summary>
    public string? DumpPath;

    /// <summary>True once the frame dump could not be written (the process then ends with code 1).</summary>
    public static bool DumpFailed { get; private set; }

    private readonly Stopwatch clock = new();
    private double[] samples = Array.Empty<double>();
    private float[] gameTimes = Array.Empty<float>();
    private int seen;
    private int taken;
    private double cpuSum, gatherSum, shadowSum, sceneSum, postSum;
    private long allocStart, renderAlloc;
    private int allocFrames;

    private int maxDraws;
    private long drawSum;
    private FrameStats[] frameStats = Array.Empty<FrameStats>();
    private GameStatus[] statuses = Array.Empty<GameStatus>();

    /// <summary>Times the frames of whatever runs (a scene or the whole game): kept across map loads, and reports at quit when the game ends first.</summary>
    public static FrameTimer Attach(int frames, string? dumpPath = null)
    {
        var go = new GameObject("Frame Timer");
        GameObject.DontDestroyOnLoad(go);
        var timer = go.AddComponent<FrameTimer>();
        timer.Frames = frames;
        timer.DumpPath = dumpPath;
        return timer;
    }

    protected override void Start()
    {
        Graphics.SetTargetFrameRate(0);
        samples = new double[Frames];
        gameTimes = new float[Frames];
        if (DumpPath != null)
        {
            frameStats = new FrameStats[Frames];
            statuses = new GameStatus[Frames];
        }
        Application.Quitting += ReportIfPending;
    }

    private void ReportIfPending()
    {
        if (taken == 0 || samples.Length == 0) return;
        Array.Resize(ref samples, taken);
        Array.Resize(ref gameTimes, taken);
        Report();
        samples = Array.Empty<double>();
    }

    protected override void Update()
    {
        seen++;
        if (seen > WarmUp && taken < samples.Length)
        {
            if (taken == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
            gameTimes[taken] = Time.TimeSinceStart;
            var f = Graphics.LastFrame;
            if (frameStats.Length > 0)
            {
                frameStats[taken] = f;
                statuses[taken] = CommonUtility.CurrentGameStatus();
            }
            samples[taken++] = clock.Elapsed.TotalMilliseconds;
            cpuSum += f.RenderCpuMs;
            gatherSum += f.GatherMs;
            shadowSum += f.ShadowMs;
            sceneSum += f.SceneMs;
            postSum += f.PostMs;
            renderAlloc += f.AllocatedBytes;
            drawSum += f.DrawCalls;
            if (f.DrawCalls > maxDraws) maxDraws = f.DrawCalls;
            if (f.AllocatedBytes > 0) allocFrames++;
        }
        clock.Restart();
        if (taken == samples.Length && samples.Length > 0)
        {
            Report();
            samples = Array.Empty<double>();
            Application.Quit();
        }
    }

    /// <summary>The value below which <paramref name="q"/> of the <paramref name="sorted"/> samples lie.</summary>
    public static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>The machine's load while measuring, where the system tells it: the figures depend on it.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? "; load average " + string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : string.Empty;
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Writes the timed frames as tab-separated lines under a header: the frame's index, its time, the game
    /// time and the game's status at its update, and the renderer's statistics of the frame drawn before it
    /// (the frame time spans that frame's drawing and present).
    /// </summary>
    private void WriteDump(int n)
    {
        if (DumpPath == null) return;
        try
        {
            using var w = new StreamWriter(DumpPath);
            w.WriteLine("frame\tms\tgame_s\tstatus\tdraws\ttriangles\tvisible\tcasters\tparticles\tfar\tgather_ms\tshadow_ms\tscene_ms\tpost_ms\tui_ms\trender_ms\tpresent_ms");
            for (int i = 0; i < n; i++)
            {
                var f = frameStats[i];
                w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i}\t{samples[i]:0.00}\t{gameTimes[i]:0.000}\t{statuses[i]}\t{f.DrawCalls}\t{f.Triangles}\t{f.RenderersVisible}\t{f.ShadowCasters}\t{f.Particles}\t{f.FarMeshes}\t{f.GatherMs:0.00}\t{f.ShadowMs:0.00}\t{f.SceneMs:0.00}\t{f.PostMs:0.00}\t{f.UiMs:0.00}\t{f.RenderCpuMs:0.00}\t{f.PresentMs:0.00}"));
            }
            Console.WriteLine($"bench: {n} frames written to {DumpPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skyramp: --bench-dump: cannot write {DumpPath}: {e.Message}");
            DumpFailed = true;
        }
    }

    private void Report()
    {
        WriteDump(samples.Length);
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double median = Percentile(sorted, 0.5);
        double p99 = Percentile(sorted, 0.99);
        var s = Graphics.LastFrame;
        int n = sorted.Length;
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)n;
        // The worst frames with the game time they came at, to tell a heavy view from a hiccup of the machine.
        var idx = new int[samples.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        Array.Sort(idx, (a, b) => samples[b].CompareTo(samples[a]));
        var worst = string.Join(", ", idx.Take(5).Select(i => string.Create(CultureInfo.InvariantCulture, $"{samples[i]:0.0} ms at {gameTimes[i]:0.0} s")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {sorted.Length} frames at {Screen.Width}x{Screen.Height}: frame time median {median:0.00} ms ({1000 / median:0} fps), p99 {p99:0.00} ms, renderer {cpuSum / n:0.00} ms (gather {gatherSum / n:0.00}, shadow {shadowSum / n:0.00}, scene {sceneSum / n:0.00}, post {postSum / n:0.00}), allocated {alloc:0} B/frame ({renderAlloc / (double)n:0} B in the renderer, on {allocFrames} frames); draws mean {drawSum / (double)n:0} max {maxDraws}; last frame {s.DrawCalls} draws, {s.Triangles} triangles, {s.RenderersVisible} visible, {s.ShadowCasters} shadow casters, {s.Particles} particles; worst: {worst}{LoadAverage()}"));
    }
}
