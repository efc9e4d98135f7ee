using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// The sound output. Opened by the windowed host; headless runs never open it. Without a working device
/// (no sound card, no sound server) every source still plays on the game clock, silently.
/// </summary>
public static class AudioDevice
{
    private static readonly List<AudioClip> Clips = new();
    private static readonly List<AudioSource> Sources = new();

    /// <summary>True while a real device takes our sound.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Tries to open the default output; logs one line either way.</summary>
    internal static void Open()
    {
        if (IsReady) return;
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        if (IsReady)
        {
            RL.SetMasterVolume(AudioListener.Volume);
            Log.Info("audio: device ready");
        }
        else
        {
            Log.Warning("audio: no sound device; the game runs silently");
        }
    }

    /// <summary>Lets go of every device sound and stream, then closes the device.</summary>
    internal static void Close()
    {
        if (!IsReady) return;
        for (int i = Sources.Count - 1; i >= 0; i--) Sources[i].ReleaseDeviceVoice();
        Sources.Clear();
        for (int i = 0; i < Clips.Count; i++) Clips[i].ReleaseDeviceData();
        Clips.Clear();
        RL.CloseAudioDevice();
        IsReady = false;
    }

    internal static void Track(AudioClip clip)
    {
        if (!Clips.Contains(clip)) Clips.Add(clip);
    }

    internal static void Track(AudioSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    internal static void Untrack(AudioSource source) => Sources.Remove(source);
}

/// <summary>What a sound is, for the mix: its volume slider and whether a game pause holds it.</summary>
public enum AudioGroup
{
    /// <summary>Game sounds (crashes, coins, skids): the effects volume; held while the game is paused.</summary>
    Effects,

    /// <summary>The car's engine and nitrogen: the engine volume; held while the game is paused.</summary>
    Engine,

    /// <summary>Sounds of the forms (clicks, whooshes): the effects volume; they play on while paused.</summary>
    Interface,
}

/// <summary>
/// The listener's side of the mix: the master volume over every source, a volume per group, and the game
/// pause that holds every source of the game's groups where it is.
/// </summary>
public static class AudioListener
{
    private static float volume = 1f;
    private static readonly float[] GroupVolumes = { 1f, 1f, 1f };
    private static bool paused;

    /// <summary>Master volume, 0 to 1, applied after every source's own volume.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (AudioDevice.IsReady) RL.SetMasterVolume(volume);
        }
    }

    /// <summary>The volume of a group, 0 to 1, applied to its sources on top of their own volume.</summary>
    public static float GetGroupVolume(AudioGroup group) => GroupVolumes[(int)group];

    public static void SetGroupVolume(AudioGroup group, float value)
    {
        GroupVolumes[(int)group] = Math.Clamp(value, 0f, 1f);
        AudioSource.ApplyGroupVolumes();
    }

    /// <summary>While true, every source of the effects and engine groups holds where it is (clock and voice).</summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            AudioSource.ApplyListenerPause(value);
        }
    }

    internal static void Reset()
    {
        volume = 1f;
        Array.Fill(GroupVolumes, 1f);
        paused = false;
    }
}
