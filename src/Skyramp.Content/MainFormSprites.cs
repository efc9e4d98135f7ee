/*
 * Draws the icons and the two card backgrounds as PNG files from mathematical shapes. Write passes
 * each shape to Icon, or for cards straight to Png.Write; Sample then asks the shape about 16
 * points per pixel and returns the covered fraction, while an optional second function gives the
 * brightness. The shapes are pure yes-or-no tests built from a few primitives such as Box, Circle
 * and Convex, joined with || to add and && ! to cut away. Helpers such as Speaker and Phone serve
 * two icons each, so changing one alters both.
 */
namespace Skyramp.Content;

/// <summary>
/// Writes the main form's icons under "UI/Sprites/Main/": white shapes (tinted by their images) with a
/// little shading, drawn from inside tests over a 4 x 4 supersampled grid so the edges are smooth.
/// Coordinates of the shapes run from -1 to 1 with +Y up.
/// </summary>
public sealed class MainFormSprites : IContentGenerator
{
    public const int Size = 128;

    private delegate bool Shape(float x, float y);

    public void Write(string root)
    {
        var dir = Path.Combine(root, "UI", "Sprites", "Main");
        Directory.CreateDirectory(dir);
        Icon(dir, "Engine", Engine);
        Icon(dir, "Boost", Flame);
        Icon(dir, "Bonus", Bonus);
        Icon(dir, "Coin", Coin, CoinShade);
        Icon(dir, "Gear", Gear);
        Icon(dir, "SoundOn", (x, y) => Speaker(x, y) || Waves(x, y));
        // Subtracting 0.5 from x moves the cross to the right of the speaker, centred at (0.5, 0).
        Icon(dir, "SoundOff", (x, y) => Speaker(x, y) || Cross(x - 0.5f, y, 0.32f, 0.09f));
        Icon(dir, "VibrateOn", (x, y) => Phone(x, y) || Buzz(x, y));
        // The wide slash (0.16) cuts the phone and the narrow one (0.07) is drawn in the gap,
        // leaving 0.09 clear on each side.
        Icon(dir, "VibrateOff", (x, y) => (Phone(x, y) && !Slash(x, y, 0.16f)) || Slash(x, y, 0.07f));
        Icon(dir, "Map", Pin);
        Icon(dir, "Gift", Gift);
        Icon(dir, "Sheep", Sheep, SheepShade);
        Icon(dir, "Car", Car);
        Icon(dir, "Video", Video);
        Icon(dir, "Spark", (x, y) => Star4(x, y));
        // Card backgrounds: a soft top-to-bottom shade, and a flat brighter look with a light rim while pressed.
        Png.Write(Path.Combine(dir, "Card.png"), 96, 96, (x, y) => Sample(RoundedCard, x, y, 96), (x, y) => 1f - 0.22f * y / 95f);
        Png.Write(Path.Combine(dir, "CardPressed.png"), 96, 96, (x, y) => Sample(RoundedCard, x, y, 96), (x, y) => RimShade(x, y));
        // Nine-slice borders of the cards (corner radius 29 pixels), read with the pictures.
        foreach (var card in new[] { "Card", "CardPressed" })
            File.WriteAllText(Path.Combine(dir, card + ".sprite"), "{ \"border\": [30, 30, 30, 30] }\n");
    }

    /// <summary>
    /// Coverage is sampled 16 times a pixel but shade only once, at the pixel centre; without a
    /// shade function null is passed on.
    /// </summary>
    private static void Icon(string dir, string name, Shape shape, Func<float, float, float>? shade = null) =>
        Png.Write(Path.Combine(dir, name + ".png"), Size, Size, (x, y) => Sample(shape, x, y, Size),
            shade == null ? null : (x, y) => shade(ToUnit(x + 0.5f, Size), -ToUnit(y + 0.5f, Size)));

    /// <summary>
    /// Maps 0..size to -1..1: with size 128, 0 gives -1, 64 gives 0 and 128 gives 1.
    /// </summary>
    private static float ToUnit(float p, int size) => p / size * 2f - 1f;

    /// <summary>Fraction of the pixel's 16 sub-samples inside the shape.</summary>
    private static float Sample(Shape shape, int px, int py, int size)
    {
        int hits = 0;
        for (int sy = 0; sy < 4; sy++)
        for (int sx = 0; sx < 4; sx++)
        {
            float x = ToUnit(px + (sx + 0.5f) / 4f, size);
            // Pixel rows count downwards and shapes use +Y up, hence the minus sign.
            float y = -ToUnit(py + (sy + 0.5f) / 4f, size);
            if (shape(x, y)) hits++;
        }
        return hits / 16f;
    }

    // ---- primitives

    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f;

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (!Box(x, y, x0, y0, x1, y1)) return false;
        // The nearest point of the inner rectangle becomes the circle's centre. For the card (r
        // 0.6, inner rectangle from -0.4 to 0.4), (0.9, 0) is 0.5 away and inside, while (0.9,
        // 0.9) is about 0.71 away and outside. Twice r must not exceed either side, or Math.Clamp
        // gets a minimum above its maximum and throws.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return Circle(x, y, cx, cy, r);
    }

    private static bool Ring(float x, float y, float cx, float cy, float r0, float r1) => Circle(x, y, cx, cy, r1) && !Circle(x, y, cx, cy, r0);

    /// <summary>Inside a convex polygon given counter-clockwise.</summary>
    private static bool Convex(float x, float y, params float[] p)
    {
        int n = p.Length / 2;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float ex = p[j * 2] - p[i * 2], ey = p[j * 2 + 1] - p[i * 2 + 1];
            // The cross product is negative when the point lies to the right of the edge, which is
            // outside for counter-clockwise corners; zero, on the edge, counts as inside.
            if (ex * (y - p[i * 2 + 1]) - ey * (x - p[i * 2]) < 0) return false;
        }
        return true;
    }

    private static bool Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float ex = bx - ax, ey = by - ay;
        // Clamping t to the segment gives round ends. The two ends must differ, since equal ones
        // make this 0 / 0 and no point passes the test.
        float t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
        float dx = x - ax - ex * t, dy = y - ay - ey * t;
        return dx * dx + dy * dy <= halfWidth * halfWidth;
    }

    private static bool Cross(float x, float y, float r, float w) =>
        Segment(x, y, -r, -r, r, r, w) || Segment(x, y, -r, r, r, -r, w);

    private static bool Slash(float x, float y, float w) => Segment(x, y, -0.78f, 0.78f, 0.78f, -0.78f, w);

    // ---- icons

    private static bool Engine(float x, float y)
    {
        bool block = RoundBox(x, y, -0.62f, -0.55f, 0.55f, 0.35f, 0.12f)
                     || Box(x, y, -0.35f, 0.35f, 0.25f, 0.55f) || Box(x, y, -0.5f, 0.55f, 0.4f, 0.68f)
                     || Box(x, y, 0.55f, -0.25f, 0.8f, 0.1f) || Box(x, y, -0.85f, -0.3f, -0.62f, 0.1f);
        bool bolt = Convex(x, y, 0.02f, 0.25f, -0.25f, -0.12f, -0.02f, -0.12f) || Convex(x, y, 0.02f, 0.25f, -0.02f, -0.12f, 0.02f, -0.12f)
                    || Convex(x, y, -0.06f, -0.02f, 0.2f, -0.02f, -0.06f, -0.45f);
        return block && !bolt;
    }

    private static bool Flame(float x, float y)
    {
        bool outer = Circle(x, y, 0, -0.3f, 0.5f) || Convex(x, y, -0.47f, -0.18f, 0.47f, -0.18f, 0.05f, 0.9f);
        bool inner = Circle(x, y, 0.02f, -0.42f, 0.24f) || Convex(x, y, -0.22f, -0.36f, 0.26f, -0.36f, 0.06f, 0.18f);
        // The && binds first: hollow out the flame, then add a small dot that fits inside the
        // hollow.
        return outer && !inner || Circle(x, y, 0.02f, -0.5f, 0.13f);
    }

    private static bool Bonus(float x, float y)
    {
        bool plus = Box(x, y, 0.36f, 0.5f, 0.96f, 0.7f) || Box(x, y, 0.56f, 0.3f, 0.76f, 0.9f);
        // The plus grown by 0.1 on each side; cutting it from the coin leaves a clear gap around
        // the plus.
        bool plusMargin = Box(x, y, 0.26f, 0.4f, 1.06f, 0.8f) || Box(x, y, 0.46f, 0.2f, 0.86f, 1f);
        bool coin = Circle(x, y, -0.12f, -0.1f, 0.72f) && !Ring(x, y, -0.12f, -0.1f, 0.52f, 0.6f) && !Star5(x + 0.12f, y + 0.1f, 0.36f);
        return plus || coin && !plusMargin;
    }

    private static bool Coin(float x, float y) => Circle(x, y, 0, 0, 0.9f);

    /// <summary>
    /// Tested in order: a darker rim ring, a darker star, then a gradient from 1 at y = -1 to 0.88
    /// at y = 1.
    /// </summary>
    private static float CoinShade(float x, float y)
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > 0.68f && d < 0.78f) return 0.72f;
        if (Star5(x, y, 0.42f)) return 0.78f;
        return 1f - 0.12f * (y + 1) * 0.5f;
    }

    private static bool Star5(float x, float y, float r)
    {
        // Inside test by the crossing rule over the ten star corners.
        const int points = 5;
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = points * 2 - 1; i < points * 2; j = i++)
        {
            float ai = MathF.PI / 2 + i * MathF.PI / points, aj = MathF.PI / 2 + j * MathF.PI / points;
            // Even corners lie on the full radius and odd ones at 45% of it; the first, at 90
            // degrees, points up.
            float ri = i % 2 == 0 ? r : r * 0.45f, rj = j % 2 == 0 ? r : r * 0.45f;
            float xi = MathF.Cos(ai) * ri, yi = MathF.Sin(ai) * ri, xj = MathF.Cos(aj) * rj, yj = MathF.Sin(aj) * rj;
            // An edge counts only if its ends lie on different sides of y, so yj - yi cannot be
            // zero here.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static bool Star4(float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Tips reach 0.95 * 0.95 = 0.9025 along the axes, but on the diagonal the edge is at x = y
        // = 0.2256, which makes the sides curve inwards.
        return MathF.Sqrt(ax) + MathF.Sqrt(ay) <= 0.95f;
    }

    private static bool Gear(float x, float y)
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // cos(8a) peaks eight times a turn, giving eight teeth; the 0.1 threshold makes a tooth a
        // little narrower than the gap.
        float tooth = MathF.Cos(a * 8) > 0.1f ? 0.9f : 0.7f;
        return d <= tooth && d >= 0.3f;
    }

    private static bool Speaker(float x, float y) =>
        Box(x, y, -0.8f, -0.25f, -0.45f, 0.25f) || Convex(x, y, -0.5f, -0.25f, -0.05f, -0.65f, -0.05f, 0.65f, -0.5f, 0.25f);

    private static bool Waves(float x, float y) =>
        x > 0.05f && MathF.Abs(MathF.Atan2(y, x + 0.15f)) < 0.8f
        && (Ring(x, y, -0.15f, 0, 0.36f, 0.5f) || Ring(x, y, -0.15f, 0, 0.66f, 0.8f));

    private static bool Phone(float x, float y) =>
        RoundBox(x, y, -0.38f, -0.78f, 0.38f, 0.78f, 0.14f) && !RoundBox(x, y, -0.26f, -0.56f, 0.26f, 0.62f, 0.04f)
        || Circle(x, y, 0, -0.67f, 0.06f);

    private static bool Buzz(float x, float y) =>
        Segment(x, y, 0.58f, -0.35f, 0.58f, 0.35f, 0.07f) || Segment(x, y, 0.82f, -0.2f, 0.82f, 0.2f, 0.07f)
        || Segment(x, y, -0.58f, -0.35f, -0.58f, 0.35f, 0.07f) || Segment(x, y, -0.82f, -0.2f, -0.82f, 0.2f, 0.07f);

    private static bool Pin(float x, float y) =>
        (Circle(x, y, 0, 0.25f, 0.58f) || Convex(x, y, -0.5f, 0.0f, 0, -0.9f, 0.5f, 0.0f)) && !Circle(x, y, 0, 0.25f, 0.24f);

    private static bool Gift(float x, float y)
    {
        bool box = Box(x, y, -0.7f, -0.8f, 0.7f, 0.12f) || Box(x, y, -0.82f, 0.12f, 0.82f, 0.42f);
        // Two upright slits leave the ribbon between x = -0.05 and 0.05, and the flat slit parts
        // the lid from the box.
        bool gaps = Box(x, y, -0.1f, -0.8f, -0.05f, 0.42f) || Box(x, y, 0.05f, -0.8f, 0.1f, 0.42f) || Box(x, y, -0.82f, 0.06f, 0.82f, 0.12f);
        bool bow = (Ellipse(x, y, -0.28f, 0.62f, 0.26f, 0.18f) && !Ellipse(x, y, -0.28f, 0.62f, 0.12f, 0.06f))
                   || (Ellipse(x, y, 0.28f, 0.62f, 0.26f, 0.18f) && !Ellipse(x, y, 0.28f, 0.62f, 0.12f, 0.06f));
        return box && !gaps || bow;
    }

    private static bool Sheep(float x, float y)
    {
        bool wool = Circle(x, y, -0.3f, 0.1f, 0.36f) || Circle(x, y, 0.1f, 0.22f, 0.38f) || Circle(x, y, 0.35f, 0.0f, 0.33f)
                    || Circle(x, y, -0.05f, -0.15f, 0.38f) || Circle(x, y, -0.45f, -0.15f, 0.25f);
        bool head = Ellipse(x, y, 0.62f, 0.2f, 0.22f, 0.28f);
        bool legs = Box(x, y, -0.42f, -0.78f, -0.3f, -0.3f) || Box(x, y, 0.18f, -0.78f, 0.3f, -0.3f);
        return wool || head || legs;
    }

    /// <summary>
    /// Darkens the head and the legs. Below y = -0.45 the belly circle is the only wool left, so
    /// what lies outside it there is leg; the circle and ellipse numbers must match those in Sheep.
    /// </summary>
    private static float SheepShade(float x, float y) =>
        Ellipse(x, y, 0.62f, 0.2f, 0.22f, 0.28f) || (y < -0.45f && !Circle(x, y, -0.05f, -0.15f, 0.38f)) ? 0.3f : 1f;

    private static bool Car(float x, float y)
    {
        bool body = RoundBox(x, y, -0.9f, -0.35f, 0.9f, 0.1f, 0.12f) || Convex(x, y, -0.5f, 0.08f, 0.45f, 0.08f, 0.22f, 0.5f, -0.32f, 0.5f);
        bool windows = Convex(x, y, -0.38f, 0.14f, -0.05f, 0.14f, -0.05f, 0.42f, -0.26f, 0.42f)
                       || Convex(x, y, 0.03f, 0.14f, 0.33f, 0.14f, 0.16f, 0.42f, 0.03f, 0.42f);
        // Arches (0.28) are cut wider than the wheels (0.21), leaving a 0.07 gap.
        bool arches = Circle(x, y, -0.5f, -0.35f, 0.28f) || Circle(x, y, 0.5f, -0.35f, 0.28f);
        bool wheels = Circle(x, y, -0.5f, -0.35f, 0.21f) || Circle(x, y, 0.5f, -0.35f, 0.21f);
        return body && !windows && !arches || wheels;
    }

    private static bool Video(float x, float y) =>
        RoundBox(x, y, -0.85f, -0.58f, 0.85f, 0.58f, 0.2f) && !Convex(x, y, -0.22f, -0.32f, 0.36f, 0, -0.22f, 0.32f);

    /// <summary>
    /// A radius of 0.6 on a half size of 48 pixels is 28.8 pixels, which the 30 pixel border
    /// covers.
    /// </summary>
    private static bool RoundedCard(float x, float y) => RoundBox(x, y, -1f, -1f, 1f, 1f, 0.6f);

    private static float RimShade(int px, int py)
    {
        int edge = Math.Min(Math.Min(px, py), Math.Min(95 - px, 95 - py));
        return edge < 6 ? 1f : 0.93f;
    }
}
