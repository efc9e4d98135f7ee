namespace Skyramp.Engine;

/// <summary>
/// Runs the frame: input, physics steps, update, frame routines, tasks, tweens, late update, render. The
/// host owns the world and resets the engine's static facades, so hosts run one after another in one
/// process (tests) but never two at once.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <summary>At most this much physics time per frame; the rest is dropped so a stall cannot spiral.</summary>
    public const float MaxPhysicsTimePerFrame = 0.1f;

    private readonly SynchronizationContext? previousContext;
    private double physicsAccumulator;
    private bool disposed;
    private readonly FileStream dataLock;
    private int droppedPhysicsFrames;

    protected GameHost(HostOptions options)
    {
        if (Current != null && !Current.disposed) throw new InvalidOperationException("another host is still running in this process");
        Options = options;
        // Two instances on one data folder would overwrite each other's progress: the second is refused.
        var dataDir = string.IsNullOrEmpty(options.DataDir) ? HostOptions.DefaultDataDir() : Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);
        dataLock = DataFiles.Lock(dataDir);
        Current = this;

        Time.Reset();
        Input.Reset();
        Application.Reset();
        GameTask.Reset();
        Tweens.Reset();
        RenderRegistry.Reset();
        Transform.ClearPhysicsMoved();
        UrlOpener.Reset();
        Log.ResetCounters();
        FatalError.Reset();
        ScreenNotice.Reset();
        FrameBudget.Clock = null;
        GameRandom.Reset(options.Seed);

        Application.IsHeadless = options.Headless;
        Application.IsEditor = options.Dev;
        Application.Platform = options.Platform;
        Application.PersistentDataPath = dataDir;
        Application.ContentRoot = string.IsNullOrEmpty(options.ContentRoot) ? AppContext.BaseDirectory : Path.GetFullPath(options.ContentRoot);
        var content = Path.Combine(Application.ContentRoot, "Assets", "Game");
        if (!Directory.Exists(content)) FatalError.Raise(content, "the game's content folder is missing");
        Directory.CreateDirectory(Application.PersistentDataPath);
        if (options.LogToFile) Log.OpenFile(Path.Combine(Application.PersistentDataPath, "skyramp.log"));
        Screen.SetSize(options.Width, options.Height);
        AudioListener.Reset();
        UserSettings.Load();
        UserSettings.Current.ApplyAudio();

        World = new World();
        World.Current = World;
        Physics = new PhysicsWorld();

        previousContext = SynchronizationContext.Current;
        Context = new FrameSynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        Application.IsPlaying = true;
    }

    public static GameHost? Current { get; private set; }

    public HostOptions Options { get; }
    public World World { get; }
    public PhysicsWorld Physics { get; }
    public FrameSynchronizationContext Context { get; }

    /// <summary>Where this frame's devices are read; the window's own, or a script.</summary>
    public IInputSource InputSource { get; set; } = new ScriptedInput();

    /// <summary>
    /// Called after the late update, before rendering (the camera brain places the camera here), in the order
    /// subscribed. Kept in a list rather than a combined delegate, so a recorder that subscribes at every run's
    /// start and leaves at its end allocates nothing; a handler that leaves during the call is still called in it.
    /// </summary>
    public event Action? AfterLateUpdate
    {
        add
        {
            if (value != null) afterLateUpdate.Add(value);
        }
        remove
        {
            // As a delegate's removal: the last subscription equal to it.
            int i = value == null ? -1 : afterLateUpdate.LastIndexOf(value);
            if (i >= 0) afterLateUpdate.RemoveAt(i);
        }
    }

    private readonly List<Action> afterLateUpdate = new();
    private readonly List<Action> afterLateUpdateWalk = new();

    private void RunAfterLateUpdate()
    {
        afterLateUpdateWalk.AddRange(afterLateUpdate);
        try
        {
            for (int i = 0; i < afterLateUpdateWalk.Count; i++) afterLateUpdateWalk[i]();
        }
        finally
        {
            afterLateUpdateWalk.Clear();
        }
    }

    /// <summary>True once the frame or time limit is reached or the game asked to quit.</summary>
    public bool ShouldStop =>
        Application.QuitRequested ||
        (Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames) ||
        (Options.MaxSeconds > 0 && Time.TimeAsDouble >= Options.MaxSeconds - 1e-9);

    /// <summary>Runs until stopped; returns the process exit code.</summary>
    public abstract int Run();

    /// <summary>
    /// Runs frames until <paramref name="stop"/> holds, at most <paramref name="maxFrames"/>, or until the game
    /// enters its error state; an exception that escapes a frame enters it. Returns false in the error state.
    /// </summary>
    public bool RunGuarded(Func<bool> stop, int maxFrames, Func<float> frameTime)
    {
        ArgumentNullException.ThrowIfNull(stop);
        ArgumentNullException.ThrowIfNull(frameTime);
        for (int i = 0; i < maxFrames && FatalError.Current == null && !stop(); i++)
        {
            try { RunFrame(frameTime()); }
            catch (Exception e) { FatalError.Raise(e, "the frame loop"); }
        }
        return FatalError.Current == null;
    }

    /// <summary>One whole frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameHost));
        if (unscaledDeltaTime < 0) unscaledDeltaTime = 0;
        World.Current = World;

        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.UnscaledTimeAsDouble += unscaledDeltaTime;
        float scaled = unscaledDeltaTime * Time.TimeScale;

        // Destructions asked for between frames (by tools and tests) are applied before anything runs.
        World.FlushDestroyed();

        // 1. input and focus
        Input.Poll(InputSource);
        PollPlatformEvents();

        // 2. physics steps
        physicsAccumulator += scaled;
        if (physicsAccumulator > MaxPhysicsTimePerFrame)
        {
            physicsAccumulator = MaxPhysicsTimePerFrame;
            if (droppedPhysicsFrames++ % 300 == 0) Log.Warning("falling behind: physics time dropped this frame");
        }
        float step = Time.FixedDeltaTime;
        while (physicsAccumulator >= step - 1e-7)
        {
            physicsAccumulator -= step;
            FixedStep(step);
        }

        // 3. update
        Time.DeltaTime = scaled;
        Time.TimeAsDouble += scaled;
        // Interpolated bodies are placed for this frame's time before any game code reads them.
        long since0 = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
        Physics.Interpolate(step > 0 ? (float)(physicsAccumulator / step) : 1f);
        World.RunPendingStarts();
        if (AllocationProfile.Enabled) AllocationProfile.Record("interpolate and starts", since0);
        World.RunUpdate();
        long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
        World.RunCoroutines();
        if (AllocationProfile.Enabled) { AllocationProfile.Record("frame routines", since); since = AllocationProfile.Now; }
        GameTask.Tick();
        Context.RunPending();
        if (AllocationProfile.Enabled) { AllocationProfile.Record("task continuations", since); since = AllocationProfile.Now; }
        Tweens.Update(scaled, unscaledDeltaTime);
        if (AllocationProfile.Enabled) { AllocationProfile.Record("tweens", since); since = AllocationProfile.Now; }
        World.FlushDestroyed();
        if (AllocationProfile.Enabled) AllocationProfile.Record("destroy", since);

        // 4. late update
        World.RunLateUpdate();
        since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
        try { RunAfterLateUpdate(); }
        catch (Exception e) { Log.Exception(e, "after late update"); }
        if (AllocationProfile.Enabled) AllocationProfile.Record("after late update", since);
        World.FlushDestroyed();

        // 5. render
        Render();
    }

    private void FixedStep(float step)
    {
        Time.InFixedTimeStep = true;
        Time.DeltaTime = step;
        Time.FixedTime += step;
        try
        {
            World.RunPendingStarts();
            World.RunFixedUpdate();
            long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
            Physics.Step(step);
            if (AllocationProfile.Enabled) AllocationProfile.Record("physics step and callbacks", since);
            World.FlushDestroyed();
        }
        finally
        {
            Time.InFixedTimeStep = false;
        }
    }

    /// <summary>Puts <see cref="UserSettings.Current"/>'s display settings (full screen, frame cap) into effect; nothing for headless hosts.</summary>
    public virtual void ApplyDisplaySettings() { }

    /// <summary>True when the window runs with multisampling (changing it takes a new start).</summary>
    public virtual bool RunsWithAntiAliasing => false;

    /// <summary>Reads window events (focus, resize); nothing for headless hosts.</summary>
    protected virtual void PollPlatformEvents() { }

    protected virtual void Render() { }

    /// <summary>Tells the game that the window gained or lost the focus.</summary>
    public void SetApplicationFocus(bool focused) => Application.SetFocus(focused);

    /// <summary>Ends the run: quit handlers, then every object is destroyed (behaviours get OnDisable and OnDestroy).</summary>
    public void Dispose()
    {
        if (disposed) return;
        World.Current = World;
        Application.RaiseQuitting();
        foreach (var scene in World.Scenes.ToArray()) DestroyRoots(scene);
        DestroyRoots(World.PersistentScene);
        Physics.Dispose();
        DisposeBackend();
        Application.IsPlaying = false;
        disposed = true;
        SynchronizationContext.SetSynchronizationContext(previousContext);
        if (World.Current == World) World.Current = null;
        if (Current == this) Current = null;
        Log.CloseFile();
        dataLock.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void DestroyRoots(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            try { roots[i].DestroyNow(); }
            catch (Exception e) { Log.Exception(e, "tear-down"); }
        }
    }

    protected virtual void DisposeBackend() { }
}
