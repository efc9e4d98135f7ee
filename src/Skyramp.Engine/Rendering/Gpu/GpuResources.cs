/*
 * Keeps raylib copies of the engine's meshes and textures and hands them out for drawing. GpuCache
 * is the way in: MeshFor and TextureFor find or make the copy stored in the asset's Gpu field,
 * then call its Sync, which compares versions and uploads what changed. The cache's lists hold the
 * copies strongly but their assets weakly, so Sweep can still free a copy once its asset is
 * collected. The work reaches OpenGL through raylib, so it belongs on the thread that owns the
 * context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>The GPU copy of a <see cref="Mesh"/>: uploaded on first draw, refreshed when its version moves.</summary>
internal sealed class GpuMesh
{
    private static int nextId;

    public Raylib_cs.Mesh Handle;
    public int Version = -1;
    public int VertexCount;
    public int[]? Triangles;
    public bool HasColors;
    public bool HasUV;
    public bool Valid;
    public readonly int Id = ++nextId;
    public readonly WeakReference<Mesh> Owner;
    private byte[] colorBytes = Array.Empty<byte>();

    public GpuMesh(Mesh owner)
    {
        Owner = new WeakReference<Mesh>(owner);
    }

    /// <summary>Makes the GPU copy match the mesh; false when the mesh cannot be drawn.</summary>
    public unsafe bool Sync(Mesh mesh)
    {
        if (Valid && mesh.Version == Version) return true;
        // Buffers can be overwritten in place while the counts and optional attributes stay the
        // same. Triangles are compared by reference: a new array forces a full rebuild, while the
        // same array keeps the indices already uploaded.
        bool sameLayout = Valid && mesh.VertexCount == VertexCount && ReferenceEquals(mesh.Triangles, Triangles) &&
                          (mesh.Colors.Length > 0) == HasColors && (mesh.UV.Length > 0) == HasUV && mesh.Normals.Length == mesh.VertexCount;
        Version = mesh.Version;
        if (sameLayout)
        {
            // The second argument is raylib's vertex buffer slot: 0 positions, 1 texture
            // coordinates, 2 normals, 3 colours.
            RL.UpdateMeshBuffer(Handle, 0, (ReadOnlySpan<Vector3>)mesh.Vertices, 0);
            RL.UpdateMeshBuffer(Handle, 2, (ReadOnlySpan<Vector3>)mesh.Normals, 0);
            if (HasUV) RL.UpdateMeshBuffer(Handle, 1, (ReadOnlySpan<Vector2>)mesh.UV, 0);
            if (HasColors)
            {
                FillColors(mesh.Colors);
                RL.UpdateMeshBuffer(Handle, 3, (ReadOnlySpan<byte>)colorBytes, 0);
            }
            return true;
        }
        // The old buffers go before the checks below, so a mesh that has become empty or too large
        // leaves no stale copy.
        Release();
        int vc = mesh.VertexCount, tc = mesh.TriangleCount;
        if (vc == 0 || tc == 0) return false;
        // Indices are sent as ushort; a larger vertex number would wrap in the cast below.
        if (vc > 65535)
        {
            Log.Error($"mesh '{mesh.Name}' has {vc} vertices; at most 65535 can be drawn");
            return false;
        }
        if (mesh.Normals.Length != vc) mesh.RecalculateNormals();
        // Read again in case recalculating the normals moved the version, which would cause a
        // needless refresh on the next call.
        Version = mesh.Version;
        var m = new Raylib_cs.Mesh(vc, tc);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        HasUV = mesh.UV.Length == vc;
        HasColors = mesh.Colors.Length == vc;
        if (HasUV) m.AllocTexCoords();
        if (HasColors) m.AllocColors();
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        if (HasUV) mesh.UV.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        if (HasColors)
        {
            FillColors(mesh.Colors);
            colorBytes.AsSpan().CopyTo(m.ColorsAs<byte>());
        }
        // The engine's triangles are clockwise from the front; OpenGL culls those, so each one is flipped.
        var idx = m.IndicesAs<ushort>();
        var t = mesh.Triangles;
        // Corners 4, 5, 6 are written as 4, 6, 5. One or two indices left over at the end form no
        // triangle and are skipped.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        // Uploaded as dynamic because later Syncs rewrite the buffers. The upload fills in the
        // buffer ids on m, so Handle must be copied from it afterwards.
        RL.UploadMesh(ref m, true);
        Handle = m;
        VertexCount = vc;
        Triangles = mesh.Triangles;
        Valid = true;
        return true;
    }

    private void FillColors(Color[] colors)
    {
        // The array is kept between calls, so recolouring a mesh of unchanged size allocates
        // nothing here.
        if (colorBytes.Length != colors.Length * 4) colorBytes = new byte[colors.Length * 4];
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            colorBytes[i * 4] = ToByte(c.R);
            colorBytes[i * 4 + 1] = ToByte(c.G);
            colorBytes[i * 4 + 2] = ToByte(c.B);
            colorBytes[i * 4 + 3] = ToByte(c.A);
        }
    }

    /// <summary>
    /// Clamps to 0..1, then adds a half so the cast rounds to nearest: 0.5 gives 128, while 1 and
    /// 1.7 both give 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    public void Release()
    {
        if (!Valid) return;
        RL.UnloadMesh(Handle);
        Handle = default;
        Valid = false;
    }
}

/// <summary>The GPU copy of a <see cref="Texture2D"/>.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Handle;
    public int Version = -1;
    public bool Valid;
    public bool Failed;

    public unsafe bool Sync(Texture2D tex)
    {
        if (Failed) return false;
        if (Valid && tex.Version == Version) return true;
        if (tex.Path.Length > 0)
        {
            // A texture with a path is loaded once; a later version change keeps the loaded
            // handle.
            if (Valid) return true;
            // Texture paths are asset paths like every other path content names: confined to the content folder.
            var file = AssetPath.TryResolve(tex.Path, out var resolved, out var refusal) ? resolved : string.Empty;
            if (file.Length == 0) Log.Error($"texture {tex.Path}: refused: {refusal}");
            Handle = CheckedNativeFiles.LoadTexture(file, tex.Path, out _);
            tex.Width = Handle.Width;
            tex.Height = Handle.Height;
        }
        else
        {
            // Without a path the texture must have Pixels, one per texel: the upload reads Width x
            // Height x 4 bytes from the array built here.
            var px = tex.Pixels!;
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                bytes[i * 4] = GpuMesh.ToByte(px[i].R);
                bytes[i * 4 + 1] = GpuMesh.ToByte(px[i].G);
                bytes[i * 4 + 2] = GpuMesh.ToByte(px[i].B);
                bytes[i * 4 + 3] = GpuMesh.ToByte(px[i].A);
            }
            if (Valid && Handle.Width == tex.Width && Handle.Height == tex.Height)
            {
                RL.UpdateTexture(Handle, (ReadOnlySpan<byte>)bytes);
            }
            else
            {
                if (Valid) RL.UnloadTexture(Handle);
                // Pinned so the garbage collector cannot move the array while native code reads
                // it.
                fixed (byte* p = bytes)
                {
                    uint id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    Handle = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
        }
        Version = tex.Version;
        Valid = true;
        // Trilinear filtering blends between mip levels, so it needs more than one; textures made
        // from Pixels have a single level and get bilinear unless Point is set.
        RL.SetTextureFilter(Handle, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : (Handle.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear));
        RL.SetTextureWrap(Handle, tex.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return true;
    }

    public void Release()
    {
        if (Valid) RL.UnloadTexture(Handle);
        Valid = false;
    }
}

/// <summary>Every GPU copy made so far; copies whose mesh was collected are freed now and then.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly List<GpuMesh> meshes = new();
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> textures = new();
    private int sweepCountdown = 300;

    /// <summary>
    /// Returns null when the mesh cannot be drawn, but its entry stays listed, so a later call
    /// tries again.
    /// </summary>
    public GpuMesh? MeshFor(Mesh mesh)
    {
        if (mesh.Gpu is not GpuMesh g)
        {
            g = new GpuMesh(mesh);
            mesh.Gpu = g;
            meshes.Add(g);
        }
        return g.Sync(mesh) ? g : null;
    }

    public bool TextureFor(Texture2D? tex, out Raylib_cs.Texture2D handle)
    {
        handle = default;
        if (tex == null) return false;
        if (tex.Gpu is not GpuTexture g)
        {
            g = new GpuTexture();
            tex.Gpu = g;
            textures.Add((new WeakReference<Texture2D>(tex), g));
        }
        if (!g.Sync(tex)) return false;
        handle = g.Handle;
        return true;
    }

    /// <summary>Frees the GPU copies of meshes and textures nobody holds any more (every few seconds).</summary>
    public void Sweep()
    {
        // Scans on every 300th call: at 60 calls a second, that is every five seconds.
        if (--sweepCountdown > 0) return;
        sweepCountdown = 300;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (!meshes[i].Owner.TryGetTarget(out _))
            {
                meshes[i].Release();
                meshes.RemoveAt(i);
            }
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (!textures[i].owner.TryGetTarget(out _))
            {
                textures[i].gpu.Release();
                textures.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            m.Release();
            // Unhooks the released copy from a living mesh. Otherwise another cache would find it
            // in Gpu, reuse it without listing it, and never sweep or dispose it.
            if (m.Owner.TryGetTarget(out var mesh)) mesh.Gpu = null;
        }
        meshes.Clear();
        foreach (var (owner, gpu) in textures)
        {
            gpu.Release();
            if (owner.TryGetTarget(out var t)) t.Gpu = null;
        }
        textures.Clear();
    }
}
