/*
 * Checks the simplified far mesh that a mesh can carry for drawing at a distance: how it is
 * stored, how damage to it is reported, and when it is drawn. Crate builds the bevelled box with
 * its far box in memory, and most tests pass it through MeshFormat.Write and Read. In the file the
 * far mesh is a tail after the plain mesh's bytes, and the damage cases find their offsets from
 * that. The last test compares the shipped asset with the same expectations.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Tests;

public class FarMeshTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class. It is the name that Read must repeat in its errors,
    /// and also the real asset that the last test loads.
    /// </summary>
    private const string Path = "Assets/Game/Scene/MapCommon/Crate.mesh";

    private static Mesh Crate() => MeshBuilder.WithFarBox(MeshBuilder.RoundedBox(new Vector3(1.2f), 0.08f, 3, "Crate"), 0.03f);

    [Fact]
    public void FarMesh_RoundTripsThroughTheFile_AndAMeshWithoutOneWritesTheOldLayout()
    {
        var crate = Crate();
        var back = MeshFormat.Read(Path, MeshFormat.Write(crate));
        Assert.Equal(crate.Triangles, back.Triangles);
        Assert.NotNull(back.FarMesh);
        // A plain box has six faces of two triangles each.
        Assert.Equal(12, back.FarMesh!.TriangleCount);
        Assert.Equal(0.03f, back.FarScreenSize);
        // The far box keeps the outline: the same bounds as the bevelled crate.
        Assert.Equal(crate.Bounds.Center, back.FarMesh.Bounds.Center);
        Assert.Equal(crate.Bounds.Extents, back.FarMesh.Bounds.Extents);

        var plain = MeshBuilder.RoundedBox(new Vector3(1.2f), 0.08f, 3, "Crate");
        var plainBytes = MeshFormat.Write(plain);
        // The crate's bytes must begin with exactly the plain mesh's bytes.
        // DamagedFarMesh_IsReportedNamingTheFile relies on this to find where the tail starts.
        Assert.Equal(plainBytes, MeshFormat.Write(crate)[..plainBytes.Length]);
        Assert.Null(MeshFormat.Read(Path, plainBytes).FarMesh);
    }

    public static TheoryData<string, string> DamagedTails => new()
    {
        { "cut in the far mesh", "truncated" },
        { "wrong tag", "does not match its counts" },
        { "size 0", "far screen size 0" },
        { "size NaN", "far screen size NaN" },
        { "length too long", "far mesh's length" },
        { "extra byte", "far mesh's length" },
    };

    [Theory]
    [MemberData(nameof(DamagedTails))]
    public void DamagedFarMesh_IsReportedNamingTheFile(string damage, string fault)
    {
        var plainLength = MeshFormat.Write(MeshBuilder.RoundedBox(new Vector3(1.2f), 0.08f, 3, "Crate")).Length;
        var bytes = MeshFormat.Write(Crate());
        // The tail is a 4-byte tag, a 4-byte float for the screen size and a 4-byte length,
        // followed by the far mesh itself. A change to that layout moves these offsets.
        int size = plainLength + 4, length = size + 4;
        // The default arm serves the "extra byte" row: the stored length then falls one short of
        // the bytes present, the reverse of "length too long".
        bytes = damage switch
        {
            "cut in the far mesh" => bytes[..(bytes.Length - 7)],
            "wrong tag" => Patch(bytes, plainLength, "FAR2"u8.ToArray()),
            "size 0" => Patch(bytes, size, BitConverter.GetBytes(0f)),
            "size NaN" => Patch(bytes, size, BitConverter.GetBytes(float.NaN)),
            "length too long" => Patch(bytes, length, BitConverter.GetBytes(BitConverter.ToInt32(bytes, length) + 1)),
            _ => [.. bytes, 0],
        };
        var e = Assert.Throws<AssetLoadException>(() => MeshFormat.Read(Path, bytes));
        Assert.Contains(Path, e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Overwrites bytes in a copy and keeps the total length, so the patched field is the sole
    /// difference.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        var copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void AFarMeshWithAFarMeshOfItsOwn_IsRefusedWhenWritten()
    {
        var crate = Crate();
        // The result is ignored because the call sets the far box on the mesh it is given. The
        // crate's far mesh now has a far mesh itself, a nesting the file cannot hold.
        MeshBuilder.WithFarBox(crate.FarMesh!, 0.01f);
        Assert.Throws<ArgumentException>(() => MeshFormat.Write(crate));
    }

    [Theory]
    // A 1.2 m crate (bounding radius 1.04 m) under a 60-degree view, 3 % of the view's height: far beyond about 60 m.
    [InlineData(10f, false)]
    [InlineData(50f, false)]
    [InlineData(70f, true)]
    [InlineData(300f, true)]
    public void ACrateIsDrawnAsABoxOnlyWhereItLooksSmall(float distance, bool far)
    {
        var crate = Crate();
        float radius = crate.Bounds.Extents.Length();
        // Half of the 60-degree view. Radius over distance times this tangent gives 0.036 at 50 m,
        // above the crate's 0.03, and 0.026 at 70 m, below it.
        float tanHalf = MathF.Tan(MathF.PI / 6f);
        Assert.Equal(far, FrameRenderer.LooksFar(crate, radius, distance, tanHalf));
        // A mesh without a far mesh must not count as far at any of the four distances, since
        // there is nothing to draw in its place.
        Assert.False(FrameRenderer.LooksFar(MeshBuilder.Box(new Vector3(1.2f), 1), radius, distance, tanHalf));
    }

    [Fact]
    public void ShippedCrate_HasAPlainBoxAsItsFarMesh_AndADentedCopyHasNone()
    {
        using var host = new TestHost();
        var crate = AssetDatabase.Load<Mesh>(Path)!;
        Assert.Equal(108, crate.TriangleCount);
        Assert.Equal(12, crate.FarMesh!.TriangleCount);
        Assert.Equal(crate.Bounds.Extents, crate.FarMesh.Bounds.Extents);
        // A dent changes the copy's shape, and an inherited far box would still show the undented
        // one.
        Assert.Null(crate.Clone().FarMesh);
    }
}
