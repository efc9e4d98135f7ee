using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The game's layer over the resource service: loads single assets ("Assets/Game/" + path) and sprites by
/// path under request ids (0, 1, 2...), which a caller may abandon with <see cref="TryStopLoadingResource"/>;
/// an abandoned asset is unloaded on arrival and its callback never runs.
/// </summary>
public static class ResourceUtility
{
    private static readonly HashSet<int> loadingResourceIdSet = new();
    private static int nextResourceId;

    /// <summary>The sprite asset type of the UI toolkit, looked up once; any loader of ".png" files when there is none.</summary>
    public static readonly Type SpriteType =
        TypeNames.Find("Skyramp.Engine.UI.UISprite") ?? TypeNames.Find("Skyramp.Engine.Sprite") ?? typeof(object);

    /// <summary>Takes the next request id and marks it as wanted.</summary>
    public static int NextResourceId
    {
        get
        {
            int id = nextResourceId++;
            loadingResourceIdSet.Add(id);
            return id;
        }
    }

    /// <summary>Ids of loads that were started and are still wanted.</summary>
    public static IReadOnlyCollection<int> LoadingResourceIds => loadingResourceIdSet;

    /// <summary>Forgets the ids; each new game starts from 0.</summary>
    internal static void Reset()
    {
        loadingResourceIdSet.Clear();
        nextResourceId = 0;
    }

    /// <summary>Loads the bytes of the asset at "Assets/Game/" + <paramref name="relativePath"/>; completes on the next frame.</summary>
    public static async Task<byte[]> LoadBytesAsync(string relativePath)
    {
        // Read at once and complete on the next frame: a headless run stays frame-exact.
        var path = AssetPathUtility.GetCommonAssetPath(relativePath);
        byte[]? bytes = null;
        Exception? error = null;
        try
        {
            var full = AssetPath.Resolve(path);
            if (!File.Exists(full)) throw new AssetLoadException(path, "file not found");
            bytes = AssetFile.ReadAllBytes(full, path);
        }
        catch (Exception e) when (e is AssetLoadException or IOException or UnauthorizedAccessException)
        {
            error = e as AssetLoadException ?? new AssetLoadException(path, "cannot be read: " + e.Message, e);
        }
        await GameTask.NextFrame();
        if (error != null) throw error;
        return bytes!;
    }

    /// <summary>
    /// Loads "Assets/Game/" + <paramref name="assetPath"/> as <typeparamref name="T"/> and returns the request id;
    /// −1 and nothing loaded without a callback. A failure is logged by the resource service and the callback never runs.
    /// </summary>
    public static int LoadAsset<T>(string assetPath, Action<T>? onLoadComplete) where T : class
    {
        if (onLoadComplete == null) return -1;
        int id = NextResourceId;
        Load(AssetPathUtility.GetCommonAssetPath(assetPath), typeof(T), id, asset =>
        {
            if (asset is T t) onLoadComplete(t);
            else Log.Warning($"resource: {assetPath} is a {asset.GetType().Name}, not a {typeof(T).Name}");
        });
        return id;
    }

    /// <summary>
    /// Completes with the asset in the frame after it arrived. A load that fails ends the task with an
    /// <see cref="AssetLoadException"/> naming the file and the reason, so no caller waits for ever.
    /// </summary>
    public static async Task<T> LoadAssetAsync<T>(string assetPath) where T : class
    {
        T? stored = null;
        string? failure = null;
        var path = AssetPathUtility.GetCommonAssetPath(assetPath);
        int id = NextResourceId;
        Load(path, typeof(T), id, asset =>
        {
            if (asset is T t) stored = t;
            else failure = $"is a {asset.GetType().Name}, not a {typeof(T).Name}";
        }, onFailed: reason => failure = reason);
        while (stored == null && failure == null) await GameTask.NextFrame();
        if (stored == null) throw new AssetLoadException(path, failure!);
        return stored;
    }

    /// <summary>Loads the sprite at "Assets/Game/UI/Sprites/" + <paramref name="spritePath"/> + ".png" and returns the request id.</summary>
    public static int LoadSprite(string spritePath, Action<object>? onLoadComplete)
    {
        int id = NextResourceId;
        Load(AssetPathUtility.GetSpritePath(spritePath), SpriteType, id, asset => onLoadComplete?.Invoke(asset), failureIgnored: true);
        return id;
    }

    public static void UnLoadAsset(object? asset)
    {
        if (asset == null) return;
        GameFramework.GetModule<ResourceManager>()?.UnloadAsset(asset);
    }

    /// <summary>Abandons request <paramref name="resourceId"/>: its callback will not run and the asset is unloaded when it arrives.</summary>
    public static void TryStopLoadingResource(int resourceId) => loadingResourceIdSet.Remove(resourceId);

    private static void Load(string path, Type type, int id, Action<object> onLoaded, bool failureIgnored = false, Action<string>? onFailed = null)
    {
        var service = GameFramework.GetModule<ResourceManager>();
        if (service == null)
        {
            Log.Error($"resource: no resource service; '{path}' is not loaded");
            return;
        }
        var callbacks = new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                if (loadingResourceIdSet.Remove(id)) onLoaded(asset);
                else service.UnloadAsset(asset);
            },
            onFailed != null ? (_, reason, _) => { if (loadingResourceIdSet.Remove(id)) onFailed(reason); }
            : failureIgnored ? static (_, _, _) => { } : null);
        service.LoadAsset(path, type, 0, callbacks, null);
    }
}
