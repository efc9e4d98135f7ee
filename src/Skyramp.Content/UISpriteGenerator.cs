using System.Buffers.Binary;
using System.IO.Compression;

namespace Skyramp.Content;

/// <summary>
/// Writes the shared UI sprites under "UI/Sprites/": white shapes (tinted by the images that use them)
/// drawn with anti-aliased edges from signed distances, so they stay smooth when scaled.
/// </summary>
public sealed class UISpriteGenerator : IContentGenerator
{
    /// <summary>Corner radius of the rounded rectangle in pixels; its nine-slice border is this plus a pixel.</summary>
    public const int RoundedRadius = 28;

    public void Write(string root)
    {
        var dir = Path.Combine(root, "UI", "Sprites");
        Directory.CreateDirectory(dir);
        Png.Write(Path.Combine(dir, "RoundedRect.png"), 96, 96, (x, y) => Coverage(RoundedBox(x, y, 48, 48, 48, 48, RoundedRadius)));
        // Nine-slice border (left, bottom, right, top): the corners keep their size.
        File.WriteAllText(Path.Combine(dir, "RoundedRect.sprite"), $"{{ \"border\": [{RoundedRadius + 2}, {RoundedRadius + 2}, {RoundedRadius + 2}, {RoundedRadius + 2}] }}\n");
        Png.Write(Path.Combine(dir, "Circle.png"), 128, 128, (x, y) => Coverage(Length(x - 64, y - 64) - 62));
        Png.Write(Path.Combine(dir, "Ring.png"), 256, 256, (x, y) => Coverage(MathF.Abs(Length(x - 128, y - 128) - 104) - 22));
        Png.Write(Path.Combine(dir, "Star.png"), 128, 128, (x, y) => Coverage(Star(x - 64, y - 66, 60, 0.45f)));
        // A soft vertical shade: white at the top fading to 60 % at the bottom, for panels and backgrounds.
        Png.Write(Path.Combine(dir, "Shade.png"), 8, 256, (x, y) => 1f, (x, y) => 1f - 0.4f * y / 255f);
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Signed distance to a rounded box centred at (cx, cy) with half sizes (hx, hy), pixel centres.</summary>
    private static float RoundedBox(int px, int py, float cx, float cy, float hx, float hy, float r)
    {
        float x = MathF.Abs(px + 0.5f - cx) - (hx - r);
        float y = MathF.Abs(py + 0.5f - cy) - (hy - r);
        float outside = Length(MathF.Max(x, 0), MathF.Max(y, 0));
        return outside + MathF.Min(MathF.Max(x, y), 0) - r;
    }

    /// <summary>Signed distance (approximate) to a five-pointed star of outer radius r and inner ratio k.</summary>
    private static float Star(float x, float y, float r, float k)
    {
        // Inside test against the star polygon, distance from the nearest edge.
        const int points = 5;
        Span<float> vx = stackalloc float[points * 2];
        Span<float> vy = stackalloc float[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float rr = i % 2 == 0 ? r : r * k;
            vx[i] = MathF.Cos(a) * rr;
            vy[i] = MathF.Sin(a) * rr;
        }
        x += 0.5f;
        y += 0.5f;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = vx.Length - 1; i < vx.Length; j = i++)
        {
            float ex = vx[i] - vx[j], ey = vy[i] - vy[j];
            float wx = x - vx[j], wy = y - vy[j];
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            d = MathF.Min(d, Length(wx - ex * t, wy - ey * t));
            if ((vy[i] > y) != (vy[j] > y) && x < (vx[j] - vx[i]) * (y - vy[i]) / (vy[j] - vy[i]) + vx[i]) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>Alpha from a signed distance in pixels: a one-pixel ramp across the edge.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);
}

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering): deterministic bytes for the same pixels.</summary>
public static class Png
{
    public static void Write(string path, int w, int h, Func<int, int, float> alpha, Func<int, int, float>? brightness = null)
    {
        var rgba = new byte[w * h * 4];
        int o = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = (byte)MathF.Round(255 * Math.Clamp(brightness?.Invoke(x, y) ?? 1f, 0f, 1f));
                rgba[o++] = v;
                rgba[o++] = v;
                rgba[o++] = v;
                rgba[o++] = (byte)MathF.Round(255 * Math.Clamp(alpha(x, y), 0f, 1f));
            }
        WriteRgba(path, w, h, rgba);
    }

    /// <summary>Writes 8-bit RGBA pixels (rows from the top, four bytes a pixel) as a PNG file.</summary>
    public static void WriteRgba(string path, int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException($"{path}: {rgba.Length} bytes for {w} x {h} pixels", nameof(rgba));
        File.WriteAllBytes(path, Encode(w, h, rgba));
    }

    /// <summary>The PNG file of <paramref name="w"/> x <paramref name="h"/> pixels given as RGBA bytes, rows top to bottom.</summary>
    public static byte[] Encode(int w, int h, ReadOnlySpan<byte> rgba)
    {
        var raw = new byte[h * (w * 4 + 1)];
        for (int y = 0; y < h; y++) rgba.Slice(y * w * 4, w * 4).CopyTo(raw.AsSpan(y * (w * 4 + 1) + 1));
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Skyramp.Engine.Crc32.Update(0xFFFFFFFFu, typeBytes);
        crc = Skyramp.Engine.Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
