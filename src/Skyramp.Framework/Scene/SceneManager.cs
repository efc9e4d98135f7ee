/*
 * Runs scene loads and unloads as a queue that Update advances by at most one step per request and
 * frame. LoadScene and UnloadScene only check the request against the queue and the loaded map,
 * then either refuse it at once or append it. Update passes each due request to StepLoad, which
 * needs two steps, or StepUnload, which needs one, and removes it when the step returns true or
 * throws. The loaded map gains a scene only after its objects are built and loses it when the
 * unload step runs.
 */
using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// The scene service: scene assets loaded additively beside what is already loaded, and unloaded again.
/// A load reads and checks the file in the frame after the request (progress 0.5), builds and activates
/// its objects in the next (progress 1), then reports success. Every outcome is a notification through the
/// event pool carrying the request's user data; failures are also logged with the path and the reason.
/// </summary>
public sealed class SceneManager : FrameworkModule
{
    /// <summary>
    /// Must stay a reference type: Update and StepLoad change Stage, Frame and Tree through a local
    /// variable, and with a struct those writes would be lost.
    /// </summary>
    private sealed class Request
    {
        public string AssetName = string.Empty;
        public object? UserData;
        public bool Unload;
        /// <summary>
        /// For a load, 0 means the asset is still to be read and 1 means Tree is held and waits to
        /// be instantiated; unloads leave it at 0.
        /// </summary>
        public int Stage;
        /// <summary>
        /// Frame of the request or of its latest step; the next step waits for a higher frame
        /// number.
        /// </summary>
        public int Frame;
        public double StartTime;
        public ObjectTreeAsset? Tree;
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
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            // Also skips requests appended during this loop, since they carry the current frame;
            // the index loop tolerates such additions.
            if (r.Frame >= frame) continue;
            bool done;
            try { done = r.Unload ? StepUnload(r) : StepLoad(r); }
            catch (Exception e)
            {
                // A step that throws ends its own request only; the loop goes on with the others.
                done = true;
                // The bare Reason is used only when the exception concerns the requested path,
                // which Fail logs anyway; otherwise the full message is kept.
                if (r.Unload) Log.Exception(e, $"scene: unloading '{r.AssetName}'");
                else Fail(r.AssetName, e is AssetLoadException ae && ae.AssetPath == r.AssetName ? ae.Reason : e.Message, r.UserData);
            }
            // Stepping the index back keeps the request that moves into the freed slot from being
            // skipped.
            if (done) requests.RemoveAt(i--);
            else r.Frame = frame;
        }
    }

    private bool StepLoad(Request r)
    {
        // Without a current world the load ends as a failure, through the catch in Update.
        var world = World.Current ?? throw new InvalidOperationException("no world");
        if (r.Stage == 0)
        {
            r.Tree = (ObjectTreeAsset)AssetDatabase.Load(r.AssetName, typeof(ObjectTreeAsset));
            r.Stage = 1;
            GameFramework.Event.Fire(this, LoadSceneUpdateEventArgs.Create(r.AssetName, 0.5f, r.UserData));
            return false;
        }
        var scene = world.CreateScene(Path.GetFileNameWithoutExtension(r.AssetName), r.AssetName);
        // If building fails midway, the partly filled scene is removed before the exception goes
        // on to Update. The tree is given back either way, as it serves only to create the
        // objects.
        try { r.Tree!.Instantiate(null, scene); }
        catch
        {
            world.UnloadScene(scene);
            throw;
        }
        finally
        {
            AssetDatabase.Unload(r.Tree);
        }
        // Registered before the events are fired, so a success handler can already get the scene
        // from GetScene.
        loaded.Add(r.AssetName, scene);
        GameFramework.Event.Fire(this, LoadSceneUpdateEventArgs.Create(r.AssetName, 1f, r.UserData));
        GameFramework.Event.Fire(this, LoadSceneSuccessEventArgs.Create(r.AssetName, (float)(Time.UnscaledTimeAsDouble - r.StartTime), r.UserData));
        return true;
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
