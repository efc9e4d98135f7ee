using System.Numerics;
using System.Text;

namespace Skyramp.Engine;

/// <summary>
/// The ".mesh" asset: a little-endian binary file, exact and compact for large meshes made by the content tool.
/// Layout: "SKYMESH1", name (int32 byte count + UTF-8), counts of vertices, normals, uvs, colours and
/// triangle indices (int32 each), then vertices (3 floats), normals (3), uvs (2), colours (4), indices
/// (int32) and the bounds (centre and extents, 6 floats). Small meshes can instead sit inline in an object
/// tree (see <see cref="ObjectTreeSerializer"/>).
/// </summary>
public static class MeshFormat
{
    private static readonly byte[] Magic = "SKYMESH1"u8.ToArray();

    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            var name = Encoding.UTF8.GetBytes(mesh.Name);
            w.Write(name.Length);
            w.Write(name);
            w.Write(mesh.Vertices.Length);
            w.Write(mesh.Normals.Length);
            w.Write(mesh.UV.Length);
            w.Write(mesh.Colors.Length);
            w.Write(mesh.Triangles.Length);
            foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var v in mesh.UV) { w.Write(v.X); w.Write(v.Y); }
            foreach (var c in mesh.Colors) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
            foreach (var i in mesh.Triangles) w.Write(i);
            var b = mesh.Bounds;
            w.Write(b.Center.X); w.Write(b.Center.Y); w.Write(b.Center.Z);
            w.Write(b.Extents.X); w.Write(b.Extents.Y); w.Write(b.Extents.Z);
        }
        return ms.ToArray();
    }

    public static Mesh Read(string assetPath, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (bytes.Length < Magic.Length || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw new AssetLoadException(assetPath, "not a mesh file (bad header)");
            int nameLength = Count(r, bytes, "name");
            var name = Encoding.UTF8.GetString(r.ReadBytes(nameLength));
            int nv = Count(r, bytes, "vertex"), nn = Count(r, bytes, "normal"), nu = Count(r, bytes, "uv"), nc = Count(r, bytes, "colour"), nt = Count(r, bytes, "index");
            long need = (long)nv * 12 + (long)nn * 12 + (long)nu * 8 + (long)nc * 16 + (long)nt * 4 + 24;
            if (need != bytes.Length - r.BaseStream.Position) throw new AssetLoadException(assetPath, "the file length does not match its counts (truncated or damaged)");
            var mesh = new Mesh { Name = name };
            var v = new Vector3[nv];
            for (int i = 0; i < nv; i++) v[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var n = new Vector3[nn];
            for (int i = 0; i < nn; i++) n[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var uv = new Vector2[nu];
            for (int i = 0; i < nu; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
            var c = new Color[nc];
            for (int i = 0; i < nc; i++) c[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var t = new int[nt];
            for (int i = 0; i < nt; i++)
            {
                t[i] = r.ReadInt32();
                if ((uint)t[i] >= (uint)nv) throw new AssetLoadException(assetPath, $"triangle index {i} is {t[i]}, outside the {nv} vertices");
            }
            if (nt % 3 != 0) throw new AssetLoadException(assetPath, $"{nt} triangle indices is not a whole number of triangles");
            Check(assetPath, "vertex", v);
            Check(assetPath, "normal", n);
            Check(assetPath, "colour", c);
            for (int i = 0; i < uv.Length; i++)
                if (!FiniteNumbers.InRange(uv[i].X) || !FiniteNumbers.InRange(uv[i].Y)) throw new AssetLoadException(assetPath, $"uv {i}: {FiniteNumbers.Fault(uv[i].X) ?? FiniteNumbers.Fault(uv[i].Y)}");
            mesh.Vertices = v;
            mesh.Normals = n;
            mesh.UV = uv;
            mesh.Colors = c;
            mesh.Triangles = t;
            mesh.Bounds = new Bounds
            {
                Center = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Extents = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            };
            Check(assetPath, "bounds", [mesh.Bounds.Center, mesh.Bounds.Extents]);
            return mesh;
        }
        catch (EndOfStreamException)
        {
            throw new AssetLoadException(assetPath, "the mesh file is truncated");
        }
    }

    /// <summary>Mesh data reaches the physics engine and the renderer as it is: every number finite and in range.</summary>
    private static void Check(string assetPath, string what, Vector3[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            var fault = FiniteNumbers.Fault(values[i].X) ?? FiniteNumbers.Fault(values[i].Y) ?? FiniteNumbers.Fault(values[i].Z);
            if (fault != null) throw new AssetLoadException(assetPath, $"{what} {i}: {fault}");
        }
    }

    private static void Check(string assetPath, string what, Color[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            var c = values[i];
            var fault = FiniteNumbers.Fault(c.R) ?? FiniteNumbers.Fault(c.G) ?? FiniteNumbers.Fault(c.B) ?? FiniteNumbers.Fault(c.A);
            if (fault != null) throw new AssetLoadException(assetPath, $"{what} {i}: {fault}");
        }
    }

    private static int Count(BinaryReader r, byte[] bytes, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > bytes.Length) throw new EndOfStreamException($"bad {what} count");
        return n;
    }
}
