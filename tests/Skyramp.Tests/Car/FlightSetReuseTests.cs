using Skyramp.Engine;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Cars;

/// <summary>
/// The built-in player's two runs on map 10 (its first run flips, crashes and dents; a short map's may land
/// clean): the second touch and launch attach the very components of the first run again (and the same stunt
/// counter and watch for the car's rest), and each starts its run as a new one would, whatever the first run
/// left in it.
/// </summary>
public class FlightSetReuseTests
{
    [Fact]
    public void SecondLaunch_AttachesTheFirstFlightsComponents_EachStartingAfresh()
    {
        using var f = new SessionFixture(devMap: 10);
        var player = AutoPlayer.Create();
        try
        {
            var ids = CarLoadout.JumpOut.Where(e => e.Create != null).Select(e => e.Create!(0).ID).ToArray();
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarEngineStarted, 60 * 60, "first touch");
            var car = f.Game.LocalPlayerCar!;
            var stick = car.GetComponent(EntityComponentID.CarStickOnRoad);
            Assert.NotNull(stick);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 60 * 60, "first launch");
            var first = ids.Select(id => car.GetComponent(id)!).ToArray();
            Assert.All(first, Assert.NotNull);
            var endCheck = CheckGameEndSystem.Get();
            Assert.NotNull(endCheck);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Evaluating, 60 * 60, "first evaluation");

            // What the first flight leaves behind: a distance, dents, maybe a drift under way (not every tumble ends
            // in one), a dropped part (marked here).
            var meter = first.OfType<CarJumpDistanceMeter>().Single();
            var deform = first.OfType<CarCollisionDeformHandler>().Single();
            var drop = first.OfType<CarCollisionDropHandler>().Single();
            var drift = first.OfType<CarDriftRecorder>().Single();
            var fire = first.OfType<CarCollisionSetOnFire>().Single();
            Assert.True(meter.JumpDistance > 10f, $"jump distance {meter.JumpDistance}");
            Assert.True(deform.DeformCount > 0);
            var stats = RunStatsRecorder.Current!;
            Assert.True(stats.FrontFlips + stats.BackFlips + stats.BarrelRolls > 0);
            drop.DroppedPartObjectSet.Add(car.PartsObjects[0]);

            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Ready, 60 * 60, "second ready");
            Assert.Same(car, f.Game.LocalPlayerCar);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarEngineStarted, 60 * 60, "second touch");
            Assert.Same(stick, car.GetComponent(EntityComponentID.CarStickOnRoad));
            Assert.Same(stats, RunStatsRecorder.Current);
            Assert.Equal((0, 0, 0, 0f), (stats.FrontFlips, stats.BackFlips, stats.BarrelRolls, stats.DriftDistance));
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.CarJumpOut, 60 * 60, "second launch");
            for (int i = 0; i < ids.Length; i++) Assert.Same(first[i], car.GetComponent(ids[i]));
            Assert.True(Math.Abs(meter.JumpDistance) < 1f, $"jump distance {meter.JumpDistance} at the launch");
            Assert.Equal(0, deform.DeformCount);
            Assert.Empty(drop.DroppedPartObjectSet);
            Assert.False(drift.Recording);
            Assert.Equal(0f, drift.DriftDistance);
            Assert.False(fire.IsOnFire);
            Assert.Equal(0f, fire.ExplosionDelay);

            // The watch for the car coming to rest is the first run's too, started afresh, and ends this run.
            f.T.Step();
            Assert.Same(endCheck, CheckGameEndSystem.Get());
            Assert.False(endCheck!.IsGameEnd);
            f.T.RunUntil(() => f.Game.CurrentGameStatus == GameStatus.Evaluating, 60 * 60, "second evaluation");
            Assert.True(endCheck.IsGameEnd || car.ContainComponent(EntityComponentID.CarSelfDestruction));
        }
        finally
        {
            GameObject.Destroy(player.GameObject);
        }
    }
}
