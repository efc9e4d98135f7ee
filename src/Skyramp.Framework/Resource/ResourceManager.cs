namespace Skyramp.Framework;

/// <summary>The resource service: assets loaded by path and type.</summary>
public partial class ResourceManager : FrameworkModule
{
    /// <summary>Assets are read straight from the content folder; no resource initialisation is needed.</summary>
    public bool EditorResourceMode { get; set; } = true;

    /// <summary>Prepares the resources; calls <paramref name="onComplete"/> on the frame loop when done.</summary>
    public virtual void InitResources(Action onComplete) => onComplete();
}
