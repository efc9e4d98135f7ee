namespace Skyramp.Framework;

/// <summary>The form service: form groups with depths, forms opened by asset path.</summary>
public partial class FormManager : FrameworkModule
{
    private readonly Dictionary<string, int> groups = new();

    public int FormGroupCount => groups.Count;

    public bool HasFormGroup(string name) => groups.ContainsKey(name);

    public int GetFormGroupDepth(string name) => groups.TryGetValue(name, out int d) ? d : throw new KeyNotFoundException($"no form group '{name}'");

    /// <summary>Creates a group; false when one of that name exists.</summary>
    public virtual bool AddFormGroup(string name, int depth) => groups.TryAdd(name, depth);
}
