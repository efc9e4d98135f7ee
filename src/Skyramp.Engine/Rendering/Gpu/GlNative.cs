using System.Runtime.InteropServices;

namespace Skyramp.Engine;

/// <summary>
/// The few OpenGL calls raylib does not expose, on the context of the calling thread. They come straight from
/// the system's libGL; where it or an entry point is missing, the caller is told and the error logged once.
/// </summary>
internal static class GlNative
{
    private const string Library = "libGL.so.1";
    private const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    [DllImport(Library, EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [DllImport(Library, EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [DllImport(Library, EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);

    private static bool unavailable;

    /// <summary>Blocks until the GPU (or the software renderer) has drawn everything issued so far; false without libGL.</summary>
    public static bool Finish() => Call(static () => GlFinish(), "glFinish");

    /// <summary>
    /// Makes a depth texture answer lookups through a shadow sampler with a comparison: each lookup
    /// compares the four nearest texels with the given depth and blends the results. False without libGL
    /// (the texture then cannot serve as a shadow map).
    /// </summary>
    public static bool UseAsShadowMap(uint depthTexture) => Call(() =>
    {
        GlBindTexture(Texture2D, depthTexture);
        GlTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        GlTexParameteri(Texture2D, TextureCompareFunc, Lequal);
        GlTexParameteri(Texture2D, TextureMinFilter, Linear);
        GlTexParameteri(Texture2D, TextureMagFilter, Linear);
        GlBindTexture(Texture2D, 0);
    }, "glTexParameteri");

    private static bool Call(Action call, string what)
    {
        if (unavailable) return false;
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Error($"{Library}: {what} cannot be called ({e.Message})");
            return false;
        }
    }
}
