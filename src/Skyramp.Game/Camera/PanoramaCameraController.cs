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

/// <summary>The screen blur along the car's motion on the main camera; fading it is the camera effects' work.</summary>
public partial class CameraBlur : MonoBehaviour
{
    public Vector2 Direction { get; private set; }

    public bool FadingIn { get; private set; }

    public virtual void FadeIn(Vector2 direction)
    {
        Direction = direction;
        FadingIn = true;
    }

    public virtual void FadeOut() => FadingIn = false;
}
