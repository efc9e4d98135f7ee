using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

public static class EngineExtension
{
    /// <summary>The object's component of type T, added if it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>(x, 0, y) of a 2D vector.</summary>
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, 0f, v.Y);
}
