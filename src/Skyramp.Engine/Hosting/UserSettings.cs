using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Skyramp.Engine;

/// <summary>
/// The player's desktop settings, kept in "settings.json" in the data folder apart from the save data:
/// volumes, display (full screen, anti-aliasing, frame cap) and where the window was. Read when a host
/// starts; a missing file gives the defaults, a damaged one the defaults and one warning naming the file,
/// and values out of range are clamped. Written atomically through <see cref="DataFiles"/> (never through a planted link).
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";

    /// <summary>The frame caps on offer; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    public float MasterVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float EngineVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public bool AntiAliasing { get; set; } = true;
    public int FrameCap { get; set; } = 60;

    /// <summary>The window's last size and position in screen pixels; none until a window has closed once.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }

    /// <summary>The settings of this run (the defaults until a host loads the file).</summary>
    public static UserSettings Current { get; private set; } = new();

    /// <summary>Where the file of this run lives (empty before a host set the data folder).</summary>
    public static string FilePath =>
        string.IsNullOrEmpty(Application.PersistentDataPath) ? string.Empty : Path.Combine(Application.PersistentDataPath, FileName);

    // The reader and writer are generated at build time (see UserSettingsJson below): a fresh process
    // compiles nothing for them at start-up.
    private static JsonTypeInfo<UserSettings> Json => UserSettingsJson.Default.UserSettings;

    /// <summary>Reads the file of the data folder into <see cref="Current"/>.</summary>
    internal static void Load()
    {
        Current = Read(FilePath);
        Current.Clamp();
    }

    /// <summary>The settings in <paramref name="path"/>; defaults when it is missing or damaged (one warning).</summary>
    public static UserSettings Read(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return new UserSettings();
        try
        {
            var bytes = File.ReadAllBytes(path);
            return JsonSerializer.Deserialize<UserSettings>(bytes, Json) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{path}: settings unreadable ({e.Message}); the defaults are used and the file is rewritten when a setting changes");
            return new UserSettings();
        }
    }

    /// <summary>Brings every value into its range (volumes 0 to 1, a frame cap on offer, a sane window).</summary>
    public void Clamp()
    {
        MasterVolume = Clamp01(MasterVolume);
        EffectsVolume = Clamp01(EffectsVolume);
        EngineVolume = Clamp01(EngineVolume);
        if (Array.IndexOf(FrameCaps, FrameCap) < 0) FrameCap = NearestCap(FrameCap);
        if (WindowWidth is < 200 or > 16384) WindowWidth = null;
        if (WindowHeight is < 200 or > 16384) WindowHeight = null;
        if (WindowX is < -32768 or > 32768) WindowX = null;
        if (WindowY is < -32768 or > 32768) WindowY = null;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static int NearestCap(int cap)
    {
        if (cap <= 0) return 0;
        int best = 60;
        foreach (int c in FrameCaps)
            if (c > 0 && Math.Abs(c - cap) < Math.Abs(best - cap)) best = c;
        return best;
    }

    /// <summary>The next frame cap on offer after <paramref name="cap"/> (wrapping round).</summary>
    public static int NextFrameCap(int cap)
    {
        int i = Array.IndexOf(FrameCaps, cap);
        return FrameCaps[(i + 1) % FrameCaps.Length];
    }

    /// <summary>Puts the volumes into the mix (the host applies the display settings).</summary>
    public void ApplyAudio()
    {
        AudioListener.Volume = MasterVolume;
        AudioListener.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
        AudioListener.SetGroupVolume(AudioGroup.Interface, EffectsVolume);
        AudioListener.SetGroupVolume(AudioGroup.Engine, EngineVolume);
    }

    /// <summary>Writes <see cref="Current"/> to the data folder; a failure is logged and the game goes on.</summary>
    public static bool Save()
    {
        var path = FilePath;
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            DataFiles.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(Current, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: settings not saved ({e.Message})");
            return false;
        }
    }

    internal static void Reset() => Current = new UserSettings();
}

/// <summary>The JSON of <see cref="UserSettings"/>: camel-case names, indented, unset window values left out.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(UserSettings))]
internal sealed partial class UserSettingsJson : JsonSerializerContext;
