using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Which physics layers of the game meet. Solid layers collide as usual; the start layer <see cref="GameLayer.Void"/>
/// meets only the road (so the car drives down the ramp and through the launch without touching anything else);
/// the trigger layers (camera switch, game trigger, trampoline, destroyer) see only the car's own small trigger
/// on <see cref="GameLayer.CarTrigger"/>, so each of them reports the car once however many parts it has; the
/// sheep see the car's trigger and its body (never a knocked crate, which would collect them); UI meets nothing.
/// </summary>
public static class GameLayerMatrix
{
    private static readonly int[] SolidLayers = { GameLayer.Default, GameLayer.Booster, GameLayer.ObstacleGroup, GameLayer.Car, GameLayer.End, GameLayer.Void, GameLayer.Sheep };
    private static readonly int[] TriggerLayers = { GameLayer.CameraSwitchTrigger, GameLayer.GameTrigger, GameLayer.Trampoline, GameLayer.CarDestroyer };

    /// <summary>Layer pairs that do meet, besides Default with every solid layer.</summary>
    private static readonly (int a, int b)[] Pairs =
    {
        (GameLayer.Void, GameLayer.Default),
        (GameLayer.Void, GameLayer.Booster),
        (GameLayer.Void, GameLayer.End),
        (GameLayer.Car, GameLayer.Booster),
        (GameLayer.Car, GameLayer.ObstacleGroup),
        (GameLayer.Car, GameLayer.End),
        (GameLayer.Car, GameLayer.Sheep),
        (GameLayer.Booster, GameLayer.ObstacleGroup),
        (GameLayer.Booster, GameLayer.End),
        (GameLayer.ObstacleGroup, GameLayer.ObstacleGroup),
        (GameLayer.ObstacleGroup, GameLayer.End),
        (GameLayer.End, GameLayer.Sheep),
        (GameLayer.Sheep, GameLayer.Sheep),
        (GameLayer.CarTrigger, GameLayer.Sheep),
    };

    /// <summary>Sets the matrix of the running host's physics world (every other layer pair keeps the engine default).</summary>
    public static void Apply()
    {
        int[] game = { GameLayer.Default, GameLayer.UI, GameLayer.CameraSwitchTrigger, GameLayer.CarTrigger, GameLayer.Booster, GameLayer.ObstacleGroup,
            GameLayer.Car, GameLayer.End, GameLayer.GameTrigger, GameLayer.Void, GameLayer.Trampoline, GameLayer.CarDestroyer, GameLayer.Sheep };
        // Start from nothing among the game's layers, then allow what meets.
        foreach (int a in game)
            foreach (int b in game)
                Physics.IgnoreLayerCollision(a, b, true);
        foreach (int s in SolidLayers)
            if (s != GameLayer.Void) Physics.IgnoreLayerCollision(GameLayer.Default, s, false);
        foreach (var (a, b) in Pairs) Physics.IgnoreLayerCollision(a, b, false);
        foreach (int t in TriggerLayers) Physics.IgnoreLayerCollision(t, GameLayer.CarTrigger, false);
    }

    /// <summary>Whether the game's matrix lets the two layers meet (for tests and tools; reads the running world).</summary>
    public static bool Collide(int a, int b) => !Physics.GetIgnoreLayerCollision(a, b);
}
