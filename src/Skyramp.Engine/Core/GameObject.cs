namespace Skyramp.Engine;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// New objects go to the world's active scene as roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public GameObject(string name = "GameObject") : this(name, World.Current ?? throw new InvalidOperationException("No world: create a host first"))
    {
    }

    /// <summary>Creates an object whose transform is of a derived kind (a rectangle transform for UI).</summary>
    public GameObject(string name, Transform transform) : this(name, World.Current ?? throw new InvalidOperationException("No world: create a host first"), transform)
    {
    }

    public GameObject(string name, World world, Transform? transform = null)
    {
        Name = name;
        World = world;
        Transform = transform ?? new Transform();
        if (Transform.IsAttached) throw new ArgumentException("the transform already belongs to an object", nameof(transform));
        Transform.Attach(this);
        components.Add(Transform);
        Scene = world.ActiveScene;
        Scene.AddRoot(this);
        activeInHierarchy = true;
    }

    public World World { get; }
    public Transform Transform { get; }

    /// <summary>The scene this object (its root) belongs to.</summary>
    public Scene Scene { get; internal set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (colliders follow their object's layer).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        var parent = Transform.Parent;
        RefreshActiveInHierarchy(parent == null || parent.GameObject.activeInHierarchy);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Children first on deactivation would be the mirror image; the usual engines notify the parent's
        // components and then walk down, in both directions.
        for (int i = 0; i < components.Count; i++) components[i].OnHierarchyActiveChanged(now);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy(now);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        components.Add(c);
        c.Attach(this);
        c.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyPending) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyPending) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyPending) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first; the list is cleared first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyPending) results.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("the transform goes with its object");
        int idx = components.IndexOf(c);
        c.DetachFromWorld();
        c.IsDestroyed = true;
        if (idx >= 0) components.RemoveAt(idx);
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so a parent's OnDestroy sees its children already gone, as usual.
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyNow();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Transform) continue;
            c.DetachFromWorld();
            c.IsDestroyed = true;
        }
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else Scene.RemoveRoot(this);
        IsDestroyed = true;
        Transform.IsDestroyed = true;
        activeInHierarchy = false;
    }

    // ---- lookup ----

    /// <summary>The first active object with this name in any loaded scene; slow, for set-up code only.</summary>
    public static GameObject? Find(string name) => World.Current?.Find(name);

    /// <summary>Marks a root object to survive scene unloads (moves it to the persistent scene).</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.World.MoveToScene(root, root.World.PersistentScene);
    }

    /// <summary>Clones the object tree with the usual instantiate rules (see <see cref="ObjectCloner"/>).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => ObjectCloner.Clone(original, parent);
}
