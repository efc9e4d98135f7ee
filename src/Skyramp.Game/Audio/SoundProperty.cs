using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>One entry of the sound set: a sound id, its clip and how it plays.</summary>
public sealed class SoundProperty
{
    /// <summary>The sound id under which the sound is found.</summary>
    public int index;

    /// <summary>Path of the clip below "Assets/Game/" (written as "clip" in the asset).</summary>
    [JsonPropertyName("clip")]
    public string clipPath = string.Empty;

    /// <summary>The sound data, loaded from <see cref="clipPath"/>; none until loaded or when it failed to load.</summary>
    [JsonIgnore]
    public AudioClip? clip;

    public float volume = 1f;

    /// <summary>Seconds of volume fade-in when playing starts.</summary>
    public float fadeInTime;

    /// <summary>Seconds of volume fade-out when playing stops.</summary>
    public float fadeOutTime;

    /// <summary>Whether a second instance may play while one plays.</summary>
    public bool canDuplicate;

    public bool isLoop;

    /// <summary>Which volume slider applies and whether a game pause holds the sound (effects when not given).</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<AudioGroup>))]
    public AudioGroup group = AudioGroup.Effects;
}

/// <summary>The sound set asset: every sound the game plays, found by sound id.</summary>
public sealed class SoundResourceSet
{
    // The reader and writer are generated at build time (see SoundSetJson): a fresh process compiles nothing for them.
    private static JsonTypeInfo<SoundResourceSet> Json => SoundSetJson.Default.SoundResourceSet;

    /// <summary>The properties as authored in the asset.</summary>
    public List<SoundProperty> soundProperties = new();

    /// <summary>Sound id to property; filled when the asset is loaded.</summary>
    [JsonIgnore]
    public readonly Dictionary<int, SoundProperty> soundPropertyMap = new();

    /// <summary>The property for the id, or none.</summary>
    public SoundProperty? GetAudio(int id) => soundPropertyMap.GetValueOrDefault(id);

    /// <summary>
    /// Reads the asset's JSON and fills the map in list order. A malformed asset, an empty entry or two
    /// entries with one id throw <see cref="InvalidDataException"/> naming <paramref name="path"/> and the fault.
    /// </summary>
    public static SoundResourceSet Parse(byte[] json, string path)
    {
        SoundResourceSet? set;
        try { set = JsonSerializer.Deserialize(json, Json); }
        catch (JsonException e) { throw new InvalidDataException($"{path}: malformed sound set ({e.Message})", e); }
        if (set == null) throw new InvalidDataException($"{path}: the sound set is empty");
        set.soundPropertyMap.Clear();
        for (int i = 0; i < set.soundProperties.Count; i++)
        {
            var p = set.soundProperties[i] ?? throw new InvalidDataException($"{path}: sound property {i} is null");
            if (!set.soundPropertyMap.TryAdd(p.index, p))
                throw new InvalidDataException($"{path}: two sound properties have the index {p.index}");
        }
        return set;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>The JSON of the sound set asset: public fields, indented; comments and trailing commas are allowed.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(SoundResourceSet))]
internal sealed partial class SoundSetJson : JsonSerializerContext;
