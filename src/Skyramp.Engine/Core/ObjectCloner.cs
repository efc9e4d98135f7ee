namespace Skyramp.Engine;

/// <summary>Copies object trees (instantiate). Filled in by the object-tree serializer.</summary>
public static partial class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        GameObject? result = null;
        CloneCore(original, parent, ref result);
        return result ?? throw new NotSupportedException("instantiate needs the object-tree serializer");
    }

    static partial void CloneCore(GameObject original, Transform? parent, ref GameObject? result);
}
