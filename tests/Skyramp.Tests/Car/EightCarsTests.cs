/*
 * Starts a session for each car id from a save that already owns and selects that car on map 5,
 * then checks that the loaded car carries the id and its two-digit asset name. An AutoPlayer then
 * plays one run, and the collected RunResult must name the same car and map and show a jump over
 * 100 m.
 */
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.CarUnlock;

namespace Skyramp.Tests.Cars;

/// <summary>Each of the eight cars, the saved current car, played by the built-in player on map 5 through the session.</summary>
public class EightCarsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Car_LoadsOnTheMap_AndRunsFromReadyToTheEvaluation(int carId)
    {
        using var f = new UnlockSession($"\"unlockedCarIds\": [1, {carId}], \"currentCarId\": {carId}, \"currentMapLevel\": 5, \"unlockedMaxMapLevel\": 5");
        f.UntilReady();
        var car = f.Game.LocalPlayerCar!;
        Assert.Equal(carId, car.GetComponent<CarIdentifier>(EntityComponentID.CarIdentifier)!.CarId);
        Assert.Contains("Cars/Car" + carId.ToString("00", System.Globalization.CultureInfo.InvariantCulture), car.Entity!.EntityAssetName);

        // RunCollected is reached through the class, not the session, so the handler is removed in
        // the finally block even when the run times out; otherwise later tests would keep adding
        // to this list.
        var results = new List<RunResult>();
        Action<RunResult> onRun = results.Add;
        ProcedureGame.RunCollected += onRun;
        var player = AutoPlayer.Create();
        try
        {
            f.T.RunUntil(() => results.Count == 1, 60 * 90, "the evaluated run");
        }
        finally
        {
            ProcedureGame.RunCollected -= onRun;
            GameObject.Destroy(player.GameObject);
        }
        var run = results[0];
        Assert.Equal(carId, run.Car);
        Assert.Equal(5, run.Map);
        Assert.True(run.JumpDistance > 100f, RunReport.Line(run));
    }
}
