using Skyramp.Game;
using Table;

namespace Skyramp.Tests.CarUnlock;

/// <summary>The timed car unlock: which car is next, how long it waits, and the unlock at the start of a run.</summary>
public class CarUnlockTests
{
    private static CarTable.Value Row(int id, bool lucky = false, int order = 0) =>
        new() { Id = id, Name = "Car " + id, Entity = "Car0" + id, Icon = "Car0" + id, AvaliableInLuckyBox = lucky, OrderInLuckyBox = order };

    public static TheoryData<int[], int> NextCarCases => new()
    {
        // Table order 1 (unlocked), 2 (lucky box), 3, 4: the next car is 3.
        { new[] { 1 }, 3 },
        { new[] { 1, 3 }, 4 },
        { new[] { 1, 3, 4 }, -1 },
        { new[] { 3 }, 1 },
    };

    [Theory]
    [MemberData(nameof(NextCarCases))]
    public void NextTimedCar_SkipsLuckyBoxAndUnlockedCars_InTableOrder(int[] unlocked, int expected)
    {
        var rows = new[] { Row(1), Row(2, lucky: true, order: 1), Row(3), Row(4) };
        Assert.Equal(expected, UnlockCarSystem.NextTimedCar(rows, id => unlocked.Contains(id)));
    }

    public static TheoryData<double, float> RemainedCases => new()
    {
        { 11 * 3600 + 59 * 60, 60f },   // 11 h 59 min ago with a 12 h interval
        { 13 * 3600, 0f },              // overdue: never below 0
        { -100, 43300f },               // the clock set back: more than a full interval
        { 0.75, 43199f },               // whole seconds, rounded down
    };

    [Theory]
    [MemberData(nameof(RemainedCases))]
    public void RemainedSeconds_FromTheLastUnlock_AtUnixTimeMagnitudes(double agoSeconds, float expected)
    {
        const double now = 1_798_956_801; // 2027: a float cannot hold it to the second
        Assert.Equal(expected, UnlockCarSystem.RemainedSeconds(43200, now, now - agoSeconds));
    }

    [Fact]
    public void Countdown_CountsTheTimeTheGameWasClosed_UnlocksAtReady_ShowsTheBanner_StartsTheNextCountdown()
    {
        // The game was closed 30 s before the 2 h interval ran out.
        using var s = new UnlockSession("\"unlockedCarIds\": [1], \"currentCarId\": 1", lastUnlockSecondsAgo: 7200 - 30);
        s.UntilReady();
        Assert.Equal(2, s.Unlock.NextUnlockCarId);
        Assert.InRange(s.Unlock.NextCarUnlockRemainedSeconds, 15, 30);
        Assert.Empty(s.Unlocked);

        // Counting down (and the main form's countdown text) allocates nothing in warm frames.
        s.T.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.T.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        s.T.RunUntil(() => s.Unlocked.Count > 0, 60 * 40, "the unlock");
        Assert.Equal(new[] { 2 }, s.Unlocked);
        Assert.True(s.Data.IsCarUnlocked(2));
        Assert.Equal(3, s.Unlock.NextUnlockCarId);
        Assert.Equal(7200, s.Unlock.NextCarUnlockRemainedSeconds, 1);
        s.T.RunUntil(() => UIUtility.IsFormOpened(FormType.NewCarUnlockedForm), 60, "banner");
        var banner = UIUtility.GetForm<NewCarUnlockForm>(FormType.NewCarUnlockedForm)!;
        Assert.Equal(2, banner.ShownCarId);
        s.T.RunUntil(() => banner.LoadedCarSprite != null, 60, "the car's picture");
        Assert.Equal("Car02", Path.GetFileNameWithoutExtension(banner.carImage!.sprite!.TexturePath));

        // The banner slides in, stays and closes itself after 0.5 + 3 + 0.5 s.
        s.T.StepSeconds(3.7f);
        Assert.True(UIUtility.IsFormOpened(FormType.NewCarUnlockedForm));
        s.T.RunUntil(() => !UIUtility.IsFormOpened(FormType.NewCarUnlockedForm), 60, "banner closed");
        Assert.Equal(new[] { 2 }, s.Unlocked);
    }

    [Fact]
    public void Overdue_UnlocksOnceTheGameIsReady_ButNeverDuringARun()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1], \"currentCarId\": 1", lastUnlockSecondsAgo: 7200 - 2);
        s.UntilReady();
        // The engine starts; the finger lifts at once so the car stays on the ramp.
        Skyramp.Framework.GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
        s.T.Step(2);
        Skyramp.Framework.GameFramework.Event.Fire(this, OnTouchUpEventArgs.Create());
        Assert.Equal(GameStatus.CarEngineStarted, s.Status);
        s.T.StepSeconds(3);
        Assert.Equal(GameStatus.CarEngineStarted, s.Status);
        Assert.Equal(0, s.Unlock.NextCarUnlockRemainedSeconds);
        Assert.Empty(s.Unlocked);

        CommonUtility.SkipGame();
        s.T.RunUntil(() => s.Status == GameStatus.Loading, 120, "restart");
        s.UntilReady();
        s.T.Step(2);
        Assert.Equal(new[] { 2 }, s.Unlocked);
        Assert.Equal(3, s.Unlock.NextUnlockCarId);
    }

    [Fact]
    public void LongClosed_UnlocksRightAfterTheFirstLoad()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1, 2], \"currentCarId\": 1", lastUnlockSecondsAgo: 13 * 3600);
        s.UntilReady();
        s.T.Step(2);
        Assert.Equal(new[] { 3 }, s.Unlocked);
        Assert.Equal(4, s.Unlock.NextUnlockCarId);
        Assert.Equal(7200, s.Unlock.NextCarUnlockRemainedSeconds, 1);
    }

    [Fact]
    public void WaitingCar_UnlockedAnotherWayMeanwhile_IsPassedOverWithoutAnError()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1], \"currentCarId\": 1", lastUnlockSecondsAgo: 7200 - 5);
        s.UntilReady();
        Assert.Equal(2, s.Unlock.NextUnlockCarId);
        s.Data.UnlockCar(2);
        int errors = Skyramp.Engine.Log.ErrorCount;
        s.T.StepSeconds(8);
        Assert.Equal(errors, Skyramp.Engine.Log.ErrorCount);
        Assert.Equal(new[] { 2 }, s.Unlocked);
        Assert.Equal(3, s.Unlock.NextUnlockCarId);
        Assert.InRange(s.Unlock.NextCarUnlockRemainedSeconds, 7190, 7200);
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.NewCarUnlockedForm));
    }
}
