/*
 * Checks the triangle winding of the meshes that MeshBuilder makes. Shapes feeds the theory one
 * name per run and Make turns the name into a small mesh. The test then walks the index array in
 * threes and compares the cross product of two edges with the stored normals and, for the closed
 * shapes, with the direction away from the bounds centre.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "roundedbox", "cylinder", "flatcylinder", "sphere", "plane", "sweep" };

    /// <summary>
    /// A new shape needs its own arm, since the default arm builds the sweep for any other name.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3), 3),
        "roundedbox" => MeshBuilder.RoundedBox(new Vector3(2, 1, 3), 0.3f, 6),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12, 3),
        "flatcylinder" => MeshBuilder.Cylinder(0.5f, 2f, 7, 1, smooth: false),
        "sphere" => MeshBuilder.Sphere(1f, 10, 6),
        "plane" => MeshBuilder.Plane(4, 4, 3, 3),
        _ => MeshBuilder.Sweep(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 1, 10) },
            new[] { new Vector2(-1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, -0.5f), new Vector2(-1, -0.5f) }, closedProfile: true),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builders_TrianglesAreClockwiseFromOutsideAndMatchTheirNormals(string shape)
    {
        var m = Make(shape);
        var v = m.Vertices;
        var t = m.Triangles;
        var centre = m.Bounds.Center;
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {i / 3} winds against its normals");
            // A plane's centre lies in its own surface, and a bent sweep's centre need not lie
            // behind its faces.
            if (shape != "plane" && shape != "sweep")
            {
                var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            }
        }
    }
}
