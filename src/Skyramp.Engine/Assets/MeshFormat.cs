/*
 * Converts a Mesh to bytes and back, and refuses on reading data that does not hold together.
 * Write puts the counts before the arrays; Read follows the same order, compares the counts with
 * the file's length before it allocates the arrays, and checks indices and numbers before it
 * returns the mesh. A far mesh is a complete mesh file nested at the end: Write calls itself for
 * it, while Read goes through ReadFar, which calls Read again. Damaged data leaves Read as an
 * AssetLoadException that carries the asset path.
 */
using System.Numerics;
using System.Text;

namespace Skyramp.Engine;

/// <summary>
/// The ".mesh" asset: a little-endian binary file, exact and compact for large meshes made by the content tool.
/// Layout: "SKYMESH1", name (int32 byte count + UTF-8), counts of vertices, normals, uvs, colours and
/// triangle indices (int32 each), then vertices (3 floats), normals (3), uvs (2), colours (4), indices
/// (int32) and the bounds (centre and extents, 6 floats); then, only for a mesh with a
/// <see cref="Mesh.FarMesh"/>, "FAR1", the far screen size (float), the far mesh's byte count (int32) and
/// the far mesh in this same layout (without a far mesh of its own). Small meshes can instead sit inline in
/// an object tree (see <see cref="ObjectTreeSerializer"/>).
/// </summary>
public static class MeshFormat
{
    private static readonly byte[] Magic = "SKYMESH1"u8.ToArray();
    private static readonly byte[] FarTag = "FAR1"u8.ToArray();

    /// <summary>
    /// The order of the writes is the format itself, so a change here needs the same change in Read
    /// and in the length sum it computes.
    /// </summary>
    public static byte[] Write(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var ms = new MemoryStream();
        // The inner using flushes the writer before ToArray runs; leaveOpen keeps the stream open
        // after the writer is disposed.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            var name = Encoding.UTF8.GetBytes(mesh.Name);
            // Counts UTF-8 bytes, not characters: the name "é" is stored with length 2.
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
            if (mesh.FarMesh != null)
            {
                // Read refuses a second level too. Testing before the recursive call keeps Write
                // at most one level deep.
                if (mesh.FarMesh.FarMesh != null) throw new ArgumentException($"mesh '{mesh.Name}': its far mesh has a far mesh of its own", nameof(mesh));
                // The negated form also refuses NaN, for which both comparisons are false.
                if (!(mesh.FarScreenSize > 0f && mesh.FarScreenSize < 1f)) throw new ArgumentException($"mesh '{mesh.Name}': far screen size {mesh.FarScreenSize} is not between 0 and 1", nameof(mesh));
                var far = Write(mesh.FarMesh);
                w.Write(FarTag);
                w.Write(mesh.FarScreenSize);
                w.Write(far.Length);
                w.Write(far);
            }
        }
        return ms.ToArray();
    }

    public static Mesh Read(string assetPath, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // The length is tested first, so a file shorter than the header is reported as not
            // being a mesh.
            if (bytes.Length < Magic.Length || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                throw new AssetLoadException(assetPath, "not a mesh file (bad header)");
            // ReadBytes returns fewer bytes when the stream ends early; the next count then throws
            // EndOfStreamException, which the catch below reports as truncation.
            int nameLength = Count(r, bytes, "name");
            var name = Encoding.UTF8.GetString(r.ReadBytes(nameLength));
            int nv = Count(r, bytes, "vertex"), nn = Count(r, bytes, "normal"), nu = Count(r, bytes, "uv"), nc = Count(r, bytes, "colour"), nt = Count(r, bytes, "index");
            // Bytes from here to the end of the bounds, summed as long so that large counts cannot
            // overflow. Three vertices and three indices alone give 3 * 12 + 3 * 4 + 24 = 72.
            long need = (long)nv * 12 + (long)nn * 12 + (long)nu * 8 + (long)nc * 16 + (long)nt * 4 + 24;
            long left = bytes.Length - r.BaseStream.Position;
            // Either the file ends exactly after the bounds, or the far tag stands right there.
            // With need = 72, left must be 72, or at least 76 with "FAR1" at that offset. The cast
            // to int is reached only when the offset lies inside the array.
            if (need != left && (left < need + FarTag.Length || !bytes.AsSpan((int)(r.BaseStream.Position + need), FarTag.Length).SequenceEqual(FarTag))) throw new AssetLoadException(assetPath, "the file length does not match its counts (truncated or damaged)");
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
                // The cast to uint turns a negative index into a huge one, so one comparison
                // covers both ends. With no vertices, any index fails.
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
            // The bounds follow the indices in the stream, and the initializer reads centre before
            // extents, as Write stored them.
            mesh.Bounds = new Bounds
            {
                Center = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                Extents = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
            };
            Check(assetPath, "bounds", [mesh.Bounds.Center, mesh.Bounds.Extents]);
            // Bytes left over here start with the far tag, because the length test above allowed
            // nothing else.
            if (r.BaseStream.Position < bytes.Length) ReadFar(assetPath, r, bytes, mesh);
            return mesh;
        }
        catch (EndOfStreamException)
        {
            throw new AssetLoadException(assetPath, "the mesh file is truncated");
        }
    }

    /// <summary>
    /// Reads the tail that Write appends: tag, screen size, length and nested file. A far mesh of
    /// 100 bytes makes a tail of 4 + 4 + 4 + 100 = 112.
    /// </summary>
    private static void ReadFar(string assetPath, BinaryReader r, byte[] bytes, Mesh mesh)
    {
        // Skips the tag, which Read has already compared.
        r.ReadBytes(FarTag.Length);
        float size = r.ReadSingle();
        if (!(size > 0f && size < 1f)) throw new AssetLoadException(assetPath, $"far screen size {size} is not between 0 and 1");
        int length = Count(r, bytes, "far mesh byte");
        // The far mesh must fill the rest of the file exactly, so trailing bytes are refused.
        if (length != bytes.Length - r.BaseStream.Position) throw new AssetLoadException(assetPath, "the far mesh's length does not match the file (truncated or damaged)");
        // The suffix makes a fault inside the nested data name the far mesh rather than the main
        // one.
        var far = Read(assetPath + " (far mesh)", r.ReadBytes(length));
        if (far.FarMesh != null) throw new AssetLoadException(assetPath, "the far mesh has a far mesh of its own");
        mesh.FarMesh = far;
        mesh.FarScreenSize = size;
    }

    /// <summary>Mesh data reaches the physics engine and the renderer as it is: every number finite and in range.</summary>
    private static void Check(string assetPath, string what, Vector3[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            // Takes the first faulty component, in X, Y, Z order, for the message.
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

    /// <summary>
    /// Reads a count and bounds it by the size of the whole file, since each counted item takes at
    /// least one byte. This stops a damaged count from causing a huge allocation. Read catches the
    /// exception and reports the file as truncated.
    /// </summary>
    private static int Count(BinaryReader r, byte[] bytes, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > bytes.Length) throw new EndOfStreamException($"bad {what} count");
        return n;
    }
}
