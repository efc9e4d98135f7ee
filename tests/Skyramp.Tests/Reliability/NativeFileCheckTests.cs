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

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void DamagedFont_IsRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var fault = TrueTypeCheck.Fault(damage(Font()));
        Assert.True(fault != null, what);
        Assert.Contains(reason, fault);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
