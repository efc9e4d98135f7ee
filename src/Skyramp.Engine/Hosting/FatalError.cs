using System.Text.RegularExpressions;

namespace Skyramp.Engine;

/// <summary>An exception that is about one file: the file it names, for the error screen and the last line.</summary>
public interface IFileFault
{
    /// <summary>The damaged file (an asset path such as "Assets/Game/Table/Car.bytes", or a folder or file on disk).</summary>
    string FaultFile { get; }
}

/// <summary>The one fault that ended the game: the file it is about and what is wrong with it.</summary>
public sealed record Fault(string File, string Reason)
{
    /// <summary>The line a headless run ends with on standard error.</summary>
    public string Line => $"skyramp: cannot go on: {File}: {Reason}";
}

/// <summary>
/// The game's error state. A fault the game cannot run without (start-up, a map, the car, an exception that
/// escapes the frame) is raised here once; the host then stops running frames: headless it ends with one line
/// on standard error and exit code 1, windowed it shows the error screen until the player quits.
/// </summary>
/// <remarks>Only the first fault is kept: later ones are usually its consequences. Main thread only.</remarks>
public static partial class FatalError
{
    /// <summary>The fault that ended the game, or null while it runs.</summary>
    public static Fault? Current { get; private set; }

    /// <summary>Enters the error state naming <paramref name="file"/> and the <paramref name="reason"/>.</summary>
    public static void Raise(string file, string reason)
    {
        if (Current != null) return;
        Current = Innermost(file, reason);
        Log.Error($"fatal: {Current.File}: {Current.Reason}");
    }

    /// <summary>Enters the error state for an exception; <paramref name="context"/> names what failed when the exception names no file.</summary>
    public static void Raise(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Current != null) return;
        Log.Exception(exception, context);
        var (file, reason) = Describe(exception);
        Raise(file ?? context, reason);
    }

    /// <summary>The file an exception is about (the innermost one that names a file) and its reason.</summary>
    public static (string? file, string reason) Describe(Exception exception)
    {
        string? file = null;
        string reason = exception.Message;
        for (Exception? e = exception; e != null; e = e is AggregateException a && a.InnerExceptions.Count > 0 ? a.InnerExceptions[0] : e.InnerException)
        {
            if (e is AggregateException) continue;
            switch (e)
            {
                case AssetLoadException ae:
                    file = ae.AssetPath;
                    reason = ae.Reason;
                    break;
                case IFileFault ff:
                    file = ff.FaultFile;
                    reason = StripPrefix(e.Message, ff.FaultFile);
                    break;
                default:
                    if (file == null) reason = e.Message;
                    break;
            }
        }
        if (file != null)
        {
            var inner = Innermost(file, reason);
            return (inner.File, inner.Reason);
        }
        return (null, reason);
    }

    /// <summary>A reason that names another asset's fault ("...: asset Assets/Game/X.mesh: ...") is about that asset.</summary>
    private static Fault Innermost(string file, string reason)
    {
        for (int guard = 0; guard < 16; guard++)
        {
            var m = NestedAsset().Match(reason);
            if (!m.Success) break;
            file = m.Groups[1].Value;
            reason = m.Groups[2].Value;
        }
        return new Fault(file, reason);
    }

    private static string StripPrefix(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

    [GeneratedRegex(@"(?<![\w/])(Assets/[^:\s]+): (.+)$", RegexOptions.Singleline)]
    private static partial Regex NestedAsset();

    internal static void Reset() => Current = null;
}
