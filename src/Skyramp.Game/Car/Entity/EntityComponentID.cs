namespace Skyramp.Game;

/// <summary>Ids of the entity components, one per component class; values follow declaration order from 1.</summary>
public static class EntityComponentID
{
    private static int id = 1;

    /// <summary>Reserved: no component with this id is attached.</summary>
    public static readonly int CameraFocus = id++;
    public static readonly int CarController = id++;
    public static readonly int CarEngine = id++;
    public static readonly int CarStickOnRoad = id++;
    public static readonly int CarStartPropertyModifier = id++;
    public static readonly int CarBooster = id++;
    public static readonly int CarNitrogenController = id++;
    public static readonly int CarCollisionDropHandler = id++;
    public static readonly int CarCollisionDeformHandler = id++;
    /// <summary>Reserved: no component with this id is attached.</summary>
    public static readonly int CarVelocityLimit = id++;
    public static readonly int CarRotateRecorder = id++;
    public static readonly int CarDriftRecorder = id++;
    public static readonly int CarJumpDistanceMeter = id++;
    public static readonly int CarIdentifier = id++;
    public static readonly int CarWindSimulation = id++;
    public static readonly int CarFxHandler = id++;
    public static readonly int CarBrakePrintHandler = id++;
    public static readonly int CarCollideFxHandler = id++;
    public static readonly int CarSelfDestruction = id++;
    public static readonly int CarPartsReset = id++;
    public static readonly int CarCollideAudioPlayer = id++;
    /// <summary>Reserved: no component with this id is attached.</summary>
    public static readonly int CarHighSpeedAudioPlayer = id++;
    public static readonly int CarCollisionRotateHandler = id++;
    public static readonly int CarWheelSync = id++;
    public static readonly int CarCollisionSetOnFire = id++;
    public static readonly int CarCameraBlurInvoker = id++;
    public static readonly int CarPhysicMaterialCancel = id++;
    public static readonly int CarTrampolineDetector = id++;
    public static readonly int CarDestroyerTriggerHandler = id++;

    /// <summary>The next free id (30 with the table above).</summary>
    internal static int NextFreeId => id;
}

/// <summary>Update order of entity components: lower values run first.</summary>
public static class EntityComponentPriority
{
    public static readonly int Common = 100;
    public static readonly int CarVelocityLimit = 110;
    public static readonly int CarPartsReset = 120;
}

/// <summary>Ids of the events that components of one entity send each other; values follow declaration order from 1.</summary>
public static class EntityComponentInnerEventId
{
    private static int id = 1;

    public static readonly int OnCollide = id++;

    internal static int NextFreeId => id;
}

/// <summary>Base of the events delivered between the components of one entity (pooled, cleared on release).</summary>
public abstract class ComponentInnerEventArgs : Skyramp.Framework.GameEventArgs
{
}
