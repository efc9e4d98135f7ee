using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Keeps each visible wheel on the pose of its wheel collider; wheels whose collider is off (fallen off) are left alone.</summary>
public sealed class CarWheelSync : SpecificEntityComponentBase<CarEntity>
{
    public override int ID => EntityComponentID.CarWheelSync;

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var car = SpecificEntity;
        if (car == null) return;
        Sync(car.FrontWheelColliders, car.FrontWheelTransforms);
        Sync(car.RearWheelColliders, car.RearWheelTransforms);
    }

    private static void Sync(WheelCollider[] colliders, Transform[] transforms)
    {
        for (int i = 0; i < transforms.Length; i++)
        {
            if (i >= colliders.Length) return;
            var w = colliders[i];
            var t = transforms[i];
            if (w == null || t == null || !w.Enabled) continue;
            w.GetWorldPose(out var position, out var rotation);
            t.SetPositionAndRotation(position, rotation);
        }
    }
}
