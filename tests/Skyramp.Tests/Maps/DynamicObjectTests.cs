/*
 * Checks at which moment a DynamicObject starts, by sending status, jump-out and panorama events
 * through the framework and counting the start callbacks of a minimal subclass. Each test makes a
 * Fixture, adds objects with chosen weights and panorama wait, and sends the events of a run in
 * order: Loading, the panorama if wanted, Ready, the engine start and the jump-out. The drawn
 * moment is read right after Ready. ResetObject has to come between two runs, since an object that
 * has started ignores the later events of its run.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests;

/// <summary>When a moving map object starts in a run: the drawn moment, the jump-out, the fly-over and the reset.</summary>
public class DynamicObjectTests
{
    /// <summary>The smallest kind: it only counts how it was started.</summary>
    private sealed class CountingObject : DynamicObject
    {
        /// <summary>
        /// Counted apart, so a test can tell a normal start from one caused by the fly-over.
        /// </summary>
        public int Starts, ImmediateStarts;
        protected override void OnDynamicObjectStart() => Starts++;
        protected override void OnDynamicObjectStartImmediately() => ImmediateStarts++;
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestHost T = new();
        private readonly GameObject entry;

        /// <summary>
        /// The field initializer has already made the test host when this body runs, so the
        /// framework and its entry object are created inside it. Dispose goes the other way: the
        /// entry object first, then the host.
        /// </summary>
        public Fixture()
        {
            GameFramework.Initialize();
            entry = new GameObject("Framework");
            entry.AddComponent<FrameworkEntry>();
        }

        /// <summary>
        /// With no weights given, the component keeps its own list, which the test of equal thirds
        /// relies on. A negative panoramaWait makes the object ignore the fly-over.
        /// </summary>
        public CountingObject Add(string name, float panoramaWait = -1f, params (DynamicObject.StartMoveEvent, float)[] weights)
        {
            var go = new GameObject(name);
            // Kept inactive until the wait and weights are set, so the component is enabled with
            // its final settings.
            go.SetActive(false);
            var o = go.AddComponent<CountingObject>();
            o.startWaitingTimeWhenPanoramaCameraActive = panoramaWait;
            if (weights.Length > 0)
            {
                o.startMovementEventProbabilityConfigs.Clear();
                foreach (var (m, p) in weights) o.startMovementEventProbabilityConfigs.Add(new(m, p));
            }
            go.SetActive(true);
            return o;
        }

        public void Status(GameStatus s) => Fire(OnGameStatusChangedEventArgs.Create(s));

        /// <summary>
        /// The step after the event lets its handlers run, so callers can check the result on the
        /// next line.
        /// </summary>
        public void Fire(GameEventArgs e)
        {
            GameFramework.Event.Fire(this, e);
            T.Step();
        }

        public void JumpOut() => Fire(OnCarJumpOutEventArgs.Create(default));

        public void Dispose()
        {
            EngineObject.DestroyImmediate(entry);
            T.Dispose();
        }
    }

    [Fact]
    public void StartMoment_DefaultWeightsEachAThird_ZeroWeightsNeverChosen_AnEmptyListKeepsTheLast()
    {
        using var f = new Fixture();
        var even = f.Add("Even");
        var engineOnly = f.Add("EngineOnly", -1f, (DynamicObject.StartMoveEvent.WhenReady, 0), (DynamicObject.StartMoveEvent.WhenJumpOut, 0), (DynamicObject.StartMoveEvent.WhenPlayerCarEngineStarted, 1));
        // One slot for each moment, indexed by the enum's number; a number outside 0 to 2 would
        // throw.
        var counts = new int[3];
        const int runs = 900;
        for (int run = 0; run < runs; run++)
        {
            f.Status(GameStatus.Ready);
            counts[(int)even.CurrentStartMoveEvent]++;
            Assert.Equal(DynamicObject.StartMoveEvent.WhenPlayerCarEngineStarted, engineOnly.CurrentStartMoveEvent);
            Assert.False(engineOnly.IsStartMovement);
            even.ResetObject();
            engineOnly.ResetObject();
        }
        // 900 runs give 300 expected hits each, and 225 to 375 are accepted. The standard
        // deviation is about 14, so the margin is more than five of them.
        foreach (int c in counts) Assert.InRange(c, runs / 3 - 75, runs / 3 + 75);

        // An empty list draws nothing: the moment of the run before stays.
        var engineFirst = f.Add("Emptied", -1f, (DynamicObject.StartMoveEvent.WhenPlayerCarEngineStarted, 1));
        f.Status(GameStatus.Ready);
        engineFirst.ResetObject();
        engineFirst.startMovementEventProbabilityConfigs.Clear();
        f.Status(GameStatus.Ready);
        // This also shows that ResetObject leaves the drawn moment alone: it clears the start,
        // while the choice lasts until a new draw replaces it.
        Assert.Equal(DynamicObject.StartMoveEvent.WhenPlayerCarEngineStarted, engineFirst.CurrentStartMoveEvent);
        Assert.False(engineFirst.IsStartMovement);
    }

    [Theory]
    [InlineData(DynamicObject.StartMoveEvent.WhenReady, GameStatus.Ready)]
    [InlineData(DynamicObject.StartMoveEvent.WhenPlayerCarEngineStarted, GameStatus.CarEngineStarted)]
    [InlineData(DynamicObject.StartMoveEvent.WhenJumpOut, GameStatus.CarJumpOut)]
    public void StartMoment_StartsOnceAtItsMoment_TheJumpOutStartsWhatHasNotStarted(DynamicObject.StartMoveEvent moment, GameStatus startsAt)
    {
        using var f = new Fixture();
        var o = f.Add("Only", -1f, (moment, 1));
        // The second run shows that a reset object starts once more, again at its moment and only
        // once.
        for (int run = 0; run < 2; run++)
        {
            o.ResetObject();
            o.Starts = 0;
            foreach (var s in new[] { GameStatus.Loading, GameStatus.Ready, GameStatus.CarEngineStarted, GameStatus.CarJumpOut })
            {
                // The jump-out is sent both as an event and as a status. The count must still be 1
                // after the two, so whichever comes second finds the object already started.
                if (s == GameStatus.CarJumpOut) f.JumpOut();
                f.Status(s);
                // Relies on GameStatus being numbered in the order of a run. For an object due at
                // CarEngineStarted this is false at Loading and Ready, and true from the engine
                // start on.
                bool due = s >= startsAt;
                Assert.Equal(due ? 1 : 0, o.Starts);
                Assert.Equal(due, o.IsStartMovement);
            }
            f.Status(GameStatus.Evaluating);
            f.JumpOut();
            Assert.Equal(1, o.Starts);
        }
        Assert.Equal(0, o.ImmediateStarts);
    }

    [Fact]
    public void Panorama_StartsImmediatelyAfterItsWait_OncePerRun_ObjectsWithoutAWaitIgnoreIt()
    {
        using var f = new Fixture();
        var flyOver = f.Add("FlyOver", 1.5f, (DynamicObject.StartMoveEvent.WhenReady, 1));
        var ignores = f.Add("Ignores", -1f, (DynamicObject.StartMoveEvent.WhenJumpOut, 1));
        f.Status(GameStatus.Loading);
        f.Fire(OnPanoramaCameraActivityEventArgs.Create());
        // The object counts as started as soon as the event arrives, although its callback runs
        // only after the wait. That is what keeps the later moments from starting it a second
        // time.
        Assert.True(flyOver.IsStartMovement);
        Assert.False(ignores.IsStartMovement);
        // 1.3 s is still short of the 1.5 s wait; with the next 0.3 s it is past it.
        f.T.StepSeconds(1.3f);
        Assert.Equal(0, flyOver.ImmediateStarts);
        f.T.StepSeconds(0.3f);
        Assert.Equal(1, flyOver.ImmediateStarts);
        // Started by the fly-over: Ready, the engine start and the jump-out pass it by.
        f.Status(GameStatus.Ready);
        f.Status(GameStatus.CarEngineStarted);
        f.JumpOut();
        Assert.Equal(0, flyOver.Starts);
        Assert.Equal(1, flyOver.ImmediateStarts);

        // A reset during the wait cancels the pending start; the next run draws again.
        flyOver.ResetObject();
        f.Fire(OnPanoramaCameraActivityEventArgs.Create());
        f.T.StepSeconds(0.5f);
        flyOver.ResetObject();
        // 2.5 s have now gone by since the event, well over the wait, so a start that was not
        // cancelled would have raised the count to 2.
        f.T.StepSeconds(2f);
        Assert.Equal(1, flyOver.ImmediateStarts);
        Assert.False(flyOver.IsStartMovement);
        f.Status(GameStatus.Ready);
        Assert.Equal(1, flyOver.Starts);
    }

    [Fact]
    public void Disabled_Unsubscribes_TheSameSeedAndPlaceDrawTheSameMoments()
    {
        // Each call builds a fresh fixture and an object with the same name and place, so both
        // sequences begin from the same state.
        List<DynamicObject.StartMoveEvent> Draws()
        {
            using var f = new Fixture();
            var o = f.Add("Same");
            var seen = new List<DynamicObject.StartMoveEvent>();
            for (int i = 0; i < 20; i++)
            {
                f.Status(GameStatus.Ready);
                seen.Add(o.CurrentStartMoveEvent);
                o.ResetObject();
                f.Status(GameStatus.Loading);
            }
            o.GameObject.SetActive(false);
            // A count of zero for both events shows that disabling removed the object's handlers;
            // here nothing else listens to them either.
            Assert.Equal(0, GameFramework.Event.Count(GameEventID.OnGameStatusChanged));
            Assert.Equal(0, GameFramework.Event.Count(GameEventID.OnCarJumpOut));
            return seen;
        }
        var first = Draws();
        Assert.Equal(first, Draws());
        // Guards the comparison above, which a draw that gave the same moment each time would pass
        // as well.
        Assert.True(first.Distinct().Count() > 1);
    }
}
