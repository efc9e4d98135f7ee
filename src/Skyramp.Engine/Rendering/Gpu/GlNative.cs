using System.Runtime.InteropServices;

namespace Skyramp.Engine;

/// <summary>The few OpenGL calls raylib does not expose, on the context of the calling thread.</summary>
internal static partial class GlNative
{
    private const int Texture2D = 0x0DE1, TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void GlTexParameteri(int target, int name, int value);

    /// <summary>Blocks until the GPU (or the software renderer) has drawn everything issued so far.</summary>
    public static void Finish() => GlFinish();

    /// <summary>
    /// Makes a depth texture answer lookups through a shadow sampler with a comparison: each lookup
    /// compares the four nearest texels with the given depth and blends the results.
    /// </summary>
    public static void UseAsShadowMap(uint depthTexture)
    {
        GlBindTexture(Texture2D, depthTexture);
        GlTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        GlTexParameteri(Texture2D, TextureCompareFunc, Lequal);
        GlTexParameteri(Texture2D, TextureMinFilter, Linear);
        GlTexParameteri(Texture2D, TextureMagFilter, Linear);
        GlBindTexture(Texture2D, 0);
    }
}
