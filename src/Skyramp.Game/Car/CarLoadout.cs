using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The components a player car carries in each phase of a run, in the order they are attached (their
/// updates run by priority). The session, the map previews and the car test track all equip cars through
/// these lists. An entry without a factory names a component that is not built yet: the first equip logs
/// every such entry once, as an error, and the car runs without it.
/// </summary>
public static class CarLoadout
{
    /// <summary>One component of a phase: its name, how to make it (from the car's table id), and on which platforms.</summary>
    public sealed record Entry(string Name, Func<int, EntityComponentBase>? Create, Func<bool>? Only = null);

    private static bool OnIPhone() => Application.Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>When the car is loaded (status Loading).</summary>
    public static readonly Entry[] Load =
    {
        new("CarController", static _ => new CarController()),
        new("CarEngine", static _ => new CarEngine()),
        new("CarStartPropertyModifier", static _ => new CarStartPropertyModifier()),
        new("CarBooster", static _ => new CarBooster()),
        new("CarIdentifier", static carId => new CarIdentifier(carId)),
        new("CarFxHandler", static _ => new CarFxHandler()),
        new("CarCollideFxHandler", static _ => new CarCollideFxHandler()),
        new("CarWheelSync", static _ => new CarWheelSync()),
        new("CarCameraBlurInvoker", static _ => new CarCameraBlurInvoker(), OnIPhone),
    };

    /// <summary>At the first touch in Ready (the engine starts).</summary>
    public static readonly Entry[] Ready =
    {
        new("CarStickOnRoad", static _ => new CarStickOnRoad()),
    };

    /// <summary>At the launch trigger, after the driving components left.</summary>
    public static readonly Entry[] JumpOut =
    {
        new("CarCollisionDropHandler", static _ => new CarCollisionDropHandler()),
        new("CarCollisionDeformHandler", static _ => new CarCollisionDeformHandler()),
        new("CarRotateRecorder", static _ => new CarRotateRecorder()),
        new("CarDriftRecorder", static _ => new CarDriftRecorder()),
        new("CarJumpDistanceMeter", static _ => new CarJumpDistanceMeter()),
        new("CarWindSimulation", static _ => new CarWindSimulation()),
        new("CarBrakePrintHandler", static _ => new CarBrakePrintHandler()),
        new("CarCollideAudioPlayer", static _ => new CarCollideAudioPlayer()),
        new("CarCollisionRotateHandler", static _ => new CarCollisionRotateHandler()),
        new("CarCollisionSetOnFire", static _ => new CarCollisionSetOnFire()),
        new("CarPhysicMaterialCancel", static _ => new CarPhysicMaterialCancel()),
        new("CarTrampolineDetector", static _ => new CarTrampolineDetector()),
        new("CarDestroyerTriggerHandler", static _ => new CarDestroyerTriggerHandler()),
    };

    /// <summary>Leave at the launch trigger, before the flight set joins.</summary>
    public static readonly int[] JumpOutRemoved = { EntityComponentID.CarEngine, EntityComponentID.CarStickOnRoad };

    private static bool missingReported;

    /// <summary>The car table id of the car whose entity asset is <paramref name="entityName"/> ("Car02"), or 0 when no row names it.</summary>
    public static int CarIdOf(string entityName)
    {
        foreach (var row in Table.CarTable.valueList)
            if (row.Entity == entityName) return row.Id;
        return 0;
    }

    /// <summary>Attaches the load set; <paramref name="carId"/> is the car's table id (its identifier).</summary>
    /// <remarks>Made once per car and attached again at its next loads, like the flight set; a set made for another table id is not used again (the identifier carries it).</remarks>
    public static void EquipOnLoad(CarEntity car, int carId)
    {
        if (car.keptLoadComponents == null || car.keptLoadCarId != carId)
        {
            car.keptLoadComponents = new EntityComponentBase?[Load.Length];
            car.keptLoadCarId = carId;
        }
        Attach(car, Load, carId, car.keptLoadComponents);
    }

    /// <summary>Attaches the nitrogen controller (at the ramp's nitrogen trigger): made once per car, it starts each run's tank afresh when attached.</summary>
    public static void EquipNitrogen(CarEntity car)
    {
        if (car.keptNitrogenController is not { OwnerEntity: null }) car.keptNitrogenController = new CarNitrogenController();
        car.AddComponent(car.keptNitrogenController);
    }

    /// <summary>Attaches the set of the first touch.</summary>
    public static void EquipForDriving(CarEntity car) => Attach(car, Ready, 0, car.keptDrivingComponents ??= new EntityComponentBase?[Ready.Length]);

    /// <summary>
    /// At the launch: the start modifier is told to leave after its delay, the driving components leave,
    /// and the flight, stunt, collision and effect components join.
    /// </summary>
    /// <remarks>
    /// The flight set (like the first touch's) is made once per car and attached again at every later launch
    /// (each of its components starts its run afresh when attached), so a launch allocates no components.
    /// </remarks>
    public static void EquipForFlight(CarEntity car)
    {
        car.GetComponent<CarStartPropertyModifier>(EntityComponentID.CarStartPropertyModifier)?.DelayRemoveSelf();
        for (int i = 0; i < JumpOutRemoved.Length; i++) car.RemoveComponent(JumpOutRemoved[i]);
        Attach(car, JumpOut, 0, car.keptFlightComponents ??= new EntityComponentBase?[JumpOut.Length]);
    }

    private static void Attach(CarEntity car, Entry[] entries, int carId, EntityComponentBase?[]? kept = null)
    {
        ReportMissingOnce();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e.Create == null || (e.Only != null && !e.Only())) continue;
            // A kept component is taken again only once it has left its car.
            var component = kept?[i] is { OwnerEntity: null } k ? k : e.Create(carId);
            if (kept != null) kept[i] = component;
            car.AddComponent(component);
        }
    }

    /// <summary>Names of the entries of every phase that have no component yet ("Phase.Name").</summary>
    public static List<string> Missing()
    {
        var missing = new List<string>();
        foreach (var (phase, entries) in new[] { ("Load", Load), ("Ready", Ready), ("JumpOut", JumpOut) })
            foreach (var e in entries)
                if (e.Create == null) missing.Add(phase + "." + e.Name);
        return missing;
    }

    private static void ReportMissingOnce()
    {
        if (missingReported) return;
        missingReported = true;
        var missing = Missing();
        if (missing.Count > 0) Log.Error("car components not built yet, the car runs without them: " + string.Join(", ", missing));
    }
}
