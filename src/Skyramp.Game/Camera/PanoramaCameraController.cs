using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The fly-over of a map shown at its first visit. Until the fly-over itself exists, playing it completes at once.
/// </summary>
public partial class PanoramaCameraController : MonoBehaviour
{
    public virtual Task PlayAsync() => Task.CompletedTask;
}
