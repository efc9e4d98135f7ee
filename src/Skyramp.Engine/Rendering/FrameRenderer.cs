/*
 * Turns the scene's registered renderers, lights and settings into one window frame for each
 * Render call. Shaders, the shadow map and the billboard drawer are set up by the first Render, on
 * which the later stages depend, and Dispose releases them. Within a frame, Gather fills and sorts
 * the draw arrays and the effects list, ShadowPass draws the casters into a depth texture, and
 * DrawOpaque, DrawSkyBehind, DrawTransparent and DrawEffects then share the camera matrices that
 * Begin3D sets. The stages share the instance buffer and the running statistics, which are
 * published after the frame has been presented.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The timing overlay measures real CPU time per pass; nothing in the simulation reads it.
#pragma warning disable RS0030

namespace Skyramp.Engine;

/// <summary>
/// Draws one frame of a windowed host: the 3D view of the main camera (shadow pass, sky, opaque meshes
/// in instanced batches, transparent meshes back to front, billboards, the post effect) into the
/// camera's viewport, the background beside it, then the forms, then debug overlays.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly GameHost host;
    private readonly GpuCache cache = new();
    private readonly BillboardDrawer billboards = new();
    /// <summary>
    /// Path of the pending capture, or null when none is wanted. A second request before the next
    /// frame ends replaces the first.
    /// </summary>
    private string? screenshotPath;
    /// <summary>
    /// Guards the lazy set-up in Render, and lets Dispose skip GPU objects that were never created.
    /// </summary>
    private bool initialised;

    private Shader depthShader, depthInstShader, blurShader;
    private Raylib_cs.Material depthMat, depthInstMat;

    /// <summary>The shaders meshes are drawn with, by <see cref="VariantIndex"/>: lit or unlit, instanced or not,
    /// textured or not, and (lit) faceted or smooth; the unlit faceted slots stay empty.</summary>
    private readonly MeshShader[] variants = new MeshShader[16];
    private int blurDirLoc, blurWidthLoc;
    /// <summary>
    /// An Id of 0 means the framebuffer could not be built; RenderCamera then leaves shadows out
    /// for as long as this renderer lives.
    /// </summary>
    private RenderTexture2D shadowMap;
    private int shadowRes;
    /// <summary>
    /// Id 0 until a post effect first needs it; EnsurePostTarget keeps it at the size of the
    /// camera's pixel rectangle.
    /// </summary>
    private RenderTexture2D postTarget;
    /// <summary>
    /// Given to materials without a picture. Its id doubles as the mark by which PrepareMaterial
    /// picks an untextured shader.
    /// </summary>
    private Raylib_cs.Texture2D whiteTex;

    /// <summary>
    /// The three arrays are kept from frame to frame to avoid allocation. Just the first
    /// opaqueCount, transparentCount and casterCount entries belong to the current frame; those
    /// beyond are stale.
    /// </summary>
    private DrawItem[] opaque = new DrawItem[512];
    private DrawItem[] transparent = new DrawItem[64];
    private DrawItem[] casters = new DrawItem[512];
    /// <summary>
    /// Visible renderers other than meshes, in registry order until DrawEffects sorts them by
    /// distance.
    /// </summary>
    private readonly List<Renderer> effects = new(64);
    /// <summary>
    /// Scratch space for instanced draws. ShadowPass and DrawOpaque both refill it from index 0 for
    /// each run of equal meshes, so nothing in it outlives a single draw call.
    /// </summary>
    private Matrix4x4[] instances = new Matrix4x4[256];
    private int opaqueCount, transparentCount, casterCount;
    private readonly Stopwatch cpu = new();
    /// <summary>
    /// Zeroed at the start of Render, added to by the passes, and copied to Graphics.LastFrame at
    /// the end.
    /// </summary>
    private FrameStats stats;

    /// <summary>
    /// Loads no shader or render target; those wait for the first Render. The frame rate hook is
    /// static, so it stays set until Dispose clears it.
    /// </summary>
    public FrameRenderer(GameHost host)
    {
        this.host = host;
        Graphics.SetFrameRateHook = RL.SetTargetFPS;
        RenderSettings.Reset();
    }

    /// <summary>
    /// Does no drawing itself: the path is picked up near the end of the next Render, once that
    /// frame's overlays are drawn.
    /// </summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>
    /// Uniform locations looked up once per shader. raylib gives -1 for a uniform the compiled
    /// shader lacks, and setting a value at -1 does nothing, so one layout serves lit and unlit
    /// shaders.
    /// </summary>
    private struct ShaderLocs
    {
        public int BaseColor, MainTexST, LightVP, LightDir, LightColor, Sky, Ground, FogColor, FogDensity, ViewPos, UseShadow, ShadowStrength, ShadowNormalOffset;
    }

    private struct MeshShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public ShaderLocs Locs;
    }

    /// <summary>
    /// Packs the choices into four bits: lit, instanced, textured and smooth gives 8 + 4 + 2 = 14.
    /// The faceted bit is dropped for unlit, so an unlit textured faceted item maps to slot 2 and
    /// not to the empty slot 3. Initialise unpacks the same bits, so both must change together.
    /// </summary>
    private static int VariantIndex(bool lit, bool instanced, bool textured, bool flat) =>
        (lit ? 8 : 0) + (instanced ? 4 : 0) + (textured ? 2 : 0) + (lit && flat ? 1 : 0);

    /// <summary>
    /// Everything needed to draw one mesh, taken once in Gather. Being a struct it is copied on
    /// assignment, which lets a caster carry another mesh than the visible item made from the same
    /// renderer.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 Model; // raylib (column) form
        public Color Color;
        public Vector4 ST;
        public Raylib_cs.Texture2D Texture;
        public bool Lit;
        public bool Flat;
        /// <summary>
        /// Squared distance from the camera to the centre of the bounds. Gather sets it for
        /// transparent items and leaves it 0 for the others.
        /// </summary>
        public float Depth;
        /// <summary>
        /// The renderer's sorting order times 10000 plus the material's render queue, so the
        /// sorting order outweighs the queue while queues differ by less than 10000.
        /// </summary>
        public int SortOrder;
        public int Triangles;
        public bool Large;
    }

    private static readonly Comparison<DrawItem> OpaqueCompare = OpaqueOrder.Instance.Compare;
    private static readonly Comparison<DrawItem> BackToFrontCompare = BackToFront.Instance.Compare;
    private static readonly Comparison<DrawItem> CasterCompare = CasterOrder.Instance.Compare;

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();

        /// <summary>
        /// False sorts before true, so small comes before large, unlit before lit and smooth before
        /// faceted. Lit, Flat, Texture, Mesh and ST are also what DrawOpaque compares to extend a
        /// run; a property tested there but missing here would scatter equal items and cost extra
        /// draw calls.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            // Big things (ground, ramps) last: what stands on them hides their pixels before they are shaded.
            // Then by everything a draw binds, so equal ones sit together and go out as one instanced draw
            // (the colour travels per instance); all by value, so the order is the same in every process.
            int c = a.Large.CompareTo(b.Large);
            if (c != 0) return c;
            c = a.Lit.CompareTo(b.Lit);
            if (c != 0) return c;
            c = a.Flat.CompareTo(b.Flat);
            if (c != 0) return c;
            c = a.Texture.Id.CompareTo(b.Texture.Id);
            if (c != 0) return c;
            c = a.Mesh.Id.CompareTo(b.Mesh.Id);
            if (c != 0) return c;
            // Texture placement ranks above colour because a change of ST ends an instanced run
            // and a change of colour does not.
            c = CompareChannels(a.ST.X, a.ST.Y, a.ST.Z, a.ST.W, b.ST.X, b.ST.Y, b.ST.Z, b.ST.W);
            if (c != 0) return c;
            return CompareChannels(a.Color.R, a.Color.G, a.Color.B, a.Color.A, b.Color.R, b.Color.G, b.Color.B, b.Color.A);
        }

        /// <summary>
        /// Compares channel by channel, the first difference deciding. CompareTo gives floats a
        /// total order, NaN included, which the sort needs to stay consistent.
        /// </summary>
        private static int CompareChannels(float a0, float a1, float a2, float a3, float b0, float b1, float b2, float b3)
        {
            int c = a0.CompareTo(b0);
            if (c != 0) return c;
            c = a1.CompareTo(b1);
            if (c != 0) return c;
            c = a2.CompareTo(b2);
            return c != 0 ? c : a3.CompareTo(b3);
        }
    }

    /// <summary>
    /// The depth pass binds no picture or colour, so grouping by mesh alone is enough to form
    /// instanced runs.
    /// </summary>
    private sealed class CasterOrder : IComparer<DrawItem>
    {
        public static readonly CasterOrder Instance = new();
        public int Compare(DrawItem a, DrawItem b) => a.Mesh.Id.CompareTo(b.Mesh.Id);
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        public static readonly BackToFront Instance = new();

        /// <summary>
        /// The operands of the second test are swapped to sort descending: with equal SortOrder, an
        /// item at squared distance 100 is drawn before one at 25. SortOrder comes first, so a
        /// higher one is drawn later even when it is farther away.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.SortOrder.CompareTo(b.SortOrder);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        }
    }

    // ---- set-up ----

    private void Initialise()
    {
        initialised = true;
        // Read just once per set-up, so changing the setting afterwards does not resize an
        // existing map.
        shadowRes = Math.Clamp(Graphics.ShadowMapSize, 256, 4096);
        // Has to come before the shader loop, which stores the depth texture in each lit material.
        shadowMap = LoadShadowMap(shadowRes);
        // Each slot number is read as the bits of VariantIndex: 10 is 8 + 2, hence lit, textured,
        // not instanced and smooth.
        for (int v = 0; v < variants.Length; v++)
        {
            bool lit = (v & 8) != 0, instanced = (v & 4) != 0, textured = (v & 2) != 0, flat = (v & 1) != 0;
            // Leaves slots 1, 3, 5 and 7 at their default value with shader Id 0, which is how
            // Dispose recognises them.
            if (!lit && flat) continue;
            var fs = ShaderSources.WithDefines(lit ? ShaderSources.LitFs : ShaderSources.UnlitFs, textured, flat);
            var name = (lit ? "lit" : "unlit") + (instanced ? " instanced" : "") + (textured ? " textured" : "") + (flat ? " faceted" : "");
            var shader = LoadShader(instanced ? ShaderSources.LitInstancedVs : ShaderSources.LitVs, fs, name, instanced);
            // The shadow map sits in material map slot 1 so each draw binds it with the colour texture.
            if (lit) shader.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(shader, "shadowMap");
            var material = MakeMaterial(shader);
            if (lit) material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowMap.Depth;
            variants[v] = new MeshShader { Shader = shader, Material = material, Locs = Locs(shader) };
        }
        depthShader = LoadShader(ShaderSources.DepthVs, ShaderSources.DepthFs, "depth", false);
        depthInstShader = LoadShader(ShaderSources.DepthInstancedVs, ShaderSources.DepthFs, "depth instanced", true);
        // A null vertex shader makes raylib use its built-in one, which suits the textured
        // rectangle the blur is drawn as.
        blurShader = RL.LoadShaderFromMemory(null, ShaderSources.DirectionalBlurFs);
        blurDirLoc = RL.GetShaderLocation(blurShader, "blurDirection");
        blurWidthLoc = RL.GetShaderLocation(blurShader, "blurWidth");
        depthMat = MakeMaterial(depthShader);
        depthInstMat = MakeMaterial(depthInstShader);
        // Wraps raylib's own default texture. It is not owned here, so Dispose never unloads it.
        whiteTex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        billboards.Initialise();
    }

    /// <summary>
    /// raylib returns its default shader when compiling fails, so comparing ids detects the
    /// failure; the frame still draws, with a logged error.
    /// </summary>
    private static Shader LoadShader(string vs, string fs, string what, bool instanced)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        if (s.Id == Rlgl.GetShaderIdDefault()) Log.Error($"the {what} shader did not compile; drawing with the default shader");
        // raylib's instanced draw takes the first attribute slot of the per-instance matrix from
        // this entry. Without it the matrices would not reach the shader.
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    private static ShaderLocs Locs(Shader s) => new()
    {
        BaseColor = RL.GetShaderLocation(s, "baseColor"),
        MainTexST = RL.GetShaderLocation(s, "mainTexST"),
        LightVP = RL.GetShaderLocation(s, "lightVP"),
        LightDir = RL.GetShaderLocation(s, "lightDir"),
        LightColor = RL.GetShaderLocation(s, "lightColor"),
        Sky = RL.GetShaderLocation(s, "skyColor"),
        Ground = RL.GetShaderLocation(s, "groundColor"),
        FogColor = RL.GetShaderLocation(s, "fogColor"),
        FogDensity = RL.GetShaderLocation(s, "fogDensity"),
        ViewPos = RL.GetShaderLocation(s, "viewPos"),
        UseShadow = RL.GetShaderLocation(s, "useShadow"),
        ShadowStrength = RL.GetShaderLocation(s, "shadowStrength"),
        ShadowNormalOffset = RL.GetShaderLocation(s, "shadowNormalOffset"),
    };

    /// <summary>
    /// Each call allocates its own array of texture maps, so setting a texture on one variant
    /// leaves the others alone.
    /// </summary>
    private static Raylib_cs.Material MakeMaterial(Shader s)
    {
        var m = RL.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    /// <summary>
    /// Builds a framebuffer with a depth texture and no colour texture. On failure both objects are
    /// freed and the returned Id is 0, which callers must test before drawing into it.
    /// </summary>
    private static RenderTexture2D LoadShadowMap(int res)
    {
        RenderTexture2D sm = default;
        sm.Id = Rlgl.LoadFramebuffer();
        // There is no colour texture behind this size; BeginTextureMode reads it to set the
        // viewport.
        sm.Texture.Width = res;
        sm.Texture.Height = res;
        Rlgl.EnableFramebuffer(sm.Id);
        // The last argument asks for a texture and not a render buffer, since the lit shaders have
        // to sample it.
        sm.Depth.Id = Rlgl.LoadTextureDepth(res, res, false);
        sm.Depth.Width = res;
        sm.Depth.Height = res;
        sm.Depth.Format = (PixelFormat)19;
        sm.Depth.Mipmaps = 1;
        bool sampler = GlNative.UseAsShadowMap(sm.Depth.Id);
        Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(sm.Id);
        if (!complete) Log.Error("the shadow map framebuffer is incomplete; shadows are off");
        else if (!sampler) Log.Error("the shadow map's depth texture cannot be set up for comparing lookups; shadows are off");
        Rlgl.DisableFramebuffer();
        if (!complete || !sampler)
        {
            Rlgl.UnloadFramebuffer(sm.Id);
            Rlgl.UnloadTexture(sm.Depth.Id);
            sm.Id = 0;
        }
        return sm;
    }

    // ---- the frame ----

    public void Render()
    {
        // Set-up happens here because loading shaders and textures needs a live graphics context.
        if (!initialised) Initialise();
        cpu.Restart();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        stats = default;
        if (Input.GetKeyDown(Key.F3)) Graphics.DebugOverlay = !Graphics.DebugOverlay;

        RL.BeginDrawing();
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        var cam = Camera.Main;
        // With no camera the layout falls back to the portrait column.
        var area = Camera.GameArea(sw, sh, cam?.KeepPortrait ?? true);
        // A view over the whole window is cleared with the whole buffer, which a software renderer does
        // tile by tile for almost nothing; a clear held to a scissor rectangle is a quad drawn over every pixel.
        bool viewFillsScreen = cam != null && FillsScreen(cam.PixelRectFor(sw, sh), sw, sh);
        if (viewFillsScreen) RL.ClearBackground(ToRl(ViewClearColor(cam!)));
        else DrawBackground(sw, sh, area);
        // The last argument tells RenderCamera that the buffer already holds the view's clear
        // colour, so it does not clear again.
        if (cam != null) RenderCamera(cam, sw, sh, viewFillsScreen);
        else DrawSky(area, 0.45f);

        double beforeUi = cpu.Elapsed.TotalMilliseconds;
        UI.UIDrawer.DrawCanvases(); // every form canvas in sorting order, over the 3D view
        UI.UIDrawer.DrawFocusRing();
        // raylib queues 2D shapes in a batch. It is sent before the wait, so that the interface's
        // drawing is charged to UiMs and not to a later stage.
        if (Graphics.FinishPasses)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
        }
        stats.UiMs = cpu.Elapsed.TotalMilliseconds - beforeUi;

        if (Graphics.DebugOverlay && cam != null)
        {
            // The post effect, if there was one, has already been drawn to the window, so the
            // debug shapes go straight to the screen and stay unblurred.
            Begin3D(cam, cam.PixelRectFor(sw, sh), sh, false);
            GameHost.Current?.Physics.DrawDebug();
            End3D(sw, sh, false);
            DrawStats();
        }
        // Drawn after the interface and the debug overlay, so notices cover both.
        DrawNotices(sw);
        cache.Sweep();
        // Taken before the capture and the present, so neither a screenshot nor the wait for the
        // next frame counts as render time.
        stats.RenderCpuMs = cpu.Elapsed.TotalMilliseconds;
        stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (screenshotPath != null) CaptureScreen(screenshotPath);
        double beforePresent = cpu.Elapsed.TotalMilliseconds;
        RL.EndDrawing();
        // EndDrawing swaps the buffers and also waits to hold the target frame rate, so a large
        // value here often means idle time and not slow drawing.
        stats.PresentMs = cpu.Elapsed.TotalMilliseconds - beforePresent;
        // Published last so that PresentMs is included. Statistics of a frame still being drawn
        // are never visible here.
        Graphics.LastFrame = stats;
        _ = host;
    }

    /// <summary>
    /// Clears the whole window, then decorates it if the game area leaves room at the sides. In a
    /// 1920 by 1080 window the column is 608 wide from x = 656, so the edges are drawn at x = 654
    /// and x = 1264, both just outside it.
    /// </summary>
    private static void DrawBackground(int sw, int sh, Rect area)
    {
        var bg = ToRl(RenderSettings.BackgroundColor);
        RL.ClearBackground(bg);
        if (area.Width >= sw) return;
        // A soft vertical shade and a thin light edge round the column.
        var dark = ToRl(RenderSettings.BackgroundColor * 0.6f);
        // Forces full opacity whatever the multiplication did to the alpha, so the shade does not
        // blend with what is beneath.
        dark.A = 255;
        RL.DrawRectangleGradientV(0, 0, sw, sh, bg, dark);
        var edge = ToRl(new Color(1, 1, 1, 0.12f));
        RL.DrawRectangle((int)area.X - 2, 0, 2, sh, edge);
        RL.DrawRectangle((int)area.XMax, 0, 2, sh, edge);
    }

    /// <summary>
    /// The sky for a frame without a camera. In an area 1000 pixels high, a horizon of 0.45 gives a
    /// gradient over the top 450 and the plain horizon colour over the other 550. The clamp keeps
    /// both parts inside the area, and a part of no height is skipped.
    /// </summary>
    private void DrawSky(Rect r, float horizon)
    {
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        int hy = Math.Clamp((int)(r.Y + r.Height * horizon), y, y + h);
        var top = ToRl(RenderSettings.SkyTopColor);
        var hor = ToRl(RenderSettings.SkyHorizonColor);
        if (hy > y) RL.DrawRectangleGradientV(x, y, w, hy - y, top, hor);
        if (hy < y + h) RL.DrawRectangle(x, hy, w, y + h - hy, hor);
        stats.DrawCalls++;
    }

    /// <summary>
    /// PixelRectFor rounds to whole pixels, so no tolerance is needed in these comparisons.
    /// </summary>
    private static bool FillsScreen(Rect px, int sw, int sh) => px.X <= 0 && px.Y <= 0 && px.XMax >= sw && px.Y + px.Height >= sh;

    /// <summary>
    /// A skybox view starts from the fog colour, and DrawSkyBehind later paints the pixels no
    /// opaque object covered.
    /// </summary>
    private static Color ViewClearColor(Camera cam) => cam.ClearFlags == CameraClearFlags.SolidColor ? cam.ClearColor : RenderSettings.FogColor;

    private void RenderCamera(Camera cam, int sw, int sh, bool cleared)
    {
        var px = cam.PixelRectFor(sw, sh);
        // Stops before the aspect division and before a render target of no size could be
        // requested.
        if (px.Width < 1 || px.Height < 1) return;
        float aspect = px.Width / px.Height;
        var light = Light.Main;
        var post = cam.PostEffect;
        // Just a directional blur with a width above the threshold takes the detour through a
        // texture; otherwise the view is drawn straight into the window.
        bool usePost = post != null && post.Shader == ShaderNames.DirectionalBlur && post.GetFloat(Material.BlurWidthId) > 1e-5f;

        double t0 = cpu.Elapsed.TotalMilliseconds;
        // Must precede the shadow test below, which depends on the caster count of this frame.
        Gather(cam, aspect);
        double t1 = cpu.Elapsed.TotalMilliseconds;
        var lightVp = Matrix4x4.Identity;
        // When any condition fails, the light matrix stays the identity and the shaders are told
        // through useShadow not to read the map.
        bool shadows = light != null && light.Shadows != LightShadows.None && casterCount > 0 && shadowMap.Id != 0;
        if (shadows) lightVp = ShadowPass(cam, light!);
        if (Graphics.FinishPasses) GlNative.Finish();
        double t2 = cpu.Elapsed.TotalMilliseconds;
        stats.GatherMs = t1 - t0;
        stats.ShadowMs = t2 - t1;

        if (usePost)
        {
            EnsurePostTarget((int)px.Width, (int)px.Height);
            RL.BeginTextureMode(postTarget);
            RL.ClearBackground(ToRl(RenderSettings.FogColor));
        }
        else
        {
            // Confines both the clear and the drawing to the camera's rectangle, leaving the
            // background beside it intact.
            RL.BeginScissorMode((int)px.X, (int)px.Y, (int)px.Width, (int)px.Height);
            if (!cleared) RL.ClearBackground(ToRl(ViewClearColor(cam)));
        }

        Begin3D(cam, px, sh, usePost);
        SetFrameUniforms(cam, light, shadows, lightVp);
        DrawOpaque();
        // The sky goes in after the opaque objects, at the far plane: only the pixels left uncovered pay for it.
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSkyBehind(cam, px);
        // Transparent meshes write no depth, so a sky drawn after them would paint over them;
        // hence they come after it.
        DrawTransparent();
        DrawEffects(cam);
        End3D(sw, sh, usePost);
        // Sends queued geometry while the scissor rectangle or the post target is still in force.
        Rlgl.DrawRenderBatchActive();
        if (Graphics.FinishPasses) GlNative.Finish();
        double t3 = cpu.Elapsed.TotalMilliseconds;
        stats.SceneMs = t3 - t2;

        if (usePost)
        {
            RL.EndTextureMode();
            var d = post!.GetVector(Material.DirectionId);
            var dir = new Vector2(d.X, d.Y);
            float length = dir.Length();
            // A direction too short to normalise becomes vertical. Otherwise length and direction
            // part here: (3, 4) gives (0.6, 0.8) and length 5, which the next step limits to 0.05,
            // so a width of 0.5 yields a smear of 0.025 of the view.
            dir = length < 1e-4f ? new Vector2(0, 1) : dir / length;
            // The smear spans the direction's length times the width, in parts of the view, at most MaxBlurExtent.
            float width = post.GetFloat(Material.BlurWidthId) * MathF.Min(length < 1e-4f ? 1f : length, MaxBlurExtent);
            RL.SetShaderValue(blurShader, blurDirLoc, dir, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(blurShader, blurWidthLoc, width, ShaderUniformDataType.Float);
            RL.BeginShaderMode(blurShader);
            // Render textures are stored bottom row first; the negative source height turns the
            // picture upright.
            RL.DrawTextureRec(postTarget.Texture, new Rectangle(0, 0, px.Width, -px.Height), new Vector2(px.X, px.Y), Raylib_cs.Color.White);
            RL.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            stats.DrawCalls++;
            stats.PostMs = cpu.Elapsed.TotalMilliseconds - t3;
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>Longest smear of the directional blur, as a share of the view.</summary>
    public const float MaxBlurExtent = 0.05f;

    private void DrawSkyBehind(Camera cam, Rect px)
    {
        // Queued vertices are drawn with the matrices current when the batch is sent, so it must
        // be emptied before they change.
        Rlgl.DrawRenderBatchActive();
        // With both matrices at identity, the vertices below are given directly in normalised
        // device coordinates, -1 to 1 across the viewport.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        // Viewport y runs from 0 at the top to 1 at the bottom, device y from 1 down to -1, so a
        // horizon at 0.45 lands at 0.1.
        float hy = 1f - 2f * HorizonOf(cam); // normalised device y of the horizon
        const float z = 0.99999f;
        var top = RenderSettings.SkyTopColor;
        var hor = RenderSettings.SkyHorizonColor;
        Rlgl.Begin(DrawMode.Quads);
        // The gradient is needed if the horizon lies below the top edge, the plain part if it lies
        // above the bottom edge. A horizon inside the view draws both, meeting at hy. Corners run
        // counter-clockwise so that back-face culling keeps the quads.
        if (hy < 1f)
        {
            float y0 = MathF.Max(hy, -1f);
            var upper = hy < -1f ? Color.Lerp(hor, top, (1f - -1f) / (1f - hy)) : hor;
            Rlgl.Color4ub(GpuMesh.ToByte(top.R), GpuMesh.ToByte(top.G), GpuMesh.ToByte(top.B), 255);
            Rlgl.Vertex3f(-1, 1, z);
            Rlgl.Color4ub(GpuMesh.ToByte(upper.R), GpuMesh.ToByte(upper.G), GpuMesh.ToByte(upper.B), 255);
            Rlgl.Vertex3f(-1, y0, z);
            Rlgl.Vertex3f(1, y0, z);
            Rlgl.Color4ub(GpuMesh.ToByte(top.R), GpuMesh.ToByte(top.G), GpuMesh.ToByte(top.B), 255);
            Rlgl.Vertex3f(1, 1, z);
        }
        if (hy > -1f)
        {
            float y1 = MathF.Min(hy, 1f);
            Rlgl.Color4ub(GpuMesh.ToByte(hor.R), GpuMesh.ToByte(hor.G), GpuMesh.ToByte(hor.B), 255);
            Rlgl.Vertex3f(-1, y1, z);
            Rlgl.Vertex3f(-1, -1, z);
            Rlgl.Vertex3f(1, -1, z);
            Rlgl.Vertex3f(1, y1, z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // Puts the camera's matrices back for the transparent meshes and effects that follow in
        // the same 3D mode.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.GlProjectionMatrix(px.Width / px.Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.GlViewMatrix()));
        stats.DrawCalls++;
    }

    /// <summary>Where the horizon line falls in the viewport (0 top, 1 bottom) for the sky gradient.</summary>
    private static float HorizonOf(Camera cam)
    {
        // Projects a point 5000 m ahead at the camera's own height. A level camera gives 0.5;
        // tilted up 15 degrees with a 60 degree field of view, the horizon sinks to about 0.73.
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        // Looking straight up or down there is no level heading to normalise, so the horizon is
        // put just outside the view: below it when looking up, above it when looking down.
        if (flat.LengthSquared() < 1e-6f) return f.Y > 0 ? 1.2f : -0.2f;
        var p = cam.Transform.Position + Vector3.Normalize(flat) * 5000f;
        var v = cam.WorldToViewportPoint(p);
        return Mathf.Clamp(v.Y, -0.2f, 1.2f);
    }

    /// <summary>
    /// Reallocates when the view's size changes; with an unchanged size it returns at once.
    /// </summary>
    private void EnsurePostTarget(int w, int h)
    {
        if (postTarget.Id != 0 && postTarget.Texture.Width == w && postTarget.Texture.Height == h) return;
        if (postTarget.Id != 0) RL.UnloadRenderTexture(postTarget);
        postTarget = RL.LoadRenderTexture(w, h);
        // Clamping keeps blur samples that fall outside the picture from wrapping round to the
        // opposite edge.
        RL.SetTextureWrap(postTarget.Texture, TextureWrap.Clamp);
        RL.SetTextureFilter(postTarget.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// BeginMode3D is called for the depth testing and state it sets up; its camera is a
    /// placeholder, as both matrices are replaced below. They are transposed because the camera
    /// builds them for row vectors and raylib expects the column form.
    /// </summary>
    private static void Begin3D(Camera cam, Rect px, int sh, bool intoTexture)
    {
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // OpenGL counts the viewport from the bottom left: in a window 1000 high, a rectangle at y
        // = 0 and 600 high starts at 400. When drawing into a texture, BeginTextureMode has
        // already set the viewport.
        if (!intoTexture) Rlgl.Viewport((int)px.X, sh - (int)(px.Y + px.Height), (int)px.Width, (int)px.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.GlProjectionMatrix(px.Width / px.Height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.GlViewMatrix()));
    }

    private static void End3D(int sw, int sh, bool intoTexture)
    {
        RL.EndMode3D();
        // The viewport is in framebuffer pixels, which can differ from the window size on
        // high-density displays, hence the render size.
        if (!intoTexture) Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        _ = sw;
        _ = sh;
    }

    // ---- gathering ----

    private void Gather(Camera cam, float aspect)
    {
        // Emptying the lists means resetting the counts; the arrays keep their capacity.
        opaqueCount = transparentCount = casterCount = 0;
        effects.Clear();
        var list = RenderRegistry.Renderers;
        var w2c = cam.WorldToCameraMatrix;
        float ty = cam.TanHalfFieldOfView, tx = ty * aspect;
        float near = cam.NearClipPlane, far = cam.FarClipPlane;
        var camPos = cam.Transform.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Tested before anything else, so an object on a layer this camera skips casts no
            // shadow in its view either.
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.DrawnMesh;
                if (mesh == null || mesh.VertexCount == 0) continue;
                // One material per mesh is drawn, the one in slot 0; a renderer without it gets
                // the shared default.
                var mat = mr.MaterialAt(0) ?? DefaultMaterial;
                mat.ReportUnknownShaderOnce();
                var gm = cache.MeshFor(mesh);
                if (gm == null) continue;
                var world = mr.Transform.LocalToWorldMatrix;
                var b = mesh.Bounds.Transformed(world);
                float radius = b.Extents.Length();
                var item = new DrawItem
                {
                    Mesh = gm,
                    Material = mat,
                    Model = Matrix4x4.Transpose(world),
                    Color = mr.GetEffectiveColor(),
                    ST = mr.GetEffectiveMainTexST(),
                    Texture = cache.TextureFor(mat.MainTexture, out var tex) ? tex : whiteTex,
                    Lit = mat.Shader != ShaderNames.Unlit,
                    Flat = mat.FlatShading,
                    SortOrder = mr.SortingOrder * 10000 + mat.RenderQueue,
                    Triangles = mesh.TriangleCount,
                    Large = radius > LargeRadius,
                };
                // Stricter than the item's Lit flag, which is true for any shader except the unlit
                // one. A material with some other shader is thus drawn with the lit variant but
                // casts no shadow.
                bool lit = mat.Shader == ShaderNames.Lit;
                var farMesh = mesh.FarMesh != null ? cache.MeshFor(mesh.FarMesh) : null;
                if (!mat.Transparent && lit && mr.CastShadows && mat.CastShadows)
                {
                    // The far mesh keeps the outline, which is all a shadow shows.
                    var caster = item;
                    if (farMesh != null) caster.Mesh = farMesh;
                    Add(ref casters, ref casterCount, caster);
                }
                // Tested after the caster is added, because an object outside the view can still
                // throw its shadow into it.
                if (!Camera.SphereVisible(w2c, b.Center, radius, ty, tx, near, far)) continue;
                stats.RenderersVisible++;
                // Checked for the visible item alone; a caster uses the far mesh at any distance
                // when there is one.
                if (farMesh != null && LooksFar(mesh, radius, Vector3.Distance(b.Center, camPos), ty))
                {
                    item.Mesh = farMesh;
                    item.Triangles = mesh.FarMesh!.TriangleCount;
                    stats.FarMeshes++;
                }
                if (mat.Transparent)
                {
                    // The square root is left out because just the order of the distances matters.
                    item.Depth = Vector3.DistanceSquared(b.Center, camPos);
                    Add(ref transparent, ref transparentCount, item);
                }
                else Add(ref opaque, ref opaqueCount, item);
            }
            else
            {
                if (r is ParticleSystem && r.IsOnCanvas()) continue; // drawn with its canvas
                var b = r.Bounds;
                if (!Camera.SphereVisible(w2c, b.Center, b.Extents.Length() + 0.5f, ty, tx, near, far)) continue;
                stats.RenderersVisible++;
                effects.Add(r);
            }
        }
        // Sorting spans with cached delegates: Array.Sort with a comparer makes a new delegate each call.
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueCompare);
        // This order affects the picture, since blended surfaces must be laid over what is behind
        // them. The other two sorts serve to bring equal items together.
        transparent.AsSpan(0, transparentCount).Sort(BackToFrontCompare);
        casters.AsSpan(0, casterCount).Sort(CasterCompare);
    }

    /// <summary>
    /// True when a mesh with a far mesh is drawn with it: its bounding sphere (<paramref name="radius"/>, at
    /// <paramref name="distance"/> from the camera) spans less than its far screen size of the view's height.
    /// </summary>
    internal static bool LooksFar(Mesh mesh, float radius, float distance, float tanHalfFieldOfView) =>
        mesh.FarMesh != null && radius < mesh.FarScreenSize * tanHalfFieldOfView * distance;

    /// <summary>Objects with a bounding radius above this (metres) are drawn after the others.</summary>
    private const float LargeRadius = 30f;

    private static readonly Material DefaultMaterial = new() { Name = "Default", Color = new Color(0.85f, 0.85f, 0.85f) };

    /// <summary>
    /// Appends, doubling the array when it is full. Array and count are passed by reference so that
    /// the caller's fields are updated; doubling relies on the arrays starting with a length above
    /// zero.
    /// </summary>
    private static void Add(ref DrawItem[] arr, ref int n, in DrawItem item)
    {
        if (n == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[n++] = item;
    }

    // ---- shadows ----

    private Matrix4x4 ShadowPass(Camera cam, Light light)
    {
        var dir = light.Direction;
        // A light without a usable direction shines straight down, which avoids normalising a zero
        // vector.
        if (dir.LengthSquared() < 1e-8f) dir = new Vector3(0, -1, 0);
        dir = Vector3.Normalize(dir);
        float half = MathF.Max(RenderSettings.ShadowDistance, 2f);
        var camT = cam.Transform;
        // Puts the shadow box mostly in front of the camera. With a shadow distance of 50 the box
        // is 100 m wide and centred 45 m ahead, so for a level view under an overhead light it
        // reaches from about 5 m behind the camera to 95 m ahead.
        var focus = camT.Position + camT.Forward * half * 0.9f;
        // The up vector must not be parallel to the direction, so a nearly vertical light uses the
        // Z axis.
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the focus to whole texels in light space so shadow edges do not crawl as the camera moves.
        var inv = Quaternion.Inverse(rot);
        var ls = Vector3.Transform(focus, inv);
        float texel = half * 2f / shadowRes;
        // With a half size of 50 and a map of 2048, a texel is about 0.0488 m and an x of 1.00
        // becomes about 0.977. Z stays as it is, since moving along the light does not shift the
        // texel grid.
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        focus = Vector3.Transform(ls, rot);
        const float back = 120f;
        var eye = focus - dir * back;
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(lightToWorld, out var worldToLight);
        var view = worldToLight * Matrix4x4.CreateScale(1, 1, -1);
        // The eye stands 120 m from the focus towards the light, so the depth range of 1 to 240
        // covers casters from 119 m before the focus to 120 m beyond it.
        float n = 1f, f = back * 2f;
        // An orthographic box in row-vector form: x and y at plus or minus half map to plus or
        // minus 1, view z = -1 maps to depth -1 and z = -240 to 1.
        var proj = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);

        RL.BeginTextureMode(shadowMap);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        int i = 0;
        while (i < casterCount)
        {
            var gm = casters[i].Mesh;
            int j = i;
            int inBox = 0;
            while (j < casterCount && casters[j].Mesh == gm)
            {
                var m = casters[j].Model;
                // In the column form the translation sits in the fourth column, so this is the
                // object's origin in light space. The test looks at that origin, not the bounds,
                // and allows 4 m beyond the box.
                var c = Vector3.Transform(new Vector3(m.M14, m.M24, m.M34), worldToLight);
                if (MathF.Abs(c.X) < half + 4f && MathF.Abs(c.Y) < half + 4f)
                {
                    // Grows the buffer before the write. The matrices collected so far survive,
                    // because resizing copies them.
                    EnsureInstances(inBox + 1);
                    instances[inBox++] = m;
                }
                j++;
            }
            // A lone caster uses the plain depth shader, which takes its matrix as a uniform and
            // needs no attribute clean-up.
            if (inBox == 1) RL.DrawMesh(gm.Handle, depthMat, instances[0]);
            else if (inBox > 1)
            {
                fixed (Matrix4x4* p = instances) RL.DrawMeshInstanced(gm.Handle, depthInstMat, p, inBox);
                AfterInstanced(gm.Handle);
            }
            if (inBox > 0) stats.DrawCalls++;
            stats.ShadowCasters += inBox;
            // Moves past the whole run, including casters outside the box, so the loop always
            // advances.
            i = j;
        }
        RL.EndMode3D();
        RL.EndTextureMode();
        // In row-vector form, world to light clip space; SetFrameUniforms transposes it for the
        // shaders.
        return view * proj;
    }

    /// <summary>
    /// Instanced drawing leaves the instance matrix attributes switched on in the mesh's vertex array (with
    /// a divisor, on a buffer already freed); switch them off so plain draws of the same mesh are unaffected.
    /// </summary>
    private static void AfterInstanced(Raylib_cs.Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        // A 4 by 4 matrix attribute fills four consecutive slots, here 10 to 13.
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 0);
            Rlgl.DisableVertexAttribute(InstanceLocation + i);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Where the shaders put the instance matrix (clear of raylib's fixed attribute slots).</summary>
    private const uint InstanceLocation = 10;

    private void EnsureInstances(int n)
    {
        // At least doubles, so a buffer filled one matrix at a time is rarely reallocated.
        if (n > instances.Length) Array.Resize(ref instances, Math.Max(n, instances.Length * 2));
    }

    // ---- drawing ----

    private void SetFrameUniforms(Camera cam, Light? light, bool shadows, Matrix4x4 lightVp)
    {
        // Without a light in the scene the meshes are still lit, from a fixed direction and with a
        // warm white colour.
        var dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        var lc = light != null ? light.Color * light.Intensity : new Color(1, 0.96f, 0.88f);
        float amb = RenderSettings.AmbientIntensity;
        var sky = RenderSettings.AmbientSkyColor * amb;
        var ground = RenderSettings.AmbientGroundColor * amb;
        var fog = RenderSettings.FogColor;
        // Fog is switched off by a density of 0, so no separate flag goes to the shaders.
        float density = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
        var view = cam.Transform.Position;
        var vp = Matrix4x4.Transpose(lightVp);
        // Three shadow-map texels in world units: the lookup's offset along the surface normal.
        float normalOffset = 3f * (2f * MathF.Max(RenderSettings.ShadowDistance, 2f) / Math.Max(shadowRes, 1));
        for (int v = 0; v < variants.Length; v++)
            if ((v & 8) != 0) SetFrame(variants[v].Shader, variants[v].Locs);

        // Uniform values stay with their shader program until changed, so setting them once per
        // frame serves all of its draws.
        void SetFrame(Shader s, in ShaderLocs l)
        {
            RL.SetShaderValue(s, l.LightDir, dir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.LightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.Sky, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.Ground, new Vector3(ground.R, ground.G, ground.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.FogDensity, density, ShaderUniformDataType.Float);
            RL.SetShaderValue(s, l.ViewPos, view, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, l.UseShadow, shadows ? 1 : 0, ShaderUniformDataType.Int);
            RL.SetShaderValue(s, l.ShadowStrength, light?.ShadowStrength ?? 0.8f, ShaderUniformDataType.Float);
            RL.SetShaderValue(s, l.ShadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
            RL.SetShaderValueMatrix(s, l.LightVP, vp);
        }
    }

    private void DrawOpaque()
    {
        int i = 0;
        while (i < opaqueCount)
        {
            ref var first = ref opaque[i];
            int j = i + 1;
            // Colour is left out since it travels with each instance. Whatever PrepareMaterial
            // reads from the first item must be the same throughout the run, so a new per-draw
            // property has to be added here and should be added to OpaqueOrder.
            while (j < opaqueCount && opaque[j].Mesh == first.Mesh && opaque[j].Lit == first.Lit && opaque[j].Flat == first.Flat &&
                   opaque[j].Texture.Id == first.Texture.Id && opaque[j].ST == first.ST) j++;
            int n = j - i;
            if (n == 1) DrawSingle(first);
            else
            {
                EnsureInstances(n);
                for (int k = 0; k < n; k++)
                {
                    // The model matrix's last row is always 0 0 0 1: it carries the instance's colour to the
                    // shader, which puts the row back.
                    ref readonly var item = ref opaque[i + k];
                    // A copy, so the item's own model matrix keeps its last row.
                    var m = item.Model;
                    m.M41 = item.Color.R;
                    m.M42 = item.Color.G;
                    m.M43 = item.Color.B;
                    m.M44 = 1f;
                    instances[k] = m;
                }
                // Prepared once, from the first item, on behalf of the whole run.
                PrepareMaterial(first, true, out var rm);
                fixed (Matrix4x4* p = instances) RL.DrawMeshInstanced(first.Mesh.Handle, rm, p, n);
                AfterInstanced(first.Mesh.Handle);
                stats.DrawCalls++;
                stats.Triangles += first.Triangles * n;
            }
            i = j;
        }
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0) return;
        // Flushes earlier geometry before the depth mask changes, since the mask applies when a
        // batch is sent.
        Rlgl.DrawRenderBatchActive();
        // Depth is still tested, so opaque objects hide these meshes, but not written, so they do
        // not hide one another.
        Rlgl.DisableDepthMask();
        // Drawn one at a time, because grouping equal meshes would break the back-to-front order.
        for (int i = 0; i < transparentCount; i++) DrawSingle(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawSingle(in DrawItem item)
    {
        PrepareMaterial(item, false, out var rm);
        RL.DrawMesh(item.Mesh.Handle, rm, item.Model);
        stats.DrawCalls++;
        stats.Triangles += item.Triangles;
    }

    private void PrepareMaterial(in DrawItem item, bool instanced, out Raylib_cs.Material rm)
    {
        var mat = item.Material;
        bool lit = mat.Shader != ShaderNames.Unlit;
        // Most materials have no picture: their shader skips the (white) texture lookup.
        ref readonly var variant = ref variants[VariantIndex(lit, instanced, item.Texture.Id != whiteTex.Id, item.Flat)];
        // Copies the struct but not its texture maps, which are reached through a pointer. The
        // texture set below therefore stays in the shared variant until the next draw replaces it,
        // so each draw must prepare its material right before use.
        rm = variant.Material;
        var s = variant.Shader;
        ref readonly var l = ref variant.Locs;
        rm.Maps[(int)MaterialMapIndex.Diffuse].Texture = item.Texture;
        // Instanced draws take their colour per instance.
        var c = instanced ? Color.White : item.Color;
        // An alpha below 1 in the colour has no effect unless the material is marked transparent.
        if (!mat.Transparent) c.A = 1f;
        RL.SetShaderValue(s, l.BaseColor, c.ToVector4(), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, l.MainTexST, item.ST, ShaderUniformDataType.Vec4);
    }

    private void DrawEffects(Camera cam)
    {
        if (effects.Count == 0) return;
        var camPos = cam.Transform.Position;
        // Far ones first; insertion sort (a handful of effects).
        for (int i = 1; i < effects.Count; i++)
        {
            var r = effects[i];
            float d = DepthOf(r, camPos);
            int j = i - 1;
            // The strict comparison keeps effects at equal distance in the order they were
            // gathered.
            while (j >= 0 && DepthOf(effects[j], camPos) < d)
            {
                effects[j + 1] = effects[j];
                j--;
            }
            effects[j + 1] = r;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Lets flat effects show from both sides, whichever way their vertices wind.
        Rlgl.DisableBackfaceCulling();
        billboards.Begin(cam);
        for (int i = 0; i < effects.Count; i++)
        {
            // A renderer of any other type is counted as visible by Gather but draws nothing here.
            switch (effects[i])
            {
                case ParticleSystem ps: stats.Particles += billboards.Draw(ps); break;
                case TrailRenderer tr: billboards.Draw(tr); break;
                case SpriteRenderer sr: billboards.Draw(sr, cache); break;
                case TextMesh tm: billboards.Draw(tm); break;
            }
        }
        // The last batch must go out before blending, culling and depth writing are put back, or
        // it would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        stats.DrawCalls += billboards.Batches;
    }

    /// <summary>
    /// Measured to the transform's position and not to the centre of the bounds; squared, as it is
    /// used just for ordering.
    /// </summary>
    private static float DepthOf(Renderer r, Vector3 camPos) => Vector3.DistanceSquared(r.Transform.Position, camPos);

    private void DrawStats()
    {
        // Works on a copy: the time so far is for display, while Render stores the final figure
        // after the overlays.
        var s = stats;
        s.RenderCpuMs = cpu.Elapsed.TotalMilliseconds;
        var text = $"{RL.GetFPS()} fps  {RL.GetFrameTime() * 1000f:0.0} ms  cpu {s.RenderCpuMs:0.00} ms\n" +
                   $"draws {s.DrawCalls}  tris {s.Triangles}  visible {s.RenderersVisible}  casters {s.ShadowCasters}  particles {s.Particles}";
        RL.DrawRectangle(6, 6, 470, 44, new Raylib_cs.Color(0, 0, 0, 150));
        RL.DrawText(text, 12, 10, 16, Raylib_cs.Color.RayWhite);
    }

    /// <summary>Each <see cref="ScreenNotice"/> as a red bar across the top, in the built-in font.</summary>
    private static void DrawNotices(int sw)
    {
        var notices = ScreenNotice.Current;
        for (int i = 0; i < notices.Count; i++)
        {
            // Bars are 32 pixels high at steps of 34, which leaves a 2 pixel gap; the third one
            // starts at y = 68.
            int y = i * 34;
            RL.DrawRectangle(0, y, sw, 32, new Raylib_cs.Color(190, 30, 30, 235));
            RL.DrawText(notices[i].text, 10, y + 8, 16, Raylib_cs.Color.White);
        }
    }

    /// <summary>Reads the back buffer before it is presented, so the capture is the frame just drawn.</summary>
    private void CaptureScreen(string path)
    {
        // Shapes still queued in the batch would otherwise be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"screenshot could not be written to {path}");
        // Cleared on failure too, so a path that cannot be written is reported once and not
        // retried each frame.
        screenshotPath = null;
    }

    internal static Raylib_cs.Color ToRl(Color c) =>
        new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));

    public void Dispose()
    {
        // Done even if nothing was ever rendered, because the constructor sets the hook.
        Graphics.SetFrameRateHook = null;
        if (!initialised) return;
        cache.Dispose();
        billboards.Dispose();
        if (postTarget.Id != 0) RL.UnloadRenderTexture(postTarget);
        if (shadowMap.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowMap.Id);
            Rlgl.UnloadTexture(shadowMap.Depth.Id);
        }
        // The materials share the shaders: give them the default one before unloading, then unload each shader once.
        var def = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        foreach (var m in variants.Where(v => v.Shader.Id != 0).Select(v => v.Material).Append(depthMat).Append(depthInstMat))
        {
            // The loop variable is read-only, so a copy is changed. Its map pointer is the same,
            // so UnloadMaterial still frees the right array.
            var mm = m;
            mm.Shader = def;
            // UnloadMaterial also deletes the textures left in a material. These belong to the
            // cache and the shadow map, which have released them above, so the slots are emptied
            // first.
            mm.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            mm.Maps[(int)MaterialMapIndex.Diffuse].Texture = default;
            RL.UnloadMaterial(mm);
        }
        // A shader that failed to compile carries the id of raylib's default one, which belongs to
        // raylib and must not be unloaded here.
        foreach (var s in variants.Where(v => v.Shader.Id != 0).Select(v => v.Shader).Append(depthShader).Append(depthInstShader).Append(blurShader))
            if (s.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(s);
        // Makes a second Dispose return early and not free the same objects twice.
        initialised = false;
    }
}
