namespace Skyramp.Game;

public partial class GameDataSystem
{
    /// <summary>
    /// Everything the game remembers about the player. The save file holds these fields in this order,
    /// under these names; a member missing from the file keeps the value given here.
    /// </summary>
    public sealed class PersistenceData
    {
        public uint totalGameTime;
        public uint gameLaunchTimes;
        public double firstLaunchGameUtcTimestamp;
        public double lastLeaveGameUtcTime = -1;
        public double lastCarUnlockedUtcTime = -1;
        public int singleGamePlayedCount;
        public int currentMapLevel = 1;
        public int unlockedMaxMapLevel = 1;
        public int engineLevel = 1;
        public int boostLevel = 1;
        public int bonusLevel = 1;
        public int coin;
        public int sheepCoin;
        public int sheepCoinMaxCountInHistory;
        public int currentCarId = 1;
        public float highestJumpDistance;
        public HashSet<int> unlockedCarIds = new();
        public bool isSoundEnabled = true;
        public bool isVibrationEnabled = true;
        public List<int> panoramaCameraPlayedLevelIds = new();
        public bool isAppEvaluationFormOpend;
        public Dictionary<int, int> levelSheepGotRecord = new();
        public HashSet<int> drewLuckyBoxIds = new();
    }
}
