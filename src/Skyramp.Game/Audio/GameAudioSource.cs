using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// One pooled engine audio source with the sound id it was taken for and a volume fade. Fades run on the
/// unscaled clock, advanced by the sound system each frame, so they keep going while game time is paused.
/// </summary>
public sealed class GameAudioSource
{
    internal readonly AudioSource audioSource;
    internal int soundPropertyId = -1;
    internal float customVolume = 1f;

    private bool fading;
    private float fadeFrom;
    private float fadeTo;
    private float fadeDuration;
    private float fadeElapsed;
    private bool stopWhenFaded;

    internal GameAudioSource(AudioSource audioSource)
    {
        this.audioSource = audioSource;
    }

    public AudioSource AudioSource => audioSource;

    /// <summary>The sound id it was taken for, or -1 for a source obtained without one.</summary>
    public int SoundPropertyId => soundPropertyId;

    public bool IsPlaying => audioSource.IsPlaying;

    /// <summary>The clip while playing, otherwise none.</summary>
    public AudioClip? PlayingAudioClip => audioSource.IsPlaying ? audioSource.Clip : null;

    public AudioClip? AudioClip
    {
        get => audioSource.Clip;
        set => audioSource.Clip = value;
    }

    /// <summary>Reads the source's current volume (mid-fade, the faded value); setting stores it as the wrapper's own volume too.</summary>
    public float Volume
    {
        get => audioSource.Volume;
        set
        {
            customVolume = value;
            audioSource.Volume = value;
        }
    }

    public bool Mute
    {
        get => audioSource.Mute;
        set => audioSource.Mute = value;
    }

    public bool Loop
    {
        get => audioSource.Loop;
        set => audioSource.Loop = value;
    }

    /// <summary>True while a fade runs.</summary>
    public bool IsFading => fading;

    /// <summary>Plays from the start, rising from silence to the wrapper's volume over <paramref name="fadeInTime"/> seconds.</summary>
    public void Play(float fadeInTime = 0f)
    {
        // A fade still running (say a fade-out about to stop the source) must not act on the new playback.
        KillFade();
        if (fadeInTime > 0f)
        {
            audioSource.Volume = 0f;
            StartFade(customVolume, fadeInTime, stopAtEnd: false);
        }
        else
        {
            audioSource.Volume = customVolume;
        }
        audioSource.Play();
    }

    /// <summary>Stops at once, or fades to silence over <paramref name="fadeOutTime"/> seconds and stops then.</summary>
    public void Stop(float fadeOutTime = 0f)
    {
        KillFade();
        if (fadeOutTime <= 0f) audioSource.Stop();
        else StartFade(0f, fadeOutTime, stopAtEnd: true);
    }

    internal void KillFade() => fading = false;

    private void StartFade(float to, float duration, bool stopAtEnd)
    {
        fading = true;
        fadeFrom = audioSource.Volume;
        fadeTo = to;
        fadeDuration = duration;
        fadeElapsed = 0f;
        stopWhenFaded = stopAtEnd;
    }

    /// <summary>Advances the fade by <paramref name="deltaTime"/> seconds.</summary>
    internal void TickFade(float deltaTime)
    {
        if (!fading) return;
        fadeElapsed += deltaTime;
        float t = fadeElapsed >= fadeDuration ? 1f : fadeElapsed / fadeDuration;
        audioSource.Volume = fadeFrom + (fadeTo - fadeFrom) * t;
        if (t < 1f) return;
        fading = false;
        if (stopWhenFaded) audioSource.Stop();
    }
}
