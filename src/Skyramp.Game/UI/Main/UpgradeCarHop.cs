using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The little hop of the player car on its start ramp after an upgrade. The current map's start point gives
/// the height below which the car hops; the car's rigid body takes the velocity change. Without a current map
/// or a car nothing hops.
/// </summary>
/// <remarks>
/// Quick upgrades one after another would stack their hops until the car tipped off the start ramp, so a new
/// hop waits until the last one has had <see cref="MinSecondsBetweenHops"/> and the car has settled again.
/// </remarks>
public static class UpgradeCarHop
{
    /// <summary>The car hops only while it is lower than the start point plus this height.</summary>
    public const float MaxHeightAboveStartPoint = 2f;

    /// <summary>Upward velocity change of the hop, metres per second.</summary>
    public const float UpwardVelocityChange = 4f;

    /// <summary>Seconds (game time) after a hop before the next may start.</summary>
    public const float MinSecondsBetweenHops = 1f;

    /// <summary>The car counts as settled when its body moves slower than this, metres per second.</summary>
    public const float SettledSpeed = 0.3f;

    private static CarEntity? lastHopCar;
    private static double lastHopTime;

    /// <summary>Height of the current map's start point, or null without a loaded map.</summary>
    public static float? StartPointHeight()
    {
        var map = Map.Current;
        if (!map.IsAlive() || !map!.StartPoint.IsAlive()) return null;
        return map.StartPoint!.Position.Y;
    }

    /// <summary>Hops the player car when it stands settled near the start; true when it hopped.</summary>
    public static bool TryHop()
    {
        var car = CommonUtility.GetCarEntity();
        if (car == null) return false;
        float? start = StartPointHeight();
        if (start == null) return false;
        if (car.Transform.Position.Y >= start.Value + MaxHeightAboveStartPoint) return false;
        var body = car.Rigidbody ?? car.GetComponentInChildren<Rigidbody>();
        if (body == null) return false;
        if (ReferenceEquals(car, lastHopCar))
        {
            if (Time.TimeAsDouble - lastHopTime < MinSecondsBetweenHops) return false;
            if (body.Velocity.Length() > SettledSpeed) return false;
        }
        lastHopCar = car;
        lastHopTime = Time.TimeAsDouble;
        body.AddForce(new Vector3(0, UpwardVelocityChange, 0), ForceMode.VelocityChange);
        return true;
    }
}
