namespace Skyramp.Engine;

/// <summary>What a collision callback gets: the other collider, contacts and relative velocity.</summary>
public sealed partial class Collision
{
}
