using System.Runtime.CompilerServices;

namespace Skyramp.Engine;

/// <summary>
/// Copies object trees (instantiate) through the object-tree serializer: the copy has the same objects,
/// components and saved fields. References inside the tree point into the copy; references that leave it,
/// and shared assets (meshes, materials, loaded files), keep pointing at the same objects; nested records,
/// arrays, lists and curves are copied.
/// </summary>
/// <remarks>
/// A prefab template (loaded from a file, never awake, never changed) is written and read once: its copies are
/// built from that reading. Live objects are written afresh for each copy.
/// </remarks>
public static class ObjectCloner
{
    private static readonly ConditionalWeakTable<GameObject, ObjectTreeAsset> TemplateTrees = new();

    public static GameObject Clone(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate destroyed object '{original.Name}'", nameof(original));
        bool template = AssetDatabase.IsTemplate(original);
        if (!template || !TemplateTrees.TryGetValue(original, out var tree))
        {
            var externals = new List<object>();
            var bytes = ObjectTreeSerializer.Write(new[] { original }, externals);
            tree = ObjectTreeAsset.Parse("(instantiate " + original.Name + ")", bytes, externals);
            if (template) TemplateTrees.AddOrUpdate(original, tree);
        }
        var copy = tree.InstantiatePrefab(parent);
        copy.Name = original.Name + "(Clone)";
        return copy;
    }
}
