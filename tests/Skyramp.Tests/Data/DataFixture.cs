using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.Data;

/// <summary>
/// A test host for the game data: a fresh data folder, a wall clock that stands still until moved, the
/// shipped tables parsed, and a recorder of the events the save data fires.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private DateTime now = Start;

    public DataFixture(bool boot = false, Action<HostOptions>? configure = null)
    {
        WallClock.Override = () => now;
        DeviceInfo.Reset();
        if (!boot) GameFramework.Initialize();
        Host = new TestHost(boot, configure);
        ParseShippedTables();
    }

    public TestHost Host { get; }
    public string DataDir => Host.DataDir;
    public string SavePath => Path.Combine(DataDir, GameDataSystem.SaveFileName);

    public double UnixNow => CommonUtility.UtcNow;

    public void Advance(double seconds) => now = now.AddSeconds(seconds);

    public byte[] DeviceKey => Encoding.UTF8.GetBytes(DeviceInfo.UniqueIdentifier);

    /// <summary>A system added the way start-up adds it (loads the save).</summary>
    public static GameDataSystem NewSystem()
    {
        var s = new GameDataSystem();
        s.OnAdd();
        return s;
    }

    /// <summary>Writes a save file the way a device run does (first 10 bytes scrambled with this device's id).</summary>
    public void WriteSave(string json, byte[]? key = null)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        GameDataSystem.Scramble(bytes, key ?? DeviceKey, GameDataSystem.EncryptionLength);
        File.WriteAllBytes(SavePath, bytes);
    }

    /// <summary>The save file's text, unscrambled with this device's id.</summary>
    public string ReadSaveText()
    {
        var bytes = File.ReadAllBytes(SavePath);
        GameDataSystem.Scramble(bytes, DeviceKey, GameDataSystem.EncryptionLength);
        return new UTF8Encoding(false, true).GetString(bytes);
    }

    public static void ParseShippedTables()
    {
        foreach (var (name, parse) in SystemUtility.TableParsers)
            parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Table", name + ".bytes")));
        TableUtility.ResetCache();
    }

    public static T Setting<T>(string json) where T : class => SettingAsset.Read<T>(Encoding.UTF8.GetBytes(json), "Setting/Test.asset");

    /// <summary>The repository root (the folder of Skyramp.slnx).</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Skyramp.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public void Dispose()
    {
        Host.Dispose();
        WallClock.Override = null;
        DeviceInfo.Reset();
        SettingUtility.Set(null);
        ParseShippedTables();
    }
}

/// <summary>Records the events fired through the event pool, as text, delivered by <see cref="Deliver"/>.</summary>
internal sealed class EventRecorder : IDisposable
{
    private static readonly int[] Ids =
    {
        GameEventID.OnCoinCountChanged, GameEventID.OnSheepCoinCountChanged, GameEventID.OnPlayerPropertyUpgraded,
        GameEventID.OnSoundStatusChanged, GameEventID.OnVibrateStatusChanged, GameEventID.OnNewCarUnlocked,
    };

    public EventRecorder()
    {
        foreach (var id in Ids) GameFramework.Event.Subscribe(id, OnEvent);
    }

    public List<string> Seen { get; } = new();

    public List<string> Deliver()
    {
        GameFramework.Event.Update();
        var copy = new List<string>(Seen);
        Seen.Clear();
        return copy;
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        Assert.IsType<GameDataSystem>(sender);
        Seen.Add(e switch
        {
            OnCoinCountChangedEventArgs c => $"coin {c.count}",
            OnSheepCoinCountChangedEventArgs s => $"sheep {s.count}",
            OnPlayerPropertyUpgradeEventArgs p => $"upgrade {p.upgradeProperty} {p.propertyLevel}",
            OnSoundStatusChangedEventArgs s => $"sound {s.isSoundEnabled}",
            OnVibrateStatusChangedEventArgs v => $"vibrate {v.isVirateEnabled}",
            OnNewCarUnlockedEventArgs n => $"car {n.newCarId}",
            _ => e.GetType().Name,
        });
    }

    public void Dispose()
    {
        foreach (var id in Ids) GameFramework.Event.Unsubscribe(id, OnEvent);
    }
}
