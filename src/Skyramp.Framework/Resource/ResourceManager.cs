using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>Called when an asset has loaded: its path, the asset, the seconds it took (unscaled) and the request's user data.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

/// <summary>Called when an asset failed to load: its path, the reason and the request's user data.</summary>
public delegate void LoadAssetFailureCallback(string assetName, string errorMessage, object? userData);

/// <summary>The two outcomes of a load request; either may be absent.</summary>
public sealed class LoadAssetCallbacks(LoadAssetSuccessCallback? success, LoadAssetFailureCallback? failure = null)
{
    public LoadAssetSuccessCallback? Success { get; } = success;
    public LoadAssetFailureCallback? Failure { get; } = failure;
}

/// <summary>
/// The resource service: assets loaded by path and type through the <see cref="AssetDatabase"/>, counted by
/// use. A request reads its file at once and reports in the service's update of a later frame, in request
/// order; a failure is logged with the path and the reason and reported to the failure callback if given.
/// </summary>
public partial class ResourceManager : FrameworkModule
{
    private struct Pending
    {
        public string AssetName;
        public Type AssetType;
        public LoadAssetCallbacks Callbacks;
        public object? UserData;
        public object? Asset;
        public string? Error;
        public int Frame;
        public double StartTime;
    }

    private readonly List<Pending> pending = new();
    private readonly List<Pending> due = new();
    private readonly Dictionary<object, int> useCounts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Assets are read straight from the content folder; no resource initialisation is needed.</summary>
    public bool EditorResourceMode { get; set; } = true;

    /// <summary>Prepares the resources; calls <paramref name="onComplete"/> on the frame loop when done.</summary>
    public virtual void InitResources(Action onComplete) => onComplete();

    /// <summary>Requests waiting for their report.</summary>
    public int LoadingAssetCount => pending.Count;

    /// <summary>How many loads of <paramref name="asset"/> have not been unloaded yet.</summary>
    public int GetUseCount(object asset) => useCounts.GetValueOrDefault(asset);

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, typeof(object), 0, callbacks, userData);

    public void LoadAsset(string assetName, Type assetType, LoadAssetCallbacks callbacks, object? userData = null) =>
        LoadAsset(assetName, assetType, 0, callbacks, userData);

    /// <summary>Loads <paramref name="assetName"/> as <paramref name="assetType"/>; the priority is accepted for the callers' sake (requests complete in order).</summary>
    public void LoadAsset(string assetName, Type assetType, int priority, LoadAssetCallbacks callbacks, object? userData)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        ArgumentNullException.ThrowIfNull(assetType);
        var p = new Pending
        {
            AssetName = assetName ?? string.Empty,
            AssetType = assetType,
            Callbacks = callbacks,
            UserData = userData,
            Frame = Time.FrameCount,
            StartTime = Time.UnscaledTimeAsDouble,
        };
        try
        {
            p.Asset = AssetDatabase.Load(p.AssetName, assetType);
            useCounts[p.Asset] = useCounts.GetValueOrDefault(p.Asset) + 1;
        }
        catch (AssetLoadException e)
        {
            // A fault inside an asset it refers to names that asset.
            p.Error = e.AssetPath == p.AssetName ? e.Reason : e.Message;
        }
        pending.Add(p);
    }

    /// <summary>Gives back one load of the asset; the last one frees it.</summary>
    public void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!useCounts.TryGetValue(asset, out int n))
        {
            Log.Warning($"resource: unload of {AssetDatabase.GetAssetPath(asset) ?? asset.GetType().Name}, which is not loaded");
            return;
        }
        if (n > 1)
        {
            useCounts[asset] = n - 1;
            return;
        }
        useCounts.Remove(asset);
        AssetDatabase.Unload(asset);
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (pending.Count == 0) return;
        int frame = Time.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Frame >= frame) continue;
            due.Add(pending[i]);
            pending.RemoveAt(i--);
        }
        for (int i = 0; i < due.Count; i++) Report(due[i]);
        due.Clear();
    }

    private static void Report(in Pending p)
    {
        try
        {
            if (p.Error == null)
            {
                p.Callbacks.Success?.Invoke(p.AssetName, p.Asset!, (float)(Time.UnscaledTimeAsDouble - p.StartTime), p.UserData);
                return;
            }
            Log.Error($"resource: cannot load '{p.AssetName}' as {p.AssetType.Name}: {p.Error}");
            p.Callbacks.Failure?.Invoke(p.AssetName, p.Error, p.UserData);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"resource: callback of '{p.AssetName}'");
        }
    }

    public override void Shutdown()
    {
        pending.Clear();
        useCounts.Clear();
    }
}
