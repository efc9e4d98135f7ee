namespace Skyramp.Engine;

/// <summary>
/// Marks a non-public field of a component as part of its saved state (object-tree files and cloning).
/// Public instance fields are saved without it; properties never are; [NonSerialized] opts a field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
