/*
 * Boots the game on a private copy of the content with one file damaged, and checks that it never
 * reaches ProcedureGame and logs the fault. Each case brings its own damage action and the text
 * the error line must contain. The damage has to be done before the fixture boots, because the
 * launch reads the files.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

/// <summary>Start-up on damaged content: the launch stops and the log says which file is broken and where.</summary>
public class LaunchFaultTests
{
    public static TheoryData<string, Action<string>, string> Damages() => new()
    {
        { "truncated car table", game => Truncate(Path.Combine(game, "Table", "Car.bytes"), 7), "Table/Car.bytes: row 8, column" },
        { "malformed game setting", game => File.WriteAllText(Path.Combine(game, "Setting", "GameSetting.asset"), "{ \"nitrogenDefaultTime\": true }"), "Setting/GameSetting.asset: field 'nitrogenDefaultTime'" },
    };

    /// <summary>
    /// Drops the last bytes of the file, so the fault lies in its last row.
    /// </summary>
    private static void Truncate(string path, int cut)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..^cut]);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedContent_StopsTheLaunch_WithAMessageNamingTheFault(string what, Action<string> damage, string message)
    {
        using var content = Skyramp.Tests.Reliability.ContentCopy.Copy();
        damage(Path.Combine(content.Root, "Assets", "Game"));
        using var t = new DataFixture(boot: true, o => o.ContentRoot = content.Root);
        t.Host.Step(300);
        Assert.IsNotType<ProcedureGame>(GameFramework.Procedure.CurrentProcedure);
        // File and fault must stand in the same error line; two separate lines would not do.
        Assert.True(Log.Recent().Any(l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal)),
            $"{what}: no error line with '{message}' in the log");
    }
}
