using System.Text;

namespace Skyramp.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: standard error and, once <see cref="OpenFile"/> was called, a log file. Keeps counts
/// of warnings and errors and the most recent lines for tests and the debug overlay.
/// </summary>
public static class Log
{
    private const int RecentCapacity = 512;
    private static readonly object Gate = new();
    private static readonly Queue<string> RecentLines = new();
    private static StreamWriter? file;

    /// <summary>Lines below this level are dropped (not counted, not written).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false, nothing goes to the console (the file and the recent lines still get it).</summary>
    public static bool ToConsole { get; set; } = true;

    public static int WarningCount { get; private set; }
    public static int ErrorCount { get; private set; }

    /// <summary>Raised for every line written; handlers must not log.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            // The previous run's log stays as "<path>.1": the log of a run that crashed is not lost.
            file = new StreamWriter(DataFiles.OpenNewLog(path), new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>
    /// An error about one damaged file, written the first time only: the loader and the renderer both meet
    /// a damaged picture, and the player's log should say it once.
    /// </summary>
    public static void ErrorOnce(string file, string message)
    {
        lock (Gate)
        {
            if (!ReportedFiles.Add(file)) return;
        }
        Write(LogLevel.Error, message);
    }

    private static readonly HashSet<string> ReportedFiles = new(StringComparer.Ordinal);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
    {
        var msg = context == null ? e.ToString() : $"{context}: {e}";
        Write(LogLevel.Error, msg);
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string line;
        lock (Gate)
        {
            if (level == LogLevel.Warning) WarningCount++;
            else if (level == LogLevel.Error) ErrorCount++;
            line = $"[{Time.FrameCount,6}] {LevelTag(level)} {message}";
            RecentLines.Enqueue(line);
            while (RecentLines.Count > RecentCapacity) RecentLines.Dequeue();
            if (ToConsole) Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
        LineWritten?.Invoke(level, message);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public static string[] Recent()
    {
        lock (Gate) return RecentLines.ToArray();
    }

    /// <summary>Forgets counts and recent lines (each test host starts clean).</summary>
    public static void ResetCounters()
    {
        lock (Gate)
        {
            WarningCount = 0;
            ErrorCount = 0;
            RecentLines.Clear();
            ReportedFiles.Clear();
        }
    }
}
