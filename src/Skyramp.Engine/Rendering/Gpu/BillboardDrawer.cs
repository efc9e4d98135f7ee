/*
 * Turns particles, trails, sprites and world text into textured quads on the CPU and feeds them to
 * raylib's immediate-mode batch. Initialise loads the soft dot and the font once; Begin then
 * stores the camera's axes, position and field of view, and the Draw overloads read them, so it
 * has to run before any drawing and again whenever the camera changes. Each Draw passes through
 * Use, which switches the blend mode and keeps the batch count, then binds its own texture and
 * emits vertices between Rlgl.Begin and Rlgl.End. Dispose frees the dot, and the font if it was
 * loaded here.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>Draws camera-facing quads through raylib's batch: particles, trails, sprites and world text.</summary>
internal sealed unsafe class BillboardDrawer : IDisposable
{
    /// <summary>
    /// Vertices per particle chunk; at four per quad that is 2000 particles, so 4500 go out as
    /// 2000, 2000 and 500.
    /// </summary>
    private const int BatchVertexLimit = 8000;

    private Raylib_cs.Texture2D softDot;
    private Font font;
    /// <summary>
    /// True only when the font came from a file. The built-in font belongs to raylib and must not
    /// be unloaded here.
    /// </summary>
    private bool ownFont;
    private Vector3 camRight, camUp, camPos;
    private float tanHalfFov = 0.5f;

    /// <summary>A particle is never drawn taller than this share of the view (fill rate on a software renderer).</summary>
    private const float MaxParticleScreenShare = 0.3f;
    private BlendMode currentBlend = BlendMode.Alpha;
    private uint currentTexture;

    /// <summary>
    /// State switches since Begin: a blend change and a texture change each add one, so a draw that
    /// changes both adds two.
    /// </summary>
    public int Batches { get; private set; }

    public void Initialise()
    {
        // White that fades only in alpha, so the vertex colour alone decides a particle's tint.
        var img = RL.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(softDot, TextureFilter.Bilinear);
        // Clamping keeps bilinear sampling at the quad's border from mixing in texels of the
        // opposite edge.
        RL.SetTextureWrap(softDot, TextureWrap.Clamp);
        var configured = RenderSettings.WorldTextFontPath;
        if (configured.Length > 0 && !Path.IsPathRooted(configured)) configured = Path.Combine(Application.ContentRoot, configured);
        if (configured.Length > 0 && !File.Exists(configured)) Log.Error($"world text font {configured} not found; using the built-in font");
        // The bundled font is tried only when nothing is configured. A configured path that is
        // missing stays chosen, fails the existence test below and ends at the built-in font.
        var path = configured.Length > 0 ? configured : Path.Combine(Application.ContentRoot, "Assets", "Game", "Fonts", "Quicksand-Bold.ttf");
        if (path.Length > 0 && File.Exists(path))
        {
            font = CheckedNativeFiles.LoadFont(path, AssetPath.Normalize(Path.GetRelativePath(Application.ContentRoot, path)), 64, null, out bool standIn);
            ownFont = !standIn;
            if (ownFont) RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!ownFont) font = RL.GetFontDefault();
    }

    public void Begin(Camera cam)
    {
        var rot = cam.Transform.Rotation;
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        camPos = cam.Transform.Position;
        tanHalfFov = cam.TanHalfFieldOfView;
        Batches = 0;
        // The tracked state has to match what raylib is told on the next line, because Use skips
        // the switch when the two modes compare equal.
        currentBlend = BlendMode.Alpha;
        RL.BeginBlendMode(BlendMode.Alpha);
        currentTexture = 0;
    }

    /// <summary>
    /// Compares against the last state used and acts only on a difference. It records the texture
    /// but does not bind it; each caller still has to call Rlgl.SetTexture.
    /// </summary>
    private void Use(BlendMode blend, uint texture)
    {
        if (blend != currentBlend)
        {
            RL.EndBlendMode();
            RL.BeginBlendMode(blend);
            currentBlend = blend;
            Batches++;
        }
        if (texture != currentTexture)
        {
            currentTexture = texture;
            Batches++;
        }
    }

    /// <summary>
    /// Additive if the flag is set or the material in slot 0 uses the additive particle shader; a
    /// renderer without a material falls back to alpha.
    /// </summary>
    private static BlendMode BlendOf(Renderer r, bool additiveFlag)
    {
        var m = r.MaterialAt(0);
        return additiveFlag || (m != null && m.Shader == ShaderNames.ParticlesAdditive) ? BlendMode.Additive : BlendMode.Alpha;
    }

    // ---- particles ----

    public int Draw(ParticleSystem ps)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return 0;
        Use(BlendOf(ps, false), softDot.Id);
        var tint = ps.GetEffectiveColor();
        int drawn = 0;
        while (drawn < parts.Length)
        {
            int n = Math.Min(parts.Length - drawn, BatchVertexLimit / 4);
            // Makes room before Rlgl.Begin, so that the batch need not be flushed in the middle of
            // this chunk.
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(softDot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = drawn; i < drawn + n; i++)
            {
                ref readonly var p = ref parts[i];
                var c = p.Color * tint;
                float h = p.Size * 0.5f;
                // Particles right at the camera would each cover the screen (costly on a software
                // renderer and ugly): fade them out as they come closer than a few of their sizes.
                float dist = Vector3.Distance(p.Position, camPos);
                // With h as half the size, the fade runs from one size away to three sizes plus
                // 0.5. For size 1, alpha is 0 at distance 1, half at 2.25 and full from 3.5. It
                // uses the size before the cap below.
                float near = Mathf.Clamp01((dist - h * 2f) / (h * 4f + 0.5f));
                if (near <= 0.01f) continue;
                c.A *= near;
                // Half the view's height at this distance is dist * tanHalfFov. At distance 10
                // with 0.5 that is 5, so h stops at 1.5: 3 units out of 10.
                h = MathF.Min(h, dist * tanHalfFov * MaxParticleScreenShare);
                Vector3 r, u;
                if (p.Rotation != 0)
                {
                    // Turns both axes within the camera plane, from right towards up: at 90
                    // degrees r becomes up and u becomes minus right.
                    float a = p.Rotation * Mathf.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                    r = (camRight * cs + camUp * sn) * h;
                    u = (camUp * cs - camRight * sn) * h;
                }
                else
                {
                    r = camRight * h;
                    u = camUp * h;
                }
                Quad(p.Position, r, u, c, 0, 0, 1, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            drawn += n;
        }
        // Includes particles that the near fade skipped.
        return parts.Length;
    }

    /// <summary>
    /// r and u are half extents, so the quad spans twice each. Corners run top left, bottom left,
    /// bottom right, top right, with v0 at the top. Must be called between Rlgl.Begin and Rlgl.End.
    /// </summary>
    private static void Quad(Vector3 centre, Vector3 r, Vector3 u, Color c, float u0, float v0, float u1, float v1)
    {
        Rlgl.Color4ub(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));
        var a = centre - r + u;
        var b = centre - r - u;
        var d = centre + r - u;
        var e = centre + r + u;
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    // ---- trails ----

    public void Draw(TrailRenderer tr)
    {
        int n = tr.PositionCount;
        if (n < 2) return;
        Use(BlendOf(tr, false), 0);
        var tint = tr.GetEffectiveColor();
        // The floor avoids dividing by zero when the trail's time is 0.
        float life = MathF.Max(tr.Time, 1e-3f);
        Rlgl.CheckRenderBatchLimit((n - 1) * 4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // The previous point's edges and colour. Each quad starts on the edge where the last one
        // ended, which leaves no gaps at bends; n points give n - 1 quads.
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = tr.GetPosition(i);
            // The last point has no successor and looks back instead; the early return for n < 2
            // guarantees that a neighbour exists.
            var along = i < n - 1 ? tr.GetPosition(i + 1) - p : p - tr.GetPosition(i - 1);
            var toCam = camPos - p;
            var side = Vector3.Cross(along, toCam);
            // The cross product vanishes when the segment points at the camera or two points
            // coincide, and normalising it would give NaN.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : camRight;
            float t = Mathf.Clamp01(tr.AgeOf(i) / life); // 0 newest .. 1 oldest
            float w = Mathf.Lerp(tr.StartWidth, tr.EndWidth, t) * 0.5f;
            var c = Color.Lerp(tr.StartColor, tr.EndColor, t) * tint;
            var l = p - side * w;
            var r = p + side * w;
            if (i > 0)
            {
                Rlgl.Color4ub(GpuMesh.ToByte(prevC.R), GpuMesh.ToByte(prevC.G), GpuMesh.ToByte(prevC.B), GpuMesh.ToByte(prevC.A));
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                Rlgl.Color4ub(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(l.X, l.Y, l.Z);
            }
            prevL = l;
            prevR = r;
            prevC = c;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- sprites ----

    public void Draw(SpriteRenderer sr, GpuCache cache)
    {
        // Without a usable texture the sprite is drawn with raylib's white default, which shows as
        // a plain rectangle in its colour.
        uint tex = cache.TextureFor(sr.Sprite, out var handle) ? handle.Id : Rlgl.GetTextureIdDefault();
        Use(sr.Additive ? BlendMode.Additive : BlendOf(sr, false), tex);
        var s = sr.Transform.LossyScale;
        var t = sr.Transform;
        Vector3 r, u;
        if (sr.Billboard)
        {
            r = camRight;
            u = camUp;
        }
        else
        {
            r = t.Right;
            u = t.Up;
        }
        r *= sr.Size.X * 0.5f * s.X;
        u *= sr.Size.Y * 0.5f * s.Y;
        var c = sr.Color * sr.GetEffectiveColor();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        // Flipping swaps the texture coordinates and leaves the corners in place, so the winding
        // does not change.
        Quad(t.Position, r, u, c, sr.FlipX ? 1 : 0, sr.FlipY ? 1 : 0, sr.FlipX ? 0 : 1, sr.FlipY ? 0 : 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- world text ----

    public void Draw(TextMesh tm)
    {
        var text = tm.Text;
        if (string.IsNullOrEmpty(text)) return;
        Use(BlendMode.Alpha, font.Texture.Id);
        var t = tm.Transform;
        var s = t.LossyScale;
        Vector3 right = tm.Billboard ? camRight : t.Right, up = tm.Billboard ? camUp : t.Up;
        // World units per font pixel: character size 1 with Y scale 2 and a 64 pixel font gives
        // 0.03125. Only the Y scale counts, for width too, and its sign is dropped.
        float scale = tm.CharacterSize * MathF.Abs(s.Y) / font.BaseSize;
        float spacing = font.BaseSize * 0.08f;

        // Measure the line(s).
        int lines = 1;
        float lineW = 0, maxW = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; maxW = MathF.Max(maxW, lineW); lineW = 0; continue; }
            lineW += Advance(ch) + spacing;
        }
        maxW = MathF.Max(maxW, lineW);
        float lineH = font.BaseSize * 1.1f;
        float totalH = lines * lineH;
        // Anchors are read as a 3 by 3 grid, row by row: 4 gives column 1, row 1, the centre. The
        // offsets move the block as a whole; lines inside it all start at its left edge.
        int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        float ox = col == 0 ? 0 : col == 1 ? -maxW * 0.5f : -maxW;
        float oy = row == 0 ? 0 : row == 1 ? -totalH * 0.5f : -totalH;
        var origin = t.Position;
        var c = tm.Color * tm.GetEffectiveColor();
        if (tm.Outline)
        {
            var dark = new Color(0.1f, 0.1f, 0.15f, c.A * 0.8f);
            float o = font.BaseSize * 0.06f;
            // The four dark copies go first so that the coloured text is painted over them. Y runs
            // downwards here, so the last copy, pushed 1.6 times as far, thickens the lower edge.
            DrawText(text, origin, right, up, scale, spacing, ox - o, oy, lineH, dark);
            DrawText(text, origin, right, up, scale, spacing, ox + o, oy, lineH, dark);
            DrawText(text, origin, right, up, scale, spacing, ox, oy - o, lineH, dark);
            DrawText(text, origin, right, up, scale, spacing, ox, oy + o * 1.6f, lineH, dark);
        }
        DrawText(text, origin, right, up, scale, spacing, ox, oy, lineH, c);
    }

    /// <summary>
    /// Glyphs without an advance use their atlas width. DrawText steps its pen by the same rule,
    /// and the two must stay alike or anchored text shifts.
    /// </summary>
    private float Advance(char ch)
    {
        int idx = RL.GetGlyphIndex(font, ch);
        var g = font.Glyphs[idx];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
    }

    private void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float scale, float spacing, float ox, float oy, float lineH, Color c)
    {
        float texW = font.Texture.Width, texH = font.Texture.Height;
        int pad = font.GlyphPadding;
        float penX = ox, penY = oy;
        // An upper bound, since spaces and line breaks emit no vertices.
        Rlgl.CheckRenderBatchLimit(text.Length * 4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));
        foreach (char ch in text)
        {
            if (ch == '\n') { penX = ox; penY += lineH; continue; }
            int idx = RL.GetGlyphIndex(font, ch);
            var g = font.Glyphs[idx];
            var rec = font.Recs[idx];
            if (ch != ' ')
            {
                // Quad and texture rectangle both grow by the padding on every side, so the glyph
                // keeps its size while its soft edge is not cut off.
                float x0 = penX + g.OffsetX - pad, y0 = penY + g.OffsetY - pad;
                float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH, u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                // Text space: x right, y down from the top of the first line.
                var tl = origin + right * (x0 * scale) - up * (y0 * scale);
                var bl = origin + right * (x0 * scale) - up * ((y0 + h) * scale);
                var br = origin + right * ((x0 + w) * scale) - up * ((y0 + h) * scale);
                var tr = origin + right * ((x0 + w) * scale) - up * (y0 * scale);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            }
            penX += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Clearing the handle and the flag makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (softDot.Id != 0) RL.UnloadTexture(softDot);
        if (ownFont) RL.UnloadFont(font);
        softDot = default;
        ownFont = false;
    }
}
