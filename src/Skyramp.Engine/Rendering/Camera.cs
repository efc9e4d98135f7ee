namespace Skyramp.Engine;

/// <summary>A camera that renders the world (or, for the UI camera, the forms).</summary>
public partial class Camera : Behaviour
{
}
