namespace Skyramp.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>A box-shaped collider.</summary>
public partial class BoxCollider : Collider
{
}
