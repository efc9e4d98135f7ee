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

/// <summary>The listener's side of the mix: the master volume over every source.</summary>
public static class AudioListener
{
    private static float volume = 1f;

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
}
