/*
 * Checks the static helpers that game code shares: the layout ratio, list shuffling, clock
 * conversion, the object pool, the session facades and the coroutine host. Tests that touch engine
 * state build a TestHost first and dispose it at the end, while the clock and pool tests run
 * without one. The facade and coroutine tests boot the game and step it by hand, so each assertion
 * belongs to a known point in start-up or a known frame.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Game;

public class CommonUtilityTests
{
    /// <summary>
    /// The comparison is strict: 1080/1920 and 540/960 are both exactly 0.5625 and count as narrow,
    /// while 1080/1800 is 0.6 and counts as wide.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1800, true)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    public void IsWidthLayout_IsTrueOnlyWiderThanNineBySixteen(int w, int h, bool wide)
    {
        using var t = new TestHost(configure: o => { o.Width = w; o.Height = h; });
        Assert.Equal(wide, CommonUtility.IsWidthLayout);
        Assert.False(CommonUtility.ScreenHaveNotch);
    }

    [Fact]
    public void ShuffleArray_KeepsTheHead_AndLeavesShortOrFullyKeptListsAlone()
    {
        using var t = new TestHost();
        var one = new List<int> { 7 };
        CommonUtility.ShuffleArray(one, 0);
        Assert.Equal(new[] { 7 }, one);
        var list = Enumerable.Range(0, 20).ToList();
        // Keeping 20 of 20 elements leaves nothing to move, so the order must survive.
        CommonUtility.ShuffleArray(list, 20);
        Assert.Equal(Enumerable.Range(0, 20), list);
        // Indices 0 to 2 stay and the other 17 are permuted. The sorted comparison below shows
        // that no element is lost or doubled.
        CommonUtility.ShuffleArray(list, 3);
        Assert.Equal(new[] { 0, 1, 2 }, list.Take(3));
        Assert.Equal(Enumerable.Range(0, 20), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Fact]
    public void UnixTimestamp_DropsTheFraction_AndUtcNowFollowsTheWallClock()
    {
        // 1.9 seconds after the epoch gives 1.0, so the fraction is cut, not rounded up to 2.
        Assert.Equal(1.0, NumberUtility.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
        // The override is static, so the finally block must clear it or later tests would see a
        // frozen clock. The date is 20810 days after the epoch, and 20810 * 86400 = 1797984000.
        WallClock.Override = () => new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);
        try
        {
            Assert.Equal(1797984000.0, CommonUtility.UtcNow);
        }
        finally
        {
            WallClock.Override = null;
        }
    }

    [Fact]
    public void ObjectPool_HandsOutTheLastReleasedFirst_AndDisposesEverything()
    {
        int made = 0;
        var got = new List<string>();
        var disposed = new List<object>();
        var pool = new SimpleObjectPool<object>(() => { made++; return new object(); }, o => got.Add("get"), o => got.Add("release"), disposed.Add);
        var a = pool.Spawn();
        var b = pool.Spawn();
        // Released as a then b and handed out as b then a, which is stack order. Both spawns reuse
        // objects, so the factory count stays at 2.
        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Spawn());
        Assert.Same(a, pool.Spawn());
        Assert.Equal(2, made);
        pool.Release(a);
        pool.Release(a); // a second release of the same object is ignored
        // Had the second release been stored, a would still be in the free list after this spawn
        // and FreeCount would be 1.
        Assert.Same(a, pool.Spawn());
        Assert.Equal(0, pool.FreeCount);
        pool.ReleaseAllObtainedObjects();
        Assert.Equal(2, pool.FreeCount);
        // Takes one object out again, so Dispose meets one free and one obtained object and has to
        // dispose both.
        pool.Spawn();
        pool.Dispose();
        Assert.Equal(2, disposed.Count);
        Assert.Equal(0, pool.FreeCount + pool.ObtainedCount);
    }

    [Fact]
    public void SessionFacades_DoNothingDuringStartUp()
    {
        using var t = new TestHost(boot: true);
        // No frame has run since boot, so there is no session to ask: the facades answer Unknown
        // and null instead of throwing.
        Assert.Equal(GameStatus.Unknown, CommonUtility.CurrentGameStatus());
        Assert.Null(CommonUtility.GetCarEntity());
        t.RunUntil(() => GameDataSystem.Get() != null, 300, "GameDataSystem");
        var data = GameDataSystem.Get()!;
        CommonUtility.ChangeLevel(3); // not in the session yet: nothing happens
        Assert.Equal(1, data.CurrentMapLevel);
        t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        CommonUtility.TryCar(5);
        Assert.Equal(1, data.CurrentCarId);
        CommonUtility.ChangePlayerCar(5); // locked: nothing at all
        Assert.Equal(1, data.CurrentCarId);
        // Choosing the level that is already current leaves the data as it was.
        CommonUtility.ChangeLevel(data.CurrentMapLevel);
        Assert.Equal(1, data.CurrentMapLevel);
    }

    [Fact]
    public void Coroutines_RunOnTheSharedHost_WhichIsRemadeWhenDestroyed()
    {
        using var t = new TestHost(boot: true);
        int ticks = 0;
        // Counts its own resumptions and never ends, so the number of ticks shows whether the host
        // is still driving it.
        System.Collections.IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        Assert.Null(CommonUtility.StartCoroutine(null));
        var handle = CommonUtility.StartCoroutine(Tick());
        t.Step(2);
        // One tick comes from the start itself and one from each of the two steps.
        Assert.Equal(3, ticks);
        var helper = GameObject.Find("Coroutine Helper")!;
        EngineObject.Destroy(helper);
        t.Step();
        // Read after the step that carries out the destruction, so only ticks from later frames
        // could change the count.
        int after = ticks;
        t.Step(2);
        Assert.Equal(after, ticks);
        // Stopping with no host alive stops nothing and makes no new host (a world being torn down would keep it).
        CommonUtility.StopCoroutine(handle);
        t.Step();
        Assert.Null(GameObject.Find("Coroutine Helper"));
        CommonUtility.StartCoroutine(Tick());
        Assert.NotNull(GameObject.Find("Coroutine Helper"));
    }
}
