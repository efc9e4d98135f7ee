using System.Runtime.InteropServices;

namespace Skyramp.Engine;

/// <summary>The few OpenGL calls raylib does not expose, on the context of the calling thread.</summary>
internal static partial class GlNative
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>Blocks until the GPU (or the software renderer) has drawn everything issued so far.</summary>
    public static void Finish() => GlFinish();
}
