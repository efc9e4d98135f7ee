using System.Security.Cryptography;
using System.Text;

namespace Skyramp.Engine;

/// <summary>
/// The device's unique identifier: a stable id of this machine, the same in every run.
/// </summary>
/// <remarks>
/// The operating system's machine id (<c>/etc/machine-id</c> and its equivalents) is never handed out as
/// it stands: the game gets a hash of it keyed for this application, so the id that keys the save file
/// and goes into analytics lines cannot be traced back to the machine's own id. A machine without one
/// gets a random id kept in the data folder ("device-id").
/// </remarks>
public static class DeviceInfo
{
    internal const string FallbackFileName = "device-id";
    private const string ApplicationKey = "skyramp.device-id.v1";

    private static string? cached;

    /// <summary>Where the machine id comes from; tests replace it to act as a machine without one.</summary>
    internal static Func<string?> MachineIdSource = ReadMachineId;
    private static string? cachedForFolder;

    /// <summary>When set, <see cref="UniqueIdentifier"/> returns it (tests act as another device).</summary>
    public static string? Override { get; set; }

    /// <summary>32 lower-case hexadecimal digits; computed once per data folder.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (Override != null) return Override;
            var folder = Application.PersistentDataPath;
            if (cached == null || cachedForFolder != folder)
            {
                cached = Compute(folder);
                cachedForFolder = folder;
            }
            return cached;
        }
    }

    private static string Compute(string dataFolder)
    {
        var machine = MachineIdSource();
        if (machine != null) return Derive(machine);
        return ReadOrCreateFallback(dataFolder);
    }

    /// <summary>The app-specific id of a machine id: HMAC-SHA256 keyed with the machine id, first 16 bytes.</summary>
    internal static string Derive(string machineId)
    {
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machineId), Encoding.UTF8.GetBytes(ApplicationKey));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private static string? ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                return Usable(key?.GetValue("MachineGuid") as string);
            }
            catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
            {
                return null;
            }
        }
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id", "/etc/hostid" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var id = Usable(File.ReadAllText(path));
                    if (id != null) return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static string? Usable(string? text)
    {
        var t = text?.Trim();
        // An unset machine-id ("uninitialized" or all zeros) identifies nothing.
        if (string.IsNullOrEmpty(t) || t == "uninitialized" || t.Trim('0', '-').Length == 0) return null;
        return t;
    }

    private static string ReadOrCreateFallback(string dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder)) return NewRandomId();
        var path = Path.Combine(dataFolder, FallbackFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && IsLowerHex(text)) return text;
                Log.Warning($"{path}: not a device id, a new one is made");
            }
            var id = NewRandomId();
            DataFiles.WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(id + "\n"));
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot keep the device id ({e.Message}); this run uses a temporary one");
            return NewRandomId();
        }
    }

    private static bool IsLowerHex(string s)
    {
        foreach (char c in s)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    private static string NewRandomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Forgets the computed id (tests that change the data folder or the machine id source).</summary>
    internal static void Reset()
    {
        cached = null;
        cachedForFolder = null;
        Override = null;
        MachineIdSource = ReadMachineId;
    }
}
