using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Content;

/// <summary>
/// Draws the picture of every map ("UI/Sprites/Map/MapN.png", 320 x 180) for the map list and the
/// evaluation's unlock panel: a side view of the map's own track from its design and road profile, under
/// its sky, with its scenery colours, the start ramp, the kicker, the walls, stacks, bales and barrels of
/// the flight zone and the chequered end area. Drawn at three times the size and averaged down, so the
/// edges are smooth; no renderer is involved, so the files are the same on every machine.
/// </summary>
public sealed class MapPictureContent : IContentGenerator
{
    public const int Width = 320, Height = 180;
    private const int Scale = 3;

    public void Write(string root)
    {
        var dir = Path.Combine(root, "UI", "Sprites", "Map");
        Directory.CreateDirectory(dir);
        foreach (var design in MapDesigns.All())
        {
            var rgba = Draw(design);
            Png.WriteRgba(Path.Combine(dir, "Map" + design.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png"), Width, Height, rgba);
        }
    }

    /// <summary>The picture of one map as RGBA bytes, rows from the top.</summary>
    internal static byte[] Draw(MapDesign d)
    {
        var c = new Canvas(Width * Scale, Height * Scale);
        var theme = d.Theme;
        var profile = MapContent.Profile(d);
        var rng = new Random(d.Seed);

        // The track from behind the ramp's top to past the end area, fitted to the width.
        float zMin = profile[0].X - 14f, zMax = d.MapLength + MapContent.EndAreaLength + 18f;
        float groundY = c.H * 0.8f;
        float sx = c.W / (zMax - zMin);
        float sy = MathF.Min(sx * 2.2f, (groundY - c.H * 0.16f) / d.TopHeight);
        float X(float z) => (z - zMin) * sx;
        float Y(float y) => groundY - y * sy;
        // Objects are drawn a little taller than the track's scale, so a one-crate wall still reads.
        float objectScale = MathF.Max(sy * 1.4f, sx * 5f);

        var skyTop = Color.FromHex(theme.SkyTop);
        var skyHorizon = Color.FromHex(theme.SkyHorizon);
        c.VerticalGradient(0, groundY, skyTop, skyHorizon);
        // Clouds.
        for (int i = 0; i < 4; i++)
        {
            float cx = (float)rng.NextDouble() * c.W, cy = c.H * (0.1f + 0.25f * (float)rng.NextDouble()), r = c.H * (0.04f + 0.03f * (float)rng.NextDouble());
            for (int k = 0; k < 3; k++) c.Circle(cx + (k - 1) * r * 1.2f, cy - (k == 1 ? r * 0.4f : 0), r * (k == 1 ? 1.25f : 1f), Color.White.WithAlpha(0.85f));
        }
        // Distant hills, then a near band of trees along the horizon.
        var hill = Color.Lerp(Color.FromHex(theme.Hill), skyHorizon, 0.35f);
        float phase = (float)rng.NextDouble() * 6f;
        c.Silhouette(x => groundY - c.H * (0.1f + 0.06f * MathF.Sin(x / c.W * 7f + phase) + 0.04f * MathF.Sin(x / c.W * 17f + phase * 2f)), groundY, hill);
        var leaves = theme.Leaves;
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rng.NextDouble() * c.W, size = c.H * (0.022f + 0.02f * (float)rng.NextDouble());
            var leaf = Color.FromHex(leaves[rng.Next(leaves.Length)]);
            float baseY = groundY - c.H * 0.005f;
            if (theme.Cacti)
            {
                c.Rect(x - size * 0.18f, baseY - size * 2.2f, x + size * 0.18f, baseY, leaf);
                c.Rect(x - size * 0.7f, baseY - size * 1.5f, x - size * 0.45f, baseY - size * 0.8f, leaf);
            }
            else if (theme.Pines) c.Polygon([new(x, baseY - size * 2.6f), new(x + size, baseY), new(x - size, baseY)], leaf);
            else
            {
                c.Rect(x - size * 0.12f, baseY - size * 0.9f, x + size * 0.12f, baseY, Color.FromHex(theme.Trunk));
                c.Circle(x, baseY - size * 1.3f, size, leaf);
            }
        }
        // Ground, the landing field's stripes and the end area.
        c.Rect(0, groundY, c.W, c.H, Color.FromHex(theme.Grass));
        c.Rect(0, groundY + c.H * 0.07f, c.W, c.H, Color.FromHex(theme.GrassDark));
        var field = Color.FromHex(theme.Field);
        var fieldAlt = Color.FromHex(theme.FieldAlt);
        float fieldTop = groundY - 1, fieldBottom = groundY + c.H * 0.05f;
        for (float z = 0; z < d.MapLength; z += 10f)
            c.Parallelogram(X(z), X(MathF.Min(z + 10f, d.MapLength)), fieldTop, fieldBottom, ((int)(z / 10f) % 2 == 0) ? field : fieldAlt);
        var gold = Color.FromHex("#FFC93C");
        var cream = Color.FromHex("#FFF8E7");
        int tiles = 10;
        for (int i = 0; i < tiles; i++)
        {
            float z0 = d.MapLength + MapContent.EndAreaLength * i / tiles, z1 = d.MapLength + MapContent.EndAreaLength * (i + 1) / tiles;
            float mid = (fieldTop + fieldBottom) * 0.5f;
            c.Parallelogram(X(z0), X(z1), fieldTop, mid, i % 2 == 0 ? gold : cream);
            c.Parallelogram(X(z0), X(z1), mid, fieldBottom, i % 2 == 0 ? cream : gold);
        }
        // The finish posts with a banner.
        var post = Color.FromHex("#F25C54");
        float postH = 7f * objectScale;
        c.Rect(X(d.MapLength) - 2.5f, fieldTop - postH, X(d.MapLength) + 2.5f, fieldTop, post);
        c.Rect(X(d.MapLength + MapContent.EndAreaLength) - 2.5f, fieldTop - postH, X(d.MapLength + MapContent.EndAreaLength) + 2.5f, fieldTop, post);
        c.Rect(X(d.MapLength), fieldTop - postH, X(d.MapLength + MapContent.EndAreaLength), fieldTop - postH * 0.8f, post);

        // The ramp: its side down to the ground, the road on top, pillars under the high part.
        var rampSide = Color.FromHex(theme.RampSide);
        var pillar = Color.Lerp(rampSide, Color.Black, 0.3f);
        for (float z = profile[0].X + 6f; z < -8f; z += 14f)
        {
            float top = Y(MapContent.HeightAt(profile, z));
            c.Rect(X(z) - 2f, top, X(z) + 2f, groundY, pillar);
        }
        var side = new List<Vector2>();
        foreach (var p in profile) side.Add(new Vector2(X(p.X), Y(p.Y)));
        for (int i = profile.Count - 1; i >= 0; i--)
        {
            var p = profile[i];
            float under = MathF.Max(0, p.Y - MathF.Max(2.5f, p.Y * 0.45f));
            side.Add(new Vector2(X(p.X), p.Y > 6f ? Y(under) : groundY));
        }
        c.Polygon(side.ToArray(), rampSide);
        var road = Color.FromHex("#3B3F4A");
        for (int i = 1; i < profile.Count; i++)
            c.Thick(new Vector2(X(profile[i - 1].X), Y(profile[i - 1].Y)), new Vector2(X(profile[i].X), Y(profile[i].Y)), 3.2f, road);

        // A little car waiting at the top.
        var start = profile[2];
        float carY = Y(start.Y) - 2f, carX = X(start.X) + 4f, u = MathF.Max(4f, objectScale * 0.8f);
        c.Rect(carX, carY - u * 1.1f, carX + u * 4.2f, carY - u * 0.3f, Color.FromHex("#F25C54"));
        c.Rect(carX + u * 1.0f, carY - u * 1.8f, carX + u * 3.0f, carY - u * 1.0f, Color.FromHex("#F25C54"));
        c.Circle(carX + u * 0.9f, carY - u * 0.3f, u * 0.55f, Color.FromHex("#22252E"));
        c.Circle(carX + u * 3.3f, carY - u * 0.3f, u * 0.55f, Color.FromHex("#22252E"));

        // The flight zone's obstacles at their places.
        var crates = theme.Crates;
        float crate = 1.21f * objectScale;
        foreach (var (z, _, high) in d.Walls)
            for (int row = 0; row < high; row++)
                c.Box(X(z) - crate * 0.5f, fieldTop - crate * (row + 1), crate, Color.FromHex(crates[(row + (int)z) % crates.Length]));
        foreach (var (x, z, high) in d.Stacks)
            for (int row = 0; row < high; row++)
                c.Box(X(z) - crate * 0.5f, fieldTop - crate * (row + 1), crate, Color.FromHex(crates[(row + 1 + (int)z) % crates.Length]));
        var bale = Color.FromHex("#E9C46A");
        foreach (float z in d.Barriers)
            c.Box(X(z) - crate * 0.6f, fieldTop - crate * 1.15f, crate * 1.2f, bale);
        foreach (var (z, count) in d.Barrels)
        {
            float w = crate * 0.8f;
            c.Rect(X(z) - w * 0.5f, fieldTop - crate, X(z) + w * 0.5f, fieldTop, Color.FromHex("#E4572E"));
            c.Rect(X(z) - w * 0.5f, fieldTop - crate * 0.62f, X(z) + w * 0.5f, fieldTop - crate * 0.48f, Color.FromHex("#3C8DBC"));
        }
        return c.Downsample(Scale);
    }

    /// <summary>A small RGB drawing surface with shapes filled at pixel centres.</summary>
    private sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        private readonly Vector3[] px = new Vector3[w * h];

        private void Blend(int x, int y, Color col)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            ref var p = ref px[y * W + x];
            p = Vector3.Lerp(p, new Vector3(col.R, col.G, col.B), col.A);
        }

        public void VerticalGradient(float y0, float y1, Color top, Color bottom)
        {
            for (int y = 0; y < H; y++)
            {
                float t = Math.Clamp((y - y0) / (y1 - y0), 0, 1);
                var col = Color.Lerp(top, bottom, t * t * (3 - 2 * t));
                for (int x = 0; x < W; x++) Blend(x, y, col);
            }
        }

        public void Rect(float x0, float y0, float x1, float y1, Color col)
        {
            for (int y = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)); y < Math.Min(H, (int)MathF.Ceiling(y1 - 0.5f)); y++)
                for (int x = Math.Max(0, (int)MathF.Ceiling(x0 - 0.5f)); x < Math.Min(W, (int)MathF.Ceiling(x1 - 0.5f)); x++)
                    Blend(x, y, col);
        }

        /// <summary>A crate: a square with a darker rim.</summary>
        public void Box(float x, float y, float size, Color col)
        {
            Rect(x, y, x + size, y + size, Color.Lerp(col, Color.Black, 0.35f));
            float rim = MathF.Max(1f, size * 0.14f);
            Rect(x + rim, y + rim, x + size - rim, y + size - rim, col);
        }

        public void Circle(float cx, float cy, float r, Color col)
        {
            for (int y = Math.Max(0, (int)(cy - r)); y <= Math.Min(H - 1, (int)(cy + r)); y++)
                for (int x = Math.Max(0, (int)(cx - r)); x <= Math.Min(W - 1, (int)(cx + r)); x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy <= r * r) Blend(x, y, col);
                }
        }

        /// <summary>Fills from the curve <paramref name="top"/>(x) down to <paramref name="bottom"/>.</summary>
        public void Silhouette(Func<float, float> top, float bottom, Color col)
        {
            for (int x = 0; x < W; x++)
            {
                float t = top(x + 0.5f);
                for (int y = Math.Max(0, (int)MathF.Ceiling(t - 0.5f)); y < Math.Min(H, (int)bottom); y++) Blend(x, y, col);
            }
        }

        /// <summary>A band between two heights, slanted a little so the field reads as receding.</summary>
        public void Parallelogram(float x0, float x1, float y0, float y1, Color col)
        {
            float slant = (y1 - y0) * 0.6f;
            Polygon([new(x0, y0), new(x1, y0), new(x1 - slant, y1), new(x0 - slant, y1)], col);
        }

        public void Polygon(Vector2[] pts, Color col)
        {
            float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
            foreach (var p in pts)
            {
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            }
            for (int y = Math.Max(0, (int)minY); y <= Math.Min(H - 1, (int)maxY); y++)
            {
                float py = y + 0.5f;
                for (int x = Math.Max(0, (int)minX); x <= Math.Min(W - 1, (int)maxX); x++)
                {
                    float pxc = x + 0.5f;
                    bool inside = false;
                    for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    {
                        var a = pts[i];
                        var b = pts[j];
                        if ((a.Y > py) != (b.Y > py) && pxc < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                    }
                    if (inside) Blend(x, y, col);
                }
            }
        }

        /// <summary>A line segment of the given width.</summary>
        public void Thick(Vector2 a, Vector2 b, float width, Color col)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) return;
            var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
            Polygon([a + n, b + n, b - n, a - n], col);
            Circle(b.X, b.Y, width * 0.5f, col);
        }

        /// <summary>Averages <paramref name="f"/> x <paramref name="f"/> blocks into opaque RGBA bytes.</summary>
        public byte[] Downsample(int f)
        {
            int w = W / f, h = H / f;
            var bytes = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var sum = Vector3.Zero;
                    for (int j = 0; j < f; j++)
                        for (int i = 0; i < f; i++) sum += px[(y * f + j) * W + x * f + i];
                    sum /= f * f;
                    int o = (y * w + x) * 4;
                    bytes[o] = (byte)MathF.Round(Math.Clamp(sum.X, 0, 1) * 255);
                    bytes[o + 1] = (byte)MathF.Round(Math.Clamp(sum.Y, 0, 1) * 255);
                    bytes[o + 2] = (byte)MathF.Round(Math.Clamp(sum.Z, 0, 1) * 255);
                    bytes[o + 3] = 255;
                }
            return bytes;
        }
    }
}
