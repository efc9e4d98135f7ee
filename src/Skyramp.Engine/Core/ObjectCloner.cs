namespace Skyramp.Engine;

/// <summary>
/// Copies object trees (instantiate) through the object-tree serializer: the copy has the same objects,
/// components and saved fields. References inside the tree point into the copy; references that leave it,
/// and shared assets (meshes, materials, loaded files), keep pointing at the same objects; nested records,
/// arrays, lists and curves are copied.
/// </summary>
public static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot instantiate destroyed object '{original.Name}'", nameof(original));
        var externals = new List<object>();
        var bytes = ObjectTreeSerializer.Write(new[] { original }, externals);
        var tree = ObjectTreeAsset.Parse("(instantiate " + original.Name + ")", bytes, externals);
        var copy = tree.InstantiatePrefab(parent);
        copy.Name = original.Name + "(Clone)";
        return copy;
    }
}
