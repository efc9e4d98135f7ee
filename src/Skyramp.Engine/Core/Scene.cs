namespace Skyramp.Engine;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(World world, string name, string path)
    {
        World = world;
        Name = name;
        Path = path;
    }

    public World World { get; }
    public string Name { get; }
    /// <summary>The asset path the scene came from, or empty for scenes made in code.</summary>
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    public override string ToString() => $"Scene({Name})";
}
