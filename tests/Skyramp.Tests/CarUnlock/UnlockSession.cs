using System.Text;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests.CarUnlock;

/// <summary>
/// The whole start-up on a headless host from a save written beforehand (as a device writes it), under a
/// wall clock that stands still until moved, stopped at the game procedure.
/// </summary>
public sealed class UnlockSession : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private DateTime now = Start;
    private readonly List<int> unlocked = new();
    private readonly EventHandler<GameEventArgs> onUnlocked;

    /// <param name="save">Save fields as JSON members without the braces ("\"sheepCoin\": 8"); null starts as a new player.</param>
    public UnlockSession(string? save = null, double lastUnlockSecondsAgo = 0)
    {
        WallClock.Override = () => now;
        DeviceInfo.Reset();
        DevStart.Map = null;
        DevStart.Car = null;
        double nowUnix = NumberUtility.ConvertToUnixTimestamp(Start);
        T = new TestHost(boot: true, o =>
        {
            if (save == null) return;
            Directory.CreateDirectory(o.DataDir);
            var json = "{ \"gameLaunchTimes\": 3, \"firstLaunchGameUtcTimestamp\": " + (nowUnix - 86400) + ", \"lastLeaveGameUtcTime\": " + nowUnix +
                       ", \"lastCarUnlockedUtcTime\": " + (nowUnix - lastUnlockSecondsAgo) + (save.Length > 0 ? ", " + save : "") + " }";
            var bytes = Encoding.UTF8.GetBytes(json);
            GameDataSystem.Scramble(bytes, Encoding.UTF8.GetBytes(DeviceInfo.UniqueIdentifier), GameDataSystem.EncryptionLength);
            File.WriteAllBytes(Path.Combine(o.DataDir, GameDataSystem.SaveFileName), bytes);
        });
        T.RunUntil(() => GameFramework.Procedure.CurrentProcedure is ProcedureGame, 600, "ProcedureGame");
        // A returning player: the maps' fly-overs were seen before, so the ready screen comes without one.
        foreach (int level in Table.LevelTable.valueDic.Keys) GameDataSystem.Get()!.RecordPanoramaCameraPlayed(level);
        onUnlocked = (_, e) => { if (e is OnNewCarUnlockedEventArgs u) unlocked.Add(u.newCarId); };
        GameFramework.Event.Subscribe(GameEventID.OnNewCarUnlocked, onUnlocked);
    }

    public TestHost T { get; }
    public GameDataSystem Data => GameDataSystem.Get()!;
    public ProcedureGame Game => (ProcedureGame)GameFramework.Procedure.CurrentProcedure!;
    public UnlockCarSystem Unlock => UnlockCarSystem.Get()!;
    public GameStatus Status => Game.CurrentGameStatus;

    /// <summary>Ids of the <see cref="GameEventID.OnNewCarUnlocked"/> events delivered, in order.</summary>
    public IReadOnlyList<int> Unlocked => unlocked;

    /// <summary>Moves the wall clock (the frame clock is moved by stepping).</summary>
    public void Advance(double seconds) => now = now.AddSeconds(seconds);

    public void UntilReady(int maxFrames = 60 * 60) => T.RunUntil(() => Status == GameStatus.Ready, maxFrames, "Ready");

    /// <summary>The id the car on the ramp was given by the session, and the number of cars shown.</summary>
    public (int carId, int shown) CarOnRamp()
    {
        var car = Game.LocalPlayerCar;
        var id = car?.GetComponent<CarIdentifier>(EntityComponentID.CarIdentifier)?.CarId ?? -1;
        int shown = GameFramework.GetModule<EntityManager>()!.GetEntityGroup(EntityGroupName.Car)!.EntityCount;
        return (id, shown);
    }

    public void Dispose()
    {
        GameFramework.Event.Unsubscribe(GameEventID.OnNewCarUnlocked, onUnlocked);
        T.Dispose();
        WallClock.Override = null;
    }
}
