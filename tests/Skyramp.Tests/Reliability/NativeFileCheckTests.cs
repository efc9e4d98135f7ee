using System.Buffers.Binary;
using Skyramp.Engine;

namespace Skyramp.Tests.Reliability;

/// <summary>
/// Pictures and fonts are checked before raylib's decoders see them: the shipped files pass, and damage of
/// every kind is refused with a reason instead of reaching native code that would crash on it.
/// </summary>
public class NativeFileCheckTests
{
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");

    private static byte[] Font() => File.ReadAllBytes(Path.Combine(Game, "Fonts", "Quicksand-Bold.ttf"));

    public static TheoryData<string> ShippedPictures() =>
        new(Directory.GetFiles(Game, "*.png", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Game, f)).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(ShippedPictures))]
    public void ShippedPicture_Passes(string file) => Assert.Null(PngCheck.Fault(File.ReadAllBytes(Path.Combine(Game, file))));

    [Fact]
    public void ShippedFont_Passes() => Assert.Null(TrueTypeCheck.Fault(Font()));

    private static byte[] Picture() => File.ReadAllBytes(Directory.GetFiles(Game, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First());

    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedPictures() => new()
    {
        { "empty", _ => Array.Empty<byte>(), "signature" },
        { "signature only", b => b[..8], "cut short" },
        { "cut in the image data", b => b[..(b.Length / 2)], "" },
        { "last chunk missing", b => b[..^12], "IEND" },
        { "a byte of the header flipped", b => Flip(b, 17), "CRC" },
        { "a byte of the image data flipped", b => Flip(b, b.Length - 20), "CRC" },
    };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void DamagedPicture_IsRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var fault = PngCheck.Fault(damage(Picture()));
        Assert.True(fault != null, what);
        Assert.Contains(reason, fault);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedFonts() => new()
    {
        { "empty", _ => Array.Empty<byte>(), "cut short" },
        { "cut to its first kilobyte", b => b[..1024], "past the end" },
        { "cut in half", b => b[..(b.Length / 2)], "past the end" },
        { "not a font", b => Flip(b, 0), "not a TrueType font" },
    };

    /// <summary>The font with the bounding box of glyph <paramref name="glyph"/> made <paramref name="height"/> units tall.</summary>
    private static byte[] WithTallGlyph(byte[] font, int glyph, short height)
    {
        static int Table(byte[] f, string tag)
        {
            for (int i = 0, n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)); i < n; i++)
                if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + i * 16 + 8));
            throw new InvalidOperationException(tag);
        }
        var b = (byte[])font.Clone();
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(Table(b, "head") + 50)) == 1;
        int loca = Table(b, "loca");
        int at = Table(b, "glyf") + (longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(loca + glyph * 4)) : BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(loca + glyph * 2)) * 2);
        short yMin = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at + 4));
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(at + 8), (short)(yMin + height));
        return b;
    }

    [Fact]
    public void AGlyphTooLargeToRasterise_IsRefused()
    {
        // A damaged font whose glyph 155 claimed a box 9,553 units tall crashed raylib's atlas packer
        // (a segmentation fault, seen in a window); boxes within a few line heights are fine.
        Assert.Contains("bounding box", TrueTypeCheck.Fault(WithTallGlyph(Font(), 155, 9553)));
        Assert.Null(TrueTypeCheck.Fault(WithTallGlyph(Font(), 155, 1200)));
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void DamagedFont_IsRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var fault = TrueTypeCheck.Fault(damage(Font()));
        Assert.True(fault != null, what);
        Assert.Contains(reason, fault);
    }

    [Fact]
    public unsafe void FontsThatPassTheCheck_RasteriseWithoutCrashing()
    {
        // Seeded damage of the kinds that crashed the rasteriser (bytes changed in the tables' front, cuts);
        // every variant the check lets through goes to raylib's own glyph rasteriser and atlas packer at the
        // sizes and characters the game asks for. A variant that would crash them ends this test process.
        var font = Font();
        var random = new Random(14);
        int refused = 0, rasterised = 0;
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 96)).ToArray();
        int[] sizes = { 24, 64, 128 };
        for (int i = 0; i < 240; i++)
        {
            var b = i % 4 == 3 ? font[..random.Next(font.Length)] : (byte[])font.Clone();
            if (i % 4 != 3)
                for (int k = 0, n = i % 2 == 0 ? 12 : 2; k < n; k++) b[random.Next(b.Length / 4)] = (byte)random.Next(256);
            if (TrueTypeCheck.Fault(b) != null)
            {
                refused++;
                continue;
            }
            int size = sizes[i % sizes.Length];
            fixed (byte* data = b)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(data, b.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
                if (glyphs != null)
                {
                    Raylib_cs.Rectangle* recs = null;
                    var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
                    Raylib_cs.Raylib.UnloadImage(atlas);
                    Raylib_cs.Raylib.MemFree(recs);
                    Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
            rasterised++;
        }
        Assert.True(refused > 0 && rasterised > 0, $"{refused} refused, {rasterised} rasterised");
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
