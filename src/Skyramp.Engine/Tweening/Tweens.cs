namespace Skyramp.Engine;

/// <summary>Runs every live tween once per frame.</summary>
public static partial class Tweens
{
    internal static void Update(float deltaTime, float unscaledDeltaTime) => UpdateCore(deltaTime, unscaledDeltaTime);

    internal static void Reset() => ResetCore();

    static partial void UpdateCore(float deltaTime, float unscaledDeltaTime);
    static partial void ResetCore();
}
