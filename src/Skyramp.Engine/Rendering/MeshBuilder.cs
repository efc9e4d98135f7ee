using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Meshes made in code, subdivided enough to dent. Triangles are clockwise seen from the front (the
/// engine's convention); every builder fills positions, normals, texture coordinates and bounds.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box centred on the origin; each face is a grid of <paramref name="segments"/> squared cells.</summary>
    public static Mesh Box(Vector3 size, int segments = 4, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        segments = Math.Max(1, segments);
        foreach (var n in FaceNormals)
        {
            FaceAxes(n, out var u, out var v);
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size)), sn = MathF.Abs(Vector3.Dot(n, h));
            b.Grid(n * sn, u * su, v * sv, n, segments, segments);
        }
        return b.ToMesh(name);
    }

    /// <summary>A box with rounded edges and corners of <paramref name="radius"/> (smooth normals).</summary>
    /// <summary>
    /// Gives a box-shaped mesh (a rounded or bevelled box) a plain twelve-triangle box of its bounds as its far
    /// mesh, drawn where the mesh spans less than <paramref name="screenSize"/> of the view's height.
    /// </summary>
    public static Mesh WithFarBox(Mesh mesh, float screenSize)
    {
        var far = Box(mesh.Bounds.Extents * 2f, 1, mesh.Name + "_Far");
        var offset = mesh.Bounds.Center;
        if (offset != Vector3.Zero)
        {
            var v = far.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] += offset;
            far.Vertices = v;
            far.RecalculateBounds();
        }
        mesh.FarMesh = far;
        mesh.FarScreenSize = screenSize;
        return mesh;
    }

    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 8, string name = "RoundedBox")
    {
        var mesh = Box(size, Math.Max(2, segments), name);
        var h = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            // Spread the grid towards the edges so the rounding gets most of the vertices.
            var p = v[i];
            var c = Vector3.Clamp(p, -inner, inner);
            var d = p - c;
            float len = d.Length();
            if (len > 1e-6f)
            {
                v[i] = c + d / len * radius;
                n[i] = d / len;
            }
        }
        mesh.Normals = n;
        mesh.MarkChanged();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A cylinder along +Y centred on the origin; flat-sided unless <paramref name="smooth"/>.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 16, int heightSegments = 4, bool smooth = true, string name = "Cylinder")
    {
        var b = new Builder();
        sides = Math.Max(3, sides);
        heightSegments = Math.Max(1, heightSegments);
        float hy = height * 0.5f;
        // Sides: going round clockwise seen from above keeps the outside in front.
        for (int s = 0; s < sides; s++)
        {
            float a0 = -s * MathF.Tau / sides, a1 = -(s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var flat = Vector3.Normalize(d0 + d1);
            int start = b.Count;
            for (int j = 0; j <= heightSegments; j++)
            {
                float y = -hy + height * j / heightSegments;
                b.Add(d0 * radius + new Vector3(0, y, 0), smooth ? d0 : flat, new Vector2((float)s / sides, 1 - (float)j / heightSegments));
                b.Add(d1 * radius + new Vector3(0, y, 0), smooth ? d1 : flat, new Vector2((float)(s + 1) / sides, 1 - (float)j / heightSegments));
            }
            for (int j = 0; j < heightSegments; j++)
            {
                int a = start + j * 2, bb = start + (j + 1) * 2;
                b.Quad(a + 1, bb + 1, bb, a);
            }
        }
        Cap(b, radius, hy, sides, Vector3.UnitY);
        Cap(b, radius, -hy, sides, -Vector3.UnitY);
        return b.ToMesh(name);
    }

    private static void Cap(Builder b, float radius, float y, int sides, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s < sides; s++)
        {
            float a = -s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int s = 0; s < sides; s++)
        {
            int i0 = first + s, i1 = first + (s + 1) % sides;
            // The ring goes clockwise seen from above: the top cap is front-facing as is, the bottom one flipped.
            if (n.Y > 0) b.Tri(centre, i0, i1);
            else b.Tri(centre, i1, i0);
        }
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int longitude = 16, int latitude = 10, string name = "Sphere")
    {
        var b = new Builder();
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        for (int j = 0; j <= latitude; j++)
        {
            float phi = MathF.PI * j / latitude; // 0 at the top
            for (int i = 0; i <= longitude; i++)
            {
                float theta = MathF.Tau * i / longitude;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(d * radius, d, new Vector2((float)i / longitude, (float)j / latitude));
            }
        }
        int row = longitude + 1;
        for (int j = 0; j < latitude; j++)
        {
            for (int i = 0; i < longitude; i++)
            {
                int a = (j + 1) * row + i, bb = j * row + i, c = j * row + i + 1, d = (j + 1) * row + i + 1;
                if (j == 0) b.Tri(a, bb + 0, d);
                else if (j == latitude - 1) b.Tri(a, bb, c);
                else b.Quad(a, bb, c, d);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A flat grid facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 10, int segmentsZ = 10, string name = "Plane")
    {
        var b = new Builder();
        b.Grid(Vector3.Zero, new Vector3(width, 0, 0), new Vector3(0, 0, depth), Vector3.UnitY, Math.Max(1, segmentsX), Math.Max(1, segmentsZ));
        return b.ToMesh(name);
    }

    /// <summary>A 1x1 quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1, float height = 1, string name = "Quad")
    {
        var b = new Builder();
        b.Grid(Vector3.Zero, new Vector3(width, 0, 0), new Vector3(0, height, 0), -Vector3.UnitZ, 1, 1);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Sweeps a 2D profile along a path of points (a road, a ramp, a rail). Profile points are (right, up)
    /// offsets in the path's frame and go clockwise seen looking along the path: for a flat road, from left
    /// to right; each step of the profile faces up-left of its direction. Each profile step gets its own
    /// vertices (hard edges across the profile, smooth along the path) and, if given, its colour.
    /// </summary>
    public static Mesh Sweep(ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector2> profile, Vector3? up = null, ReadOnlySpan<Color> stepColors = default, bool closedProfile = false, string name = "Sweep")
    {
        if (path.Length < 2) throw new ArgumentException("a sweep needs at least two path points", nameof(path));
        if (profile.Length < 2) throw new ArgumentException("a sweep needs at least two profile points", nameof(profile));
        var worldUp = up ?? Vector3.UnitY;
        int rings = path.Length;
        var right = new Vector3[rings];
        var upv = new Vector3[rings];
        var along = new float[rings];
        for (int k = 0; k < rings; k++)
        {
            var f = k == 0 ? path[1] - path[0] : k == rings - 1 ? path[k] - path[k - 1] : path[k + 1] - path[k - 1];
            f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = Vector3.Cross(worldUp, f);
            r = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
            right[k] = r;
            upv[k] = Vector3.Cross(f, r);
            if (k > 0) along[k] = along[k - 1] + Vector3.Distance(path[k], path[k - 1]);
        }
        int steps = closedProfile ? profile.Length : profile.Length - 1;
        float profileLength = 0;
        for (int j = 0; j < steps; j++) profileLength += Vector2.Distance(profile[j], profile[(j + 1) % profile.Length]);
        var b = new Builder();
        float walked = 0;
        for (int j = 0; j < steps; j++)
        {
            var p0 = profile[j];
            var p1 = profile[(j + 1) % profile.Length];
            float u0 = walked / profileLength;
            walked += Vector2.Distance(p0, p1);
            float u1 = walked / profileLength;
            int start = b.Count;
            var col = stepColors.Length > 0 ? stepColors[Math.Min(j, stepColors.Length - 1)] : Color.White;
            for (int k = 0; k < rings; k++)
            {
                var a = path[k] + right[k] * p0.X + upv[k] * p0.Y;
                var c = path[k] + right[k] * p1.X + upv[k] * p1.Y;
                var sideways = c - a;
                var fwd = k == 0 ? path[1] - path[0] : k == rings - 1 ? path[k] - path[k - 1] : path[k + 1] - path[k - 1];
                var n = Vector3.Cross(fwd, sideways);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : upv[k];
                b.Add(a, n, new Vector2(u0, along[k]), col);
                b.Add(c, n, new Vector2(u1, along[k]), col);
            }
            for (int k = 0; k < rings - 1; k++)
            {
                int a = start + k * 2, d = start + k * 2 + 1, bb = start + (k + 1) * 2, c = start + (k + 1) * 2 + 1;
                b.Quad(a, bb, c, d);
            }
        }
        var mesh = b.ToMesh(name);
        if (stepColors.Length == 0) mesh.Colors = Array.Empty<Color>();
        return mesh;
    }

    /// <summary>Paints every vertex of the mesh one colour (multiplied by the material colour when drawn).</summary>
    public static Mesh Paint(Mesh mesh, Color color)
    {
        var c = new Color[mesh.VertexCount];
        Array.Fill(c, color);
        mesh.Colors = c;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Moves the vertices of a mesh (for building compound shapes).</summary>
    public static Mesh Transform(Mesh mesh, Matrix4x4 m)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], m);
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], m));
        mesh.MarkChanged();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One mesh holding all the given meshes.</summary>
    public static Mesh Combine(string name, params Mesh[] meshes)
    {
        var b = new Builder();
        bool anyColors = false;
        foreach (var m in meshes) anyColors |= m.Colors.Length > 0;
        foreach (var m in meshes)
        {
            int start = b.Count;
            for (int i = 0; i < m.VertexCount; i++)
            {
                b.Add(m.Vertices[i], i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, i < m.UV.Length ? m.UV[i] : Vector2.Zero,
                    i < m.Colors.Length ? m.Colors[i] : Color.White);
            }
            var t = m.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) b.Tri(start + t[i], start + t[i + 1], start + t[i + 2]);
        }
        var mesh = b.ToMesh(name);
        if (!anyColors) mesh.Colors = Array.Empty<Color>();
        return mesh;
    }

    private static readonly Vector3[] FaceNormals =
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    /// <summary>Right and up of a face seen from the front (looking against its normal).</summary>
    private static void FaceAxes(Vector3 n, out Vector3 u, out Vector3 v)
    {
        var f = -n;
        var hint = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(hint, f));
        v = Vector3.Cross(f, u);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nor = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Color> col = new();
        private readonly List<int> tri = new();

        public int Count => pos.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 t) => Add(p, n, t, Color.White);

        public int Add(Vector3 p, Vector3 n, Vector2 t, Color c)
        {
            pos.Add(p);
            nor.Add(n);
            uv.Add(t);
            col.Add(c);
            return pos.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            tri.Add(a);
            tri.Add(b);
            tri.Add(c);
        }

        /// <summary>Corners clockwise seen from the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>A grid centred on <paramref name="centre"/> spanning the full vectors su (right) and sv (up), facing n.</summary>
        public void Grid(Vector3 centre, Vector3 su, Vector3 sv, Vector3 n, int segU, int segV)
        {
            int start = Count;
            for (int j = 0; j <= segV; j++)
            {
                for (int i = 0; i <= segU; i++)
                {
                    float s = (float)i / segU, t = (float)j / segV;
                    Add(centre + su * (s - 0.5f) + sv * (t - 0.5f), n, new Vector2(s, 1 - t));
                }
            }
            int row = segU + 1;
            for (int j = 0; j < segV; j++)
            {
                for (int i = 0; i < segU; i++)
                {
                    int bl = start + j * row + i, tl = bl + row, tr = tl + 1, br = bl + 1;
                    Quad(bl, tl, tr, br);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh
            {
                Name = name,
                Vertices = pos.ToArray(),
                Normals = nor.ToArray(),
                UV = uv.ToArray(),
                Colors = col.ToArray(),
                Triangles = tri.ToArray(),
            };
            bool allWhite = true;
            foreach (var c in col) allWhite &= c == Color.White;
            if (allWhite) m.Colors = Array.Empty<Color>();
            m.RecalculateBounds();
            return m;
        }
    }
}
