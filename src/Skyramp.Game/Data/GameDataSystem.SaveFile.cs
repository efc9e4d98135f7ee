using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyramp.Engine;

namespace Skyramp.Game;

// The save file: indented UTF-8 JSON of PersistenceData, its first EncryptionLength bytes XORed with the
// device id outside development runs. Writes go to a temporary file that then replaces the save, so a
// crash or a kill mid-save leaves either the old file or the new one, never a torn one. A file that
// cannot be read is moved aside under a new name before anything else is written, so no save is ever
// overwritten without having been read.
public partial class GameDataSystem
{
    private static readonly UTF8Encoding Utf8NoBom = new(false, true);

    /// <summary>True when the unreadable save could not be moved aside: saving is refused so it is not lost.</summary>
    private bool keepUnreadableInPlace;

    /// <summary>Where the last load put a save that could not be read, or null.</summary>
    public string? LastUnreadableSavePath { get; private set; }

    /// <summary>Scrambles (or unscrambles: XOR is its own inverse) the first <paramref name="length"/> bytes.</summary>
    /// <remarks>A length below 0 or beyond the data means the whole data.</remarks>
    public static void Scramble(byte[]? data, byte[]? code, int length)
    {
        if (data == null) return;
        Scramble(data.AsSpan(), code, length);
    }

    private static void Scramble(Span<byte> data, byte[]? code, int length)
    {
        if (code == null) throw new ArgumentException("Code is invalid.", nameof(code));
        if (code.Length == 0) throw new ArgumentException("Code length is invalid.", nameof(code));
        if (length < 0 || length > data.Length) length = data.Length;
        for (int i = 0, j = 0; i < length; i++)
        {
            data[i] ^= code[j];
            if (++j == code.Length) j = 0;
        }
    }

    private void LoadData()
    {
        persistenceData = new PersistenceData();
        LastUnreadableSavePath = null;
        if (!File.Exists(saveFilePath)) return;

        string? fault;
        PersistenceData? loaded = null;
        try
        {
            var bytes = File.ReadAllBytes(saveFilePath);
            originalSaveBytes = (byte[])bytes.Clone();
            loaded = DecodeEitherForm(bytes, Application.IsEditor ? null : encryptionBytes, out fault);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
        }

        if (loaded != null)
        {
            persistenceData = loaded;
            RepairValues();
            return;
        }
        KeepAside(fault ?? "unreadable");
    }

    /// <summary>
    /// The record in a save file of either form: development runs write it plain, device runs scrambled, and
    /// both may share one data folder. The form this run writes is tried first; the file is written back in
    /// that form at the next save.
    /// </summary>
    internal static PersistenceData? DecodeEitherForm(byte[] bytes, byte[]? code, out string? fault)
    {
        var data = Decode((byte[])bytes.Clone(), code, out fault);
        if (data != null) return data;
        var other = Decode((byte[])bytes.Clone(), code == null ? DeviceCode() : null, out _);
        if (other == null) return null;
        Log.Info($"save: read the {(code == null ? "device" : "development")} form of the save file");
        fault = null;
        return other;
    }

    private static byte[] DeviceCode() => Encoding.UTF8.GetBytes(DeviceInfo.UniqueIdentifier);

    /// <summary>The record in a save file's bytes, or null with the reason.</summary>
    /// <param name="code">The device id's bytes, or null for a plain (development) file.</param>
    internal static PersistenceData? Decode(byte[] bytes, byte[]? code, out string? fault)
    {
        if (code != null) Scramble(bytes, code, EncryptionLength);
        PersistenceData? data;
        try
        {
            var text = Utf8NoBom.GetString(bytes);
            data = JsonSerializer.Deserialize(text, SaveJson.Default.PersistenceData);
        }
        catch (DecoderFallbackException)
        {
            fault = "not UTF-8 text (written on another device?)";
            return null;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
        if (data == null)
        {
            fault = "holds no data (null)";
            return null;
        }
        // A member written as null keeps its default instead.
        var fresh = new PersistenceData();
        data.unlockedCarIds ??= fresh.unlockedCarIds;
        data.panoramaCameraPlayedLevelIds ??= fresh.panoramaCameraPlayedLevelIds;
        data.levelSheepGotRecord ??= fresh.levelSheepGotRecord;
        data.drewLuckyBoxIds ??= fresh.drewLuckyBoxIds;
        fault = null;
        return data;
    }

    /// <summary>The bytes a save of <paramref name="data"/> writes.</summary>
    internal static byte[] Encode(PersistenceData data, byte[]? code) => Encode(new MemoryStream(), data, code).ToArray();

    /// <summary>Writes the bytes of a save of <paramref name="data"/> into <paramref name="buffer"/> (emptied first) and returns them.</summary>
    private static Span<byte> Encode(MemoryStream buffer, PersistenceData data, byte[]? code)
    {
        buffer.SetLength(0);
        JsonSerializer.Serialize(buffer, data, SaveJson.Default.PersistenceData);
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (code != null) Scramble(bytes, code, EncryptionLength);
        return bytes;
    }

    // The save's bytes are made here every time: the buffer grows to the save's size once.
    private readonly MemoryStream saveBuffer = new();

    private void KeepAside(string fault)
    {
        long unix = (long)CommonUtility.UtcNow;
        var aside = saveFilePath + ".unreadable-" + unix.ToString(CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside); n++)
            aside = saveFilePath + ".unreadable-" + unix.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(saveFilePath, aside);
            LastUnreadableSavePath = aside;
            Log.Warning($"{saveFilePath}: cannot be read ({fault}); kept as {Path.GetFileName(aside)}, starting from fresh data");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepUnreadableInPlace = true;
            Log.Error($"{saveFilePath}: cannot be read ({fault}) and cannot be moved aside ({e.Message}); this run plays on fresh data and does not save");
        }
    }

    /// <summary>
    /// Serialises the data and writes the save file now (temporary file, then replace). A write that fails is
    /// tried <see cref="SaveAttempts"/> times; if it still fails the player is told on screen, and the save
    /// is tried again every <see cref="SaveRetrySeconds"/> seconds until it works.
    /// </summary>
    /// <returns>True when the data is on disk.</returns>
    public bool SaveDataImmediate()
    {
        if (keepUnreadableInPlace)
        {
            Log.Warning($"{saveFilePath}: not saved, the unreadable save there is kept");
            return false;
        }
        var bytes = Encode(saveBuffer, persistenceData, Application.IsEditor ? null : encryptionBytes);
        string? error = null;
        for (int attempt = 0; attempt < SaveAttempts; attempt++)
        {
            try
            {
                DataFiles.WriteAtomic(saveFilePath, bytes);
                if (SaveFailure != null) Log.Info($"{saveFilePath}: saved again");
                SaveFailure = null;
                UnsavedAtExit = null;
                ScreenNotice.Clear(SaveNoticeOwner);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
        }
        if (SaveFailure == null) Log.Error($"{saveFilePath}: cannot be written ({error}); trying again every {SaveRetrySeconds:0} s");
        SaveFailure = error;
        UnsavedAtExit = error;
        saveRetryTimer = SaveRetrySeconds;
        ScreenNotice.Show(SaveNoticeOwner, "Your progress cannot be saved. Trying again...");
        return false;
    }

    /// <summary>Writes tried in a row before the player is told.</summary>
    public const int SaveAttempts = 3;

    /// <summary>Seconds between further tries while the save cannot be written.</summary>
    public const float SaveRetrySeconds = 5;

    private const string SaveNoticeOwner = "save";
    private float saveRetryTimer;

    /// <summary>Why the last save could not be written, or null when it was.</summary>
    public string? SaveFailure { get; private set; }

    /// <summary>
    /// Why the latest save could not be written, or null when it was. Read after the run has ended, it is
    /// the save made when the system was removed: a run whose progress is not on disk then ends with a
    /// non-zero exit code.
    /// </summary>
    public static string? UnsavedAtExit { get; private set; }

    private void RetryFailedSave(float elapsed)
    {
        if (SaveFailure == null) return;
        saveRetryTimer -= elapsed;
        if (saveRetryTimer <= 0) SaveDataImmediate();
    }
}
