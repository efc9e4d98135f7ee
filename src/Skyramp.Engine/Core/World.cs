namespace Skyramp.Engine;

/// <summary>
/// Everything that lives in one running game: its scenes, the behaviours registered for each update
/// phase, running frame routines and pending destructions. One world per host; <see cref="Current"/> is
/// the world of the host being run.
/// </summary>
public sealed class World
{
    private readonly List<Scene> scenes = new();
    private readonly BehaviourList behaviours = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyBatch = new();

    public World()
    {
        PersistentScene = new Scene(this, "DontDestroyOnLoad", string.Empty);
        ActiveScene = new Scene(this, "Main", string.Empty);
        scenes.Add(ActiveScene);
    }

    public static World? Current { get; internal set; }

    /// <summary>Objects that survive scene unloads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new objects go.</summary>
    public Scene ActiveScene { get; set; }

    public IReadOnlyList<Scene> Scenes => scenes;

    internal List<Coroutine> Coroutines { get; } = new();

    /// <summary>Raised when an object changes parent or sibling order (UI draw order caches listen).</summary>
    public event Action<GameObject>? HierarchyChanged;

    public Scene CreateScene(string name, string path = "")
    {
        var s = new Scene(this, name, path);
        scenes.Add(s);
        return s;
    }

    /// <summary>Destroys every object of the scene at once and forgets the scene.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == PersistentScene) throw new InvalidOperationException("the persistent scene cannot be unloaded");
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--) roots[i].DestroyNow();
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = scenes.Count > 0 ? scenes[0] : CreateScene("Main");
    }

    public void MoveToScene(GameObject root, Scene scene)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException("only root objects move between scenes");
        if (root.Scene == scene) return;
        root.Scene.RemoveRoot(root);
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
    }

    internal void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) SetSceneRecursive(children[i].GameObject, scene);
    }

    internal void NotifyHierarchyChanged(GameObject go) => HierarchyChanged?.Invoke(go);

    public GameObject? Find(string name)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                if (root.Name == name) return root;
                var t = root.Transform.FindDeep(name);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Every component of type T in loaded scenes (active objects only unless asked).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var tmp = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(tmp, includeInactive);
                results.AddRange(tmp);
            }
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in scenes) yield return s;
        yield return PersistentScene;
    }

    // ---- registration from behaviours ----

    internal void Register(Behaviour b)
    {
        behaviours.Add(b);
        if (!b.started) startQueue.Add(b);
    }

    internal void Unregister(Behaviour b) => behaviours.Remove(b);

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    // ---- phases, driven by the host ----

    internal void RunPendingStarts()
    {
        // Starts may enable further behaviours; those start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || !b.isRunning) continue;
            try { b.RunStart(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.Start on '{b.Name}'"); }
        }
        startQueue.Clear();
    }

    internal void RunFixedUpdate() => behaviours.Run(BehaviourPhase.Fixed);
    internal void RunUpdate() => behaviours.Run(BehaviourPhase.Update);
    internal void RunLateUpdate() => behaviours.Run(BehaviourPhase.Late);

    internal void RunCoroutines()
    {
        var list = Coroutines;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var co = list[i];
            if (!co.IsDone) co.Step(this);
        }
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (co.IsDone) co.Listed = false;
            else list[kept++] = co;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Applies the destructions asked for so far (objects destroyed meanwhile are applied too).</summary>
    internal void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                var o = destroyBatch[i];
                o.IsDestroyPending = false;
                o.DestroyNow();
            }
            destroyBatch.Clear();
        }
    }

    /// <summary>Number of behaviours registered for updates (for tests and the debug overlay).</summary>
    public int RunningBehaviourCount => behaviours.Count;
}
