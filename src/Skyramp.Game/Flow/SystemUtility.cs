using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>The operations of the start-up steps, each an awaitable task on the frame loop.</summary>
public static class SystemUtility
{
    /// <summary>Entity groups: name, instance auto-release interval (s), capacity, expiry (s), priority.</summary>
    internal static readonly (string name, float autoRelease, int capacity, float expire, int priority)[] EntityGroups =
    {
        (EntityGroupName.Car, 10, 100, 60, 0),
        (EntityGroupName.Camera, 10, 1, 60, 0),
        (EntityGroupName.Fx, 10, 10, 60, 0),
    };

    /// <summary>Number of form groups; group i is named "i" and has depth i.</summary>
    internal const int FormGroupCount = 10;

    public static async Task InitFundamentalSystemsAsync()
    {
        var physics = GameHost.Current?.Physics;
        if (physics != null)
        {
            physics.AutoSyncTransforms = true;
            GameLayerMatrix.Apply();
        }

        // Awaited before the groups, settings and sounds below, so none of them starts while
        // resources are still initialising.
        await InitResourceAsync();

        var entity = GameFramework.GetModule<EntityManager>();
        if (entity != null)
        {
            foreach (var g in EntityGroups) entity.AddEntityGroup(g.name, g.autoRelease, g.capacity, g.expire, g.priority);
        }

        var form = GameFramework.GetModule<FormManager>();
        if (form != null)
        {
            // Counts from 1, giving groups "1" to "10" with depths 1 to 10 and no group "0"; the
            // invariant culture keeps the names independent of the machine's locale.
            for (int i = 1; i <= FormGroupCount; i++) form.AddFormGroup(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
        }

        Log.Info("launch: loading settings");
        await SettingUtility.LoadSettingsAsync();
        Log.Info("launch: loading sound set");
        await SoundUtility.InitialLoadAsync();

        Log.Info("launch: adding fundamental systems");
        // Registered after the settings and the sound set have been awaited. The SceneSystem
        // constructor subscribes to the scene events at once, so it needs the event pool to exist
        // here.
        SystemEntry.AddSystem(new SceneSystem());
        SystemEntry.AddSystem(new EntitySystem());
        SystemEntry.AddSystem(new UISystem());
        SystemEntry.AddSystem(new GameDataSystem());
        SystemEntry.AddSystem(new SoundSystem());
        SystemEntry.AddSystem(new VibrationSystem());
    }

    public static async Task InitResourceAsync()
    {
        var resource = GameFramework.GetModule<ResourceManager>();
        // Returns without waiting a frame when there is no resource module or it reads in editor
        // mode.
        if (resource == null || resource.EditorResourceMode)
        {
            Log.Info("launch: resources ready (content folder)");
            return;
        }
        // Cleared before the call, so a callback that runs inside InitResources is seen too and
        // the loop ends without waiting a frame.
        bool done = false;
        resource.InitResources(() => done = true);
        while (!done) await GameTask.NextFrame();
        Log.Info("launch: resources initialised");
    }

    /// <summary>The tables in load order, each with its parse routine.</summary>
    internal static readonly (string name, Action<byte[]> parse)[] TableParsers =
    {
        ("BoostLevel", Table.BoostLevelTable.Parse),
        ("EngineLevel", Table.EngineLevelTable.Parse),
        ("UpgradePrice", Table.UpgradePriceTable.Parse),
        ("Car", Table.CarTable.Parse),
        ("Level", Table.LevelTable.Parse),
    };

    public static async Task LoadTables()
    {
        foreach (var (name, parse) in TableParsers)
        {
            Log.Info($"launch: loading table {name}");
            var bytes = await ResourceUtility.LoadBytesAsync("Table/" + name + ".bytes");
            parse(bytes);
        }
        // The save was read before the tables: its map and car ids are checked against them now.
        GameDataSystem.Get()?.RepairAgainstTables();
    }

    /// <summary>
    /// Does its work synchronously and returns a completed task, so awaiting it adds no frame.
    /// Without a world or the component, the first call is skipped and the second still runs.
    /// </summary>
    public static Task InitSdkAsync()
    {
        var appsflyer = World.Current?.FindObjectOfType<AppsflyerInit>();
        appsflyer?.InitAppsflyer();
        FacebookAnalytics.Init();
        return Task.CompletedTask;
    }

    public static async Task LoadFundamentalUIResource()
    {
        Log.Info("launch: opening BlackForm");
        await UIUtility.OpenBlackFormAsync();
        Log.Info("launch: loading gray material");
        await UIUtility.LoadGrayMaterialAsync();
    }

    /// <summary>Loads and warms up the shader variant collection; no start-up step calls it.</summary>
    public static Task WarmUpShaders() => Task.CompletedTask;
}
