/*
 * Numbers the systems from one shared counter, giving the keys under which SystemEntry registers
 * and finds them.
 */
namespace Skyramp.Game;

/// <summary>Ids of the registered systems; values follow declaration order from 1.</summary>
public static class SystemID
{
    /// <summary>
    /// Must stay above the ids: static initialisers run in textual order, so placed below them it
    /// would start them at 0.
    /// </summary>
    private static int id = 1;

    /// <summary>
    /// Takes 1 and leaves 2 for EntitySystem, up to 15 for FocusSheepSystem; an id inserted between
    /// shifts all later ones.
    /// </summary>
    public static readonly int SceneSystem = id++;
    public static readonly int EntitySystem = id++;
    public static readonly int UISystem = id++;
    public static readonly int CheckGameEndSystem = id++;
    public static readonly int GameDataSystem = id++;
    public static readonly int LocalPlayerLoadSystem = id++;
    public static readonly int InGameCoinGainSystem = id++;
    public static readonly int UnlockCarSystem = id++;
    public static readonly int OfflineEarningSystem = id++;
    public static readonly int SpeedLineSystem = id++;
    public static readonly int VibrationSystem = id++;
    public static readonly int SoundSystem = id++;
    public static readonly int ReportEventSystem = id++;
    public static readonly int AdvertisementSystem = id++;
    public static readonly int FocusSheepSystem = id++;
}
