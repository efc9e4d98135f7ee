namespace Skyramp.Engine;

/// <summary>A piece of behaviour or data attached to one <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set { if (owner != null) owner.Name = value; else base.Name = value; }
    }

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject go) => owner = go;
    internal bool IsAttached => owner != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Called once when the component is attached (after the constructor, before Awake).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (owner != null && !owner.IsDestroyed) owner.RemoveComponentNow(this);
        else
        {
            DetachFromWorld();
            IsDestroyed = true;
        }
    }

    /// <summary>Undoes every registration with the world; the object is going away.</summary>
    internal virtual void DetachFromWorld() { }
}
