namespace Skyramp.Game;

/// <summary>The sets of components a car carries in each phase of a run.</summary>
public static class CarLoadout
{
    /// <summary>
    /// At the launch: the driving components leave, and the flight, stunt and collision components join
    /// (the session adds its effect components on top).
    /// </summary>
    public static void EquipForFlight(CarEntity car)
    {
        car.GetComponent<CarStartPropertyModifier>(EntityComponentID.CarStartPropertyModifier)?.DelayRemoveSelf();
        car.RemoveComponent(EntityComponentID.CarEngine);
        car.RemoveComponent(EntityComponentID.CarStickOnRoad);
        car.AddComponent(new CarCollisionDropHandler());
        car.AddComponent(new CarCollisionDeformHandler());
        car.AddComponent(new CarRotateRecorder());
        car.AddComponent(new CarDriftRecorder());
        car.AddComponent(new CarJumpDistanceMeter());
        car.AddComponent(new CarWindSimulation());
        car.AddComponent(new CarCollisionRotateHandler());
        car.AddComponent(new CarCollisionSetOnFire());
        car.AddComponent(new CarPhysicMaterialCancel());
        car.AddComponent(new CarTrampolineDetector());
        car.AddComponent(new CarDestroyerTriggerHandler());
    }
}
