namespace Skyramp.Engine;

/// <summary>
/// Base of everything that lives in the scene graph and can be destroyed. A destroyed object stays a
/// valid C# reference; code that may outlive its target checks <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed (set at the moment the destruction is applied).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was asked for and is applied at the end of the current phase.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => $"{GetType().Name}({Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the current phase.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroyPending) return;
        var world = World.Current;
        if (world == null)
        {
            obj.DestroyNow();
            return;
        }
        obj.IsDestroyPending = true;
        world.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for tools and tear-down, not for game code inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is { IsDestroyed: false };
}
