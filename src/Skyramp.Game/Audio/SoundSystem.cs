using System.Globalization;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Pooled audio sources addressed by sound id. Every wrapper is in exactly one of: the free list, the
/// playing list (started by <see cref="Play"/>), the obtained set (handed out to a caller who gives it
/// back). Sources are never destroyed; the pool only grows.
/// </summary>
public partial class SoundSystem : SystemBase
{
    public override int ID => SystemID.SoundSystem;
    public static SoundSystem? Get() => SystemEntry.Get<SoundSystem>(SystemID.SoundSystem);

    private GameObject? audioSourceRootObject;
    private int spawnedAudioSourceCount;
    private readonly List<GameAudioSource> freeGameAudioSources = new();
    private readonly List<GameAudioSource> playingGameAudioSources = new();
    private readonly HashSet<GameAudioSource> obtainedGameAudioSources = new();
    private readonly EventHandler<GameEventArgs> onSoundStatusChanged;

    // The switch as the last status event told it; used while the save data cannot be asked.
    private bool lastSoundStatus = true;

    public SoundSystem()
    {
        onSoundStatusChanged = OnSoundStatusChanged;
    }

    /// <summary>The object that holds every pooled source.</summary>
    public GameObject? AudioSourceRootObject => audioSourceRootObject;

    public int SpawnedAudioSourceCount => spawnedAudioSourceCount;
    public int FreeCount => freeGameAudioSources.Count;
    public int PlayingCount => playingGameAudioSources.Count;
    public int ObtainedCount => obtainedGameAudioSources.Count;

    /// <summary>The wrappers started by <see cref="Play"/> that have not been recycled yet.</summary>
    public IReadOnlyList<GameAudioSource> PlayingSources => playingGameAudioSources;

    public bool IsObtained(GameAudioSource source) => obtainedGameAudioSources.Contains(source);
    public bool IsFree(GameAudioSource source) => freeGameAudioSources.Contains(source);

    /// <summary>The player's sound switch: the save data's when it can be read, else the last status event's.</summary>
    public bool IsSoundEnabled => GameDataSystem.Get()?.IsSoundEnabled ?? lastSoundStatus;

    public override void OnAdd()
    {
        audioSourceRootObject = new GameObject("Audio Source - 0");
        GameObject.DontDestroyOnLoad(audioSourceRootObject);
        GameFramework.Event.Subscribe(GameEventID.OnSoundStatusChanged, onSoundStatusChanged);
    }

    public override void OnRemove()
    {
        available = false;
        if (GameFramework.Event.Check(GameEventID.OnSoundStatusChanged, onSoundStatusChanged))
            GameFramework.Event.Unsubscribe(GameEventID.OnSoundStatusChanged, onSoundStatusChanged);
    }

    public override void OnUpdate(float deltaTime)
    {
        // Fades follow the unscaled clock, like the playback they shape.
        float fadeDelta = Time.UnscaledDeltaTime;
        for (int i = 0; i < playingGameAudioSources.Count; i++) playingGameAudioSources[i].TickFade(fadeDelta);
        foreach (var s in obtainedGameAudioSources) s.TickFade(fadeDelta);

        for (int i = playingGameAudioSources.Count - 1; i >= 0; i--)
        {
            var s = playingGameAudioSources[i];
            if (s.IsPlaying) continue;
            s.KillFade();
            s.AudioClip = null;
            playingGameAudioSources.RemoveAt(i);
            freeGameAudioSources.Add(s);
        }
    }

    /// <summary>Starts the property's sound on a free source; none when it may not duplicate and its clip is playing now.</summary>
    public GameAudioSource? Play(SoundProperty? soundProperty)
    {
        if (soundProperty == null) return null;
        if (!soundProperty.canDuplicate && soundProperty.clip != null)
        {
            for (int i = 0; i < playingGameAudioSources.Count; i++)
                if (playingGameAudioSources[i].PlayingAudioClip == soundProperty.clip) return null;
        }
        var source = GetFreeAudioSource(soundProperty.index);
        source.AudioClip = soundProperty.clip;
        source.Volume = soundProperty.volume;
        source.Loop = soundProperty.isLoop;
        source.audioSource.Group = soundProperty.group;
        source.Play(soundProperty.fadeInTime);
        playingGameAudioSources.Add(source);
        return source;
    }

    /// <summary>Stops every playing source of the property's id with its fade-out.</summary>
    public void StopPlay(SoundProperty? soundProperty)
    {
        if (soundProperty == null) return;
        for (int i = 0; i < playingGameAudioSources.Count; i++)
        {
            var s = playingGameAudioSources[i];
            if (s.soundPropertyId == soundProperty.index) s.Stop(soundProperty.fadeOutTime);
        }
    }

    /// <summary>A reset idle source with sound id -1; the caller owns it.</summary>
    public GameAudioSource ObtainAudioSource() => GetFreeAudioSource(-1);

    /// <summary>A reset idle source prepared with the property's clip, volume and loop flag, recorded as obtained and not started.</summary>
    public GameAudioSource? ObtainAudioSource(SoundProperty? soundProperty)
    {
        if (soundProperty == null) return null;
        var source = GetFreeAudioSource(soundProperty.index);
        source.AudioClip = soundProperty.clip;
        source.Volume = soundProperty.volume;
        source.Loop = soundProperty.isLoop;
        source.audioSource.Group = soundProperty.group;
        obtainedGameAudioSources.Add(source);
        return source;
    }

    /// <summary>
    /// Stops a source at once and takes it back into the free list. A source that is free already (given back
    /// twice) only stays free, and one started by <see cref="Play"/> is only stopped and recycled as usual,
    /// so no source is ever handed out twice.
    /// </summary>
    public void ReleaseObtainedAudioSource(GameAudioSource? source)
    {
        if (source == null) return;
        bool wasObtained = obtainedGameAudioSources.Remove(source);
        if (!wasObtained && (freeGameAudioSources.Contains(source) || playingGameAudioSources.Contains(source)))
        {
            if (!freeGameAudioSources.Contains(source)) source.Stop();
            return;
        }
        source.KillFade();
        source.audioSource.Stop();
        source.AudioClip = null;
        freeGameAudioSources.Add(source);
    }

    private GameAudioSource GetFreeAudioSource(int soundId)
    {
        GameAudioSource source;
        if (freeGameAudioSources.Count == 0)
        {
            var root = audioSourceRootObject ?? throw new InvalidOperationException("the sound system is not added");
            source = new GameAudioSource(root.AddComponent<AudioSource>());
            spawnedAudioSourceCount++;
            root.Name = string.Format(CultureInfo.InvariantCulture, "Audio Source - {0}", spawnedAudioSourceCount);
        }
        else
        {
            source = freeGameAudioSources[^1];
            freeGameAudioSources.RemoveAt(freeGameAudioSources.Count - 1);
        }
        source.soundPropertyId = soundId;
        var a = source.audioSource;
        source.KillFade();
        a.SpatialBlend = 0f;
        a.Loop = false;
        a.Group = AudioGroup.Effects;
        source.Volume = 1f;
        a.PlayOnAwake = false;
        a.Mute = !IsSoundEnabled;
        a.Stop();
        return source;
    }

    private void OnSoundStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnSoundStatusChangedEventArgs args) return;
        bool mute = !args.isSoundEnabled;
        lastSoundStatus = args.isSoundEnabled;
        for (int i = 0; i < playingGameAudioSources.Count; i++) playingGameAudioSources[i].Mute = mute;
        foreach (var s in obtainedGameAudioSources) s.Mute = mute;
    }
}
