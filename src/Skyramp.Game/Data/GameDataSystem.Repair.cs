using System.Globalization;
using Skyramp.Engine;
using Table;

namespace Skyramp.Game;

// Mending of save values the game cannot run with. A save can hold anything (edited by hand, written by an
// older or newer version, damaged on disk): a map or a car that does not exist, a level far past anything
// payable, a non-finite number. Values that need no table are mended as the file is read; map and car ids
// once the tables are in (the save is read before them). Every mend is logged, the file as it was is kept
// once beside the save ("save.config.repaired-<unix time>"), and the mended data is saved at once.
public partial class GameDataSystem
{
    private byte[]? originalSaveBytes;
    private readonly List<string> repairs = new();

    /// <summary>Where the file as it was before the mends of this run was kept, or null.</summary>
    public string? RepairedSaveCopyPath { get; private set; }

    /// <summary>The mends made to this run's save data, one line each, starting with the field's name.</summary>
    public IReadOnlyList<string> Repairs => repairs;

    /// <summary>Mends the values that need no table; called right after the file is read.</summary>
    private void RepairValues()
    {
        var d = persistenceData;
        d.firstLaunchGameUtcTimestamp = Timestamp(nameof(d.firstLaunchGameUtcTimestamp), d.firstLaunchGameUtcTimestamp, 0);
        d.lastLeaveGameUtcTime = Timestamp(nameof(d.lastLeaveGameUtcTime), d.lastLeaveGameUtcTime, -1);
        d.lastCarUnlockedUtcTime = Timestamp(nameof(d.lastCarUnlockedUtcTime), d.lastCarUnlockedUtcTime, -1);
        if (!float.IsFinite(d.highestJumpDistance) || d.highestJumpDistance < 0) d.highestJumpDistance = Mend(nameof(d.highestJumpDistance), d.highestJumpDistance, 0f);
        d.singleGamePlayedCount = AtLeast(nameof(d.singleGamePlayedCount), d.singleGamePlayedCount, 0);
        d.coin = AtLeast(nameof(d.coin), d.coin, 0);
        d.sheepCoin = AtLeast(nameof(d.sheepCoin), d.sheepCoin, 0);
        d.sheepCoinMaxCountInHistory = AtLeast(nameof(d.sheepCoinMaxCountInHistory), d.sheepCoinMaxCountInHistory, d.sheepCoin);
        d.unlockedMaxMapLevel = AtLeast(nameof(d.unlockedMaxMapLevel), d.unlockedMaxMapLevel, 1);
        d.currentMapLevel = AtLeast(nameof(d.currentMapLevel), d.currentMapLevel, 1);
        if (d.currentMapLevel > d.unlockedMaxMapLevel) d.currentMapLevel = Mend(nameof(d.currentMapLevel), d.currentMapLevel, d.unlockedMaxMapLevel);
        var distinct = new List<int>();
        foreach (int level in d.panoramaCameraPlayedLevelIds)
            if (!distinct.Contains(level)) distinct.Add(level);
        if (distinct.Count != d.panoramaCameraPlayedLevelIds.Count)
        {
            Note($"{nameof(d.panoramaCameraPlayedLevelIds)}: repeated levels removed");
            d.panoramaCameraPlayedLevelIds = distinct;
        }
    }

    /// <summary>
    /// Mends the map and car values against the tables: the unlocked maximum within the maps, the current
    /// map an unlocked map that exists (else the highest unlocked one), the upgrade levels within 1 to
    /// <see cref="TableUtility.MaxPropertyLevel"/>, the unlocked cars ones that exist,
    /// the current car an unlocked car (else the first unlocked car in table order). Start-up calls this
    /// once the tables are parsed; the mended data is saved at once.
    /// </summary>
    public void RepairAgainstTables()
    {
        var d = persistenceData;
        int cap = TableUtility.MaxPropertyLevel;
        d.engineLevel = Level(nameof(d.engineLevel), d.engineLevel, cap);
        d.boostLevel = Level(nameof(d.boostLevel), d.boostLevel, cap);
        d.bonusLevel = Level(nameof(d.bonusLevel), d.bonusLevel, cap);
        int maps = LevelTable.valueList.Count;
        if (maps > 0)
        {
            if (d.unlockedMaxMapLevel > maps) d.unlockedMaxMapLevel = Mend(nameof(d.unlockedMaxMapLevel), d.unlockedMaxMapLevel, maps);
            if (!LevelTable.valueDic.ContainsKey(d.currentMapLevel) || d.currentMapLevel > d.unlockedMaxMapLevel)
                d.currentMapLevel = Mend(nameof(d.currentMapLevel), d.currentMapLevel, d.unlockedMaxMapLevel);
        }
        if (CarTable.valueList.Count > 0)
        {
            var unknown = new List<int>();
            foreach (int id in d.unlockedCarIds)
                if (!CarTable.valueDic.ContainsKey(id)) unknown.Add(id);
            unknown.Sort();
            foreach (int id in unknown)
            {
                d.unlockedCarIds.Remove(id);
                Note($"{nameof(d.unlockedCarIds)}: car {id.ToString(CultureInfo.InvariantCulture)} does not exist, removed");
            }
            if (d.unlockedCarIds.Count == 0)
            {
                int first = CarTable.valueDic.ContainsKey(1) ? 1 : CarTable.valueList[0].Id;
                d.unlockedCarIds.Add(first);
                Note($"{nameof(d.unlockedCarIds)}: no car left, car {first.ToString(CultureInfo.InvariantCulture)} unlocked");
            }
            if (!d.unlockedCarIds.Contains(d.currentCarId))
            {
                int drivable = d.currentCarId;
                foreach (var row in CarTable.valueList)
                {
                    if (!d.unlockedCarIds.Contains(row.Id)) continue;
                    drivable = row.Id;
                    break;
                }
                d.currentCarId = Mend(nameof(d.currentCarId), d.currentCarId, drivable);
            }
        }
        if (repairs.Count > 0 && !keepUnreadableInPlace) SaveDataImmediate();
    }

    private double Timestamp(string field, double value, double fallback) =>
        double.IsFinite(value) && value >= fallback ? value : Mend(field, value, fallback);

    private int AtLeast(string field, int value, int min) => value >= min ? value : Mend(field, value, min);

    private int Level(string field, int value, int cap) => value < 1 ? Mend(field, value, 1) : value > cap ? Mend(field, value, cap) : value;

    private T Mend<T>(string field, T was, T now) where T : IFormattable
    {
        Note($"{field}: {was.ToString(null, CultureInfo.InvariantCulture)} cannot be used, mended to {now.ToString(null, CultureInfo.InvariantCulture)}");
        return now;
    }

    private void Note(string repair)
    {
        repairs.Add(repair);
        Log.Warning($"{saveFilePath}: {repair}");
        KeepOriginalOnce();
    }

    /// <summary>Writes the file as it was read beside the save, the first time this run mends it.</summary>
    private void KeepOriginalOnce()
    {
        if (RepairedSaveCopyPath != null || originalSaveBytes == null) return;
        var copy = FreeName(saveFilePath + ".repaired-" + ((long)CommonUtility.UtcNow).ToString(CultureInfo.InvariantCulture));
        try
        {
            DataFiles.WriteAtomic(copy, originalSaveBytes);
            RepairedSaveCopyPath = copy;
            Log.Info($"{saveFilePath}: the save as it was is kept as {Path.GetFileName(copy)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{saveFilePath}: the save as it was could not be kept aside ({e.Message})");
        }
    }

    /// <summary><paramref name="path"/>, or it with "-1", "-2"... when taken.</summary>
    private static string FreeName(string path)
    {
        var name = path;
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = path + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }
}
