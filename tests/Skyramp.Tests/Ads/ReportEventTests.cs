/*
 * Runs the game headlessly and checks the analytics events it writes to its attribution and
 * app-event files. The report tests boot a TestHost, let an autoplayer or direct ReportEventSystem
 * calls raise events, then read them back through AdKit and compare names and parameters in file
 * order. The file tests skip the booted game and append straight to an AnalyticsEventFile, to
 * check rotation at the size bound and the refusal to write through a symbolic link. The helpers
 * at the top expect an "event" string and a "params" object of strings in each element they read.
 */
using System.Text.Json;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Ads;

public class ReportEventTests
{
    /// <summary>
    /// The order counts: the names are compared with the first three parameters of an event in
    /// sequence, so a reordered default fails as a missing one does.
    /// </summary>
    private static readonly string[] Defaults = { "TotalGameTime", "DeviceID", "Version" };

    private static string Name(JsonElement e) => e.GetProperty("event").GetString()!;

    /// <summary>
    /// Enumeration follows the order in the file, so comparing two of these lists also compares
    /// parameter order. GetString throws on a JSON number, so a value written without quotes fails
    /// the test.
    /// </summary>
    private static List<(string key, string value)> Params(JsonElement e) =>
        e.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToList();

    /// <summary>
    /// GetProperty throws when the key is absent, so a missing parameter fails here and does not
    /// come back as null.
    /// </summary>
    private static string Param(JsonElement e, string key) => e.GetProperty("params").GetProperty(key).GetString()!;

    [Fact]
    public void FiveAutoplayRuns_WriteLaunchStartsEvaluationsUnlockAndInterstitial_ToBothFiles()
    {
        using var t = new TestHost(boot: true);
        var player = AutoPlayer.Create();
        // After the first run the player has upgraded far enough that a later run surely reaches the end of
        // map 1 (a level-1 run may or may not: where the tumbling car rests is chaotic).
        t.RunUntil(() => player.CollectedRuns >= 1, 30000, "the first run");
        // Raised only after the first run is collected, so the first GameStart, checked below,
        // still carries engine level 1.
        GameDataSystem.Get()!.EngineLevel = 20;
        GameDataSystem.Get()!.BoostLevel = 20;
        t.RunUntil(() => player.CollectedRuns >= 5, 30000, "five runs");

        var attribution = AdKit.Events(AnalyticsServices.Attribution.File.FilePath);
        var appEvents = AdKit.Events(AnalyticsServices.AppEvents.File.FilePath);
        // Both files must hold the same events with the same parameters in the same order; after
        // this, checking one of them is enough.
        Assert.Equal(attribution.Select(e => (Name(e), Params(e))), appEvents.Select(e => (Name(e), Params(e))));
        foreach (var e in attribution)
        {
            Assert.Equal(Defaults, Params(e).Take(3).Select(p => p.key));
            Assert.Equal(DeviceInfo.UniqueIdentifier, Param(e, "DeviceID"));
        }

        // Runs parallel to attribution: an index found in names is used below to pick the full
        // event.
        var names = attribution.Select(Name).ToList();
        Assert.Equal(ReportEventName.SignIn, names[0]);
        Assert.Single(names, ReportEventName.SignIn);
        // The count of starts is open upwards, so a sixth run that has already begun when the wait
        // ends is accepted. Evaluations must be exactly five.
        Assert.True(names.Count(n => n == ReportEventName.GameStart) >= 5);
        Assert.Equal(5, names.Count(n => n == ReportEventName.GameEvaluation));
        // IndexOf finds the first start, made before any upgrade or medal, so the four levels are
        // 1 and MaxMedal is 0.
        Assert.Equal(new[] { "1", "1", "1", "1", "0" }, new[] { "MapLevel", "EngineLevel", "NitrogenLevel", "BonusLevel", "MaxMedal" }
            .Select(k => Param(attribution[names.IndexOf(ReportEventName.GameStart)], k)));

        // The first unlock comes just before the evaluation of the run that earned it.
        int unlock = names.IndexOf(ReportEventName.FirstTimeUnlockMap);
        // IndexOf gives -1 when there is no such event, and index 0 is already taken by SignIn, so
        // a real unlock is above 0.
        Assert.True(unlock > 0, "a map was unlocked");
        Assert.Equal(ReportEventName.GameEvaluation, names[unlock + 1]);
        // The unlock names the new map while the evaluation names the map just driven. If map 2 is
        // unlocked, the unlock has MapLevel 2, and the evaluation after it has MapLevel 1 and
        // UnlockedMaxMapLevel 2.
        int newLevel = int.Parse(Param(attribution[unlock], "MapLevel"));
        Assert.Equal((newLevel - 1).ToString(), Param(attribution[unlock + 1], "MapLevel"));
        Assert.Equal(newLevel.ToString(), Param(attribution[unlock + 1], "UnlockedMaxMapLevel"));

        // The third run's end is past the first minute: one interstitial, shown and closed, then none in the cool-down.
        int inter = names.IndexOf(ReportEventName.PlayInterstitialAd);
        Assert.True(inter > 0, "an interstitial was shown");
        Assert.Equal(ReportEventName.CloseInterstitialAd, names[inter + 1]);
        // Counts the evaluations written before the ad: three means that it came after the third
        // run's evaluation and before the fourth's.
        Assert.Equal(3, names.Take(inter).Count(n => n == ReportEventName.GameEvaluation));
        Assert.Single(names, ReportEventName.PlayInterstitialAd);
    }

    [Fact]
    public void OnlyTheFirstLaunchIsReported()
    {
        // A fresh directory name makes the first launch a true first launch, whatever earlier test
        // runs left behind.
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int launch = 1; launch <= 2; launch++)
            {
                // Declared inside the loop, so the first host is disposed before the second boots
                // on the same data directory. Sharing that directory is what makes the second boot
                // a repeat launch.
                using var t = new TestHost(boot: true, o => o.DataDir = dir);
                t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 900, "ProcedureGame");
            }
            var names = AdKit.Events(Path.Combine(dir, AnalyticsServices.AttributionFileName)).Select(Name).ToList();
            Assert.Equal(new[] { ReportEventName.SignIn }, names);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row holds the key of a switch arm in the test, the expected event name, and the event's
    /// own parameters in written order. The three evaluation rows pin the distance format: at least
    /// one decimal and at most two, so 50 gives 50.0 and 123.456 gives 123.46.
    /// </summary>
    public static TheoryData<string, string, string[]> Reports => new()
    {
        { "start", ReportEventName.GameStart, new[] { "MapLevel=3", "EngineLevel=12", "NitrogenLevel=7", "BonusLevel=4", "MaxMedal=9" } },
        { "evaluation 50", ReportEventName.GameEvaluation, new[] { "MapLevel=2", "UnlockedMaxMapLevel=3", "HighestJumpDistance=50.0" } },
        { "evaluation 123.456", ReportEventName.GameEvaluation, new[] { "MapLevel=2", "UnlockedMaxMapLevel=3", "HighestJumpDistance=123.46" } },
        { "evaluation 7.1", ReportEventName.GameEvaluation, new[] { "MapLevel=2", "UnlockedMaxMapLevel=3", "HighestJumpDistance=7.1" } },
        { "unlock", ReportEventName.FirstTimeUnlockMap, new[] { "MapLevel=3", "EngineLevel=12", "NitrogenLevel=7", "BonusLevel=4" } },
        { "interstitial play", ReportEventName.PlayInterstitialAd, Array.Empty<string>() },
        { "interstitial close", ReportEventName.CloseInterstitialAd, Array.Empty<string>() },
        { "try car 7", ReportEventName.CloseRewardAd, new[] { "RwType=Car07" } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EachEvent_CarriesTheDefaultsThenItsOwnParameters(string what, string name, string[] extra)
    {
        using var t = new TestHost(boot: true);
        t.RunUntil(() => ReportEventSystem.Get() != null, 900, "the report system");
        var data = GameDataSystem.Get()!;
        // These three values feed the expected text: 3 launches and 125 of game time become
        // "3,125", where the comma joins two numbers and is no thousands separator. The 9 comes
        // back as MaxMedal in the "start" row, though ReportStart is not given it.
        data.Data.gameLaunchTimes = 3;
        data.Data.totalGameTime = 125;
        data.Data.sheepCoinMaxCountInHistory = 9;
        var r = ReportEventSystem.Get()!;
        switch (what)
        {
            case "start": r.ReportStart(3, 12, 7, 4); break;
            case "evaluation 50": r.ReportGameEvaluation(2, 3, 50f); break;
            case "evaluation 123.456": r.ReportGameEvaluation(2, 3, 123.456f); break;
            case "evaluation 7.1": r.ReportGameEvaluation(2, 3, 7.1f); break;
            case "unlock": r.ReportFirstTimeUnlockMap(3, 12, 7, 4); break;
            case "interstitial play": r.ReportInterstitialAdPlay(); break;
            case "interstitial close": r.ReportInterstitialAdClose(); break;
            case "try car 7": r.ReportRewardAdClose(RewardAdLocate.TryCarLocateName(7)); break;
        }
        // Read with no frame stepped since the report call, so the event must be in the file by
        // the time the call returns.
        var last = AdKit.Events()[^1];
        Assert.Equal(name, Name(last));
        var expected = new[] { "TotalGameTime=3,125", "DeviceID=" + DeviceInfo.UniqueIdentifier, "Version=" + ReportEventSystem.AppVersion }.Concat(extra);
        Assert.Equal(expected, Params(last).Select(p => p.key + "=" + p.value));
        Assert.Equal(Params(last), Params(AdKit.Events(AnalyticsServices.AppEvents.File.FilePath)[^1]));
    }

    [Fact]
    public void WithoutTheDataSystem_TheDefaultsCannotBeBuilt()
    {
        using var t = new TestHost(boot: true);
        t.RunUntil(() => ReportEventSystem.Get() != null, 900, "the report system");
        // Takes away only the data system. The report system must outlive the next frame, because
        // the call below goes through it.
        SystemEntry.RemoveSystem(SystemID.GameDataSystem);
        t.Step();
        var e = Assert.Throws<GameLogicException>(() => ReportEventSystem.Get()!.CreateDefaultAppflyersEventValue());
        Assert.Equal("ReportEventSystem 需要 GameDataSystem", e.Message);
    }
}

public class AnalyticsFileTests
{
    [Fact]
    public void AFileIsRotatedBeforeItGrowsPastItsBound_AndEveryLineStaysWhole()
    {
        using var t = new TestHost();
        var file = new AnalyticsEventFile("rotation-test.jsonl");
        // The padding makes each line over 400 characters long, so the size bound is reached with
        // far fewer appends.
        var values = new Dictionary<string, string> { ["TotalGameTime"] = "1,2", ["Padding"] = new string('x', 400) };
        int lineLength = AnalyticsEventFile.Line(0, "e", values).Length;
        // If N such lines fit in one file, 2N + 10 lines need at least three files, so rotation
        // happens at least twice and the second one meets an existing rotated file.
        int count = (int)(AnalyticsEventFile.MaxBytes / lineLength) * 2 + 10;
        for (int i = 0; i < count; i++) file.Append("e" + i, values);

        Assert.True(File.Exists(file.RotatedPath));
        Assert.InRange(new FileInfo(file.FilePath).Length, 1, AnalyticsEventFile.MaxBytes);
        // The lower limit shows that rotation does not come early: the full file ends within two
        // lines of the bound. The slack is needed because lineLength was measured with the shorter
        // name "e", not "e0" or "e1234".
        Assert.InRange(new FileInfo(file.RotatedPath).Length, AnalyticsEventFile.MaxBytes - 2 * lineLength, AnalyticsEventFile.MaxBytes);
        // The rotated file holds the older events, so it goes first and the last line of the list
        // is the newest event.
        var lines = File.ReadAllLines(file.RotatedPath).Concat(File.ReadAllLines(file.FilePath)).ToList();
        Assert.All(lines, l => JsonDocument.Parse(l));
        // The newest events are kept in order, ending with the last one written.
        Assert.Equal("e" + (count - 1), JsonDocument.Parse(lines[^1]).RootElement.GetProperty("event").GetString());
        // Written counts each append, including events whose file a later rotation has replaced.
        Assert.Equal(count, file.Written);
    }

    [Fact]
    public void AFileThatIsALink_IsNeverWrittenThrough_AndTheFaultIsLoggedOnce()
    {
        using var t = new TestHost();
        var target = Path.Combine(t.DataDir, "elsewhere.txt");
        File.WriteAllText(target, "keep\n");
        var file = new AnalyticsEventFile("linked.jsonl");
        // The link is made after the constructor has run, so it is the append that has to notice
        // it.
        File.CreateSymbolicLink(file.FilePath, target);
        // Taken as a baseline, so errors logged earlier do not matter; two refused appends may add
        // only one.
        int errors = Log.ErrorCount;
        file.Append("a", new Dictionary<string, string>());
        file.Append("b", new Dictionary<string, string>());
        Assert.Equal("keep\n", File.ReadAllText(target));
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Contains(Log.Recent(), l => l.Contains("linked.jsonl", StringComparison.Ordinal) && l.Contains("link", StringComparison.Ordinal));
    }
}
