using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// The one way pictures and fonts from files reach raylib: each file is read and checked in managed code
/// first (<see cref="PngCheck"/>, <see cref="TrueTypeCheck"/>), because the native decoders trust what they
/// are given and a damaged file crashes the process. A file that fails is logged once and replaced by a
/// visible stand-in: a magenta checker for a picture, raylib's built-in font for a font.
/// </summary>
internal static class CheckedNativeFiles
{
    /// <summary>
    /// A mipmapped texture from the PNG at <paramref name="file"/>, or the stand-in (logged) when it cannot be used.
    /// The mipmaps are made on the CPU and uploaded with the picture: asking the GPU for them mid-frame makes a
    /// software renderer finish everything drawn so far first (35 ms for a 96 x 96 sprite, measured).
    /// </summary>
    /// <param name="assetPath">The file's asset path, which names it in the log (once, whoever meets it first).</param>
    public static Raylib_cs.Texture2D LoadTexture(string file, string assetPath, out bool standIn)
    {
        var bytes = Read(file, static b => PngCheck.Fault(b), out var fault);
        if (bytes != null)
        {
            var image = RL.LoadImageFromMemory(".png", bytes);
            if (image.Width > 0)
            {
                RL.ImageMipmaps(ref image);
                var tex = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
                if (tex.Id != 0)
                {
                    standIn = false;
                    return tex;
                }
            }
            fault = "the picture could not be decoded";
        }
        Log.ErrorOnce(assetPath, $"{assetPath}: {fault}; a magenta checker stands in");
        standIn = true;
        var checker = RL.GenImageChecked(64, 64, 8, 8, new Raylib_cs.Color(255, 0, 255, 255), new Raylib_cs.Color(40, 0, 40, 255));
        RL.ImageMipmaps(ref checker);
        var stand = RL.LoadTextureFromImage(checker);
        RL.UnloadImage(checker);
        return stand;
    }

    /// <summary>
    /// A font from the TrueType file at <paramref name="file"/> with a mipmapped atlas (made on the CPU, as for
    /// <see cref="LoadTexture"/>), or raylib's built-in font (logged) when it cannot be used.
    /// </summary>
    public static unsafe Font LoadFont(string file, string assetPath, int size, int[]? codepoints, out bool standIn)
    {
        var bytes = Read(file, static b => TrueTypeCheck.Fault(b), out var fault);
        if (bytes != null)
        {
            const int padding = 4; // raylib's own padding round each glyph
            int count = codepoints?.Length ?? 0;
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
            {
                glyphs = RL.LoadFontData(data, bytes.Length, size, cps, count, FontType.Default);
            }
            if (count == 0) count = 95; // raylib's default set: the printable ASCII characters
            if (glyphs != null)
            {
                Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, size, padding, 0);
                RL.ImageMipmaps(ref atlas);
                var texture = RL.LoadTextureFromImage(atlas);
                RL.UnloadImage(atlas);
                var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
                if (texture.Id != 0)
                {
                    standIn = false;
                    return font;
                }
                RL.UnloadFont(font);
            }
            fault = "the font could not be rasterised";
        }
        Log.ErrorOnce(assetPath, $"{assetPath}: {fault}; the built-in font stands in");
        standIn = true;
        return RL.GetFontDefault();
    }

    private static byte[]? Read(string file, Func<byte[], string?> check, out string? fault)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
            {
                fault = "file not found";
                return null;
            }
            bytes = AssetFile.ReadAllBytes(file, file);
        }
        catch (AssetLoadException e)
        {
            fault = e.Reason;
            return null;
        }
        fault = check(bytes);
        return fault == null ? bytes : null;
    }
}
