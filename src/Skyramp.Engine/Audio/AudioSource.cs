using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// Plays one clip at a time. Playback runs on the unscaled game clock: a playing source advances by the
/// frame's unscaled time times its pitch, a one-shot stops by itself at the clip's end, a looping one wraps.
/// That clock decides <see cref="IsPlaying"/> and <see cref="Time"/> in every run, so headless runs behave
/// exactly like windowed ones, only silently. On a real device one-shots play through an alias of the
/// clip's sound (several sources may overlap on one clip) and loops through a seamless stream.
/// </summary>
/// <remarks>Runs after the game's behaviours, so a source started in a frame begins advancing in the next.</remarks>
[ExecutionOrder(10000)]
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> Live = new();

    private AudioClip? clip;
    private AudioGroup group;
    private bool heldByPause;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool playing;
    private bool paused;
    private double time;
    private int startFrame = -1;

    // Device voice: an alias for one-shots, a stream for loops; each kept for the clip it was made from.
    private Sound alias;
    private AudioClip? aliasClip;
    private Music stream;
    private AudioClip? streamClip;
    private bool streamActive;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            // A voice that already ended on the clock may still be running out on the device; leave it be.
            if (playing) Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed factor (0.01 to 4); also the playback clock's speed.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(value, 0.01f, 4f);
            if (aliasClip != null) RL.SetSoundPitch(alias, pitch);
            if (streamClip != null) RL.SetMusicPitch(stream, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>A muted source keeps playing (its clock runs) but is not heard.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>The mix group: which volume slider applies and whether the game pause holds the source.</summary>
    public AudioGroup Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group = value;
            ApplyVolume();
            HoldForPause(AudioListener.Paused && group != AudioGroup.Interface);
        }
    }

    /// <summary>Starts playing when the source becomes enabled, if it has a clip.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 is plain two-dimensional sound (the only kind mixed here), 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Playing and not paused (a source held by the game pause still counts as playing).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            time = clip == null ? 0 : Math.Clamp(value, 0, clip.Length);
            if (streamClip != null && streamActive) RL.SeekMusicStream(stream, (float)time);
        }
    }

    /// <summary>Plays the clip from its start; a source without a clip does nothing.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Stop();
            return;
        }
        StopDeviceVoice();
        playing = true;
        paused = false;
        time = 0;
        startFrame = Skyramp.Engine.Time.FrameCount;
        StartDeviceVoice();
        if (heldByPause) PauseDeviceVoice();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0;
        StopDeviceVoice();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        PauseDeviceVoice();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (!heldByPause) ResumeDeviceVoice();
    }

    private void PauseDeviceVoice()
    {
        if (aliasClip != null) RL.PauseSound(alias);
        if (streamActive) RL.PauseMusicStream(stream);
    }

    private void ResumeDeviceVoice()
    {
        if (aliasClip != null) RL.ResumeSound(alias);
        if (streamActive) RL.ResumeMusicStream(stream);
    }

    private void HoldForPause(bool hold)
    {
        if (heldByPause == hold) return;
        heldByPause = hold;
        if (!playing || paused) return;
        if (hold) PauseDeviceVoice();
        else ResumeDeviceVoice();
    }

    internal static void ApplyListenerPause(bool pause)
    {
        for (int i = 0; i < Live.Count; i++) Live[i].HoldForPause(pause && Live[i].group != AudioGroup.Interface);
    }

    internal static void ApplyGroupVolumes()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].ApplyVolume();
    }

    protected override void Awake()
    {
        Live.Add(this);
        heldByPause = AudioListener.Paused && group != AudioGroup.Interface;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Live.Remove(this);
        ReleaseDeviceVoice();
    }

    protected internal override void Update()
    {
        if (streamActive) RL.UpdateMusicStream(stream);
        if (!playing || paused || heldByPause || clip == null) return;
        if (startFrame == Skyramp.Engine.Time.FrameCount) return;
        time += Skyramp.Engine.Time.UnscaledDeltaTime * pitch;
        double length = clip.Length;
        if (time < length) return;
        if (loop)
        {
            time %= length;
            // A one-shot voice whose source was switched to looping while it played starts over.
            if (!streamActive && aliasClip != null) RL.PlaySound(alias);
        }
        else
        {
            // The device plays a little behind the clock: its voice is left to run out by itself, so the
            // clip's last milliseconds are not cut off.
            playing = false;
            time = 0;
        }
    }

    private float EffectiveVolume => mute ? 0f : volume * AudioListener.GetGroupVolume(group);

    private void ApplyVolume()
    {
        if (aliasClip != null) RL.SetSoundVolume(alias, EffectiveVolume);
        if (streamClip != null) RL.SetMusicVolume(stream, EffectiveVolume);
    }

    private void StartDeviceVoice()
    {
        if (!AudioDevice.IsReady || clip == null) return;
        if (loop)
        {
            if (streamClip != clip)
            {
                ReleaseStream();
                if (!clip.TryOpenStream(out stream)) return;
                streamClip = clip;
                AudioDevice.Track(this);
            }
            RL.SetMusicVolume(stream, EffectiveVolume);
            RL.SetMusicPitch(stream, pitch);
            RL.SeekMusicStream(stream, 0);
            RL.PlayMusicStream(stream);
            streamActive = true;
        }
        else
        {
            if (aliasClip != clip)
            {
                ReleaseAlias();
                if (!clip.TryGetSound(out var baseSound)) return;
                alias = RL.LoadSoundAlias(baseSound);
                aliasClip = clip;
                AudioDevice.Track(this);
            }
            RL.SetSoundVolume(alias, EffectiveVolume);
            RL.SetSoundPitch(alias, pitch);
            RL.PlaySound(alias);
        }
    }

    private void StopDeviceVoice()
    {
        if (aliasClip != null) RL.StopSound(alias);
        if (streamActive) RL.StopMusicStream(stream);
        streamActive = false;
    }

    private void ReleaseAlias()
    {
        if (aliasClip == null) return;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
        alias = default;
        aliasClip = null;
    }

    private void ReleaseStream()
    {
        if (streamClip == null) return;
        RL.StopMusicStream(stream);
        RL.UnloadMusicStream(stream);
        stream = default;
        streamClip = null;
        streamActive = false;
    }

    /// <summary>Gives the device voice back (destroyed source, or the device closing).</summary>
    internal void ReleaseDeviceVoice()
    {
        if (!AudioDevice.IsReady) return;
        ReleaseAlias();
        ReleaseStream();
        AudioDevice.Untrack(this);
    }
}
