using Skyramp.Engine;
using Table;

namespace Skyramp.Game;

/// <summary>
/// A development start on a chosen map with a chosen car: both are unlocked in the save data of the data
/// folder and made current before the first map loads.
/// </summary>
public static class DevStart
{
    /// <summary>The map level to start on, or null to keep the saved one.</summary>
    public static int? Map { get; set; }

    /// <summary>The car to start with, or null to keep the saved one.</summary>
    public static int? Car { get; set; }

    /// <summary>Why the requested start could not be made, or null.</summary>
    public static string? Error { get; private set; }

    /// <summary>Applies the requested map and car to the save data; a map or car that does not exist changes nothing.</summary>
    public static bool Apply(GameDataSystem? data)
    {
        Error = null;
        if (data == null || (Map == null && Car == null)) return true;
        if (Map is int level && !LevelTable.valueDic.ContainsKey(level))
            Error = $"--map {level}: there is no such map (the maps are 1 to {LevelTable.valueList.Count})";
        else if (Car is int car && !CarTable.valueDic.ContainsKey(car))
            Error = $"--car {car}: there is no such car (the cars are 1 to {CarTable.valueList.Count})";
        if (Error != null)
        {
            Log.Error(Error);
            return false;
        }
        if (Map is int map)
        {
            data.UnlockedMaxMapLevel = map;
            data.CurrentMapLevel = map;
        }
        if (Car is int id)
        {
            if (!data.IsCarUnlocked(id)) data.UnlockCar(id);
            data.CurrentCarId = id;
        }
        data.SaveData();
        Log.Info($"development start on map {data.CurrentMapLevel} with car {data.CurrentCarId}");
        return true;
    }

    internal static void Reset()
    {
        Map = null;
        Car = null;
        Error = null;
    }
}
