namespace Skyramp.Engine;

/// <summary>How a host runs: window or headless, size, limits, folders, randomness.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }

    /// <summary>The command line gave the size, full screen or multisampling: those win over the remembered settings.</summary>
    public bool SizeGiven { get; set; }
    public bool FullscreenGiven { get; set; }
    public bool MsaaGiven { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>4x multisampling of the window (smooth edges); costs a few ms a frame on software renderers.</summary>
    public bool Msaa { get; set; } = true;
    public string Title { get; set; } = "Skyramp";

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Stop after this much game time in seconds (0: no limit).</summary>
    public double MaxSeconds { get; set; }

    /// <summary>A windowed run writes the last frame here as a PNG when it exits.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The per-user data folder; empty means the platform default.</summary>
    public string DataDir { get; set; } = string.Empty;

    /// <summary>The folder that holds "Assets/Game"; empty means next to the executable.</summary>
    public string ContentRoot { get; set; } = string.Empty;

    public bool Dev { get; set; }

    /// <summary>Overrides of the local ad network's behaviour (<c>--ads</c>); unset values come from the settings.</summary>
    public LocalAdOptions? Ads { get; set; }
    public int Seed { get; set; } = 12345;
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Frame time of the headless virtual clock.</summary>
    public float HeadlessFrameTime { get; set; } = 1f / 60f;

    /// <summary>A window's game time per frame when above 0 (the same frames whatever the machine, for comparing
    /// frame times of two builds); 0 takes it from the clock.</summary>
    public float WindowFrameTime { get; set; }

    /// <summary>Write the log to "skyramp.log" in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>The platform's per-user data folder for this game.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "skyramp");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Skyramp");
    }
}
