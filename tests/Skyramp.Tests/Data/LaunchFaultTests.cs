/*
 * Copies the built Assets/Game tree to a temporary folder, damages one file in the copy, boots a
 * fixture on it and searches the log. Damages supplies the cases: a label, an edit to apply to the
 * copied folder and the text the error line must contain. The edit has to come before the fixture,
 * because the fixture boots from that folder.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

/// <summary>Start-up on damaged content: the launch stops and the log says which file is broken and where.</summary>
public class LaunchFaultTests
{
    private static string CopyContent()
    {
        var root = Path.Combine(Path.GetTempPath(), "skyramp-tests", "content-" + Guid.NewGuid().ToString("N"));
        var from = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, "Assets", "Game", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    public static TheoryData<string, Action<string>, string> Damages() => new()
    {
        { "truncated car table", game => Truncate(Path.Combine(game, "Table", "Car.bytes"), 7), "Table/Car.bytes: row 8, column" },
        { "malformed game setting", game => File.WriteAllText(Path.Combine(game, "Setting", "GameSetting.asset"), "{ \"nitrogenDefaultTime\": true }"), "Setting/GameSetting.asset: field 'nitrogenDefaultTime'" },
    };

    /// <summary>
    /// Keeps everything but the last cut bytes. Seven bytes off the car table make it end inside
    /// row 8; the expected text leaves the column open.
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
        var content = CopyContent();
        try
        {
            damage(Path.Combine(content, "Assets", "Game"));
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the content it runs on.
            using var t = new DataFixture(boot: true, o => o.ContentRoot = content);
            t.Host.Step(300);
            Assert.IsNotType<ProcedureGame>(GameFramework.Procedure.CurrentProcedure);
            Assert.True(Log.Recent().Any(l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal)),
                $"{what}: no error line with '{message}' in the log");
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}
