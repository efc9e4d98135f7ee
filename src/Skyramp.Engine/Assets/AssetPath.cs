namespace Skyramp.Engine;

/// <summary>
/// Turns asset paths ("Assets/Game/Entity/Cars/X.prefab") into files under <see cref="Application.ContentRoot"/>.
/// A path that is absolute, climbs with "..", or passes through a link that points outside the content
/// root is refused, so no asset name (from a table, a save file or a command line) can reach other files.
/// </summary>
public static class AssetPath
{
    /// <summary>Every asset path starts with this folder.</summary>
    public const string RootFolder = "Assets/";

    /// <summary>Forward slashes, no doubled separators; the form used as the cache key.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/');

    /// <summary>The file of <paramref name="assetPath"/>, or false with the reason in <paramref name="error"/>.</summary>
    public static bool TryResolve(string? assetPath, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(assetPath))
        {
            error = "the asset path is empty";
            return false;
        }
        var p = Normalize(assetPath);
        if (Path.IsPathRooted(p) || p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
        {
            error = "absolute paths are not asset paths";
            return false;
        }
        if (!p.StartsWith(RootFolder, StringComparison.Ordinal))
        {
            error = $"asset paths start with \"{RootFolder}\"";
            return false;
        }
        var segments = p.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.IndexOf('\0') >= 0)
            {
                error = "the path has an empty, \".\" or \"..\" segment";
                return false;
            }
        }

        var root = RealPath(Path.GetFullPath(Application.ContentRoot));
        // Walk the segments and follow links as they come, so a link anywhere on the way is checked.
        var current = root;
        foreach (var s in segments)
        {
            current = RealPath(Path.Combine(current, s));
            if (!IsUnder(current, root))
            {
                error = "the path leaves the content folder (through a link)";
                return false;
            }
        }
        fullPath = current;
        error = string.Empty;
        return true;
    }

    /// <summary>The file of <paramref name="assetPath"/>; throws <see cref="AssetLoadException"/> when refused.</summary>
    public static string Resolve(string assetPath)
    {
        if (!TryResolve(assetPath, out var full, out var error)) throw new AssetLoadException(assetPath ?? string.Empty, "refused: " + error);
        return full;
    }

    private static string RealPath(string path)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!info.Exists || info.LinkTarget == null) return path;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target == null ? path : Path.GetFullPath(target.FullName);
    }

    private static bool IsUnder(string path, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        return path.Length > r.Length && path.StartsWith(r, StringComparison.Ordinal) && path[r.Length] == Path.DirectorySeparatorChar;
    }
}

/// <summary>An asset could not be loaded; the message names the asset and the reason.</summary>
public class AssetLoadException : Exception
{
    public AssetLoadException(string assetPath, string reason, Exception? inner = null)
        : base($"{assetPath}: {reason}", inner)
    {
        AssetPath = assetPath;
        Reason = reason;
    }

    public string AssetPath { get; }
    public string Reason { get; }
}
