/*
 * Puts save files, links and logs on disk by hand, lets the game's data code load and write them,
 * and compares both the loaded values and the files left behind. Saves are written after the
 * fixture has made its folder and before the data system is built or the start-up is stepped,
 * since that is when they are read. Two further tests cover coin sums at the top of the int range
 * and the lock on a data folder.
 */
using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Data;

namespace Skyramp.Tests.Reliability;

/// <summary>Saves the game cannot run with are mended on load, either save form is read, and writes never follow a planted link.</summary>
public class SaveRepairTests
{
    /// <summary>
    /// Members are given without the outer braces, so the test can append its own. Some rows are
    /// mended against another member: level 999 with 4 unlocked becomes 4, and car 3 with only car
    /// 1 unlocked becomes 1. The phrase in the second row stands for a count that is known once the
    /// tables are loaded.
    /// </summary>
    public static TheoryData<string, string, string> Mends() => new()
    {
        // the save's members, the member mended, its value after the start-up
        { "\"currentMapLevel\": 999, \"unlockedMaxMapLevel\": 4", "currentMapLevel", "4" },
        { "\"currentMapLevel\": 7, \"unlockedMaxMapLevel\": 99", "unlockedMaxMapLevel", "the number of maps" },
        { "\"currentMapLevel\": 0", "currentMapLevel", "1" },
        { "\"currentCarId\": 99", "currentCarId", "1" },
        { "\"currentCarId\": 3, \"unlockedCarIds\": [1]", "currentCarId", "1" },
        { "\"unlockedCarIds\": [77]", "unlockedCarIds", "[1]" },
        { "\"highestJumpDistance\": 1e300", "highestJumpDistance", "0" },
        { "\"coin\": -50, \"sheepCoin\": -1", "coin", "0" },
        { "\"bonusLevel\": 2147483647", "bonusLevel", "367" },
        { "\"engineLevel\": -3", "engineLevel", "1" },
        { "\"lastLeaveGameUtcTime\": -1e300", "lastLeaveGameUtcTime", "1772366400" },
    };

    [Theory]
    [MemberData(nameof(Mends))]
    public void ASaveTheGameCannotRunWith_IsMendedAtStartUp_KeptAsideOnce_AndSavedMended(string members, string field, string mended)
    {
        using var t = new DataFixture(boot: true, o => o.Dev = true);
        // A row that sets coin itself must not get a second coin member, and its coin value is
        // expected to change, so the check for 1234 is skipped for it too.
        bool coins = members.Contains("\"coin\"", StringComparison.Ordinal);
        File.WriteAllText(t.SavePath, "{" + members + (coins ? "" : ", \"coin\": 1234") + "}");
        // Read before the start-up, which overwrites this file with the mended save.
        var original = File.ReadAllBytes(t.SavePath);
        t.Host.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "the game");

        var data = GameDataSystem.Get()!;
        // Resolved here because the level table is filled during the start-up that has just run.
        if (mended == "the number of maps") mended = Table.LevelTable.valueList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(data.Repairs, r => r.StartsWith(field, StringComparison.Ordinal));
        Assert.Equal(original, File.ReadAllBytes(data.RepairedSaveCopyPath!));
        var saved = File.ReadAllText(t.SavePath);
        // Brackets are trimmed from the expected value and optional in the pattern, so [1] matches
        // an array written on one line or several. The closing comma or newline stops an expected
        // 1 from matching 1234.
        Assert.Matches($"\"{field}\": \\[?\\s*{System.Text.RegularExpressions.Regex.Escape(mended.Trim('[', ']'))}\\s*\\]?[,\\n]", saved);
        if (!coins) Assert.Contains("\"coin\": 1234", saved); // nothing else is lost

        // The mended save needs no mending: the next start keeps no second copy.
        t.Host.Host.Dispose();
        // The first host has to be disposed before this one starts, because a data folder admits
        // one running instance at a time.
        using var again = new TestHost(configure: o => { o.DataDir = t.DataDir; o.Dev = true; });
        DataFixture.ParseShippedTables();
        var next = DataFixture.NewSystem();
        // Compares the save with the parsed tables, so ParseShippedTables must come first.
        next.RepairAgainstTables();
        Assert.Empty(next.Repairs);
        Assert.Single(Directory.GetFiles(t.DataDir, "save.config.repaired-*"));
    }

    [Fact]
    public void ARunsCoins_SaturateInsteadOfWrapping()
    {
        Assert.Equal(int.MaxValue, ProcedureGame.RunBonus(367, int.MaxValue));
        Assert.Equal(int.MaxValue, ProcedureGame.RunReward(3f, int.MaxValue));
        // Added as plain 32-bit ints, the two int.MaxValue arguments would wrap to -2.
        Assert.Equal(int.MaxValue, new RunResult(1, 1, 0, int.MaxValue, int.MaxValue, false, false, 0, 0, 0, 0, 0, false, false).Paid);
        // Ties the 367 used above, and in the bonusLevel row of Mends, to the game's own limit. If
        // that limit changes, all three places must follow.
        Assert.Equal(367, TableUtility.MaxPropertyLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EitherSaveForm_IsReadInEitherMode_AndWrittenBackInThisRunsForm(bool devRunReadsDeviceSave)
    {
        // The run's mode is set to the opposite of the form the save is written in, so reading has
        // to go by the file's content rather than by the mode.
        using var t = new DataFixture(configure: o => o.Dev = devRunReadsDeviceSave);
        var json = "{\"coin\": 4321, \"unlockedMaxMapLevel\": 3}";
        if (devRunReadsDeviceSave) t.WriteSave(json); // scrambled, as a device run writes it
        else File.WriteAllText(t.SavePath, json); // plain, as a development run writes it
        var data = DataFixture.NewSystem();
        Assert.Null(data.LastUnreadableSavePath);
        Assert.Equal((4321, 3), (data.CoinCount, data.UnlockedMaxMapLevel));

        data.SaveDataImmediate();
        // Decoding scrambled bytes as UTF-8 does not throw, as invalid ones become replacement
        // characters. The first character is enough to tell the plain form, which a development
        // run writes.
        var plain = Encoding.UTF8.GetString(File.ReadAllBytes(t.SavePath));
        Assert.Equal(devRunReadsDeviceSave, plain.StartsWith('{'));
    }

    [Theory]
    [InlineData("save.config.tmp")]
    [InlineData("save.config")]
    public void APlantedLink_IsReplaced_AndItsTargetIsNeverWritten(string planted)
    {
        using var t = new DataFixture();
        var victim = Path.Combine(t.DataDir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(t.DataDir, planted), victim);
        var data = DataFixture.NewSystem();
        // The save ends with exactly these 5 coins in both rows, so the system starts from zero
        // even when the save's own path leads to text that is no save.
        data.IncreaseCoin(5);
        Assert.True(data.SaveDataImmediate());
        Assert.Equal("keep me", File.ReadAllText(victim));
        // LinkTarget is null for an ordinary file, so this shows that the link itself was replaced
        // and not merely left unused.
        Assert.Null(new FileInfo(t.SavePath).LinkTarget);
        Assert.Contains("\"coin\": 5", t.ReadSaveText());
    }

    [Fact]
    public void TheLog_KeepsThePreviousRunsLog_AndNeverWritesThroughALink()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        try
        {
            var log = Path.Combine(dir, "skyramp.log");
            File.WriteAllText(log, "the last run\n");
            Log.OpenFile(log);
            Log.Info("this run");
            Log.CloseFile();
            Assert.Equal("the last run\n", File.ReadAllText(log + ".1"));

            // A link cannot be created over an existing file, so the log of the first half has to
            // go first.
            File.Delete(log);
            File.CreateSymbolicLink(log, victim);
            Log.OpenFile(log);
            Log.Info("this run");
            Log.CloseFile();
            Assert.Equal("keep me", File.ReadAllText(victim));
            // The text is readable at the log's path while the link's target kept its own, so a
            // real file now stands where the link was.
            Assert.Contains("this run", File.ReadAllText(log));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASecondInstance_OnTheSameDataFolder_IsRefused()
    {
        using var t = new TestHost();
        // The running host already holds the lock on its folder, so a second request from the same
        // process is refused as well.
        var e = Assert.Throws<IOException>(() => DataFiles.Lock(t.DataDir));
        Assert.Contains("another Skyramp is running", e.Message);
        t.Host.Dispose();
        DataFiles.Lock(t.DataDir).Dispose(); // free once the first has ended
    }
}
