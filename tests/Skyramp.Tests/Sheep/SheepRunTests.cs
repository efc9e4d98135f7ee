/*
 * Boots the shipped game twice over one data folder to check that a sheep hit by the car pays one
 * coin, stays hidden in the next run and is still marked as got after a reload. In the first host
 * an AutoPlayer drives until the pick event has fired, then the data is saved. The second host
 * starts from that folder and must show the same level, sheep and coin count. Only the sheep's
 * index and the level pass between the hosts, as each host has its own map objects.
 */
using Sheep;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Sheep;

/// <summary>Sheep in the shipped game: the built-in player's runs on map 1 meet the sheep that stands on the car's line.</summary>
public class SheepRunTests
{
    /// <summary>
    /// The eighth run without a hit fails the test, so the loop can't go on without end.
    /// </summary>
    private const int MaxRuns = 8;

    /// <summary>
    /// TestHost runs the configure callback after choosing its own folder, so dataDir replaces it
    /// in the options. Dispose deletes only the folder TestHost chose, which is how the save
    /// outlives the first host.
    /// </summary>
    private static TestHost Boot(string dataDir)
    {
        var t = new TestHost(boot: true, configure: o => o.DataDir = dataDir);
        t.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame game && game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "ready");
        return t;
    }

    [Fact]
    public void CarHitsSheep_PaysOneCoinOnce_SheepStaysGoneNextRunAndAfterReload()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-tests", "sheep-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        try
        {
            int picks = 0, hit = -1, level = 1;
            SheepController? picked = null;
            EventHandler<GameEventArgs> onPicked = (_, e) =>
            {
                if (e is not OnSheepCoinPickedEventArgs p) return;
                picks++;
                picked = p.pickedSheep;
            };
            using (var t = Boot(dir))
            {
                var game = (ProcedureGame)GameFramework.Procedure.CurrentProcedure!;
                var data = GameDataSystem.Get()!;
                var map = Map.Current!;
                Assert.Equal(3, map.Sheeps.Count);
                int sheepCoins = data.SheepCoinCount;
                GameFramework.Event.Subscribe(GameEventID.OnSheepCoinPicked, onPicked);
                var player = AutoPlayer.Create();
                // Which run's tumble meets the sheep on the car's line is chaotic: the built-in player plays
                // on until one run has hit a sheep.
                for (int run = 1; ; run++)
                {
                    t.RunUntil(() => game.CurrentGameStatus == GameStatus.Evaluating, 60 * 60, "evaluation");
                    if (picks > 0) break;
                    // A lucky run may reach the end: the game then moves on to the next map and its sheep.
                    Assert.True(run < MaxRuns, $"no sheep hit in {MaxRuns} runs");
                    t.RunUntil(() => game.CurrentGameStatus == GameStatus.Ready, 60 * 60, "next run");
                }
                Assert.Equal(1, picks);
                // Read again because a run that reached the end may have moved the game to another
                // map.
                map = Map.Current!;
                level = data.CurrentMapLevel;
                // IndexOf gives -1 for a sheep of another map, so the next check also proves that
                // the picked sheep belongs to this one.
                hit = map.Sheeps.IndexOf(picked!);
                Assert.True(hit >= 0);
                Assert.True(data.IsSheepGot(hit, level));
                Assert.Equal(sheepCoins + 1, data.SheepCoinCount);
                var banner = UIUtility.GetForm<SheepCoinGetForm>(FormType.SheepCoinGetForm);
                Assert.NotNull(banner);
                t.RunUntil(() => game.CurrentGameStatus == GameStatus.Ready, 60 * 60, "next run");
                Assert.Same(map, Map.Current);
                Assert.False(map.Sheeps[hit].MoveRoot!.GameObject.ActiveSelf);
                GameObject.Destroy(player.GameObject);
                GameFramework.Event.Unsubscribe(GameEventID.OnSheepCoinPicked, onPicked);
                // The second host learns of the hit from the folder alone, so the save must be
                // written before this host ends.
                data.SaveDataImmediate();
            }
            using (var t = Boot(dir))
            {
                var data = GameDataSystem.Get()!;
                Assert.Equal(level, data.CurrentMapLevel);
                Assert.True(data.IsSheepGot(hit, level));
                Assert.Equal(1, data.SheepCoinCount);
                var sheep = Map.Current!.Sheeps[hit];
                Assert.True(sheep.IsGot);
                Assert.False(sheep.MoveRoot!.GameObject.ActiveSelf);
                Assert.Single(Map.Current.Sheeps, x => x.IsGot);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
