using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine.UI;

using Texture2D = Raylib_cs.Texture2D;

internal sealed unsafe partial class UIDrawer
{
    public void DrawSolid(RectTransform rt, Color color, float alpha)
    {
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        SetShader(UIShader.Default);
        BeginLocal(rt, out float w, out float h);
        RL.DrawRectangleRec(new Rectangle(0, 0, w, h), c);
        EndLocal();
    }

    public void DrawImage(Image img, float alpha)
    {
        var tint = ToRl(img.DrawColor, alpha);
        if (tint.A == 0) return;
        if (img.type == ImageType.Filled && img.FillAmount <= 0) return;
        UseMaterial(img);
        var tex = GetTexture(img.sprite);
        BeginLocal(img.RectTransform, out float w, out float h);
        try
        {
            if (tex == null)
            {
                var white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                DrawPlain(img, white, new Rectangle(0, 0, 1, 1), w, h, tint);
                return;
            }
            var sprite = img.sprite!;
            var src = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
            if (img.type == ImageType.Sliced && sprite.HasBorder) DrawSliced(img, tex.Value, src, w, h, tint);
            else DrawPlain(img, tex.Value, src, w, h, tint);
        }
        finally
        {
            EndLocal();
        }
    }

    private void DrawPlain(Image img, Raylib_cs.Texture2D tex, Rectangle src, float w, float h, Raylib_cs.Color tint)
    {
        float x = 0, y = 0;
        if (img.preserveAspect && img.sprite != null && src.Height > 0 && h > 0)
        {
            float sa = src.Width / src.Height, ra = w / h;
            if (ra > sa) { float nw = h * sa; x = (w - nw) / 2; w = nw; }
            else { float nh = w / sa; y = (h - nh) / 2; h = nh; }
        }
        if (img.type != ImageType.Filled || img.FillAmount >= 1f)
        {
            RL.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0, tint);
            return;
        }
        float f = img.FillAmount;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                if (img.fillOrigin == 0)
                    RL.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width * f, src.Height), new Rectangle(x, y, w * f, h), Vector2.Zero, 0, tint);
                else
                    RL.DrawTexturePro(tex, new Rectangle(src.X + src.Width * (1 - f), src.Y, src.Width * f, src.Height), new Rectangle(x + w * (1 - f), y, w * f, h), Vector2.Zero, 0, tint);
                break;
            case FillMethod.Vertical:
                if (img.fillOrigin == 0) // from the bottom
                    RL.DrawTexturePro(tex, new Rectangle(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f), new Rectangle(x, y + h * (1 - f), w, h * f), Vector2.Zero, 0, tint);
                else
                    RL.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height * f), new Rectangle(x, y, w, h * f), Vector2.Zero, 0, tint);
                break;
            default:
                DrawRadial(img, tex, src, x, y, w, h, f, tint);
                break;
        }
    }

    /// <summary>
    /// A radial fill as an exact polygon: the centre, the start point on the border, every corner the sweep
    /// passes, and the end point, drawn as a textured triangle fan.
    /// </summary>
    private static void DrawRadial(Image img, Raylib_cs.Texture2D tex, Rectangle src, float x, float y, float w, float h, float fill, Raylib_cs.Color tint)
    {
        // Angles in screen space (y down), measured clockwise from "up" on screen.
        float start = (img.fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * fill * (img.fillClockwise ? 1 : -1);
        Span<float> angles = stackalloc float[8];
        Span<float> rels = stackalloc float[8];
        int n = 0;
        angles[n] = start;
        rels[n++] = 0;
        float hw = w / 2, hh = h / 2;
        float cornerA = MathF.Atan2(hw, hh) * 180f / MathF.PI; // the upper-right corner, clockwise from up
        Span<float> corners = stackalloc float[] { cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA };
        float span = MathF.Abs(sweep);
        for (int k = 0; k < 4; k++)
        {
            float rel = img.fillClockwise ? corners[k] - start : start - corners[k];
            rel %= 360f;
            if (rel <= 0) rel += 360f;
            if (rel >= span) continue;
            int j = n++;
            while (j > 1 && rels[j - 1] > rel) { rels[j] = rels[j - 1]; angles[j] = angles[j - 1]; j--; }
            rels[j] = rel;
            angles[j] = img.fillClockwise ? start + rel : start - rel;
        }
        angles[n++] = start + sweep;

        // Begin first: starting a new draw mode resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        float cx = x + hw, cy = y + hh;
        var prev = Border(angles[0], hw, hh);
        for (int i = 1; i < n; i++)
        {
            var p = Border(angles[i], hw, hh);
            Vertex(tex, src, cx, cy, 0.5f, 0.5f);
            Vertex(tex, src, cx + prev.X, cy + prev.Y, 0.5f + prev.X / w, 0.5f + prev.Y / h);
            Vertex(tex, src, cx + p.X, cy + p.Y, 0.5f + p.X / w, 0.5f + p.Y / h);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The point on the rectangle's border in the direction of the angle (clockwise from up, y down).</summary>
    private static Vector2 Border(float angleDeg, float hw, float hh)
    {
        float r = angleDeg * MathF.PI / 180f;
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float k = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(dx * k, dy * k);
    }

    private static void Vertex(Raylib_cs.Texture2D tex, Rectangle src, float px, float py, float u, float v)
    {
        Rlgl.TexCoord2f((src.X + src.Width * u) / tex.Width, (src.Y + src.Height * v) / tex.Height);
        Rlgl.Vertex2f(px, py);
    }

    /// <summary>Nine-slice with the border scaled like the rest of the canvas.</summary>
    private void DrawSliced(Image img, Raylib_cs.Texture2D tex, Rectangle src, float w, float h, Raylib_cs.Color tint)
    {
        var b = img.sprite!.Border; // left, bottom, right, top in sprite pixels
        float k = scale / MathF.Max(0.01f, img.pixelsPerUnitMultiplier);
        float l = b.X * k, bt = b.Y * k, r = b.Z * k, t = b.W * k;
        // Shrink the border when the rectangle is smaller than both borders.
        if (l + r > w && l + r > 0) { float s = w / (l + r); l *= s; r *= s; }
        if (t + bt > h && t + bt > 0) { float s = h / (t + bt); t *= s; bt *= s; }
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.X + src.Width - b.Z, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Y + src.Height - b.Y, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { 0, l, w - r, w };
        Span<float> dy = stackalloc float[] { 0, t, h - bt, h };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                float dw = dx[i + 1] - dx[i], dh = dy[j + 1] - dy[j];
                if (dw <= 0 || dh <= 0) continue;
                RL.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0, tint);
            }
        }
    }

    // ---- text ----

    /// <summary>
    /// Where and how large a text is drawn: its rectangle's screen frame, the glyph size in pixels (the font
    /// size times the canvas scale and the transform's scale, so punches and pop-ins grow the letters about
    /// the pivot with the rectangle), the atlas it is drawn from, and the ratio of horizontal to vertical
    /// scale (1 unless scaled unevenly).
    /// </summary>
    internal struct TextPlacement
    {
        public Vector2 TopLeft;
        public float Width, Height, Angle;
        public float PixelsPerUnit;
        public float Squash;
        public float FontPixels;
        public int AtlasPixels;
    }

    /// <summary>Places a text on its layer; false when it is scaled to nothing.</summary>
    internal static bool PlaceText(Canvas layer, Text text, out TextPlacement p)
    {
        p = default;
        var rt = text.RectTransform;
        ScreenFrame(layer, rt, out p.TopLeft, out p.Width, out p.Height, out p.Angle);
        // Screen pixels per unit along the rectangle's own axes: the canvas scale, every scale on the way
        // up and nothing of the rotation.
        float ux = layer.WorldToScreenVector(rt.TransformVector(Vector3.UnitX)).Length();
        float uy = layer.WorldToScreenVector(rt.TransformVector(Vector3.UnitY)).Length();
        if (ux < 1e-4f || uy < 1e-4f) return false;
        float canvasScale = layer.ScaleFactor;
        int basePx = Math.Max(4, (int)MathF.Round(text.fontSize * canvasScale));
        p.PixelsPerUnit = uy;
        p.Squash = MathF.Abs(ux / uy - 1) < 1e-3f ? 1f : ux / uy;
        if (MathF.Abs(uy / canvasScale - 1) < 1e-3f)
        {
            // Unscaled: whole pixels from an atlas of exactly that size, as sharp as it gets.
            p.PixelsPerUnit = canvasScale;
            p.FontPixels = p.AtlasPixels = basePx;
            return true;
        }
        p.FontPixels = text.fontSize * uy;
        if (p.FontPixels < 0.5f) return false;
        p.AtlasPixels = p.FontPixels <= basePx ? basePx : AtlasPixelsFor(p.FontPixels);
        return true;
    }

    /// <summary>
    /// The atlas a text grown past its own size is drawn from: sizes rounded up to a few steps, so a punch
    /// or a pop-in rasterises a handful of atlases once rather than one per frame's size.
    /// </summary>
    internal static int AtlasPixelsFor(float fontPixels)
    {
        int step = fontPixels <= 24 ? 2 : fontPixels <= 64 ? 4 : fontPixels <= 160 ? 8 : 16;
        return Math.Max(4, (int)MathF.Ceiling(fontPixels / step) * step);
    }

    public void DrawText(Text text, float alpha)
    {
        var chars = text.Chars;
        if (chars.Length == 0) return;
        var tint = ToRl(text.DrawColor, alpha);
        if (tint.A == 0) return;
        if (!PlaceText(layer!, text, out var p)) return;
        var font = GetFont(text.font ?? UIFont.Default, p.AtlasPixels);
        UseMaterial(text);
        float w = p.Width, h = p.Height;
        BeginLocal(p.TopLeft, p.Angle, ref w, ref h);
        try
        {
            if (p.Squash != 1f)
            {
                // Uneven scale: lay out in a space as wide as it is tall, stretched horizontally on the way out.
                Rlgl.Scalef(p.Squash, 1, 1);
                w /= p.Squash;
            }
            float size = p.FontPixels, k = p.PixelsPerUnit;
            float spacing = text.characterSpacing * k;
            float lineHeight = MathF.Round(size * 1.2f * text.lineSpacing);
            BreakLines(font, chars, size, spacing, text.wrap ? w : float.MaxValue);
            float total = lines.Count * lineHeight;
            int row = (int)text.alignment / 3, col = (int)text.alignment % 3;
            float y0 = row == 0 ? 0 : row == 1 ? (h - total) / 2 : h - total;
            y0 += (lineHeight - size) / 2;
            if (text.shadowColor.A > 0)
            {
                var sc = ToRl(text.shadowColor, alpha);
                var off = new Vector2(text.shadowOffset.X * k, -text.shadowOffset.Y * k);
                DrawLines(font, chars, size, spacing, lineHeight, w, y0, col, off, sc);
            }
            DrawLines(font, chars, size, spacing, lineHeight, w, y0, col, Vector2.Zero, tint);
        }
        finally
        {
            EndLocal();
        }
    }

    private void DrawLines(Font font, ReadOnlySpan<char> chars, float size, float spacing, float lineHeight, float w, float y0, int col, Vector2 offset, Raylib_cs.Color tint)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float x = col == 0 ? 0 : col == 1 ? (w - width) / 2 : w - width;
            float y = MathF.Round(y0 + li * lineHeight + offset.Y);
            x = MathF.Round(x + offset.X);
            for (int i = start; i < end; i++)
            {
                int cp = chars[i];
                if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(x, y), size, tint);
                x += Advance(font, cp, size) + spacing;
            }
        }
    }

    private static float Advance(Font font, int codepoint, float px)
    {
        int gi = RL.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[gi];
        float k = px / font.BaseSize;
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[gi].Width) * k;
    }

    /// <summary>Splits the text into lines at newlines and, when wrapping, at the last space that fits.</summary>
    private void BreakLines(Font font, ReadOnlySpan<char> chars, float px, float spacing, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            float adv = Advance(font, ch, px) + spacing;
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            if (width + adv > maxWidth + 0.5f && lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace, widthAtSpace));
                // The rest of the current word moves to the next line.
                float spaceAdv = Advance(font, ' ', px) + spacing;
                width -= widthAtSpace + spaceAdv;
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, chars.Length, width));
    }
}
