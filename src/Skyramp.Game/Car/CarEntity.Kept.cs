using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// What the car's run components make once and keep while the car lives: the pooled car outlives its runs,
/// so the flight components, the skid trails, the friction sparks and the dent buffers made by the first
/// run serve every later one and a launch or a crash allocates nothing.
/// </summary>
public partial class CarEntity
{
    /// <summary>The flight set's components (in the order of <see cref="CarLoadout.JumpOut"/>), attached again at every launch.</summary>
    internal EntityComponentBase?[]? keptFlightComponents;

    /// <summary>The load set's components (in the order of <see cref="CarLoadout.Load"/>), attached again at every load of the car, for <see cref="keptLoadCarId"/>.</summary>
    internal EntityComponentBase?[]? keptLoadComponents;
    internal int keptLoadCarId;

    /// <summary>The nitrogen controller, attached again at every run's nitrogen trigger.</summary>
    internal CarNitrogenController? keptNitrogenController;

    /// <summary>The first touch's components (in the order of <see cref="CarLoadout.Ready"/>), attached again at every touch.</summary>
    internal EntityComponentBase?[]? keptDrivingComponents;

    /// <summary>Skid trails, one per wheel with a collider (front first), hidden between runs.</summary>
    internal readonly List<TrailRenderer> keptBrakeTrails = new();

    /// <summary>The friction sparks' pool (all sparks back in it between runs).</summary>
    internal SimpleObjectPool<ParticleSystem>? keptFrictionFxPool;

    /// <summary>Each deformable mesh's vertices and normals as they were before the run dented them.</summary>
    internal readonly List<Vector3[]> keptUndentedVertices = new();
    internal readonly List<Vector3[]> keptUndentedNormals = new();

    /// <summary>Scratch vertices of one dent (as long as the longest deformable mesh once grown).</summary>
    internal Vector3[] keptDentScratch = Array.Empty<Vector3>();

    /// <summary>Copies <paramref name="source"/> into slot <paramref name="i"/> of <paramref name="kept"/>, reusing the slot's array when it fits.</summary>
    internal static Vector3[] Keep(List<Vector3[]> kept, int i, Vector3[] source)
    {
        while (kept.Count <= i) kept.Add(Array.Empty<Vector3>());
        var slot = kept[i];
        if (slot.Length != source.Length) kept[i] = slot = new Vector3[source.Length];
        Array.Copy(source, slot, source.Length);
        return slot;
    }
}
