using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The windowed host owns the frame stopwatch: it turns real time into the frame times it hands the loop.
#pragma warning disable RS0030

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
    /// <summary>
    /// Starts true, so a window that opens without focus reports the loss on its first frame.
    /// </summary>
    private bool lastFocused = true;

    private readonly bool msaa;

    public WindowHost(HostOptions options) : base(options)
    {
        // What the command line gives wins; otherwise the window comes back as the player left it.
        var settings = UserSettings.Current;
        int width = options.SizeGiven ? options.Width : settings.WindowWidth ?? options.Width;
        int height = options.SizeGiven ? options.Height : settings.WindowHeight ?? options.Height;
        msaa = options.MsaaGiven ? options.Msaa : options.Msaa && settings.AntiAliasing;
        bool fullscreen = options.FullscreenGiven || settings.Fullscreen;

        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, options.Title);
        windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null);
        if (!options.SizeGiven) RestorePosition(settings);
        AudioDevice.Open();
        if (fullscreen) ToggleFullscreen();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        settings.Fullscreen = Screen.FullScreen;
        ApplyDisplaySettings();
        InputSource = new RaylibInput();
        renderer = new FrameRenderer(this);
        FrameBudget.Clock = () => clock.Elapsed.TotalMilliseconds;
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
            return Options.WindowFrameTime > 0 ? Options.WindowFrameTime : dt;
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
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
            UserSettings.Current.Fullscreen = Screen.FullScreen;
        }
        if (RL.IsKeyPressed(KeyboardKey.F12))
        {
            var dir = Path.Combine(Application.PersistentDataPath, "Screenshots");
            Directory.CreateDirectory(dir);
            renderer.RequestScreenshot(Path.Combine(dir, $"skyramp-{WallClock.UtcNow.ToLocalTime():yyyyMMdd-HHmmss-fff}.png"));
        }
    }

    public override bool RunsWithAntiAliasing => msaa;

    public override void ApplyDisplaySettings()
    {
        var settings = UserSettings.Current;
        RL.SetTargetFPS(settings.FrameCap);
        if (settings.Fullscreen != Screen.FullScreen) ToggleFullscreen();
    }

    /// <summary>Puts the window where it was, when that spot is still on a monitor.</summary>
    private static void RestorePosition(UserSettings settings)
    {
        if (settings.WindowX is not int x || settings.WindowY is not int y) return;
        int monitors = RL.GetMonitorCount();
        for (int i = 0; i < monitors; i++)
        {
            var origin = RL.GetMonitorPosition(i);
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (x >= origin.X && y >= origin.Y && x < origin.X + w - 40 && y < origin.Y + h - 40)
            {
                RL.SetWindowPosition(x, y);
                return;
            }
        }
        Log.Info($"window: the remembered position {x},{y} is on no monitor now; the system places the window");
    }

    /// <summary>Keeps the window's size, position and full-screen state for the next start (not what the command line forced).</summary>
    private void RememberWindow()
    {
        var settings = UserSettings.Current;
        if (!Options.FullscreenGiven) settings.Fullscreen = Screen.FullScreen;
        if (!Options.SizeGiven && !Screen.FullScreen)
        {
            var pos = RL.GetWindowPosition();
            settings.WindowX = (int)pos.X;
            settings.WindowY = (int)pos.Y;
            settings.WindowWidth = RL.GetScreenWidth();
            settings.WindowHeight = RL.GetScreenHeight();
        }
        if (!Options.FullscreenGiven || !Options.SizeGiven) UserSettings.Save();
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
        // A full frame with zero delta: updates still run and the frame count rises by one.
        RunFrame(0f); // draw once more so the capture holds a complete frame
    }

    protected override void DisposeBackend()
    {
        FrameBudget.Clock = null;
        renderer.Dispose();
        AudioDevice.Close();
        if (windowOpen) RememberWindow();
        if (windowOpen) RL.CloseWindow();
        windowOpen = false;
    }
}
