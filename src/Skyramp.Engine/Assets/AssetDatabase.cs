using System.Runtime.CompilerServices;

namespace Skyramp.Engine;

/// <summary>
/// Loads the files under "Assets/" by path and requested type. Each kind of file has a loader registered by
/// extension and asset type (other parts of the engine add theirs: materials, textures, sounds...). Loaded
/// assets are cached per world, so one path and type gives one instance until it is unloaded.
/// </summary>
/// <remarks>
/// Built in: any file as <see cref="TextAsset"/> or <c>byte[]</c>; ".prefab" and ".scene" as
/// <see cref="ObjectTreeAsset"/> or (prefabs) as a template <see cref="GameObject"/>; ".mesh" as
/// <see cref="Mesh"/>; ".asset" as any settings record type (JSON, see <see cref="AssetJson"/>).
/// Reads are synchronous; <see cref="LoadAsync"/> completes on the next frame, so headless runs are
/// frame-exact. Main thread only.
/// </remarks>
public static class AssetDatabase
{
    /// <summary>Builds an asset of a requested type from a file's bytes; the path is for messages.</summary>
    public delegate object TypedLoader(string assetPath, byte[] bytes, Type requestedType);

    private sealed record Entry(string Extension, Type AssetType, TypedLoader Loader, bool AnyDerivedType);

    private sealed class Cache
    {
        public readonly Dictionary<(string path, Type type), object> Assets = new();
        public readonly HashSet<(string path, Type type)> Loading = new();
        public World? TemplateWorld;
        public GameObject? TemplateRoot;
    }

    private static readonly List<Entry> Loaders = new();
    private static readonly ConditionalWeakTable<object, string> Paths = new();
    private static readonly ConditionalWeakTable<World, Cache> Caches = new();
    private static readonly Cache Detached = new();

    static AssetDatabase()
    {
        RegisterLoader(".prefab", typeof(ObjectTreeAsset), ObjectTreeAsset.Parse);
        RegisterLoader(".scene", typeof(ObjectTreeAsset), ObjectTreeAsset.Parse);
        RegisterLoader(".prefab", typeof(GameObject), (path, bytes) => ObjectTreeAsset.Parse(path, bytes).CreateTemplate(TemplateParent()));
        RegisterLoader(".mesh", typeof(Mesh), MeshFormat.Read);
    }

    /// <summary>Adds a loader for files ending in <paramref name="extension"/> (".mat") that makes a <paramref name="assetType"/>.</summary>
    public static void RegisterLoader(string extension, Type assetType, Func<string, byte[], object> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        Register(extension, assetType, (p, b, _) => loader(p, b), false);
    }

    /// <summary>Adds a loader that serves every type derived from <paramref name="assetType"/> and gets the requested type.</summary>
    public static void RegisterLoader(string extension, Type assetType, TypedLoader loader) => Register(extension, assetType, loader, true);

    private static void Register(string extension, Type assetType, TypedLoader loader, bool anyDerived)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(loader);
        if (string.IsNullOrEmpty(extension) || extension[0] != '.') throw new ArgumentException("the extension starts with a dot", nameof(extension));
        var ext = extension.ToLowerInvariant();
        lock (Loaders)
        {
            Loaders.RemoveAll(e => e.Extension == ext && e.AssetType == assetType);
            Loaders.Add(new Entry(ext, assetType, loader, anyDerived));
        }
    }

    /// <summary>True when a loader could make <paramref name="type"/> from some file (asset references in object trees).</summary>
    public static bool IsAssetType(Type type)
    {
        if (type == typeof(TextAsset) || type == typeof(Mesh)) return true;
        lock (Loaders)
        {
            foreach (var e in Loaders)
                if (type.IsAssignableFrom(e.AssetType) || (e.AnyDerivedType && e.AssetType.IsAssignableFrom(type))) return true;
        }
        return false;
    }

    /// <summary>The path an asset was loaded from, or null for objects made in code.</summary>
    public static string? GetAssetPath(object? asset) => asset != null && Paths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>
    /// Marks an object made in code as the asset at <paramref name="assetPath"/>, so object trees written
    /// now refer to it by path (the content tool does this before writing the files that use it).
    /// </summary>
    public static void SetAssetPath(object asset, string assetPath)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Paths.AddOrUpdate(asset, AssetPath.Normalize(assetPath));
    }

    /// <summary>Whether the file exists (false for refused paths).</summary>
    public static bool Exists(string assetPath) => AssetPath.TryResolve(assetPath, out var full, out _) && File.Exists(full);

    /// <summary>Loads at once (or returns the cached instance); throws <see cref="AssetLoadException"/> naming the path and the reason.</summary>
    public static object Load(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var path = AssetPath.Normalize(assetPath ?? string.Empty);
        var cache = CurrentCache();
        if (cache.Assets.TryGetValue((path, type), out var cached)) return cached;

        var bytes = ReadBytes(path);
        var loader = FindLoader(path, type);

        object asset;
        // An asset that refers to itself on the way (prefab A holds B, B holds A) would never end.
        if (!cache.Loading.Add((path, type))) throw new AssetLoadException(path, "refers to itself through the assets it references");
        try { asset = loader(path, bytes, type); }
        catch (AssetLoadException) { throw; }
        catch (Exception e) { throw new AssetLoadException(path, e.Message, e); }
        finally { cache.Loading.Remove((path, type)); }
        if (!type.IsInstanceOfType(asset)) throw new AssetLoadException(path, $"the loader made a {asset.GetType().Name}, not a {type.Name}");

        cache.Assets[(path, type)] = asset;
        Paths.AddOrUpdate(asset, path);
        return asset;
    }

    public static T Load<T>(string assetPath) where T : class => (T)Load(assetPath, typeof(T));

    /// <summary>The bytes of an asset's file, uncached; throws <see cref="AssetLoadException"/> naming the path and the reason.</summary>
    public static byte[] ReadBytes(string assetPath)
    {
        var path = AssetPath.Normalize(assetPath ?? string.Empty);
        var full = AssetPath.Resolve(path);
        if (!File.Exists(full)) throw new AssetLoadException(path, Directory.Exists(full) ? "is a folder, not a file" : "file not found");
        return AssetFile.ReadAllBytes(full, path);
    }

    /// <summary>Reads the file now and completes on the next frame with the asset (or the load's exception).</summary>
    public static async Task<object> LoadAsync(string assetPath, Type type)
    {
        object? asset = null;
        Exception? error = null;
        try { asset = Load(assetPath, type); }
        catch (AssetLoadException e) { error = e; }
        await GameTask.NextFrame();
        if (error != null) throw error;
        return asset!;
    }

    public static async Task<T> LoadAsync<T>(string assetPath) where T : class => (T)await LoadAsync(assetPath, typeof(T));

    /// <summary>Forgets a loaded asset; a template object is destroyed. The next load reads the file again.</summary>
    public static void Unload(object? asset)
    {
        if (asset == null) return;
        var cache = CurrentCache();
        (string, Type)? key = null;
        foreach (var kv in cache.Assets)
        {
            if (ReferenceEquals(kv.Value, asset))
            {
                key = kv.Key;
                break;
            }
        }
        if (key != null) cache.Assets.Remove(key.Value);
        if (asset is GameObject go) EngineObject.DestroyImmediate(go);
    }

    /// <summary>Number of assets cached for the current world.</summary>
    public static int LoadedCount => CurrentCache().Assets.Count;

    private static TypedLoader FindLoader(string path, Type type)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        lock (Loaders)
        {
            Entry? best = null;
            foreach (var e in Loaders)
            {
                if (e.Extension != ext) continue;
                if (type == typeof(object)) { best ??= e; continue; }
                if (e.AssetType == type) return e.Loader;
                if (best == null && (type.IsAssignableFrom(e.AssetType) || (e.AnyDerivedType && e.AssetType.IsAssignableFrom(type)))) best = e;
            }
            if (best != null) return best.Loader;
        }
        if (type == typeof(TextAsset) || (type == typeof(object) && ext != ".asset")) return static (p, b, _) => new TextAsset(b, Path.GetFileNameWithoutExtension(p));
        if (type == typeof(byte[])) return static (_, b, _) => b;
        if (ext == ".asset" && !type.IsAbstract && !type.IsInterface && type != typeof(object) && type != typeof(string))
            return static (p, b, t) => AssetJson.Read(p, b, t);
        throw new AssetLoadException(path, $"no loader for \"{ext}\" files as {type.Name}");
    }

    private static Cache CurrentCache()
    {
        var world = World.Current;
        return world == null ? Detached : Caches.GetValue(world, static _ => new Cache());
    }

    /// <summary>True for a prefab template (or a part of one) that a load made; nothing changes those afterwards.</summary>
    internal static bool IsTemplate(GameObject go) => CurrentCache().TemplateWorld is { } w && go.World == w;

    /// <summary>
    /// The holder of prefab templates: an inactive object in a world of its own that is never run, so
    /// templates are never awake and never found by the game's searches.
    /// </summary>
    private static Transform? TemplateParent()
    {
        var cache = CurrentCache();
        if (cache.TemplateRoot is { IsDestroyed: false }) return cache.TemplateRoot.Transform;
        cache.TemplateWorld ??= new World();
        var root = new GameObject("Asset Templates", cache.TemplateWorld);
        root.SetActive(false);
        cache.TemplateRoot = root;
        return root.Transform;
    }
}
