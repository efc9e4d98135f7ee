/*
 * Renders a car to PNG bytes with a small software rasteriser. Draw gathers the coloured triangles
 * of the car's meshes, fits their orthographic projection to the picture, and passes each shaded
 * triangle through Project to Raster, which fills colour and depth buffers at twice the output
 * size per axis. It then averages those samples into pixels, adds outline and shadow, and encodes
 * the result. The buffers are local to each call, and the view and light directions are fixed.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Content;

/// <summary>
/// Draws a car's picture for the forms from its own meshes on the CPU: a three-quarter view from the front
/// left, flat-lit triangles with a depth buffer, four samples per pixel, a dark outline and a soft shadow,
/// on a transparent background. Deterministic: the same car gives the same bytes.
/// </summary>
internal static class CarPicture
{
    public const int Width = 256, Height = 160;
    private const int Samples = 2;

    /// <summary>
    /// Points from the viewer into the scene: towards +X, down and towards -Z. The viewer is
    /// therefore ahead, above and on the -X side, and the nose points right in the picture. Static
    /// fields initialise in textual order, so this must stay above Right and Up.
    /// </summary>
    private static readonly Vector3 ViewDir = Vector3.Normalize(new Vector3(0.78f, -0.36f, -0.52f));
    private static readonly Vector3 Right = Vector3.Normalize(Vector3.Cross(ViewDir, Vector3.UnitY));
    /// <summary>
    /// Needs no normalising, as Right and ViewDir are perpendicular unit vectors.
    /// </summary>
    private static readonly Vector3 Up = Vector3.Cross(Right, ViewDir);
    private static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.4f));

    /// <summary>Asset path of the picture of car <paramref name="entity"/> (the sprite "Car/" + entity).</summary>
    public static string PathOf(string entity) => "Assets/Game/UI/Sprites/Car/" + entity + ".png";

    /// <summary>
    /// Moving the car doesn't change the framing, since the fit cancels it, but rotating it does
    /// change the view. A car with no meshes yields just the shadow.
    /// </summary>
    public static byte[] Draw(GameObject car)
    {
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Color color)>();
        var renderers = new List<MeshRenderer>();
        car.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var baseColor = r.SharedMaterial?.Color ?? Color.White;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            var cols = mesh.Colors;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // One colour per triangle, taken from its first vertex, so colour gradients across
                // a face are lost. Alpha is dropped as well, which makes glass opaque.
                var c = cols.Length > 0 ? cols[t[i]] : Color.White;
                tris.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m),
                    new Color(baseColor.R * c.R, baseColor.G * c.G, baseColor.B * c.B, 1f)));
            }
        }

        // Fit the projected car into the picture with a margin.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var (a, b, c, _) in tris)
            foreach (var p in new[] { a, b, c })
            {
                float x = Vector3.Dot(p, Right), y = Vector3.Dot(p, Up);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        int w = Width * Samples, h = Height * Samples;
        // The tighter axis decides, which keeps proportions. The buffer is 512 x 320 and the
        // margin 12 output pixels a side, so a projection of 4 x 2 gives min(464 / 4, 272 / 2) =
        // 116.
        float scale = MathF.Min((w - 24 * Samples) / (maxX - minX), (h - 24 * Samples) / (maxY - minY));
        float ox = w * 0.5f - (minX + maxX) * 0.5f * scale, oy = h * 0.5f + (minY + maxY) * 0.5f * scale;

        var color = new Vector3[w * h];
        var depth = new float[w * h];
        // The maximum value doubles as the mark for "nothing drawn here", which the resolve step
        // tests.
        Array.Fill(depth, float.MaxValue);
        foreach (var (a, b, c, col) in tris)
        {
            var n = Vector3.Cross(b - a, c - a);
            // Slivers have no usable normal, and normalising a zero vector would give NaN.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, ViewDir) > 0) n = -n; // light the side facing the viewer
            // Ranges from 0.42 in shade to 1.04 facing the light; ToByte clamps any excess.
            float shade = 0.42f + 0.62f * MathF.Max(0, Vector3.Dot(n, ToLight));
            var rgb = new Vector3(col.R, col.G, col.B) * shade;
            Raster(Project(a, scale, ox, oy), Project(b, scale, ox, oy), Project(c, scale, ox, oy), rgb, color, depth, w, h);
        }

        // Resolve: coverage and average colour per pixel; then a dark outline around the silhouette and a shadow below.
        var rgba = new byte[Width * Height * 4];
        var cover = new float[Width * Height];
        var avg = new Vector3[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int i = (y * Samples + sy) * w + x * Samples + sx;
                        if (depth[i] == float.MaxValue) continue;
                        hits++;
                        sum += color[i];
                    }
                cover[y * Width + x] = hits / (float)(Samples * Samples);
                // Divides by the hits, not by all four samples, so empty samples don't darken the
                // car's edge.
                avg[y * Width + x] = hits > 0 ? sum / hits : Vector3.Zero;
            }
        var outline = new Vector3(0.1f, 0.11f, 0.14f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                float near = 0;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        // Drops the four corners of the 5 x 5 block (4 + 4 = 8), giving a rounder
                        // outline about two pixels wide.
                        if (xx < 0 || yy < 0 || xx >= Width || yy >= Height || dx * dx + dy * dy > 5) continue;
                        near = MathF.Max(near, cover[yy * Width + xx]);
                    }
                // An ellipse centred at (128, 144), about 107 pixels by 9 in radius, fading from
                // 0.35 at the centre to 0 at its rim.
                float ex = (x - Width * 0.5f) / (Width * 0.42f), ey = (y - (Height - 16f)) / 9f;
                float shadow = 0.35f * Math.Clamp(1f - (ex * ex + ey * ey), 0f, 1f);
                float a = cover[i];
                // Full coverage keeps the car's colour, partial coverage blends into the outline,
                // and none leaves pure outline, visible only where near gives it alpha.
                var rgb = avg[i] * a + outline * (1 - a);
                float alpha = MathF.Max(near, shadow);
                if (near <= 0 && shadow > 0) rgb = Vector3.Zero;
                rgba[i * 4] = ToByte(rgb.X);
                rgba[i * 4 + 1] = ToByte(rgb.Y);
                rgba[i * 4 + 2] = ToByte(rgb.Z);
                rgba[i * 4 + 3] = ToByte(alpha);
            }
        return Png.Encode(Width, Height, rgba);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(255 * Math.Clamp(v, 0f, 1f));

    /// <summary>
    /// Flips Y because image rows run downwards. Z grows away from the viewer, so smaller is
    /// nearer.
    /// </summary>
    private static Vector3 Project(Vector3 p, float scale, float ox, float oy) =>
        new(ox + Vector3.Dot(p, Right) * scale, oy - Vector3.Dot(p, Up) * scale, Vector3.Dot(p, ViewDir));

    private static void Raster(Vector3 a, Vector3 b, Vector3 c, Vector3 rgb, Vector3[] color, float[] depth, int w, int h)
    {
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding. For corners (0,0), (4,0), (0,4) the area term is 16, and pixel (1,1)
                // gets 0.25, 0.375 and 0.375.
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                // On equal depth the triangle drawn first wins, so list order settles ties.
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = rgb;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
