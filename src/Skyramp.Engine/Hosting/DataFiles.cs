namespace Skyramp.Engine;

/// <summary>
/// Writes into the data folder. A file written here never follows a link planted in its place: a link (or
/// any file) standing where the temporary file goes is removed first, the temporary file is created new
/// (creation fails rather than open something that appeared meanwhile), and the rename replaces the name
/// itself, not what a link there points at.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk,
    /// then renames it over the file: a crash or a kill at any moment leaves the old file or the new one.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        var temp = path + ".tmp";
        RemoveInTheWay(temp);
        try
        {
            // Unbuffered: the bytes go to the file in one write, and no buffer is made per save.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // The old file is untouched; only the half-written temporary file goes.
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for a new log, keeping the previous one as "<paramref name="path"/>.1"
    /// (one older log only). A link standing at either name is replaced, never written through.
    /// </summary>
    public static FileStream OpenNewLog(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var previous = path + ".1";
        if (Exists(path))
        {
            RemoveInTheWay(previous);
            File.Move(path, previous);
        }
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>The name of the lock file that keeps a second instance off a data folder.</summary>
    public const string LockFileName = "skyramp.lock";

    /// <summary>
    /// Takes the data folder's lock for this process (released when the stream is closed or the process
    /// ends, however it ends). Throws <see cref="IOException"/> when another instance holds it.
    /// </summary>
    public static FileStream Lock(string dataFolder)
    {
        var path = Path.Combine(dataFolder, LockFileName);
        if (new FileInfo(path).LinkTarget != null) File.Delete(path);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new IOException($"another Skyramp is running on the data folder {dataFolder} ({LockFileName} is held)", e);
        }
    }

    /// <summary>A file or a link (even a dangling one) at <paramref name="path"/>.</summary>
    private static bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null;
    }

    private static void RemoveInTheWay(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Exists) File.Delete(path);
        else if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
    }
}
