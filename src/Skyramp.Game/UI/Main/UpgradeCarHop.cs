using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The little hop of the player car on its start ramp after an upgrade. The map tells the start point's
/// height; the car's rigid body takes the velocity change. Without a current map or a car nothing hops.
/// </summary>
public static class UpgradeCarHop
{
    /// <summary>The car hops only while it is lower than the start point plus this height.</summary>
    public const float MaxHeightAboveStartPoint = 2f;

    /// <summary>Upward velocity change of the hop, metres per second.</summary>
    public const float UpwardVelocityChange = 4f;

    /// <summary>Height of the current map's start point, or null without a current map (set by the map).</summary>
    public static Func<float?>? StartPointHeight;

    /// <summary>Applies a velocity change to the car's body; by default to the first rigid body on or under the car.</summary>
    public static Action<CarEntity, Vector3>? AddVelocityChange = DefaultVelocityChange;

    private static void DefaultVelocityChange(CarEntity car, Vector3 velocityChange) =>
        car.GetComponentInChildren<Rigidbody>()?.AddForce(velocityChange, ForceMode.VelocityChange);

    /// <summary>Hops the player car when it stands near the start; true when it hopped.</summary>
    public static bool TryHop()
    {
        var car = CommonUtility.GetCarEntity();
        if (car == null || AddVelocityChange == null) return false;
        float? start = StartPointHeight?.Invoke();
        if (start == null) return false;
        if (car.Transform.Position.Y >= start.Value + MaxHeightAboveStartPoint) return false;
        AddVelocityChange(car, new Vector3(0, UpwardVelocityChange, 0));
        return true;
    }
}
