/*
 * Waits for a collision with an object on the End layer, then clears the material of the main
 * parts' mesh colliders and remembers what was there. Two parallel lists hold the colliders and
 * their materials, and detach walks both to restore them. A filled list also marks the work as
 * done.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>When the car first touches the end area, its main body loses its physics materials (it grips and stays there); detach gives them back.</summary>
public sealed class CarPhysicMaterialCancel : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    /// <summary>
    /// Entry i pairs with entry i of carPhysicMaterials; add to both or to neither.
    /// </summary>
    private readonly List<MeshCollider> materialCanceldMeshColliders = new();
    private readonly List<PhysicsMaterial> carPhysicMaterials = new();

    public CarPhysicMaterialCancel() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarPhysicMaterialCancel;

    public int CanceledCount => materialCanceldMeshColliders.Count;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        materialCanceldMeshColliders.Clear();
        carPhysicMaterials.Clear();
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
        // Colliders destroyed since then are passed over, while the index keeps the remaining
        // pairs matched.
        for (int i = 0; i < materialCanceldMeshColliders.Count; i++)
            if (materialCanceldMeshColliders[i].IsAlive()) materialCanceldMeshColliders[i].Material = carPhysicMaterials[i];
        materialCanceldMeshColliders.Clear();
        carPhysicMaterials.Clear();
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args || args.collision == null || !Available) return;
        // Later contacts stop here; the materials are already null and there is nothing more to
        // save.
        if (materialCanceldMeshColliders.Count > 0) return;
        var other = args.collision.Collider;
        if (!other.IsAlive() || other.GameObject.Layer != GameLayer.End) return;
        var car = SpecificEntity;
        if (car == null) return;
        var parts = car.MainCarPartObjects;
        for (int i = 0; i < parts.Count; i++)
        {
            var collider = parts[i].GetComponent<MeshCollider>();
            // Covers both a part without a mesh collider and a collider without a material, so
            // only real changes are recorded.
            if (collider?.Material == null) continue;
            materialCanceldMeshColliders.Add(collider);
            // Saved before the next line clears it, or detach would have nothing to give back.
            carPhysicMaterials.Add(collider.Material);
            collider.Material = null;
        }
    }
}
