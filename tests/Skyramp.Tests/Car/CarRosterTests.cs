using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.CarUnlock;

namespace Skyramp.Tests.Cars;

/// <summary>What the session itself attaches to the player car in each phase, and car changes asked for back to back.</summary>
public class CarRosterTests
{
    // The rosters as the game's design lists them, in order; components not built yet are left out below.
    private static readonly string[] OnLoad =
        { "CarController", "CarEngine", "CarStartPropertyModifier", "CarBooster", "CarIdentifier", "CarFxHandler", "CarCollideFxHandler", "CarWheelSync" };

    private static readonly string[] AtJumpOut =
    {
        "CarCollisionDropHandler", "CarCollisionDeformHandler", "CarRotateRecorder", "CarDriftRecorder", "CarJumpDistanceMeter",
        "CarWindSimulation", "CarBrakePrintHandler", "CarCollideAudioPlayer", "CarCollisionRotateHandler", "CarCollisionSetOnFire",
        "CarPhysicMaterialCancel", "CarTrampolineDetector", "CarDestroyerTriggerHandler",
    };

    private static string[] Built(string phase, IEnumerable<string> names)
    {
        var missing = CarLoadout.Missing();
        return names.Where(n => !missing.Contains(phase + "." + n)).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    private static string[] On(CarEntity car) =>
        car.SortedComponents.Select(c => c.GetType().Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Session_AttachesEachPhasesComponents_AndGivesTheCarItsIdentifier()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1, 3], \"currentCarId\": 3");
        s.UntilReady();
        var car = s.Game.LocalPlayerCar!;
        Assert.Equal(Built("Load", OnLoad), On(car));
        Assert.Equal((3, 1), s.CarOnRamp());

        GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
        s.T.Step(2);
        Assert.Equal(Built("Load", OnLoad.Append("CarStickOnRoad")), On(car));

        var trigger = new GameObject("Kicker").AddComponent<GameTrigger>();
        trigger.triggerType = GameTriggerType.StartAcceleration;
        GameFramework.Event.Fire(this, OnGameTriggerEnterEventArgs.Create(trigger));
        s.T.Step(2);
        var flight = Built("Load", OnLoad.Where(n => n != "CarEngine" && n != "CarStartPropertyModifier"))
            .Concat(Built("JumpOut", AtJumpOut)).Append("CarPartsReset").OrderBy(n => n, StringComparer.Ordinal).ToArray();
        // The drop handler adds the parts reset itself; the start modifier leaves after its delay.
        Assert.Equal(flight, On(car).Where(n => n != "CarStartPropertyModifier").ToArray());
    }

    [Fact]
    public void CarChanges_BackToBack_LeaveOnlyTheLastCarAskedFor()
    {
        using var s = new UnlockSession("\"unlockedCarIds\": [1, 2, 3, 4], \"currentCarId\": 1");
        s.UntilReady();

        // Two clicks in one frame.
        CommonUtility.ChangePlayerCar(3);
        CommonUtility.ChangePlayerCar(4);
        s.T.RunUntil(() => s.Status == GameStatus.Ready && s.Game.LocalPlayerCar != null, 120, "second change");
        s.T.Step(10);
        Assert.Equal((4, 1), s.CarOnRamp());

        // A change while the previous change is still loading.
        CommonUtility.ChangePlayerCar(2);
        s.T.Step();
        CommonUtility.ChangePlayerCar(3);
        s.T.RunUntil(() => s.Status == GameStatus.Ready && s.Game.LocalPlayerCar != null, 120, "third change");
        s.T.Step(10);
        Assert.Equal((3, 1), s.CarOnRamp());
        Assert.Equal(3, s.Data.CurrentCarId);
        Assert.Same(s.Game.LocalPlayerCar, MapCamera.Current!.TargetEntity);
    }
}
