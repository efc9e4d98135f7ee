/*
 * Checks how settings travel from the file in the data folder into UserSettings.Current and on to
 * the listener's volumes. The file has to be there before the host under test starts, so it is
 * either saved by an earlier host on the same folder or written as text in the configure callback.
 * The checks then read the static state that the start left behind.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Desktop;

/// <summary>The settings file in the data folder: kept across starts, damaged forms give the defaults, values clamped.</summary>
public class UserSettingsTests
{
    [Fact]
    public void Settings_SurviveAStart_AndReachTheMix()
    {
        // The process id keeps test processes that run side by side out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "settings-" + Environment.ProcessId);
        try
        {
            // This host is disposed before the next one starts, as both work on the same static
            // settings.
            using (new TestHost(configure: o => o.DataDir = dir))
            {
                UserSettings.Current.MasterVolume = 0.3f;
                UserSettings.Current.EngineVolume = 0f;
                UserSettings.Current.FrameCap = 144;
                UserSettings.Current.WindowX = 300;
                UserSettings.Current.WindowWidth = 600;
                Assert.True(UserSettings.Save());
            }
            using var next = new TestHost(configure: o => o.DataDir = dir);
            var s = UserSettings.Current;
            Assert.Equal(0.3f, s.MasterVolume);
            Assert.Equal(0f, s.EngineVolume);
            Assert.Equal(144, s.FrameCap);
            Assert.Equal(300, s.WindowX);
            Assert.Equal(600, s.WindowWidth);
            // A value that was not set comes back as null, while the engine volume of 0 above must
            // come back as 0 and not as missing.
            Assert.Null(s.WindowY);
            Assert.Equal(0.3f, AudioListener.Volume);
            Assert.Equal(0f, AudioListener.GetGroupVolume(AudioGroup.Engine));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, a wrong root type, a wrong value type, a number
    /// JSON does not allow, and valid JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"masterVolume\": \"loud\"}")]
    [InlineData("{\"masterVolume\": NaN}")]
    [InlineData("null")]
    public void DamagedFile_StartsWithTheDefaults_AndOneWarning(string text)
    {
        using var t = new TestHost(configure: o =>
        {
            Directory.CreateDirectory(o.DataDir);
            File.WriteAllText(Path.Combine(o.DataDir, UserSettings.FileName), text);
        });
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(1f, UserSettings.Current.MasterVolume);
        Assert.Equal(60, UserSettings.Current.FrameCap);
        Assert.True(UserSettings.Current.AntiAliasing);
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Volumes move to the nearest end of 0 to 1, so 7 gives 1 and -2 gives 0. A frame cap of 75
    /// gives 60, and window values out of range become null instead of moving to a limit.
    /// </summary>
    [Fact]
    public void OutOfRangeValues_AreClamped()
    {
        using var t = new TestHost(configure: o =>
        {
            Directory.CreateDirectory(o.DataDir);
            File.WriteAllText(Path.Combine(o.DataDir, UserSettings.FileName),
                "{\"masterVolume\": 7, \"effectsVolume\": -2, \"frameCap\": 75, \"windowWidth\": 5, \"windowX\": 99999999}");
        });
        var s = UserSettings.Current;
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(0f, s.EffectsVolume);
        Assert.Equal(60, s.FrameCap);
        Assert.Null(s.WindowWidth);
        Assert.Null(s.WindowX);
        Assert.Equal(0f, AudioListener.GetGroupVolume(AudioGroup.Effects));
    }
}
