/*
 * Takes a snapshot of the local pose of the car's parts at attach and restores it at detach. It
 * must be attached while the parts still sit in place, which is why CarCollisionDropHandler and
 * CarSelfDestruction add it before they loosen anything.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Records where every part sits on the car and, detached last of all components, puts each back there on the car layer.</summary>
public sealed class CarPartsReset : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>
    /// Matched by index with car.PartsObjects, as are the rotations, so the order of that list must
    /// not change between attach and detach.
    /// </summary>
    private readonly List<Vector3> allPartsOriginLocalPositions = new();
    private readonly List<Quaternion> allPartsOriginLocalRotations = new();

    public override int ID => EntityComponentID.CarPartsReset;
    public override int Priority => EntityComponentPriority.CarPartsReset;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        allPartsOriginLocalPositions.Clear();
        allPartsOriginLocalRotations.Clear();
        var car = SpecificEntity;
        if (car == null) return;
        var parts = car.PartsObjects;
        for (int i = 0; i < parts.Count; i++)
        {
            var t = parts[i].Transform;
            allPartsOriginLocalPositions.Add(t.LocalPosition);
            allPartsOriginLocalRotations.Add(t.LocalRotation);
        }
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        var car = SpecificEntity;
        if (car == null) return;
        var parts = car.PartsObjects;
        for (int i = 0; i < parts.Count && i < allPartsOriginLocalPositions.Count; i++)
        {
            var part = parts[i];
            if (!part.IsAlive()) continue;
            // Dropped and blown-off parts have no parent by now. The parent comes first because
            // the saved pose is local to it.
            part.Transform.SetParent(car.PartsRootTransform, false);
            part.Transform.SetLocalPositionAndRotation(allPartsOriginLocalPositions[i], allPartsOriginLocalRotations[i]);
            part.Layer = GameLayer.Car;
        }
    }
}
