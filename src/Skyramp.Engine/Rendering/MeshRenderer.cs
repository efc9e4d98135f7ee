using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Holds the mesh of an object. Many filters may share one mesh (<see cref="SharedMesh"/>); the first
/// access through <see cref="Mesh"/> gives this filter its own copy, so denting one car leaves the others
/// as they were.
/// </summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    [NonSerialized] private bool ownsMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: the first access copies the shared one.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!ownsMesh && sharedMesh != null)
            {
                sharedMesh = sharedMesh.Clone();
                sharedMesh.Name += " (Instance)";
            }
            ownsMesh = true;
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = true;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;

    internal MeshFilter? Filter
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    internal Mesh? DrawnMesh => Filter?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
