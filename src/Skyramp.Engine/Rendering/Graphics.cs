namespace Skyramp.Engine;

/// <summary>What the last frame drew (for the debug overlay and the benchmarks).</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int Triangles;
    public int RenderersVisible;
    public int ShadowCasters;
    public int Particles;

    /// <summary>Visible renderers drawn with their mesh's far (cheaper) mesh.</summary>
    public int FarMeshes;

    /// <summary>Time spent in the renderer before the present (culling, sorting, issuing draws and, on a
    /// software renderer, much of the drawing itself), milliseconds.</summary>
    public double RenderCpuMs;

    /// <summary>Parts of <see cref="RenderCpuMs"/>: gathering, the shadow pass, the scene pass, the post effect (the forms: <see cref="UiMs"/>).</summary>
    public double GatherMs, ShadowMs, SceneMs, PostMs;

    /// <summary>Time drawing the forms over the 3D view, milliseconds.</summary>
    public double UiMs;

    /// <summary>Time in the present (swapping the buffers; a software renderer finishes its drawing there), milliseconds.</summary>
    public double PresentMs;

    /// <summary>Bytes the renderer allocated on the managed heap this frame (0 in the steady state).</summary>
    public long AllocatedBytes;
}

/// <summary>Calls on the renderer of a windowed run; harmless in headless runs.</summary>
public static class Graphics
{
    internal static Action<int>? SetFrameRateHook;

    /// <summary>Statistics of the last frame drawn.</summary>
    public static FrameStats LastFrame { get; internal set; }

    /// <summary>Shows the debug overlay (F3 toggles it).</summary>
    public static bool DebugOverlay { get; set; }

    /// <summary>Caps the frame rate (0: as fast as possible, for measurements).</summary>
    public static void SetTargetFrameRate(int fps) => SetFrameRateHook?.Invoke(fps);

    /// <summary>
    /// Waits for the GPU after the shadow pass and after the scene pass, so their times include the drawing
    /// rather than only its submission (a diagnosis aid: it makes frames slower). Read each frame.
    /// </summary>
    public static bool FinishPasses { get; set; }

    /// <summary>Shadow map size in texels (a power of two, 256..4096); read when the renderer starts.</summary>
    public static int ShadowMapSize { get; set; } = 1024;
}
