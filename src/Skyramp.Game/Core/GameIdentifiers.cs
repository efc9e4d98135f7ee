using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Physics layers of map and car objects.</summary>
public static class GameLayer
{
    public const int Default = 0;
    public const int UI = 5;
    public const int CameraSwitchTrigger = 8;
    public const int CarTrigger = 9;
    public const int Booster = 10;
    public const int ObstacleGroup = 11;
    public const int Car = 12;
    public const int End = 13;
    public const int GameTrigger = 14;
    public const int Void = 15;
    public const int Trampoline = 16;
    public const int CarDestroyer = 17;
    public const int Sheep = 18;
}

/// <summary>Bit masks of <see cref="GameLayer"/> (1 &lt;&lt; layer).</summary>
public static class GameLayerMask
{
    public const int Default = 1 << GameLayer.Default;
    public const int UI = 1 << GameLayer.UI;
    public const int CameraSwitchTrigger = 1 << GameLayer.CameraSwitchTrigger;
    public const int CarTrigger = 1 << GameLayer.CarTrigger;
    public const int Booster = 1 << GameLayer.Booster;
    public const int ObstacleGroup = 1 << GameLayer.ObstacleGroup;
    public const int Car = 1 << GameLayer.Car;
    public const int End = 1 << GameLayer.End;
    public const int GameTrigger = 1 << GameLayer.GameTrigger;
    public const int Void = 1 << GameLayer.Void;
    public const int Trampoline = 1 << GameLayer.Trampoline;
    public const int CarDestroyer = 1 << GameLayer.CarDestroyer;
    public const int Sheep = 1 << GameLayer.Sheep;
}

/// <summary>Object tags the game compares.</summary>
public static class GameTag
{
    /// <summary>Obstacles whose collision with the car earns coins.</summary>
    public static readonly string GainCoinObstacle = "GainCoinObstacle";
}

/// <summary>Names of the entity groups created at start-up.</summary>
public static class EntityGroupName
{
    public const string Car = "Car";
    public const string Camera = "Camera";
    public const string Fx = "Fx";
}

/// <summary>Material property ids, resolved once.</summary>
public static class ShaderPropertyID
{
    public static readonly int MainTex = ShaderProperty.ToId("_MainTex");
    public static readonly int MainTex_ST = ShaderProperty.ToId("_MainTex_ST");
    public static readonly int Tint = ShaderProperty.ToId("_Tint");
}

/// <summary>The game's data or scene set-up is inconsistent.</summary>
public class GameLogicException : Exception
{
    public GameLogicException(string message) : base(message)
    {
    }
}

/// <summary>A table row that must exist is missing: "table {type} no key: {key}".</summary>
public class TableKeyNotFoundException : Exception
{
    public TableKeyNotFoundException(Type tableType, int key)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "table {0} no key: {1}", tableType.FullName, key))
    {
    }
}
