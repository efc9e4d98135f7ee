using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// The desktop window: raylib for the window, the devices and drawing. Frame time comes from a stopwatch,
/// clamped so a long stall (a dragged window) counts as a quarter second at most.
/// </summary>
public sealed class WindowHost : GameHost
{
    private const float MaxFrameTime = 0.25f;

    private readonly Stopwatch clock = new();
    private readonly FrameRenderer renderer;
    private bool windowOpen;
    private bool lastFocused = true;

    public WindowHost(HostOptions options) : base(options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(options.Width, options.Height, options.Title);
        windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        AudioDevice.Open();
        if (options.Fullscreen) ToggleFullscreen();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        InputSource = new RaylibInput();
        renderer = new FrameRenderer(this);
    }

    public override int Run()
    {
        clock.Start();
        double last = clock.Elapsed.TotalSeconds;
        bool running = RunGuarded(() => ShouldStop || RL.WindowShouldClose(), int.MaxValue, () =>
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, MaxFrameTime);
            last = now;
            return dt;
        });
        if (!running)
        {
            var path = string.IsNullOrEmpty(Options.ScreenshotPath) ? null : Path.GetFullPath(Options.ScreenshotPath);
            ErrorScreen.Show(FatalError.Current!, path);
            return 1;
        }
        if (!string.IsNullOrEmpty(Options.ScreenshotPath)) SaveScreenshot(Options.ScreenshotPath);
        return 0;
    }

    protected override void PollPlatformEvents()
    {
        if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool focused = RL.IsWindowFocused();
        if (focused != lastFocused)
        {
            lastFocused = focused;
            SetApplicationFocus(focused);
        }
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F12))
        {
            var dir = Path.Combine(Application.PersistentDataPath, "Screenshots");
            Directory.CreateDirectory(dir);
            renderer.RequestScreenshot(Path.Combine(dir, $"skyramp-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
    }

    private static void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        Screen.FullScreen = !Screen.FullScreen;
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    protected override void Render() => renderer.Render();

    /// <summary>Writes the current back buffer as a PNG (after the frame was drawn).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        renderer.RequestScreenshot(full);
        RunFrame(0f); // draw once more so the capture holds a complete frame
    }

    protected override void DisposeBackend()
    {
        renderer.Dispose();
        AudioDevice.Close();
        if (windowOpen) RL.CloseWindow();
        windowOpen = false;
    }
}
