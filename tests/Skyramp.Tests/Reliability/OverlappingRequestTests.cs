/*
 * Steps a whole game session frame by frame and raises a second request before the first has
 * finished. Each test waits for the ready status, overlaps two requests, then keeps stepping past
 * the moment when a leftover of the earlier one would show. What is checked last is the settled
 * state: status, loaded scene, error count or stop events.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Reliability;

/// <summary>Requests that overlap end in one consistent run, on the shipped maps.</summary>
public class OverlappingRequestTests
{
    private static int MapScenes(TestHost t) => t.World.Scenes.Count(s => s.Name.StartsWith("Map", StringComparison.Ordinal));

    [Fact]
    public void TwoLevelChangesInOneFrame_EndReadyOnTheLastOne_WithOneMapLoaded()
    {
        using var f = new SessionFixture(devMap: 3);
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "ready");
        // Taken after the start-up, so the comparison at the end sees errors from the two level
        // changes alone.
        int errors = Log.ErrorCount;
        CommonUtility.ChangeLevel(1);
        CommonUtility.ChangeLevel(2);
        // Right after the requests the status can still read Ready from the old map. Without this
        // wait for Loading, the next wait could end at once and check the wrong map.
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Loading, 120, "level change");
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "ready again");
        f.T.Step(120);
        Assert.Equal(GameStatus.Ready, f.Game.CurrentGameStatus);
        Assert.Equal("Map2", f.Game.CurrentLoadedSceneName);
        Assert.Equal(1, MapScenes(f.T));
        Assert.NotNull(f.Game.LocalPlayerCar);
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Null(FatalError.Current);
    }

    [Fact]
    public void ASkipWhileASelfDestructsStopIsPending_LeavesTheFreshRunReady()
    {
        using var f = new SessionFixture();
        f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "ready");
        int stops = 0;
        // Kept in a local because the same delegate must be passed to Unsubscribe in the finally
        // block.
        EventHandler<GameEventArgs> onStop = (_, e) => { if (e is OnCarStoppedEventArgs) stops++; };
        GameFramework.Event.Subscribe(GameEventID.OnCarStopped, onStop);
        try
        {
            f.Fire(OnTouchDownEventArgs.Create());
            var trigger = new GameObject("Destroy trigger").AddComponent<GameTrigger>();
            trigger.triggerType = GameTriggerType.Destroy;
            f.Fire(OnGameTriggerEnterEventArgs.Create(trigger));
            f.Game.Skip(); // still on the ramp: a fresh run starts while the self-destruct waits its second
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 3600, "the fresh run");
            // Three seconds outlast the self-destruct's one-second wait, so a stop that survived
            // the skip would have been counted by now.
            f.T.StepSeconds(3);
            Assert.Equal(GameStatus.Ready, f.Game.CurrentGameStatus);
            Assert.Equal(0, stops);
            Assert.Equal(0, f.Data.SingleGamePlayedCount);
        }
        finally
        {
            GameFramework.Event.Unsubscribe(GameEventID.OnCarStopped, onStop);
        }
    }
}
