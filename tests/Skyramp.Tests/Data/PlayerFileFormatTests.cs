/*
 * Holds the JSON of the save, the settings and the sound set to what the reflection serializer
 * gives with matching options. The Reflected options are the yardstick: each writing test
 * serializes the same object both ways and compares the text, and the damaged saves compare fault
 * messages too. A change to a serializer's options or to a data class shows up here as a
 * difference. The saves are encoded with a null code, which leaves them as plain JSON.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

/// <summary>
/// The save, the settings file and the sound set are read and written by serializers generated at build
/// time. Files players already have were written by the reflection serializer with the same options: the
/// bytes written and the faults reported for a damaged file must stay exactly those.
/// </summary>
public class PlayerFileFormatTests
{
    // The form the save was written in before: every public field, indented by two spaces, "\n" line ends.
    private static readonly JsonSerializerOptions ReflectedSave = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        NumberHandling = JsonNumberHandling.Strict,
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Names are in camel case and null members are left out, unlike in the save. The line ends are
    /// the platform's, as no NewLine is set.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectedSettings = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    [Fact]
    public void Save_IsWrittenByteForByteAsBefore_AndReadsBack()
    {
        // The values sit where number formats tend to differ: the ends of the integer ranges, a
        // double that needs 17 digits (0.1 + 0.2 is 0.30000000000000004) and a float that must not
        // be widened to a double.
        var data = new GameDataSystem.PersistenceData
        {
            totalGameTime = uint.MaxValue,
            firstLaunchGameUtcTimestamp = 1798977940.125,
            lastLeaveGameUtcTime = -1,
            lastCarUnlockedUtcTime = 0.1 + 0.2,
            coin = int.MinValue,
            sheepCoin = 7,
            highestJumpDistance = 362.33f,
            isSoundEnabled = false,
            isAppEvaluationFormOpend = true,
        };
        data.unlockedCarIds.UnionWith([1, 5, 3]);
        data.panoramaCameraPlayedLevelIds.AddRange([2, 1]);
        data.levelSheepGotRecord[10] = 1 << 30;
        data.levelSheepGotRecord[-2] = 0;

        var bytes = GameDataSystem.Encode(data, code: null);
        // Compared as text, so a failure shows the JSON that differs.
        Assert.Equal(Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(data, ReflectedSave)), Encoding.UTF8.GetString(bytes));

        var back = GameDataSystem.Decode(bytes, code: null, out var fault);
        Assert.Null(fault);
        // Encoding the decoded data again compares everything that is written, without listing the
        // fields here.
        Assert.Equal(bytes, GameDataSystem.Encode(back!, code: null));
    }

    /// <summary>
    /// The cases cover wrong types, numbers out of range (99999999999 for an int, -1 for a uint), a
    /// quoted number that strict number handling refuses, and broken syntax down to an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"coin\": \"many\"}")]
    [InlineData("{\"coin\": \"5\"}")]
    [InlineData("{\"coin\": 1.5}")]
    [InlineData("{\"coin\": 99999999999}")]
    [InlineData("{\"totalGameTime\": -1}")]
    [InlineData("{\"unlockedCarIds\": {}}")]
    [InlineData("{\"levelSheepGotRecord\": {\"two\": 1}}")]
    [InlineData("{\"coin\": 1,}")]
    [InlineData("{\"coin\": NaN}")]
    [InlineData("[1]")]
    [InlineData("{")]
    [InlineData("")]
    public void DamagedSave_ReportsTheSameFaultAsBefore(string text)
    {
        // ThrowsAny is needed because syntax faults arrive as a subclass of JsonException. The
        // message holds the path and position of the fault, so the comparison covers those too.
        var expected = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<GameDataSystem.PersistenceData>(text, ReflectedSave));
        var data = GameDataSystem.Decode(Encoding.UTF8.GetBytes(text), code: null, out var fault);
        Assert.Null(data);
        Assert.Equal(expected.Message, fault);
    }

    [Fact]
    public void UnknownAndMissingSaveMembers_AreSkippedAndKeepTheirDefaults()
    {
        // The unknown member holds a nested object and array, which must be skipped whole.
        var data = GameDataSystem.Decode("{\"coin\": 3, \"removedLongAgo\": {\"x\": [1]}}"u8.ToArray(), code: null, out var fault);
        Assert.Null(fault);
        Assert.Equal(3, data!.coin);
        // The 1 and -1 are the defaults of the data class, kept because the text has no such
        // members.
        Assert.Equal(1, data.currentMapLevel);
        Assert.Equal(-1, data.lastLeaveGameUtcTime);
    }

    [Fact]
    public void Settings_AreWrittenByteForByteAsBefore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "settings-format-" + Environment.ProcessId);
        try
        {
            using (new TestHost(configure: o => o.DataDir = dir))
            {
                var s = UserSettings.Current;
                s.MasterVolume = 0.3f;
                // A third has no exact float form, so it reads back equal only if enough digits
                // are written.
                s.EffectsVolume = 1f / 3f;
                s.Fullscreen = true;
                s.FrameCap = 0;
                s.WindowX = -40;
                s.WindowWidth = 600;
                Assert.True(UserSettings.Save());
                var written = File.ReadAllText(UserSettings.FilePath);
                Assert.Equal(JsonSerializer.Serialize(s, ReflectedSettings), written);
                // WindowY was never set, so it is null and must be absent from the file; it reads
                // back as null below.
                Assert.DoesNotContain("windowY", written);
            }
            var read = UserSettings.Read(Path.Combine(dir, UserSettings.FileName));
            // Exact equality is meant for the floats as well: no rounding is allowed on the way
            // through the file.
            Assert.Equal((0.3f, 1f / 3f, true, 0, -40, (int?)null), (read.MasterVolume, read.EffectsVolume, read.Fullscreen, read.FrameCap, read.WindowX, read.WindowY));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ShippedSoundSet_RoundTripsAsBefore()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", SoundUtility.SoundSetPath);
        var set = SoundResourceSet.Parse(File.ReadAllBytes(path), path);
        var reflected = new JsonSerializerOptions { IncludeFields = true, WriteIndented = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        // The reflected form leaves soundPropertyMap out as well, or the two texts would differ.
        Assert.Equal(JsonSerializer.Serialize(set, reflected), set.ToJson());
        Assert.Contains("\"clip\":", set.ToJson());
        Assert.Contains("\"group\": \"", set.ToJson());
        Assert.DoesNotContain("soundPropertyMap", set.ToJson());
        // The map is built while parsing; equal counts mean that no listed sound is missing from
        // it or has replaced another.
        Assert.Equal(set.soundProperties.Count, set.soundPropertyMap.Count);
    }

    [Theory]
    [InlineData("{\"soundProperties\": [{\"index\": 1, \"group\": \"Loud\"}]}", "malformed sound set")]
    [InlineData("{\"soundProperties\": [null]}", "sound property 0 is null")]
    [InlineData("null", "the sound set is empty")]
    public void DamagedSoundSet_NamesTheFileAndTheFault(string text, string fault)
    {
        // An unknown group name, a null entry and a null document end in the same exception type,
        // and the path passed in opens the message.
        var e = Assert.Throws<InvalidDataException>(() => SoundResourceSet.Parse(Encoding.UTF8.GetBytes(text), "Setting/SoundSet.asset"));
        Assert.StartsWith("Setting/SoundSet.asset: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void SoundSet_AllowsCommentsAndTrailingCommas()
    {
        // Commas trail after the last member of the entry, the last entry and the last member of
        // the set. The line break ends the comment; without it the rest of the text would belong
        // to the comment.
        var set = SoundResourceSet.Parse("{ // the set\n \"soundProperties\": [{\"index\": 4, \"clip\": \"a.wav\", \"group\": \"Engine\",},], }"u8.ToArray(), "t");
        Assert.Equal(AudioGroup.Engine, set.GetAudio(4)!.group);
    }
}
