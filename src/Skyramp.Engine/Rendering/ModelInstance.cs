namespace Skyramp.Engine;

/// <summary>
/// Builds a shared model (a prefab referenced by path) as a child of its object before its first frame, so a scene
/// that shows the same model many times stores one reference per use instead of the whole tree. A missing
/// prefab is an error in the log naming the object.
/// </summary>
public sealed class ModelInstance : Behaviour
{
    /// <summary>The model to build (scene content: an asset reference to a ".prefab").</summary>
    public GameObject? prefab;

    [NonSerialized] private GameObject? instance;

    /// <summary>The built model, or null before its first frame (or when it has no prefab).</summary>
    public GameObject? Instance => instance;

    // Not in Awake: tools that write scenes add this component to live objects and must not save the built model.
    protected override void Start() => Build();

    /// <summary>Builds the model now if it is not built yet (for code that needs it before the first frame).</summary>
    public GameObject? Build()
    {
        if (instance is { IsDestroyed: false }) return instance;
        if (prefab == null)
        {
            Log.Error($"ModelInstance on '{Name}' has no prefab");
            return null;
        }
        instance = GameObject.Instantiate(prefab, Transform);
        instance.Name = prefab.Name;
        instance.SetActive(true);
        return instance;
    }
}
