using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The two analytics services of the desktop: local stand-ins that each append one JSON line per event
/// ({"time", "event", "params"} with the parameters in the order given) to their own file in the data
/// folder. A fresh pair serves each game host.
/// </summary>
public static class AnalyticsServices
{
    public const string AttributionFileName = "analytics-attribution.jsonl";
    public const string AppEventsFileName = "analytics-app-events.jsonl";

    private static GameHost? owner;
    private static AttributionService? attribution;
    private static AppEventsService? appEvents;

    public static AttributionService Attribution
    {
        get
        {
            Sync();
            return attribution!;
        }
    }

    public static AppEventsService AppEvents
    {
        get
        {
            Sync();
            return appEvents!;
        }
    }

    private static void Sync()
    {
        if (attribution != null && owner == GameHost.Current) return;
        owner = GameHost.Current;
        attribution = new AttributionService(new AnalyticsEventFile(AttributionFileName));
        appEvents = new AppEventsService(new AnalyticsEventFile(AppEventsFileName));
    }
}

/// <summary>The attribution service: init with a developer key and app id, start, send events with string values.</summary>
public sealed class AttributionService
{
    private readonly AnalyticsEventFile file;
    private bool started, warnedNotStarted;

    internal AttributionService(AnalyticsEventFile file) => this.file = file;

    public bool Started => started;
    public string? AppId { get; private set; }
    public AnalyticsEventFile File => file;

    public void Init(string devKey, string appId, object? conversionListener)
    {
        AppId = appId;
        // The developer key is deployment configuration: only whether it is set reaches the log.
        Log.Info($"analytics: attribution service for {appId}, developer key {(string.IsNullOrEmpty(devKey) ? "not set" : "set")}, events to {file.FileName}");
    }

    public void Start() => started = true;

    public void SendEvent(string eventName, Dictionary<string, string> values)
    {
        if (!started && !warnedNotStarted)
        {
            warnedNotStarted = true;
            Log.Error($"analytics: '{eventName}' sent before the attribution service was started; it is written anyway");
        }
        file.Append(eventName, values);
    }
}

/// <summary>The app-events service: init, then log named events with an optional value to sum and parameters.</summary>
public sealed class AppEventsService
{
    private readonly AnalyticsEventFile file;
    private bool initialized, warnedNotInitialized;

    internal AppEventsService(AnalyticsEventFile file) => this.file = file;

    public bool Initialized => initialized;
    public AnalyticsEventFile File => file;

    public void Init()
    {
        initialized = true;
        Log.Info($"analytics: app-events service, events to {file.FileName}");
    }

    public void LogAppEvent(string eventName, float? valueToSum, Dictionary<string, object> parameters)
    {
        if (!initialized && !warnedNotInitialized)
        {
            warnedNotInitialized = true;
            Log.Error($"analytics: '{eventName}' logged before the app-events service was initialised; it is written anyway");
        }
        file.Append(eventName, parameters, valueToSum);
    }
}

/// <summary>
/// One analytics file in the data folder. Each event is one line appended to it; before a line would take
/// it past <see cref="MaxBytes"/> the file becomes NAME.1 (replacing the older one) and a new file starts.
/// A file that is a link is never written through; a write that fails is logged once and the game goes on.
/// The line is written into a buffer the file keeps, so an event costs no garbage beyond its parameters.
/// </summary>
public sealed class AnalyticsEventFile
{
    public const long MaxBytes = 256 * 1024;

    private bool reportedFault;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? writer;
    private string? pathFolder, path;
    private FileInfo? info;

    public AnalyticsEventFile(string fileName) => FileName = fileName;

    public string FileName { get; }

    /// <summary>The file in the current data folder (the folder is read each time: a test host may move it).</summary>
    public string FilePath
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (path == null || !ReferenceEquals(folder, pathFolder))
            {
                pathFolder = folder;
                path = Path.Combine(folder, FileName);
                info = null;
            }
            return path;
        }
    }

    public string RotatedPath => FilePath + ".1";

    /// <summary>Lines written by this run.</summary>
    public int Written { get; private set; }

    public void Append<T>(string eventName, IEnumerable<KeyValuePair<string, T>> parameters, float? valueToSum = null)
    {
        line.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(line);
        else writer.Reset(line);
        Write(writer, CommonUtility.UtcNow, eventName, parameters, valueToSum);
        line.Write("\n"u8);
        var bytes = line.WrittenSpan;
        var file = FilePath;
        try
        {
            if (info == null) info = new FileInfo(file);
            else info.Refresh();
            if (!info.Exists) Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (info.LinkTarget != null) throw new IOException("it is a link; analytics are never written through links");
            if (info.Exists && info.Length + bytes.Length > MaxBytes) File.Move(file, RotatedPath, overwrite: true);
            using (var handle = File.OpenHandle(file, FileMode.Append, FileAccess.Write, FileShare.Read))
                RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (reportedFault) return;
            reportedFault = true;
            Log.Error($"{file}: analytics events cannot be written ({e.Message}); later events of this run are dropped silently after this message");
        }
    }

    /// <summary>The line of one event, newline included.</summary>
    public static byte[] Line<T>(double time, string eventName, IEnumerable<KeyValuePair<string, T>> parameters, float? valueToSum = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer)) Write(w, time, eventName, parameters, valueToSum);
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write<T>(Utf8JsonWriter w, double time, string eventName, IEnumerable<KeyValuePair<string, T>> parameters, float? valueToSum)
    {
        w.WriteStartObject();
        w.WriteNumber("time", (long)time);
        w.WriteString("event", eventName);
        if (valueToSum is { } v) w.WriteNumber("valueToSum", v);
        w.WriteStartObject("params");
        // A dictionary is walked with its own enumerator (the interface's would be boxed).
        if (parameters is Dictionary<string, T> d)
            foreach (var kv in d) w.WriteString(kv.Key, Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
        else
            foreach (var kv in parameters) w.WriteString(kv.Key, Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }
}
