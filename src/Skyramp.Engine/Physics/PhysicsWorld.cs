namespace Skyramp.Engine;

/// <summary>The physics simulation of one host. Stepped by the host at the fixed step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>One physics step: simulate, write dynamic bodies back to transforms, then send contact and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        StepCore(dt);
    }

    partial void StepCore(float dt);

    public void Dispose() => DisposeCore();

    partial void DisposeCore();
}

public sealed partial class PhysicsWorld
{
    /// <summary>Moved transforms are pushed to the physics bodies before every query.</summary>
    public bool AutoSyncTransforms { get; set; }
}
