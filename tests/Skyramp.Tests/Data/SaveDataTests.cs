/*
 * Checks the player's save from the file's bytes up to the rules of the data system. Most tests
 * take a DataFixture, load a system through NewSystem, change it and then read either its
 * properties or the file. Two boot the whole game, to see the saves made by the timer, on focus
 * loss and at shutdown. The fixture's clock stands still until Advance moves it, so time stamps
 * can be compared exactly. Play time is separate from that clock and grows only through updates.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

public class SaveDataTests
{
    /// <summary>
    /// Reflection promises no order for the fields, so they are sorted by metadata token, which
    /// follows their declaration.
    /// </summary>
    private static readonly string[] FieldOrder = typeof(GameDataSystem.PersistenceData)
        .GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();

    [Fact]
    public void HeadlessRun_WritesASaveThatUnscramblesWithTheDeviceId_ToIndentedJsonOfEveryFieldInOrder()
    {
        string text;
        using (var t = new DataFixture(boot: true))
        {
            // The launch has to get this far first, so that the data system is there to be
            // fetched.
            t.Host.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
            var data = GameDataSystem.Get()!;
            data.IncreaseCoin(250);
            data.RecordSheepGot(4, 2);
            data.RecordPanoramaCameraPlayed(1);
            data.RecordLuckyBoxDrew(3);
            // Only the inner host is shut down here; the fixture still holds the folder and the
            // key that the next lines read.
            t.Host.Host.Dispose(); // shutdown saves
            var raw = File.ReadAllBytes(t.SavePath);
            Assert.NotEqual((byte)'{', raw[0]);
            Assert.False(raw.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]));
            var key = t.DeviceKey;
            // Written out by hand instead of calling Scramble, so a change to the scrambling
            // cannot hide itself. XOR with the same key bytes undoes it.
            for (int i = 0; i < GameDataSystem.EncryptionLength; i++) raw[i] ^= key[i % key.Length];
            // This encoding throws on invalid UTF-8, so bytes left scrambled cannot slip through
            // as replacement characters.
            text = new UTF8Encoding(false, true).GetString(raw);
        }

        Assert.StartsWith("{\n  \"totalGameTime\": ", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(FieldOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var root = doc.RootElement;
        Assert.Equal(250, root.GetProperty("coin").GetInt32());
        Assert.Equal(1u, root.GetProperty("gameLaunchTimes").GetUInt32());
        Assert.Equal("[\n    1\n  ]", root.GetProperty("unlockedCarIds").GetRawText());
        // Sheep 4 of level 2 is kept as bit 4: 1 << 4 = 16.
        Assert.Equal(16, root.GetProperty("levelSheepGotRecord").GetProperty("2").GetInt32());
        Assert.Equal(JsonValueKind.True, root.GetProperty("isSoundEnabled").ValueKind);
        // A public field added to or removed from the save class has to be matched here.
        Assert.Equal(23, FieldOrder.Length);
    }

    [Fact]
    public void DevelopmentRun_WritesPlainJson()
    {
        using var t = new DataFixture(configure: o => o.Dev = true);
        var data = DataFixture.NewSystem();
        data.SaveDataImmediate();
        // The file is read without unscrambling, which is what sets a development run apart.
        Assert.StartsWith("{\n  \"totalGameTime\": 0,\n  \"gameLaunchTimes\": 1,", File.ReadAllText(t.SavePath));
        Assert.False(File.Exists(t.SavePath + ".tmp"));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(30, 10)]
    public void Scrambling_TouchesOnlyTheFirstTenBytes_OrFewerInAShortFile(int fileLength, int scrambled)
    {
        var data = Enumerable.Repeat((byte)0x20, fileLength).ToArray();
        var key = new byte[] { 1, 2, 3 };
        GameDataSystem.Scramble(data, key, GameDataSystem.EncryptionLength);
        // The key repeats every three bytes: 0x21, 0x22, 0x23, then 0x21 again. With five bytes
        // the whole file is scrambled, with thirty only the first ten.
        for (int i = 0; i < fileLength; i++) Assert.Equal(i < scrambled ? (byte)(0x20 ^ key[i % 3]) : (byte)0x20, data[i]);
        GameDataSystem.Scramble(data, key, GameDataSystem.EncryptionLength);
        Assert.All(data, b => Assert.Equal(0x20, b));
    }

    [Fact]
    public void Scrambling_RefusesAMissingOrEmptyKey_AndANegativeLengthMeansAll()
    {
        // ArgumentException may add the parameter name in brackets to its message, so the text is
        // cut before " (".
        Assert.Equal("Code is invalid.", Assert.Throws<ArgumentException>(() => GameDataSystem.Scramble(new byte[3], null, 10)).Message.Split(" (")[0]);
        Assert.Equal("Code length is invalid.", Assert.Throws<ArgumentException>(() => GameDataSystem.Scramble(new byte[3], Array.Empty<byte>(), 10)).Message.Split(" (")[0]);
        GameDataSystem.Scramble(null, null, 10); // no data: nothing to do
        var all = new byte[20];
        // Zero XOR 9 is 9, so each of the 20 bytes shows that it was reached.
        GameDataSystem.Scramble(all, new byte[] { 9 }, -1);
        Assert.All(all, b => Assert.Equal(9, b));
    }

    /// <summary>
    /// The cases are functions because the bytes depend on the device key, which is read from the
    /// fixture of the running test.
    /// </summary>
    public static TheoryData<string, Func<DataFixture, byte[]>> Unreadable() => new()
    {
        { "json cut short", t => Scrambled(t, "{\n  \"totalGameTime\": 5,\n  \"coin\": 99") },
        { "another device", t => Scrambled(t, "{\n  \"totalGameTime\": 5,\n  \"coin\": 99\n}", Encoding.UTF8.GetBytes("0f0e0d0c0b0a09080706050403020100")) },
        { "json null", t => Scrambled(t, "null") },
        { "not text", _ => new byte[] { 0xFF, 0xFE, 0x00, 0x81, 0x7B } },
    };

    private static byte[] Scrambled(DataFixture t, string json, byte[]? key = null)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        GameDataSystem.Scramble(bytes, key ?? t.DeviceKey, GameDataSystem.EncryptionLength);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableSave_LoadsFreshData_AndIsKeptAsideUntouchedBySaves(string what, Func<DataFixture, byte[]> content)
    {
        using var t = new DataFixture();
        var bytes = content(t);
        File.WriteAllBytes(t.SavePath, bytes);

        // Loading moves the bad file aside and starts afresh: no coins and a launch count of 1.
        var data = DataFixture.NewSystem();
        Assert.Equal(0, data.CoinCount);
        Assert.Equal(1u, data.GameLaunchTimes);
        // The name ends in the whole seconds of the clock, which stands still here, so the second
        // bad save below meets a name already taken.
        var aside = t.SavePath + ".unreadable-" + (long)t.UnixNow;
        Assert.Equal(aside, data.LastUnreadableSavePath);
        Assert.Contains(Log.Recent(), l => l.Contains("save.config: cannot be read", StringComparison.Ordinal));

        data.IncreaseCoin(10);
        data.SaveDataImmediate();
        // The kept file must still hold the bad bytes after a new save has been written beside it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains("\"coin\": 10,", t.ReadSaveText());

        // A second bad save in the same second gets a name of its own.
        File.WriteAllBytes(t.SavePath, bytes);
        var again = DataFixture.NewSystem();
        Assert.Equal(aside + "-1", again.LastUnreadableSavePath);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.True(File.Exists(aside + "-1"), what);
    }

    [Fact]
    public void SaveWithMissingMembers_KeepsDefaults_AndStartUpStampsTheMissingTimes()
    {
        using var t = new DataFixture();
        // The null list must not break the lucky box lookup at the end of the test.
        t.WriteSave("{ \"gameLaunchTimes\": 4, \"coin\": 120, \"unlockedCarIds\": [1, 3], \"lastCarUnlockedUtcTime\": 1000, \"unknownMember\": 5, \"drewLuckyBoxIds\": null }");
        var data = DataFixture.NewSystem();
        // The stored launch count of 4 has become 5 by loading; engine, map level and sound keep
        // their defaults.
        Assert.Equal((5u, 120, 1, 1, true), (data.GameLaunchTimes, data.CoinCount, data.EngineLevel, data.CurrentMapLevel, data.IsSoundEnabled));
        Assert.Equal(t.UnixNow, data.LastLeaveGameUtcTime);
        Assert.Equal(1000, data.LastCarUnlockedUtcTime);
        // Only a first launch stamps this time. The fifth one leaves it at 0, while a missing
        // leave time is set to now.
        Assert.Equal(0, data.FirstLaunchGameUtcTimestamp);
        Assert.Equal(new[] { 1, 3 }, data.UnlockedCarIds.Order());
        Assert.False(data.IsLuckyBoxDrew(0));
    }

    [Fact]
    public void FirstAndSecondLaunch_CountLaunches_AndStampTheFirstLaunchOnce()
    {
        using var t = new DataFixture();
        var first = DataFixture.NewSystem();
        double launch = t.UnixNow;
        Assert.Equal((1u, launch, launch, launch), (first.GameLaunchTimes, first.FirstLaunchGameUtcTimestamp, first.LastLeaveGameUtcTime, first.LastCarUnlockedUtcTime));
        Assert.Equal(new[] { 1 }, first.UnlockedCarIds);
        // Removing the system writes the save; without it the next one would count a first launch
        // again.
        first.OnRemove();

        t.Advance(3600);
        var second = DataFixture.NewSystem();
        // An hour has passed, yet both stamps still show the first launch.
        Assert.Equal((2u, launch, launch), (second.GameLaunchTimes, second.FirstLaunchGameUtcTimestamp, second.LastCarUnlockedUtcTime));
    }

    [Fact]
    public void Changes_FireTheirEvents_OnlyWhenSomethingChanges()
    {
        using var t = new DataFixture();
        using var events = new EventRecorder();
        var data = DataFixture.NewSystem();

        data.IncreaseCoin(300);
        data.IncreaseCoin(-500);
        data.EngineLevel = 1;
        data.EngineLevel = 3;
        data.BoostLevel = 2;
        data.BonusLevel = 0;
        data.IsSoundEnabled = true;
        data.IsSoundEnabled = false;
        data.IsVibrationEnabled = false;
        data.IsVibrationEnabled = false;
        data.IncreaseSheepCoin(6);
        data.IncreaseSheepCoin(-2);
        // Firing only queues an event. Deliver runs the pool's update and hands back what arrived,
        // in order.
        Assert.Empty(events.Seen); // queued until the pool's next update

        // Calls that change nothing leave no entry: engine level 1, bonus level 0, sound already
        // on and the second vibration off. Taking 500 from 300 coins stops at 0.
        Assert.Equal(new[] { "coin 300", "coin 0", "upgrade Engine 3", "upgrade Boost 2", "sound False", "vibrate False", "sheep 6", "sheep 4" }, events.Deliver());
        // The highest sheep coin count stays at 6 though 2 were spent.
        Assert.Equal((0, 3, 2, 1, 4, 6), (data.CoinCount, data.EngineLevel, data.BoostLevel, data.BonusLevel, data.SheepCoinCount, data.SheepCoinMaxCountInHistory));

        data.IncreaseCoin(int.MaxValue);
        data.IncreaseCoin(int.MaxValue);
        // The sum stops at the largest int instead of wrapping round to a negative number.
        Assert.Equal(int.MaxValue, data.CoinCount);
    }

    [Fact]
    public void UnlockingACar_StampsTheTime_AndASecondUnlockIsALogicError()
    {
        using var t = new DataFixture();
        using var events = new EventRecorder();
        var data = DataFixture.NewSystem();
        // Moves the clock off the load time, so the unlock stamp cannot be mistaken for the one
        // set at the first launch.
        t.Advance(500);
        data.UnlockCar(4);
        Assert.True(data.IsCarUnlocked(4));
        Assert.Equal(t.UnixNow, data.LastCarUnlockedUtcTime);
        Assert.Equal(new[] { "car 4" }, events.Deliver());
        Assert.Equal("车辆已经解锁: 4", Assert.Throws<GameLogicException>(() => data.UnlockCar(4)).Message);

        // The property hands out a copy, so adding to it must not unlock a car.
        var copy = data.UnlockedCarIds;
        copy.Add(99);
        Assert.False(data.IsCarUnlocked(99));
    }

    [Fact]
    public void MapLevels_AreCappedAtTheMapCount_AndNeverAboveTheUnlockedMaximum()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        int maps = Table.LevelTable.valueList.Count;
        Assert.Equal(Skyramp.Content.DataDesign.Levels.Length, maps);

        // Going above the unlocked maximum throws and leaves the current level as it was.
        var e = Assert.Throws<GameLogicException>(() => data.CurrentMapLevel = 2);
        Assert.Equal("设置当前关卡2比最高解锁地图等级高1", e.Message);
        Assert.Equal(1, data.CurrentMapLevel);

        data.UnlockedMaxMapLevel = maps;
        // The unlocked maximum only rises, so the lower value is ignored.
        data.UnlockedMaxMapLevel = 4;
        Assert.Equal(maps, data.UnlockedMaxMapLevel);
        // 99 is cut to the map count before it is compared with the unlocked maximum; the other
        // way round this would throw.
        data.CurrentMapLevel = 99;
        Assert.Equal(maps, data.CurrentMapLevel);
    }

    [Fact]
    public void SheepRecords_AreBitMasksPerLevel_CountingBitsZeroToThirty()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        data.RecordSheepGot(3, 2);
        data.RecordSheepGot(5, 2);
        // Bits 3 and 5 are set: 8 + 32 = 40.
        Assert.Equal(40, data.Data.levelSheepGotRecord[2]);
        Assert.Equal(2, data.SheepGotCountInLevel(2));
        Assert.True(data.IsSheepGot(35, 2)); // 35 mod 32 = 3
        Assert.False(data.IsSheepGot(4, 2));
        Assert.Equal(0, data.SheepGotCountInLevel(7));

        // Bit 31 is the sign bit of the int. It is stored and found again, but the count stops at
        // bit 30 and so stays 0.
        data.RecordSheepGot(31, 7);
        Assert.True(data.IsSheepGot(31, 7));
        Assert.Equal(0, data.SheepGotCountInLevel(7));
    }

    [Fact]
    public void PanoramaAndLuckyBoxRecords_HoldEachIdOnce()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        data.RecordPanoramaCameraPlayed(3);
        data.RecordPanoramaCameraPlayed(3);
        data.RecordLuckyBoxDrew(2);
        data.RecordLuckyBoxDrew(2);
        Assert.Equal(new[] { 3 }, data.Data.panoramaCameraPlayedLevelIds);
        Assert.True(data.IsPanoramaCameraPlayed(3) && data.IsLuckyBoxDrew(2) && !data.IsLuckyBoxDrew(1));
        data.TryUpdateHighestJumpDistance(50);
        // A shorter jump leaves the record alone.
        data.TryUpdateHighestJumpDistance(40);
        Assert.Equal(50, data.HighestJumpDistance);
    }

    [Fact]
    public void AStalledFrame_CountsOneSecondOfPlay_AndOneSecondOfTheAutoSaveCountdown()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        data.OnUpdate(5f);
        Assert.Equal(1u, data.TotalGameTime);
        // One second is counted already, so these 58 updates make 59: the last moment without a
        // file.
        for (int i = 0; i < 58; i++) data.OnUpdate(5f);
        Assert.False(File.Exists(t.SavePath));
        data.OnUpdate(5f); // the 60th capped second
        Assert.True(File.Exists(t.SavePath));
        Assert.Equal(60u, data.TotalGameTime);
    }

    [Fact]
    public void RunningGame_SavesEveryMinute_OnFocusLoss_AndAtShutdown()
    {
        using var t = new DataFixture(boot: true);
        t.Host.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        var data = GameDataSystem.Get()!;
        Assert.False(File.Exists(t.SavePath));

        t.Host.StepSeconds(61);
        Assert.True(File.Exists(t.SavePath));
        // The open end of the number lets 60 and 61 both match, so the test does not hang on the
        // exact frame of the save.
        Assert.Contains("\"totalGameTime\": 6", t.ReadSaveText());

        data.IncreaseCoin(77);
        // Moves the clock away from the launch time, so the leave stamp checked below must come
        // from this focus loss.
        t.Advance(1234);
        t.Host.Host.SetApplicationFocus(false);
        Assert.Contains("\"coin\": 77,", t.ReadSaveText());
        Assert.Equal(t.UnixNow, data.LastLeaveGameUtcTime);

        data.IncreaseCoin(1);
        // A requested save is on disk after one step at the latest.
        data.SaveData();
        t.Host.Step();
        Assert.Contains("\"coin\": 78,", t.ReadSaveText());

        // Nothing asks for a save here, so only the shutdown can bring coin 79 to disk.
        data.IncreaseCoin(1);
        t.Host.Host.Dispose();
        Assert.Contains("\"coin\": 79,", t.ReadSaveText());
        Assert.False(File.Exists(t.SavePath + ".tmp"));
    }

    [Fact]
    public void AFailedWrite_IsRetriedAndShown_AndLeavesTheOldSaveWhole()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        data.IncreaseCoin(5);
        data.SaveDataImmediate();
        var before = File.ReadAllBytes(t.SavePath);
        // A folder with the temporary file's name blocks its creation. The old save stays whole
        // because the new text goes to that file first.
        Directory.CreateDirectory(t.SavePath + ".tmp"); // the temporary file cannot be created

        data.IncreaseCoin(5);
        // A failed write is reported by the result, SaveFailure and a screen notice, not by an
        // exception.
        Assert.False(data.SaveDataImmediate());
        Assert.Equal(before, File.ReadAllBytes(t.SavePath));
        Assert.NotNull(data.SaveFailure);
        Assert.Contains(ScreenNotice.Current, n => n.text.Contains("cannot be saved", StringComparison.Ordinal));

        // Tried again every few seconds; once the way is clear the notice goes and the coins are on disk.
        data.OnUpdate(1f);
        Directory.Delete(t.SavePath + ".tmp");
        // Updates of one second each bring the retry round; it writes both additions, 5 + 5 = 10.
        for (int i = 0; i < GameDataSystem.SaveRetrySeconds; i++) data.OnUpdate(1f);
        Assert.Null(data.SaveFailure);
        Assert.Empty(ScreenNotice.Current);
        Assert.Contains("\"coin\": 10", t.ReadSaveText());
    }

    [Fact]
    public void Update_AllocatesNothingBetweenSaves()
    {
        using var t = new DataFixture();
        var data = DataFixture.NewSystem();
        // One update runs before measuring, so costs of the first call are not counted.
        data.OnUpdate(1f / 60f);
        // Counts this thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) data.OnUpdate(1f / 60f); // 50 s: no save due yet
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3001 updates of 1/60 second make 50.02 seconds, counted as 50 whole ones and short of
        // the 60 that bring a save.
        Assert.Equal(50u, data.TotalGameTime);
    }
}
