using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyramp.Engine;

/// <summary>
/// Reads a content file whole. Only regular files are read: a FIFO or a device planted in the content
/// folder would block the frame for ever (or never end), so it is refused with a reason. On Unix the file
/// is opened without blocking and refused unless it is seekable.
/// </summary>
public static partial class AssetFile
{
    /// <summary>The bytes of <paramref name="fullPath"/>; throws <see cref="AssetLoadException"/> naming <paramref name="assetPath"/>.</summary>
    public static byte[] ReadAllBytes(string fullPath, string assetPath)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return File.ReadAllBytes(fullPath);
            int flags = OperatingSystem.IsMacOS() ? 0x0004 : 0x0800; // O_RDONLY | O_NONBLOCK
            int fd = Open(fullPath, flags);
            if (fd < 0) throw new IOException($"cannot be opened (error {Marshal.GetLastPInvokeError()})");
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            using var stream = new FileStream(handle, FileAccess.Read);
            if (!stream.CanSeek) throw new AssetLoadException(assetPath, "is not a regular file (a pipe or a device)");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException and not AssetLoadException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(assetPath, "cannot be read: " + e.Message, e);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
