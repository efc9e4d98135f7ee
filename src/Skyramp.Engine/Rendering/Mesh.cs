using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, colours and indices. Writable
/// (denting changes <see cref="Vertices"/> and calls <see cref="MarkChanged"/>); the renderer re-uploads
/// it when <see cref="Version"/> moves. Physics reads positions and indices for mesh colliders.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Three indices per triangle, clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    public Bounds Bounds { get; set; }

    /// <summary>
    /// A cheaper mesh drawn in this one's place where it looks small: below <see cref="FarScreenSize"/> of the
    /// view's height, and always into the shadow map. It must keep this mesh's outline (a plain box for a
    /// bevelled one); physics never reads it. Null: always this mesh.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>The share of the view's height (bounding diameter over view height) below which <see cref="FarMesh"/> is drawn.</summary>
    public float FarScreenSize { get; set; }

    /// <summary>Bumped by every change; renderers and colliders compare it to their copy.</summary>
    public int Version { get; private set; }

    /// <summary>Counts every change of any mesh (physics re-reads mesh colliders only after one).</summary>
    internal static long ChangeCount { get; private set; }

    /// <summary>Says the vertex data changed (after writing into the arrays in place).</summary>
    public void MarkChanged()
    {
        Version++;
        ChangeCount++;
    }

    /// <summary>The GPU copy, made and refreshed by the renderer in windowed runs.</summary>
    internal object? Gpu { get; set; }

    /// <summary>Writes new positions (same count or a new count) and recomputes normals and bounds.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != vertices.Length) vertices = new Vector3[positions.Length];
        positions.CopyTo(vertices);
        RecalculateNormals();
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices get smooth normals).</summary>
    public void RecalculateNormals()
    {
        var n = Normals.Length == vertices.Length ? Normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise winding seen from the front in a left-handed world: (b - a) x (c - a) points out.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
        MarkChanged();
    }

    /// <summary>A deep copy (a renderer that changes its own mesh takes one of these), without the far mesh,
    /// which would no longer match once the copy changes.</summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        vertices = (Vector3[])vertices.Clone(),
        triangles = (int[])triangles.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        UV = (Vector2[])UV.Clone(),
        Colors = (Color[])Colors.Clone(),
        Bounds = Bounds,
    };
}
