/*
 * Draws the UI once per frame in screen pixels: DrawCanvases creates one shared drawer on first
 * use, and DrawAll lays out the rectangles, collects the layers and walks each layer's tree
 * through DrawNode. Each Graphic then calls back into the drawer, which places itself with
 * BeginLocal, picks a shader with SetShader and draws. The current layer, its scale, the scissor
 * stack and the active shader are shared state that the helpers read, so they work only while
 * DrawAll is running. Pushes and pops of scissors and matrices must pair up, or later objects are
 * clipped or shifted wrongly.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine.UI;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Draws the canvases of a windowed run with raylib, after the 3D view: layers in sorting order, each
/// subtree in hierarchy order, clipped by masks (scissor) and faded by canvas groups. Textures, fonts
/// (one atlas per pixel size, so text is crisp at every window size) and shaders are loaded on first use
/// and kept for the run.
/// </summary>
internal sealed unsafe partial class UIDrawer : IDisposable
{
    private static UIDrawer? instance;

    /// <summary>
    /// Keyed by asset path, so sprites cut from one picture share a texture. An entry with id 0
    /// marks a failed load and stops it from being tried again every frame.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Font> fonts = new();
    private readonly HashSet<string> badFonts = new(StringComparer.Ordinal);
    /// <summary>
    /// A stack in which each entry is already cut to the one below it, so the last entry alone is
    /// the clip in force.
    /// </summary>
    private readonly List<Rectangle> scissors = new();
    /// <summary>
    /// Scratch list that BreakLines refills for each text and DrawLines reads; start is inclusive,
    /// end is exclusive and width is in pixels.
    /// </summary>
    private readonly List<(int start, int end, float width)> lines = new();
    private Shader grayShader, flowShader;
    private int flowOffsetLoc;
    private bool shadersLoaded;
    /// <summary>
    /// Mirrors raylib's shader mode: Default means that no shader mode is open, so every change has
    /// to go through SetShader.
    /// </summary>
    private UIShader activeShader;
    /// <summary>
    /// Set for each layer in DrawAll and cleared at its end; the helpers that use it without a null
    /// check rely on that.
    /// </summary>
    private Canvas? layer;
    /// <summary>
    /// Screen pixels per canvas unit of the current layer.
    /// </summary>
    private float scale = 1f;

    /// <summary>Draws every canvas (called by the frame renderer after the 3D view; windowed runs only).</summary>
    public static void DrawCanvases()
    {
        if (Application.IsHeadless) return;
        if (instance == null)
        {
            instance = new UIDrawer();
            // The window closes after the quit handlers: free the GPU objects while it is still open.
            Application.Quitting += Shutdown;
        }
        instance.DrawAll();
    }

    /// <summary>Draws the keyboard/pad focus as a yellow ring inside a dark one, so it shows on light and dark panels alike.</summary>
    public static void DrawFocusRing()
    {
        if (Application.IsHeadless) return;
        var events = EventSystem.Current;
        if (events == null || !events.TryGetFocusScreenRect(out var r)) return;
        Rlgl.DrawRenderBatchActive();
        var outer = new Rectangle(r.X - 8, r.Y - 8, r.Width + 16, r.Height + 16);
        var inner = new Rectangle(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10);
        RL.DrawRectangleRoundedLinesEx(outer, 0.25f, 8, 4f, new Raylib_cs.Color(20, 24, 40, 220));
        RL.DrawRectangleRoundedLinesEx(inner, 0.25f, 8, 3f, new Raylib_cs.Color(255, 214, 10, 255));
    }

    /// <summary>Frees the textures and fonts (when the window closes).</summary>
    public static void Shutdown()
    {
        // A repeated call finds null and does nothing.
        instance?.Dispose();
        instance = null;
    }

    private void DrawAll()
    {
        // Layout comes first because the frames, clips and visibility tests are all measured from
        // the rectangles' corners.
        UILayout.LayoutAll();
        var layers = UILayers.Build();
        if (layers.Count == 0) return;
        if (!shadersLoaded) LoadShaders();
        // Flushes what is still queued from before, so that it is drawn with culling on.
        Rlgl.DrawRenderBatchActive();
        // Triangles may wind either way here: a radial fill reverses its winding with the fill
        // direction, and culling would drop one of the two.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < layers.Count; i++)
        {
            layer = layers[i];
            scale = layer.ScaleFactor;
            CanvasGroup.Evaluate(layer.GameObject, out float alpha, out _, out _);
            if (alpha <= 0) continue;
            int pushed = PushAncestorMasks(layer);
            DrawNode(layer.GameObject, alpha);
            for (int k = 0; k < pushed; k++) PopScissor();
        }
        // Closes any open shader mode, so drawing after the UI does not inherit the last graphic's
        // shader.
        SetShader(UIShader.Default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        layer = null;
    }

    /// <summary>
    /// Draws the object's own graphics, then its particles, then its children, so children appear
    /// on top. The alpha is passed by value, so a group fades its subtree but not its siblings. A
    /// child that starts another layer is left out, since that layer is walked separately.
    /// </summary>
    private void DrawNode(GameObject go, float alpha)
    {
        if (!go.ActiveInHierarchy || UILayers.StartsOtherLayer(go, layer!)) return;
        var comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                // A group of 0.5 under an inherited 0.5 gives 0.25, or 0.5 when it ignores its
                // parents.
                alpha = g.ignoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
        }
        if (alpha <= 0.001f) return;
        // Graphics wholly outside the clip (a scrolled list's hidden rows, anything off screen) are skipped;
        // their children are still visited, since they may reach outside their parent.
        bool visible = go.Transform is RectTransform rt && IsVisible(rt);
        for (int i = 0; visible && i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
            {
                // One failing graphic is logged and the rest of the canvas still draws; DrawImage
                // and DrawText restore the matrix in a finally block for this case.
                try { gr.Draw(this, alpha); }
                catch (Exception e) { Log.Exception(e, $"drawing {gr.GetType().Name} on '{gr.Name}'"); }
            }
        }
        // Particles on a canvas are drawn with it (the 3D view leaves them out): flat squares in canvas units.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps && ps.IsActiveAndEnabled && ps.ParticleCount > 0) DrawParticles(ps, alpha);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D m && m.IsActiveAndEnabled)
            {
                // Pushed only after the object's own graphics and particles, so a mask clips its
                // children and not itself. The loop stops at the first active mask, which matches
                // the single pop below.
                PushScissor(ScreenBounds(m.RectTransform));
                masked = true;
                break;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, alpha);
        if (masked) PopScissor();
    }

    private void DrawParticles(ParticleSystem ps, float alpha)
    {
        // A graphic drawn earlier may have left its material's shader active.
        SetShader(UIShader.Default);
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var at = layer!.WorldToScreenPoint(p.Position);
            float size = p.Size * scale;
            if (size < 0.5f) continue;
            // The origin is half the size, so the particle is centred on its position and turns
            // about its middle. A size of 10 at scale 2 gives 20 by 12 pixels with the origin at
            // (10, 6).
            RL.DrawRectanglePro(new Rectangle(at.X, at.Y, size, size * 0.6f), new Vector2(size * 0.5f, size * 0.3f), p.Rotation, ToRl(p.Color, alpha));
        }
    }

    /// <summary>
    /// Tests against the innermost clip, or the whole screen when there is none. A rectangle that
    /// merely touches the clip's edge counts as outside.
    /// </summary>
    private bool IsVisible(RectTransform rt)
    {
        var b = ScreenBounds(rt);
        float x0 = 0, y0 = 0, x1 = Screen.Width, y1 = Screen.Height;
        if (scissors.Count > 0)
        {
            var s = scissors[^1];
            x0 = s.X; y0 = s.Y; x1 = s.X + s.Width; y1 = s.Y + s.Height;
        }
        return b.X < x1 && b.X + b.Width > x0 && b.Y < y1 && b.Y + b.Height > y0;
    }

    /// <summary>
    /// A nested canvas is drawn as its own layer, outside its parents' recursion, so the masks
    /// above it must be applied here. The walk starts at the parent because DrawNode handles the
    /// canvas's own mask. Returns how many scissors the caller has to pop.
    /// </summary>
    private int PushAncestorMasks(Canvas c)
    {
        int n = 0;
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask2D>();
            if (m != null && m.IsActiveAndEnabled)
            {
                PushScissor(ScreenBounds(m.RectTransform));
                n++;
            }
        }
        return n;
    }

    // ---- geometry ----

    /// <summary>Screen-space frame of a rectangle: its top-left corner, width and height in pixels, and angle.</summary>
    internal static void ScreenFrame(Canvas layer, RectTransform rt, out Vector2 topLeft, out float width, out float height, out float angleDeg)
    {
        // The corners are used as bottom-left, top-left, top-right: 1 to 2 gives the width and the
        // angle, 1 to 0 the height.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var s0 = layer.WorldToScreenPoint(c[0]);
        var s1 = layer.WorldToScreenPoint(c[1]);
        var s2 = layer.WorldToScreenPoint(c[2]);
        var across = s2 - s1;
        width = across.Length();
        height = (s0 - s1).Length();
        angleDeg = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        // Removes rounding noise, since BeginLocal snaps to whole pixels only when the angle is
        // exactly 0.
        if (MathF.Abs(angleDeg) < 0.01f) angleDeg = 0;
        topLeft = s1;
    }

    /// <summary>
    /// The upright box around all four corners. For a rotated rectangle it is larger than the
    /// rectangle itself: a 100 by 100 square turned 45 degrees gives about 141 by 141, and a
    /// rotated mask clips to that box.
    /// </summary>
    private Rectangle ScreenBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = layer!.WorldToScreenPoint(c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Moves the drawing origin to the rectangle's top-left corner (rotated with it); pixel-snapped when upright.</summary>
    private void BeginLocal(RectTransform rt, out float w, out float h)
    {
        ScreenFrame(layer!, rt, out var tl, out w, out h, out float angle);
        BeginLocal(tl, angle, ref w, ref h);
    }

    /// <summary>
    /// Each call needs a matching EndLocal. Afterwards the rectangle spans (0, 0) to (w, h) in
    /// local coordinates.
    /// </summary>
    private static void BeginLocal(Vector2 tl, float angle, ref float w, ref float h)
    {
        Rlgl.PushMatrix();
        if (angle == 0)
        {
            Rlgl.Translatef(MathF.Round(tl.X), MathF.Round(tl.Y), 0);
            // Rounds both edges rather than the size, so neighbours that share an edge leave no
            // gap. A left edge of 10.4 and width of 20.3 become 10 to 31, a width of 21, and a
            // neighbour starting at 30.7 also starts at 31.
            w = MathF.Round(tl.X + w) - MathF.Round(tl.X);
            h = MathF.Round(tl.Y + h) - MathF.Round(tl.Y);
        }
        else
        {
            Rlgl.Translatef(tl.X, tl.Y, 0);
            Rlgl.Rotatef(angle, 0, 0, 1);
        }
    }

    private static void EndLocal() => Rlgl.PopMatrix();

    /// <summary>
    /// Group alpha scales only the alpha channel. Adding 0.5 before the cast rounds to nearest, so
    /// 0.5 becomes 128.
    /// </summary>
    private static Raylib_cs.Color ToRl(Color c, float alpha) => new(
        (byte)(Mathf.Clamp01(c.R) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255 + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.A * alpha) * 255 + 0.5f));

    // ---- scissor ----

    private void PushScissor(Rectangle r)
    {
        // Cuts the new clip to the enclosing one: 50 to 150 inside 0 to 100 leaves 50 to 100.
        // Clips that do not overlap get size 0 instead of a negative size.
        if (scissors.Count > 0)
        {
            var top = scissors[^1];
            float x0 = MathF.Max(r.X, top.X), y0 = MathF.Max(r.Y, top.Y);
            float x1 = MathF.Min(r.X + r.Width, top.X + top.Width), y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        scissors.Add(r);
        ApplyScissor();
    }

    private void PopScissor()
    {
        if (scissors.Count == 0) return;
        scissors.RemoveAt(scissors.Count - 1);
        ApplyScissor();
    }

    /// <summary>
    /// Raylib keeps a single scissor and does not nest them, so the enclosing clip is set again
    /// after each pop. Both raylib calls flush the batch first, which keeps queued shapes under
    /// their old clip.
    /// </summary>
    private void ApplyScissor()
    {
        if (scissors.Count == 0)
        {
            RL.EndScissorMode();
            return;
        }
        var r = scissors[^1];
        RL.BeginScissorMode((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
    }

    // ---- shaders ----

    private const string GrayFs = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(g), c.a);
        }
        """;

    /// <summary>
    /// The band is centred where u + (1 - v) * 0.35 equals lightOffset * 1.7 - 0.35, which makes it
    /// slanted. Offset 0 puts the centre at -0.35, off the texture; 0.5 puts it at 0.5; 1 puts it
    /// at 1.35, on the corner u = 1, v = 0. It fades out over 0.12 to each side, and u and v span
    /// the whole texture, not the sprite's rectangle.
    /// </summary>
    private const string FlowFs = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform float lightOffset;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = abs(fragTexCoord.x + (1.0 - fragTexCoord.y) * 0.35 - lightOffset * 1.7 + 0.35);
            float band = 1.0 - smoothstep(0.0, 0.12, d);
            finalColor = vec4(min(c.rgb + vec3(band * 0.55), vec3(1.0)), c.a);
        }
        """;

    private void LoadShaders()
    {
        shadersLoaded = true;
        // A null vertex shader makes raylib use its default one.
        grayShader = RL.LoadShaderFromMemory(null, GrayFs);
        flowShader = RL.LoadShaderFromMemory(null, FlowFs);
        flowOffsetLoc = RL.GetShaderLocation(flowShader, "lightOffset");
    }

    private static readonly int LightTextureId = ShaderProperty.ToId("_LightTexture");

    /// <summary>
    /// Switches shader mode only when the kind changes, so graphics of the same kind can share a
    /// batch. A flow light with a material is the exception.
    /// </summary>
    private void SetShader(UIShader shader, UIMaterial? material = null)
    {
        if (shader == UIShader.FlowLight && material != null)
        {
            // Each flow light has its own offset: flush and set it every time.
            if (activeShader == UIShader.FlowLight) RL.EndShaderMode();
            // Set only after an earlier flow light has been flushed, or that one would be drawn
            // with this offset.
            RL.SetShaderValue(flowShader, flowOffsetLoc, material.GetTextureOffset(LightTextureId).X, ShaderUniformDataType.Float);
            RL.BeginShaderMode(flowShader);
            activeShader = shader;
            return;
        }
        if (shader == activeShader) return;
        if (activeShader != UIShader.Default) RL.EndShaderMode();
        activeShader = shader;
        if (shader == UIShader.Gray) RL.BeginShaderMode(grayShader);
        else if (shader == UIShader.FlowLight) RL.BeginShaderMode(flowShader);
    }

    private void UseMaterial(Graphic g) => SetShader(g.material?.Shader ?? UIShader.Default, g.material);

    // ---- assets ----

    private Raylib_cs.Texture2D? GetTexture(UISprite? sprite)
    {
        if (sprite == null) return null;
        if (!textures.TryGetValue(sprite.TexturePath, out var tex))
        {
            var full = AssetPath.TryResolve(sprite.TexturePath, out var resolved, out var refusal) ? resolved : string.Empty;
            if (full.Length == 0) Log.Error($"sprite texture {sprite.TexturePath}: refused: {refusal}");
            tex = CheckedNativeFiles.LoadTexture(full, sprite.TexturePath, out _);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp); // no bleeding from the opposite edge
            // Failed loads are stored too, so an error is logged once and not every frame.
            textures[sprite.TexturePath] = tex;
        }
        // On null, DrawImage fills the rectangle with the plain tint.
        return tex.Id == 0 ? null : tex;
    }

    /// <summary>
    /// The characters rasterised into each font atlas: printable ASCII, Latin-1 from 0xA0 and a few
    /// extras. Other characters get raylib's fallback glyph, so a new language needs its range
    /// added here.
    /// </summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.Add(0x20AC); // euro
        list.Add(0x2026); // ellipsis
        list.Add(0x00D7); // multiplication sign
        return list.ToArray();
    }

    private Font GetFont(UIFont font, int px)
    {
        if (fonts.TryGetValue((font.Path, px), out var f)) return f;
        var full = AssetPath.TryResolve(font.Path, out var resolved, out _) ? resolved : Path.Combine(Application.ContentRoot, font.Path);
        // One report per font file, not one per size.
        bool standIn = badFonts.Contains(font.Path);
        f = standIn ? RL.GetFontDefault() : CheckedNativeFiles.LoadFont(full, font.Path, px, Codepoints, out standIn);
        if (standIn) badFonts.Add(font.Path);
        else
        {
            // Mipmapped, so text shrunk by a scale tween (drawn from a larger atlas) stays smooth.
            RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        fonts[(font.Path, px)] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) if (t.Id != 0) RL.UnloadTexture(t);
        textures.Clear();
        var def = RL.GetFontDefault();
        // Raylib owns its default font, so entries that stand in with it are recognised by texture
        // id and left alone.
        foreach (var f in fonts.Values) if (f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
        fonts.Clear();
        if (shadersLoaded)
        {
            RL.UnloadShader(grayShader);
            RL.UnloadShader(flowShader);
            shadersLoaded = false;
        }
    }
}
