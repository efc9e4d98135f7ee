using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// Drives the framework from the frame loop. Lives on the start object; runs after the game's system
/// registry and before every other behaviour in each phase.
/// </summary>
[ExecutionOrder(-900)]
public sealed class FrameworkEntry : MonoBehaviour
{
    protected override void Update() => GameFramework.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void FixedUpdate() => GameFramework.FixedUpdate(Time.FixedDeltaTime);

    protected override void LateUpdate() => GameFramework.LateUpdate(Time.DeltaTime);

    protected override void OnDestroy() => GameFramework.Shutdown();
}
