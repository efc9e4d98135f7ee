using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Facade of the sound system: sounds by id, looked up in the sound set.</summary>
public static partial class SoundUtility
{
    public const string SoundSetPath = "Setting/SoundSet.asset";

    /// <summary>Sound ids of the collision sounds, drawn from at random.</summary>
    public const int FirstCollideSoundId = 9, LastCollideSoundId = 13;

    /// <summary>The loaded sound set; none until loaded, and none when it could not be read.</summary>
    public static SoundResourceSet? SoundResourceSet { get; internal set; }

    /// <summary>
    /// Loads the sound set and every clip it names. A missing or damaged sound set is logged with its path
    /// and the game runs without sound; a clip that fails is logged and its sound stays silent.
    /// </summary>
    public static async Task InitialLoadAsync()
    {
        SoundResourceSet set;
        try
        {
            var bytes = await ResourceUtility.LoadBytesAsync(SoundSetPath);
            set = SoundResourceSet.Parse(bytes, SoundSetPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or AssetLoadException)
        {
            Log.Error($"sound set {SoundSetPath} not loaded, the game runs without sound: {e.Message}");
            return;
        }

        // All clips load side by side; a clip used by several ids is read once.
        var byPath = new Dictionary<string, Task<AudioClip?>>(StringComparer.Ordinal);
        foreach (var p in set.soundProperties)
        {
            if (string.IsNullOrEmpty(p.clipPath))
            {
                Log.Warning($"{SoundSetPath}: sound {p.index} names no clip");
                continue;
            }
            if (!byPath.ContainsKey(p.clipPath)) byPath.Add(p.clipPath, LoadClipAsync(p.clipPath));
        }
        await GameTask.WhenAll(byPath.Values);
        foreach (var p in set.soundProperties)
            if (byPath.TryGetValue(p.clipPath, out var t)) p.clip = t.Result;
        SoundResourceSet = set;
        Log.Info($"sound set loaded: {set.soundProperties.Count} sounds, {byPath.Count} clips");
    }

    private static async Task<AudioClip?> LoadClipAsync(string path)
    {
        try
        {
            var bytes = await ResourceUtility.LoadBytesAsync(path);
            return AudioClip.FromWav(path, bytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or AssetLoadException)
        {
            Log.Error($"sound clip {AssetPathUtility.GetCommonAssetPath(path)} not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Plays the sound with this id; none when the set is not loaded, lacks the id, or the sound may not play twice.</summary>
    public static GameAudioSource? PlaySound(int soundId)
    {
        var property = SoundResourceSet?.GetAudio(soundId);
        if (property == null) return null;
        return SoundSystem.Get()?.Play(property);
    }

    public static void StopSound(int soundId)
    {
        var property = SoundResourceSet?.GetAudio(soundId);
        if (property == null) return;
        SoundSystem.Get()?.StopPlay(property);
    }

    public static void PlayButtonClickAudio() => PlaySound(1);

    /// <summary>Plays one of the collision sounds at random at <paramref name="volume"/>.</summary>
    public static void PlayRandomCollideSound(float volume)
    {
        var source = PlaySound(GameRandom.Range(FirstCollideSoundId, LastCollideSoundId + 1));
        if (source != null) source.Volume = volume;
    }

    /// <summary>A source prepared for the sound, owned by the caller until given back; none when the set lacks the id.</summary>
    public static GameAudioSource? ObtainSetupAudioSource(int soundId)
    {
        var property = SoundResourceSet?.GetAudio(soundId);
        if (property == null) return null;
        return SoundSystem.Get()?.ObtainAudioSource(property);
    }

    public static void ReleaseObtainedAudioSource(GameAudioSource? source)
    {
        if (source == null) return;
        SoundSystem.Get()?.ReleaseObtainedAudioSource(source);
    }
}
