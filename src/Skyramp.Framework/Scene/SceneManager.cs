using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// The scene service: scene assets loaded additively beside what is already loaded, and unloaded again.
/// A load reads and checks the file from the frame after the request (progress up to 0.5), then builds its
/// objects and activates them all at once (progress up to 1), then reports success. Headless, each half takes
/// one frame; in a window each frame gives the load a few milliseconds (<see cref="FrameBudget"/>) and the
/// JSON is parsed on a helper thread, so the loading screen keeps animating. Every outcome is a notification
/// through the event pool carrying the request's user data; failures are also logged with the path and the reason.
/// </summary>
public sealed class SceneManager : FrameworkModule
{
    private sealed class Request
    {
        public string AssetName = string.Empty;
        public object? UserData;
        public bool Unload;
        public int Stage;
        public int Frame;
        public double StartTime;
        public byte[]? Bytes;
        public Thread? Parser;
        public TreeValue Document;
        public Exception? ParseFault;
        public ObjectTreeAsset? Tree;
        public Scene? Scene;
        public ObjectTreeAsset.ObjectTreeBuild? Build;
    }

    private readonly List<Request> requests = new();
    /// <summary>
    /// Keyed by the exact path, case included, which matches the string comparison in Find.
    /// </summary>
    private readonly Dictionary<string, Scene> loaded = new(StringComparer.Ordinal);

    public override int Priority => 10;

    public bool SceneIsLoaded(string sceneAssetName) => loaded.ContainsKey(sceneAssetName);

    public bool SceneIsLoading(string sceneAssetName) => Find(sceneAssetName, unload: false) != null;

    public bool SceneIsUnloading(string sceneAssetName) => Find(sceneAssetName, unload: true) != null;

    /// <summary>The engine scene of a loaded scene asset, or null.</summary>
    public Scene? GetScene(string sceneAssetName) => loaded.GetValueOrDefault(sceneAssetName);

    /// <summary>
    /// Replaces the contents of the caller's list with a copy of the names, so later loads and
    /// unloads do not alter it.
    /// </summary>
    public void GetLoadedSceneAssetNames(List<string> results)
    {
        results.Clear();
        results.AddRange(loaded.Keys);
    }

    /// <summary>Starts loading; the priority is accepted for the callers' sake (loads run in request order).</summary>
    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        // A null key would make the dictionary lookup throw, so null is treated as an empty path.
        sceneAssetName ??= string.Empty;
        // The first match wins. A scene queued for unloading stays in the map until its step runs,
        // so loading it meanwhile is refused as already loaded.
        string? refusal = loaded.ContainsKey(sceneAssetName) ? "the scene is already loaded"
            : SceneIsLoading(sceneAssetName) ? "the scene is already being loaded"
            : SceneIsUnloading(sceneAssetName) ? "the scene is being unloaded"
            : null;
        if (refusal != null)
        {
            Fail(sceneAssetName, refusal, userData);
            return;
        }
        // Storing the current frame delays the first step: a request made in frame 100 is read in
        // frame 101 at the earliest and built in 102.
        requests.Add(new Request { AssetName = sceneAssetName, UserData = userData, Frame = Time.FrameCount, StartTime = Time.UnscaledTimeAsDouble });
    }

    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        sceneAssetName ??= string.Empty;
        // Loading is tested before the map, so a scene still in the queue gets that reason and not
        // "the scene is not loaded".
        string? refusal = SceneIsLoading(sceneAssetName) ? "the scene is still being loaded"
            : SceneIsUnloading(sceneAssetName) ? "the scene is already being unloaded"
            : !loaded.ContainsKey(sceneAssetName) ? "the scene is not loaded"
            : null;
        if (refusal != null)
        {
            Log.Error($"scene: cannot unload '{sceneAssetName}': {refusal}");
            GameFramework.Event.Fire(this, UnloadSceneFailureEventArgs.Create(sceneAssetName, refusal, userData));
            return;
        }
        requests.Add(new Request { AssetName = sceneAssetName, UserData = userData, Unload = true, Frame = Time.FrameCount });
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (requests.Count == 0) return;
        int frame = Time.FrameCount;
        FrameBudget.Begin();
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (r.Frame >= frame) continue;
            bool done;
            try { done = r.Unload ? StepUnload(r) : StepLoad(r); }
            catch (Exception e)
            {
                done = true;
                if (r.Unload) Log.Exception(e, $"scene: unloading '{r.AssetName}'");
                else Fail(r.AssetName, e is AssetLoadException ae && ae.AssetPath == r.AssetName ? ae.Reason : e.Message, r.UserData);
            }
            if (done) requests.RemoveAt(i--);
            else r.Frame = frame;
        }
    }

    private bool StepLoad(Request r)
    {
        var world = World.Current ?? throw new InvalidOperationException("no world");
        if (r.Stage == 0)
        {
            r.Bytes = AssetDatabase.ReadBytes(r.AssetName);
            r.Stage = 1;
            if (FrameBudget.Spreads)
            {
                // The parse touches nothing but its bytes: a window parses on a helper thread meanwhile.
                r.Parser = new Thread(() => Parse(r)) { IsBackground = true, Name = "scene parse" };
                r.Parser.Start();
                return false;
            }
            Parse(r);
        }
        if (r.Stage == 1)
        {
            if (r.Parser != null && !r.Parser.Join(0)) return false;
            r.Parser = null;
            if (r.ParseFault != null) throw r.ParseFault;
            r.Tree = ObjectTreeAsset.BeginRead(r.AssetName, r.Document);
            r.Stage = 2;
        }
        if (r.Stage == 2)
        {
            bool read = r.Tree!.ContinueReading(FrameBudget.Spent);
            GameFramework.Event.Fire(this, LoadSceneUpdateEventArgs.Create(r.AssetName, 0.5f * r.Tree.ReadProgress, r.UserData));
            if (read)
            {
                r.Stage = 3;
                r.Document = default;
            }
            return false;
        }
        if (r.Scene == null)
        {
            r.Scene = world.CreateScene(Path.GetFileNameWithoutExtension(r.AssetName), r.AssetName);
            r.Build = r.Tree!.BeginInstantiate(null, r.Scene);
        }
        bool built;
        try { built = r.Build!.Continue(FrameBudget.Spent); }
        catch
        {
            world.UnloadScene(r.Scene);
            throw;
        }
        GameFramework.Event.Fire(this, LoadSceneUpdateEventArgs.Create(r.AssetName, 0.5f + 0.5f * r.Build.Progress, r.UserData));
        if (!built) return false;
        loaded.Add(r.AssetName, r.Scene);
        GameFramework.Event.Fire(this, LoadSceneSuccessEventArgs.Create(r.AssetName, (float)(Time.UnscaledTimeAsDouble - r.StartTime), r.UserData));
        return true;
    }

    private static void Parse(Request r)
    {
        try { r.Document = ObjectTreeAsset.ParseDocument(r.AssetName, r.Bytes!); }
        catch (Exception e) { r.ParseFault = e; }
        r.Bytes = null;
    }

    private bool StepUnload(Request r)
    {
        // The scene is unloaded from its own world, not from World.Current, and a scene that is no
        // longer loaded is only dropped from the map.
        if (loaded.Remove(r.AssetName, out var scene) && scene.IsLoaded) scene.World.UnloadScene(scene);
        GameFramework.Event.Fire(this, UnloadSceneSuccessEventArgs.Create(r.AssetName, r.UserData));
        return true;
    }

    private void Fail(string assetName, string reason, object? userData)
    {
        Log.Error($"scene: cannot load '{assetName}': {reason}");
        GameFramework.Event.Fire(this, LoadSceneFailureEventArgs.Create(assetName, reason, userData));
    }

    /// <summary>
    /// The unload flag keeps the two kinds of request for one path apart.
    /// </summary>
    private Request? Find(string name, bool unload)
    {
        for (int i = 0; i < requests.Count; i++)
            if (requests[i].Unload == unload && requests[i].AssetName == name) return requests[i];
        return null;
    }

    /// <summary>
    /// Forgets queued requests and loaded scenes without firing any notification.
    /// </summary>
    public override void Shutdown()
    {
        requests.Clear();
        loaded.Clear();
    }
}
